namespace Octoblock.AssetForge.Core;

/// <summary>SplitMix64: a tiny seeded generator, so every asset is the same on every run.</summary>
public sealed class Prng
{
    private ulong state;

    /// <summary>Starts the sequence at a fixed seed.</summary>
    public Prng(ulong seed) => state = seed;

    /// <summary>Next raw 64-bit value.</summary>
    public ulong NextULong()
    {
        ulong z = state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>Uniform value in [0, 1).</summary>
    public double NextDouble() => (NextULong() >> 11) * (1.0 / (1UL << 53));

    /// <summary>Uniform value in [min, max).</summary>
    public double Range(double min, double max) => min + (max - min) * NextDouble();

    /// <summary>Uniform value in [-1, 1), the white-noise sample.</summary>
    public double Signed() => NextDouble() * 2 - 1;
}
