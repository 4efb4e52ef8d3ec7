namespace Octoblock.AssetForge.Audio;

/// <summary>A burst of filtered white noise whose cutoff sweeps exponentially: whooshes, thuds, shakers.</summary>
public sealed record Noise(ulong Seed)
{
    /// <summary>Start time in seconds.</summary>
    public double Start { get; init; }

    /// <summary>How long the burst is held before its release, in seconds.</summary>
    public double Gate { get; init; } = 0.1;

    /// <summary>Peak amplitude.</summary>
    public double Gain { get; init; } = 0.5;

    /// <summary>Loudness over time.</summary>
    public Envelope Envelope { get; init; } = Envelope.Pluck(0.05);

    /// <summary>Filter output used.</summary>
    public Filter.Kind Kind { get; init; } = Filter.Kind.LowPass;

    /// <summary>Cutoff at the start, Hz.</summary>
    public double CutoffFrom { get; init; } = 2000;

    /// <summary>Cutoff at the end of the gate, Hz.</summary>
    public double CutoffTo { get; init; } = 2000;

    /// <summary>Filter resonance.</summary>
    public double Q { get; init; } = 0.707;
}
