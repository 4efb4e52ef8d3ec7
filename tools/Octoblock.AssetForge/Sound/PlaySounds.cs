using Octoblock.AssetForge.Audio;
using Octoblock.AssetForge.Core;

namespace Octoblock.AssetForge.Sound;

/// <summary>Sounds of play on the board: setting a block down, dropping, bursting, collecting, losing.</summary>
public static class PlaySounds
{
    /// <summary>A soft thud of a block set down.</summary>
    public static AudioBuffer Stop()
    {
        var buffer = AudioBuffer.OfSeconds(0.3);
        Synth.Play(buffer, new Tone(170) { GlideTo = 70, Gate = 0.07, Gain = 0.8, Envelope = new(0.002, 0.06, 0, 0.1) });
        Synth.Play(buffer, new Tone(640) { Gate = 0.01, Gain = 0.18, Wave = Wave.Triangle, Envelope = new(0.001, 0.015, 0, 0.02) });
        Synth.Play(buffer, new Noise(3) { Gate = 0.02, Gain = 0.35, CutoffFrom = 1200, CutoffTo = 300, Envelope = new(0.001, 0.02, 0, 0.04) });
        return Master.Finish(buffer, 0.3, wet: 0.12);
    }

    /// <summary>A light falling blip with a small tap on landing.</summary>
    public static AudioBuffer PutFall()
    {
        var buffer = AudioBuffer.OfSeconds(0.35);
        Synth.Play(buffer, new Tone(900) { GlideTo = 360, Gate = 0.12, Gain = 0.45, Wave = Wave.Triangle, Envelope = new(0.004, 0.12, 0.3, 0.04) });
        Synth.Play(buffer, new Tone(240) { Start = 0.13, GlideTo = 150, Gate = 0.03, Gain = 0.55, Envelope = new(0.002, 0.04, 0, 0.06) });
        Synth.Play(buffer, new Noise(4) { Start = 0.13, Gate = 0.01, Gain = 0.2, CutoffFrom = 2500, CutoffTo = 800, Envelope = new(0.001, 0.01, 0, 0.02) });
        return Master.Finish(buffer, 0.35, wet: 0.15);
    }

    /// <summary>A muffled burst: a low thump under noise whose brightness falls away.</summary>
    public static AudioBuffer Boom()
    {
        var buffer = AudioBuffer.OfSeconds(1.0);
        Synth.Play(buffer, new Noise(5) { Gate = 0.5, Gain = 0.9, CutoffFrom = 2600, CutoffTo = 140, Q = 0.9, Envelope = new(0.004, 0.18, 0, 0.3) });
        Synth.Play(buffer, new Tone(95) { GlideTo = 38, Gate = 0.25, Gain = 0.9, Envelope = new(0.003, 0.14, 0, 0.2) });
        buffer.Saturate(1.6);
        return Master.Finish(buffer, 1.0, wet: 0.25, fadeOut: 0.2);
    }

    /// <summary>A sparkle: quick high pings in a pentatonic scatter.</summary>
    public static AudioBuffer Collect()
    {
        var buffer = AudioBuffer.OfSeconds(0.8);
        var rng = new Prng(6);
        int[] notes = [84, 86, 88, 91, 93, 96, 98, 100];
        for (int i = 0; i < 10; i++)
        {
            // Rising on the whole, with some scatter, so it reads as a sparkle and not a scale.
            int n = notes[Math.Min(notes.Length - 1, i * notes.Length / 10 + (int)(rng.NextDouble() * 2))];
            double at = i * 0.032 + rng.Range(0, 0.01);
            Synth.Play(buffer, new Tone(Synth.Midi(n)) { Start = at, Gate = 0.01, Gain = 0.35 * (1 - i * 0.04), FmRatio = 3.01, FmIndex = 0.6, FmDecay = 0.05, Envelope = Envelope.Pluck(0.12, 0.15) });
        }

        return Master.Finish(buffer, 0.8, wet: 0.45, room: 0.82, fadeOut: 0.2);
    }

    /// <summary>A falling minor phrase that ends on a long, drooping note.</summary>
    public static AudioBuffer Lose()
    {
        var buffer = AudioBuffer.OfSeconds(1.5);
        (int Note, double At)[] phrase = [(67, 0.0), (63, 0.24), (60, 0.48)];
        foreach (var (note, at) in phrase)
        {
            Synth.Play(buffer, Voice(note, at, 0.18));
        }

        Synth.Play(buffer, Voice(55, 0.72, 0.45) with { GlideTo = Synth.Midi(54.3), Vibrato = 0.25, VibratoRate = 4.5 });
        Synth.Play(buffer, new Tone(Synth.Midi(43)) { Start = 0.72, Gate = 0.45, Gain = 0.25, Wave = Wave.Triangle, Envelope = new(0.02, 0.4, 0.5, 0.3) });
        return Master.Finish(buffer, 1.5, wet: 0.35, fadeOut: 0.25);
    }

    private static Tone Voice(int note, double at, double gate) => new(Synth.Midi(note))
    {
        Start = at,
        Gate = gate,
        Gain = 0.45,
        Wave = Wave.Hollow,
        Cutoff = 1800,
        Envelope = new(0.015, 0.3, 0.6, 0.12),
    };
}
