namespace Octoblock.AssetForge.Audio;

/// <summary>A mono signal at the game's sample rate, as doubles in roughly [-1, 1].</summary>
public sealed class AudioBuffer
{
    /// <summary>Samples per second of every sound the game ships.</summary>
    public const int Rate = 22050;

    /// <summary>Creates silence of a given number of samples.</summary>
    public AudioBuffer(int length) => Samples = new double[length];

    /// <summary>The samples.</summary>
    public double[] Samples { get; private set; }

    /// <summary>Number of samples.</summary>
    public int Length => Samples.Length;

    /// <summary>Silence lasting the given seconds.</summary>
    public static AudioBuffer OfSeconds(double seconds) => new((int)Math.Round(seconds * Rate));

    /// <summary>Sample index of a time in seconds.</summary>
    public static int Index(double seconds) => (int)Math.Round(seconds * Rate);

    /// <summary>Adds a value at an index; indices past either end are dropped (tails that ring past the sound's length).</summary>
    public void Add(int index, double value)
    {
        if ((uint)index < (uint)Samples.Length)
        {
            Samples[index] += value;
        }
    }

    /// <summary>Adds another buffer into this one from a start time.</summary>
    public void Mix(AudioBuffer other, double atSeconds = 0, double gain = 1)
    {
        int start = Index(atSeconds);
        for (int i = 0; i < other.Length; i++)
        {
            Add(start + i, other.Samples[i] * gain);
        }
    }

    /// <summary>Largest absolute sample.</summary>
    public double Peak()
    {
        double peak = 0;
        foreach (double s in Samples)
        {
            peak = Math.Max(peak, Math.Abs(s));
        }

        return peak;
    }

    /// <summary>Scales so the loudest sample sits at `peak` (0.708 is −3 dBFS).</summary>
    public void Normalize(double peak)
    {
        double current = Peak();
        if (current <= 0)
        {
            return;
        }

        double k = peak / current;
        for (int i = 0; i < Samples.Length; i++)
        {
            Samples[i] *= k;
        }
    }

    /// <summary>Short fades at both ends, so a sound never starts or stops with a click.</summary>
    public void FadeEdges(double fadeIn, double fadeOut)
    {
        int inLen = Math.Max(1, Index(fadeIn)), outLen = Math.Max(1, Index(fadeOut));
        for (int i = 0; i < inLen && i < Samples.Length; i++)
        {
            Samples[i] *= (double)i / inLen;
        }

        for (int i = 0; i < outLen && i < Samples.Length; i++)
        {
            double t = (double)i / outLen;
            Samples[Samples.Length - 1 - i] *= t * t;
        }
    }

    /// <summary>Folds everything past `length` back onto the start and cuts there: the tail of a loop rings into its beginning.</summary>
    public void WrapInto(int length)
    {
        var looped = new double[length];
        for (int i = 0; i < Samples.Length; i++)
        {
            looped[i % length] += Samples[i];
        }

        Samples = looped;
    }

    /// <summary>Cuts or pads with silence to exactly `length` samples.</summary>
    public void Resize(int length)
    {
        var resized = new double[length];
        Array.Copy(Samples, resized, Math.Min(length, Samples.Length));
        Samples = resized;
    }

    /// <summary>Soft saturation: keeps summed peaks round instead of clipped.</summary>
    public void Saturate(double drive)
    {
        for (int i = 0; i < Samples.Length; i++)
        {
            Samples[i] = Core.DetMath.Tanh(Samples[i] * drive) / drive;
        }
    }
}
