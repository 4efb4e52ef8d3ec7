using System.Numerics;
using Octoblock.Platform.Core;
using Octoblock.Platform.Rendering;

namespace Octoblock.Game.Score;

/// <summary>
/// A short text in the world that pops in, rises and fades out: the points of a drop, the word of a
/// clear. Stepped once per frame by a timer, and it ends on its exact end values.
/// </summary>
public sealed class FloatingText : Component
{
    /// <summary>What draws the text.</summary>
    public TextRenderer text = null!;

    /// <summary>World units the text rises over its whole run.</summary>
    public float rise = 1f;

    /// <summary>Seconds from <see cref="Play"/> to gone.</summary>
    public float duration;

    /// <summary>Seconds the text stays fully opaque before it fades.</summary>
    public float holdTime;

    /// <summary>Scale the text pops in from.</summary>
    public float popFrom = 1f;

    /// <summary>Seconds of the pop to full size.</summary>
    public float popTime;

    /// <summary>Curve of the rise.</summary>
    public Func<float, float> riseCurve = p => p;

    /// <summary>Curve of the pop.</summary>
    public Func<float, float> popCurve = p => p;

    private Vector2 start;
    private float timer;
    private int startFrame;

    /// <summary>True from <see cref="Play"/> until the text has faded out.</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>Seconds since the text started.</summary>
    public float Elapsed => timer;

    /// <summary>Shows <paramref name="content"/> at <paramref name="at"/> (world units) and starts its run.</summary>
    public void Play(string content, Vector2 at)
    {
        text.Content = content;
        start = at;
        timer = 0;
        // The run starts counting on the next frame, whichever component played it this frame.
        startFrame = Time.FrameCount;
        IsPlaying = true;
        SceneObject.SetActive(true);
        Apply();
    }

    /// <summary>Stops the text where it is and hides it.</summary>
    public void Stop()
    {
        IsPlaying = false;
        SceneObject.SetActive(false);
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        if (!IsPlaying || startFrame == Time.FrameCount) return;
        timer += Time.DeltaTime;
        if (timer >= duration)
        {
            timer = duration;
            Apply();
            Stop();
            return;
        }
        Apply();
    }

    private void Apply()
    {
        float k = duration > 0 ? Math.Clamp(timer / duration, 0f, 1f) : 1f;
        Transform.Position = new Vector3(start.X, start.Y + rise * riseCurve(k), 0);
        float fade = duration - holdTime;
        text.Alpha = timer <= holdTime ? 1f : fade > 0 ? Math.Clamp(1f - (timer - holdTime) / fade, 0f, 1f) : 0f;
        float pop = popTime > 0 ? Math.Clamp(timer / popTime, 0f, 1f) : 1f;
        float s = popFrom + (1f - popFrom) * popCurve(pop);
        Transform.LocalScale = new Vector3(s, s, 1);
    }
}
