using System.Numerics;
using Octoblock.Platform.Core;
using Octoblock.Platform.Interface;

namespace Octoblock.Toolkit;

/// <summary>A ripple for interface elements: grows and fades over a run, optionally back and forth.</summary>
public sealed class UISpread : Component
{
    /// <summary>Seconds of one run.</summary>
    public float Duration = 0.6f;

    /// <summary>Seconds elapsed in the current phase (start delay or run).</summary>
    public float t;

    /// <summary>Seconds before the first run.</summary>
    public float delayStart;

    /// <summary>Uniform scale at the start of a run.</summary>
    public float fromScale;

    /// <summary>Uniform scale at the end of a run.</summary>
    public float toScale;

    /// <summary>Alpha at the start of a run.</summary>
    public float fromOpacity;

    /// <summary>Alpha at the end of a run.</summary>
    public float toOpacity;

    /// <summary>Ping-pong for ever.</summary>
    public bool repeating;

    /// <summary>The element's graphic, taken at start.</summary>
    public Graphic? image;

    /// <summary>While false the animation is frozen.</summary>
    public bool enableAnimating = true;

    /// <summary>Scale vector at the start of a run.</summary>
    public Vector3 frSc;

    /// <summary>Scale vector at the end of a run.</summary>
    public Vector3 toSc;

    /// <summary>The start delay has passed.</summary>
    public bool starting;

    /// <summary>Freezes or unfreezes the animation.</summary>
    public bool EnableAnimating
    {
        get => enableAnimating;
        set => enableAnimating = value;
    }

    /// <summary>The current run has reached its end.</summary>
    public bool DoneAnimate => Duration <= t;

    /// <inheritdoc/>
    protected override void Start() => StartStep();

    /// <summary>Freezes the animation where it is.</summary>
    public void StopAction() => enableAnimating = false;

    /// <summary>Unfreezes and restarts from the start delay.</summary>
    public void Reset()
    {
        enableAnimating = true;
        StartStep();
    }

    private void StartStep()
    {
        if (!enableAnimating) return;
        t = 0;
        starting = false;
        image = SceneObject.GetComponent<Graphic>();
        if (image != null) image.Alpha = fromOpacity;
        frSc = Vector3.One * fromScale;
        toSc = Vector3.One * toScale;
        Transform.LocalScale = frSc;
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        if (!enableAnimating) return;
        if (!SpreadTiming.Step(ref t, ref starting, delayStart, Duration, Time.DeltaTime, out float p)) return;
        Transform.LocalScale = frSc + ((toSc - frSc) * p);
        if (image != null) image.Alpha = fromOpacity + ((toOpacity - fromOpacity) * p);
        if (t >= Duration && repeating)
        {
            t = 0;
            (frSc, toSc) = (toSc, frSc);
            (fromOpacity, toOpacity) = (toOpacity, fromOpacity);
        }
    }
}
