using Octoblock.AssetForge.Core;

namespace Octoblock.AssetForge.Audio;

/// <summary>One cycle of a waveform in a table, read with linear interpolation; built from a few harmonics so it stays soft.</summary>
public sealed class Wave
{
    private const int TableSize = 4096;
    private readonly double[] table = new double[TableSize + 1];

    private Wave(Func<int, double> harmonicAmplitude, int harmonics)
    {
        double peak = 0;
        for (int i = 0; i < TableSize; i++)
        {
            double x = (double)i / TableSize;
            double v = 0;
            for (int k = 1; k <= harmonics; k++)
            {
                v += harmonicAmplitude(k) * DetMath.Sin(DetMath.Tau * k * x);
            }

            table[i] = v;
            peak = Math.Max(peak, Math.Abs(v));
        }

        for (int i = 0; i < TableSize; i++)
        {
            table[i] /= peak;
        }

        table[TableSize] = table[0];
    }

    /// <summary>Pure sine.</summary>
    public static Wave Sine { get; } = new(k => k == 1 ? 1 : 0, 1);

    /// <summary>Triangle from its first odd harmonics: mellow, flute-like.</summary>
    public static Wave Triangle { get; } = new(k => k % 2 == 1 ? ((k / 2) % 2 == 0 ? 1.0 : -1.0) / (k * k) : 0, 9);

    /// <summary>Saw with harmonics falling as 1/k^1.5: a warm, brassy base for pads and fanfares.</summary>
    public static Wave Warm { get; } = new(k => 1 / (k * Math.Sqrt(k)), 10);

    /// <summary>Square-ish from odd harmonics falling as 1/k^1.5: a hollow, clarinet-like lead.</summary>
    public static Wave Hollow { get; } = new(k => k % 2 == 1 ? 1 / (k * Math.Sqrt(k)) : 0, 9);

    /// <summary>Value at a phase measured in cycles (any real number).</summary>
    public double At(double phase)
    {
        double p = (phase - Math.Floor(phase)) * TableSize;
        int i = (int)p;
        double f = p - i;
        return table[i] + (table[i + 1] - table[i]) * f;
    }
}
