using Octoblock.AssetForge.Core;

namespace Octoblock.AssetForge.Audio;

/// <summary>Attack, exponential decay towards a sustain level, and a release that reaches exactly zero (no clicks).</summary>
public readonly record struct Envelope(double Attack, double Decay, double Sustain, double Release)
{
    /// <summary>A struck sound that dies away on its own.</summary>
    public static Envelope Pluck(double decay, double release = 0.05) => new(0.002, decay, 0, release);

    /// <summary>Seconds from the start until the release has finished.</summary>
    public double Length(double gate) => gate + Release;

    /// <summary>Levels of `count` samples from the note start, for a note held for `gate` seconds.</summary>
    public double[] Render(double gate, int count)
    {
        var levels = new double[count];
        double dt = 1.0 / AudioBuffer.Rate;
        // The decay is stepped by one multiplication per sample instead of an exponential each time.
        double fall = DetMath.Exp(-dt / Decay);
        double decayed = 1;
        double held = 0;
        for (int i = 0; i < count; i++)
        {
            double t = i * dt;
            if (t < gate)
            {
                if (t < Attack)
                {
                    // A quarter sine rises smoothly from zero.
                    held = DetMath.Sin(t / Attack * DetMath.Pi / 2);
                }
                else
                {
                    held = Sustain + (1 - Sustain) * decayed;
                    decayed *= fall;
                }

                levels[i] = held;
            }
            else
            {
                double r = (t - gate) / Release;
                double fade = r >= 1 ? 0 : 1 - r;
                levels[i] = held * fade * fade;
            }
        }

        return levels;
    }
}
