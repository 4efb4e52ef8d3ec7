using Octoblock.AssetForge.Audio;

namespace Octoblock.AssetForge.Sound;

/// <summary>Musical stings: the five collect steps, the chime, the ready riff, the new-best fanfare and the praise calls.</summary>
public static class Jingles
{
    // Scale steps above C5 for collect steps 1..5: each combo step sounds one degree higher.
    private static readonly int[] CollectSteps = [0, 2, 4, 5, 7];

    /// <summary>A bright rising arpeggio; step 1 is the lowest, step 5 the highest.</summary>
    public static AudioBuffer Collect(int step)
    {
        var buffer = AudioBuffer.OfSeconds(0.55);
        int root = 72 + CollectSteps[step - 1];
        int[] chord = [0, 4, 7, 12];
        for (int i = 0; i < chord.Length; i++)
        {
            Synth.Play(buffer, Pluck(root + chord[i], i * 0.05, i == chord.Length - 1 ? 0.3 : 0.16));
        }

        Synth.Play(buffer, Ping(root + 24, 0.15));
        return Master.Finish(buffer, 0.55, wet: 0.3, fadeOut: 0.12);
    }

    /// <summary>A short two-bell chime.</summary>
    public static AudioBuffer FinishVideo()
    {
        var buffer = AudioBuffer.OfSeconds(1.1);
        Synth.Play(buffer, Bell(84, 0.0, 0.5));
        Synth.Play(buffer, Bell(91, 0.13, 0.5));
        Synth.Play(buffer, Pluck(79, 0.13, 0.3) with { Gain = 0.2 });
        return Master.Finish(buffer, 1.1, wet: 0.4, room: 0.82, fadeOut: 0.3);
    }

    /// <summary>A quick upward run into a held major chord: the round is about to start.</summary>
    public static AudioBuffer Ready()
    {
        var buffer = AudioBuffer.OfSeconds(1.05);
        int[] run = [67, 72, 76, 79];
        for (int i = 0; i < run.Length; i++)
        {
            Synth.Play(buffer, Brass(run[i], i * 0.09, 0.07));
        }

        foreach (int n in new[] { 72, 76, 84 })
        {
            Synth.Play(buffer, Brass(n, 0.38, 0.34) with { Gain = 0.22, Vibrato = 0.12 });
        }

        Synth.Play(buffer, new Tone(Synth.Midi(48)) { Start = 0.38, Gate = 0.3, Gain = 0.35, Wave = Wave.Triangle, Envelope = new(0.01, 0.3, 0.4, 0.2) });
        Synth.Play(buffer, Ping(96, 0.38) with { Gain = 0.1 });
        return Master.Finish(buffer, 1.05, wet: 0.3, fadeOut: 0.25);
    }

    /// <summary>A fanfare for a new best: three repeated notes, a leap, and a held chord with a sparkle on top.</summary>
    public static AudioBuffer OverBest()
    {
        var buffer = AudioBuffer.OfSeconds(1.6);
        (int Note, double At, double Gate)[] line = [(67, 0, 0.08), (67, 0.12, 0.08), (67, 0.24, 0.08), (72, 0.36, 0.24), (76, 0.64, 0.1)];
        foreach (var (n, at, gate) in line)
        {
            Synth.Play(buffer, Brass(n, at, gate));
            Synth.Play(buffer, Brass(n - 5, at, gate) with { Gain = 0.16 });
        }

        foreach (int n in new[] { 72, 76, 79, 84 })
        {
            Synth.Play(buffer, Brass(n, 0.78, 0.5) with { Gain = 0.2, Vibrato = 0.15 });
        }

        Synth.Play(buffer, new Tone(Synth.Midi(36)) { Start = 0.78, Gate = 0.3, Gain = 0.5, GlideTo = Synth.Midi(35.5), Envelope = new(0.004, 0.25, 0, 0.3) });
        for (int i = 0; i < 5; i++)
        {
            Synth.Play(buffer, Ping(96 + (i % 3) * 3, 0.82 + i * 0.06));
        }

        return Master.Finish(buffer, 1.6, wet: 0.35, fadeOut: 0.35);
    }

    /// <summary>Praise, smallest: two notes up a fifth.</summary>
    public static AudioBuffer Good() => Praise([72, 79], 0.09, 0.7);

    /// <summary>Praise, bigger: a major arpeggio a step higher.</summary>
    public static AudioBuffer Excellent() => Praise([74, 78, 81, 86], 0.07, 0.85);

    /// <summary>Praise, biggest: a longer arpeggio another step up, with a sparkle.</summary>
    public static AudioBuffer Perfect()
    {
        var buffer = PraiseDry([76, 80, 83, 88, 92], 0.065);
        for (int i = 0; i < 6; i++)
        {
            Synth.Play(buffer, Ping(100 + (i % 2) * 4 - i, 0.35 + i * 0.045));
        }

        return Master.Finish(buffer, 1.1, wet: 0.35, fadeOut: 0.3);
    }

    private static AudioBuffer Praise(int[] notes, double spacing, double seconds) =>
        Master.Finish(PraiseDry(notes, spacing), seconds, wet: 0.3, fadeOut: 0.25);

    private static AudioBuffer PraiseDry(int[] notes, double spacing)
    {
        var buffer = AudioBuffer.OfSeconds(1.2);
        for (int i = 0; i < notes.Length; i++)
        {
            bool last = i == notes.Length - 1;
            Synth.Play(buffer, Pluck(notes[i], i * spacing, last ? 0.35 : 0.12));
            Synth.Play(buffer, Brass(notes[i], i * spacing, last ? 0.25 : 0.05) with { Gain = last ? 0.22 : 0.14 });
        }

        double end = (notes.Length - 1) * spacing;
        Synth.Play(buffer, Ping(notes[^1] + 12, end) with { Gain = 0.14 });
        return buffer;
    }

    // A bright, struck electric-piano tone.
    private static Tone Pluck(int note, double at, double decay) => new(Synth.Midi(note))
    {
        Start = at,
        Gate = decay,
        Gain = 0.4,
        FmRatio = 2,
        FmIndex = 1.4,
        FmDecay = 0.1,
        Envelope = Envelope.Pluck(decay, 0.2),
    };

    // Inharmonic modulation gives the metallic partials of a small bell.
    private static Tone Bell(int note, double at, double gate) => new(Synth.Midi(note))
    {
        Start = at,
        Gate = gate,
        Gain = 0.3,
        FmRatio = 3.5,
        FmIndex = 1.8,
        FmDecay = 0.25,
        Envelope = new(0.002, 0.35, 0, 0.4),
    };

    // A high, glassy ping for sparkles: a near-harmonic, light modulation keeps it clean up top.
    private static Tone Ping(int note, double at) => new(Synth.Midi(note))
    {
        Start = at,
        Gate = 0.01,
        Gain = 0.1,
        FmRatio = 3.01,
        FmIndex = 0.5,
        FmDecay = 0.05,
        Envelope = Envelope.Pluck(0.15, 0.15),
    };

    // A soft brass: warm saw whose filter opens with the envelope.
    private static Tone Brass(int note, double at, double gate) => new(Synth.Midi(note))
    {
        Start = at,
        Gate = gate,
        Gain = 0.3,
        Wave = Wave.Warm,
        Detune = 6,
        Cutoff = 3200,
        CutoffFollow = 0.7,
        Envelope = new(0.02, 0.25, 0.7, 0.12),
    };
}
