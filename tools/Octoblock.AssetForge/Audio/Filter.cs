using Octoblock.AssetForge.Core;

namespace Octoblock.AssetForge.Audio;

/// <summary>A state-variable filter (trapezoidal form, stable at any cutoff) giving low, band and high pass.</summary>
public sealed class Filter
{
    private double ic1, ic2, a1, a2, a3, k;

    /// <summary>Which output to take.</summary>
    public enum Kind
    {
        /// <summary>Keeps the lows.</summary>
        LowPass,

        /// <summary>Keeps a band around the cutoff.</summary>
        BandPass,

        /// <summary>Keeps the highs.</summary>
        HighPass,
    }

    /// <summary>Creates a filter at a cutoff (Hz) and resonance q (0.707 is flat).</summary>
    public Filter(Kind kind, double cutoff, double q = 0.707)
    {
        FilterKind = kind;
        Tune(cutoff, q);
    }

    /// <summary>The output this filter gives.</summary>
    public Kind FilterKind { get; }

    /// <summary>Moves the cutoff (Hz) and resonance.</summary>
    public void Tune(double cutoff, double q = 0.707)
    {
        double w = DetMath.Pi * Math.Min(cutoff, AudioBuffer.Rate * 0.45) / AudioBuffer.Rate;
        double g = DetMath.Sin(w) / DetMath.Cos(w);
        k = 1 / q;
        a1 = 1 / (1 + g * (g + k));
        a2 = g * a1;
        a3 = g * a2;
    }

    /// <summary>Filters one sample.</summary>
    public double Process(double v0)
    {
        double v3 = v0 - ic2;
        double v1 = a1 * ic1 + a2 * v3;
        double v2 = ic2 + a2 * ic1 + a3 * v3;
        ic1 = 2 * v1 - ic1;
        ic2 = 2 * v2 - ic2;
        return FilterKind switch
        {
            Kind.LowPass => v2,
            Kind.BandPass => v1,
            _ => v0 - k * v1 - v2,
        };
    }
}
