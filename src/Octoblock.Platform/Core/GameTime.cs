namespace Octoblock.Platform.Core;

/// <summary>The frame clock. Hosts advance it; components only read it.</summary>
public sealed class GameTime
{
    /// <summary>Length of one fixed step in scaled seconds.</summary>
    public const float FixedStep = 0.02f;

    /// <summary>Longest frame the game will see; a slower frame is cut to this so timings stay stable.</summary>
    public float MaxFrameTime { get; set; } = 0.1f;

    /// <summary>Scaled, capped duration of the current frame in seconds.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Capped duration of the current frame, ignoring the time scale.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since the engine started (double so long sessions keep their precision).</summary>
    public double Time { get; private set; }

    /// <summary>Unscaled seconds since the engine started.</summary>
    public double UnscaledTime { get; private set; }

    /// <summary>Multiplier of game time; 0 stops scaled time, 1 is normal speed.</summary>
    public float TimeScale
    {
        get => timeScale;
        set => timeScale = value < 0 ? 0 : value;
    }

    /// <summary>Number of frames run so far.</summary>
    public int FrameCount { get; private set; }

    /// <summary>Scaled time of all fixed steps run so far.</summary>
    public double FixedTime { get; private set; }

    /// <summary>Number of fixed steps run so far.</summary>
    public long FixedStepCount { get; private set; }

    private float timeScale = 1f;
    private double fixedAccumulator;

    internal void Advance(float elapsed)
    {
        if (elapsed < 0 || float.IsNaN(elapsed)) elapsed = 0;
        float capped = Math.Min(elapsed, MaxFrameTime);
        UnscaledDeltaTime = capped;
        DeltaTime = capped * timeScale;
        Time += DeltaTime;
        UnscaledTime += capped;
        FrameCount++;
        fixedAccumulator += DeltaTime;
    }

    /// <summary>Takes one fixed step out of the accumulated time, if a whole one is due.</summary>
    internal bool TryTakeFixedStep()
    {
        // A small tolerance keeps 0.02 + 0.02 + ... from falling just short of a step.
        if (fixedAccumulator + 1e-7 < FixedStep) return false;
        fixedAccumulator -= FixedStep;
        FixedTime += FixedStep;
        FixedStepCount++;
        return true;
    }

    internal void DropFixedBacklog() => fixedAccumulator = 0;
}
