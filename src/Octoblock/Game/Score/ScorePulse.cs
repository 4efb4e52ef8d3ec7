using System.Numerics;
using Octoblock.Platform.Core;
using Octoblock.Toolkit;

namespace Octoblock.Game.Score;

/// <summary>
/// A short swell of the score label after a clear of several lines: it grows to <see cref="peak"/> and
/// back, stepped once per frame, and ends at exactly its rest size. The count-up runs on untouched.
/// </summary>
public sealed class ScorePulse : Component
{
    /// <summary>The transform that swells (the score label's).</summary>
    public Transform target = null!;

    /// <summary>Largest scale of the swell.</summary>
    public float peak = 1.3f;

    /// <summary>Seconds of one swell, out and back.</summary>
    public float duration;

    private float timer;
    private int startFrame;

    /// <summary>True while the swell runs.</summary>
    public bool IsPulsing { get; private set; }

    /// <summary>Starts a swell; one already running starts over from rest.</summary>
    public void Pulse()
    {
        timer = 0;
        startFrame = Time.FrameCount;
        IsPulsing = true;
        SetScale(1f);
    }

    /// <summary>Ends a swell at once, the label back at rest.</summary>
    public void Stop()
    {
        if (!IsPulsing) return;
        IsPulsing = false;
        SetScale(1f);
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        if (!IsPulsing || startFrame == Time.FrameCount) return;
        timer += Time.DeltaTime;
        if (timer >= duration)
        {
            IsPulsing = false;
            SetScale(1f);
            return;
        }
        // Up and down in one smooth hump, highest half-way: the sine ease out, then back along it.
        float half = 2f * timer / duration;
        SetScale(1f + (peak - 1f) * Easings.SineEaseOut(half <= 1f ? half : 2f - half));
    }

    private void SetScale(float s) => target.LocalScale = new Vector3(s, s, 1);
}
