using System.Numerics;
using Octoblock.Game.Board;
using Octoblock.Platform.Core;
using Octoblock.Platform.Interface;

namespace Octoblock.Game.Screens;

/// <summary>
/// A short notice over the score panel the first time the game's progress cannot be saved (a full disk,
/// a folder that cannot be written): it fades in, stays a few seconds and fades out, and never takes a
/// press, so play goes on under it. Shown once a run; the log says when saving works again.
/// </summary>
public sealed class SaveNotice : Component
{
    /// <summary>Seconds of the fade in.</summary>
    public const float FadeIn = 0.25f;

    /// <summary>Seconds the notice stays fully shown.</summary>
    public const float Hold = 5f;

    /// <summary>Seconds of the fade out.</summary>
    public const float FadeOut = 0.5f;

    /// <summary>The first line, the same whatever the cause.</summary>
    public const string Lead = "Your progress can't be saved:";

    /// <summary>The pane shown and hidden; it carries a <see cref="CanvasGroup"/>.</summary>
    public SceneObject pane = null!;

    /// <summary>The line that names the cause.</summary>
    public Text cause = null!;

    /// <summary>The scaler of the notice's canvas, to place it over the score panel, which lives on another.</summary>
    public CanvasScaler? scaler;

    private CanvasGroup? group;
    private float age = -1f;
    private bool traced;

    /// <summary>Whether the notice has been shown in this run.</summary>
    public bool Shown { get; private set; }

    /// <summary>Whether the notice is on screen now (fading included).</summary>
    public bool Showing => age >= 0f;

    /// <summary>The notice's whole text for <paramref name="problem"/>, as one sentence.</summary>
    public static string Message(string problem) => $"{Lead} {problem}";

    // Over the top of the score panel wherever the layout put it (above the board, or in the column beside
    // it on a wide screen), so no cell of the board is hidden; kept inside the screen.
    private void Place()
    {
        var over = MainCanvas.Main?.inGameScript?.rec;
        var holder = SceneObject.GetComponent<RectTransform>();
        var rect = pane.GetComponent<RectTransform>();
        float k = scaler?.ScaleFactor ?? 0f;
        if (over == null || holder == null || rect == null || k <= 0f) return;
        var target = over.GetScreenRect();
        var screen = holder.GetScreenRect();
        float half = MathF.Min(rect.SizeDelta.X * k / 2f, screen.Width / 2f);
        float centre = Math.Clamp(target.Center.X, screen.X + half, screen.Right - half);
        float top = Math.Max(target.Y, screen.Y) - screen.Y;
        rect.AnchoredPosition = new Vector2((centre - screen.Center.X) / k, -(top / k + rect.SizeDelta.Y / 2f + 12f));
    }

    /// <inheritdoc/>
    protected override void Awake()
    {
        group = pane.GetComponent<CanvasGroup>();
        pane.SetActive(false);
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        if (!Shown && Engine.Saves.Problem is { } problem)
        {
            Shown = true;
            age = 0f;
            cause.Content = problem;
            pane.SetActive(true);
            Engine.Log.Info($"the player is told: {Message(problem)}");
        }
        if (age < 0f) return;
        age += Time.UnscaledDeltaTime;
        float alpha = age < FadeIn ? age / FadeIn
            : age < FadeIn + Hold ? 1f
            : 1f - (age - FadeIn - Hold) / FadeOut;
        if (alpha <= 0f)
        {
            age = -1f;
            pane.SetActive(false);
            return;
        }
        if (group != null) group.Alpha = alpha;
        Place();
        if (!traced && alpha >= 1f)
        {
            traced = true;
            if (Engine.Trace.Enabled) Engine.Trace.Write("notice", w => w.WriteString("text", Message(cause.Content)));
        }
    }
}
