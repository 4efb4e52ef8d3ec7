using Octoblock.Platform.Core;
using Octoblock.Platform.Rendering;

namespace Octoblock.Toolkit;

/// <summary>A blinking opacity for world sprites: waits, then moves the alpha back and forth.</summary>
public sealed class SpriteSpread : Component
{
    /// <summary>Seconds of one run.</summary>
    public float Duration = 0.4f;

    /// <summary>Seconds elapsed in the current phase (start delay or run).</summary>
    public float t;

    /// <summary>Seconds before the first run.</summary>
    public float delayStart = 0.2f;

    /// <summary>Alpha at the start of a run.</summary>
    public float fromOpacity = 0.1f;

    /// <summary>Alpha at the end of a run.</summary>
    public float toOpacity = 0.28f;

    /// <summary>Ping-pong for ever.</summary>
    public bool repeating = true;

    /// <summary>The sprite on this object, taken at start.</summary>
    public SpriteRenderer? image;

    /// <summary>While false the blinking is frozen.</summary>
    public bool enableAnimating = true;

    /// <summary>The start delay has passed.</summary>
    public bool starting;

    /// <summary>Freezes or unfreezes the blinking.</summary>
    public bool EnableAnimating
    {
        get => enableAnimating;
        set => enableAnimating = value;
    }

    /// <summary>Freezes the blinking where it is.</summary>
    public void StopAction() => enableAnimating = false;

    /// <inheritdoc/>
    protected override void Start()
    {
        t = 0;
        starting = false;
        image = SceneObject.GetComponent<SpriteRenderer>();
        if (image != null) image.Alpha = fromOpacity;
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        // Frozen like the interface ripple, so a stop means the same on both.
        if (!enableAnimating) return;
        if (!SpreadTiming.Step(ref t, ref starting, delayStart, Duration, Time.DeltaTime, out float p)) return;
        if (image != null) image.Alpha = fromOpacity + ((toOpacity - fromOpacity) * p);
        if (t >= Duration && repeating)
        {
            t = 0;
            (fromOpacity, toOpacity) = (toOpacity, fromOpacity);
        }
    }
}
