using System.Collections;
using System.Numerics;
using Octoblock.Platform.Core;
using Octoblock.Platform.Interface;

namespace Octoblock.Game.Screens;

/// <summary>
/// A button that zooms when clicked and fires its action at the peak of the zoom. Runs on unscaled
/// time so it works while the game's time is stopped.
/// </summary>
public sealed class OnClickCanvasButton : Component
{
    /// <summary>What a click fires.</summary>
    public Action? onClick;

    /// <summary>Scale at the peak of the zoom.</summary>
    public Vector3 scaleZoom = new(1.2f, 1.2f, 1.2f);

    /// <summary>Seconds to grow from 1 to <see cref="scaleZoom"/>.</summary>
    public float timeZoomOut = 0.05f;

    /// <summary>Seconds to shrink back to 1.</summary>
    public float timeZoomIn = 0.1f;

    /// <summary>A click animation is under way; clicks meanwhile are ignored.</summary>
    public bool running;

    /// <summary>Put the scale back to 1 when enabled.</summary>
    public bool resetScale = true;

    private Button? button;

    /// <inheritdoc/>
    protected override void Awake()
    {
        // The click itself is caught by the engine's button on the same object.
        button = SceneObject.GetComponent<Button>() ?? SceneObject.AddComponent<Button>();
        button.OnClick += OnClicked;
    }

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        running = false;
        if (resetScale) Transform.LocalScale = Vector3.One;
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        if (button != null) button.OnClick -= OnClicked;
    }

    /// <inheritdoc/>
    protected override void OnApplicationPause(bool paused)
    {
        running = false;
        Transform.LocalScale = Vector3.One;
    }

    /// <summary>A click on the element: starts the zoom unless one is under way.</summary>
    public void OnClicked()
    {
        if (running) return;
        StartRoutine(ClickRoutine());
    }

    private IEnumerator ClickRoutine()
    {
        running = true;
        float elapsed = 0;
        while (elapsed < timeZoomOut)
        {
            Transform.LocalScale = Vector3.One + ((scaleZoom - Vector3.One) * Math.Clamp(elapsed / timeZoomOut, 0f, 1f));
            yield return null;
            elapsed += Time.UnscaledDeltaTime;
        }
        onClick?.Invoke();
        MainAudio.Main?.PlaySound(TypeAudio.SoundClick);
        elapsed = 0;
        while (elapsed < timeZoomIn)
        {
            Transform.LocalScale = scaleZoom + ((Vector3.One - scaleZoom) * Math.Clamp(elapsed / timeZoomIn, 0f, 1f));
            yield return null;
            elapsed += Time.UnscaledDeltaTime;
        }
        // The last frame of the shrink stops short of 1; land on it exactly.
        Transform.LocalScale = Vector3.One;
        running = false;
    }
}
