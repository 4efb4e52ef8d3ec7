namespace Octoblock.AssetForge.Audio;

/// <summary>A small Schroeder reverb (parallel damped combs, then allpasses): cheap, and enough to give sounds a room.</summary>
public static class Reverb
{
    // Mutually prime delays (samples at 22 050 Hz) so the echoes do not pile up into a pitch.
    private static readonly int[] CombDelays = [557, 593, 641, 677, 709, 743];
    private static readonly int[] AllpassDelays = [277, 221, 167];

    /// <summary>Returns dry + wet·reverb of the input, made longer by `tail` seconds so the reverb can ring out.</summary>
    public static AudioBuffer Apply(AudioBuffer input, double wet, double room = 0.8, double damping = 0.35, double tail = 1.0)
    {
        int length = input.Length + AudioBuffer.Index(tail);
        var output = new AudioBuffer(length);
        var combs = CombDelays.Select(d => new double[d]).ToArray();
        var combPos = new int[combs.Length];
        var combLow = new double[combs.Length];
        var allpasses = AllpassDelays.Select(d => new double[d]).ToArray();
        var allPos = new int[allpasses.Length];

        for (int i = 0; i < length; i++)
        {
            double dry = i < input.Length ? input.Samples[i] : 0;
            double x = dry * 0.2;
            double sum = 0;
            for (int c = 0; c < combs.Length; c++)
            {
                var line = combs[c];
                double y = line[combPos[c]];
                combLow[c] = y * (1 - damping) + combLow[c] * damping;
                line[combPos[c]] = x + combLow[c] * room;
                combPos[c] = (combPos[c] + 1) % line.Length;
                sum += y;
            }

            for (int a = 0; a < allpasses.Length; a++)
            {
                var line = allpasses[a];
                double buffered = line[allPos[a]];
                line[allPos[a]] = sum + buffered * 0.5;
                sum = buffered - sum;
                allPos[a] = (allPos[a] + 1) % line.Length;
            }

            output.Samples[i] = dry + wet * sum;
        }

        return output;
    }

    /// <summary>Adds `repeats` echoes, each `delay` seconds later and `feedback` times quieter.</summary>
    public static void Echo(AudioBuffer buffer, double delay, double feedback, int repeats)
    {
        var source = (double[])buffer.Samples.Clone();
        int step = AudioBuffer.Index(delay);
        double gain = 1;
        for (int r = 1; r <= repeats; r++)
        {
            gain *= feedback;
            for (int i = 0; i < source.Length; i++)
            {
                buffer.Add(i + r * step, source[i] * gain);
            }
        }
    }
}
