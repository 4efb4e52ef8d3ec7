using Octoblock.AssetForge.Audio;

namespace Octoblock.AssetForge.Sound;

/// <summary>Interface sounds: the score counter tick, clicks, the popup and the bop.</summary>
public static class UiSounds
{
    /// <summary>Soft ticks, eight a second, looping seamlessly while the score counts up.</summary>
    public static AudioBuffer Score()
    {
        // 8 × 2756 samples: each tick has died away long before the next, so the loop point is silent.
        const int tickSamples = 2756, ticks = 8;
        var buffer = new AudioBuffer(tickSamples * ticks);
        for (int i = 0; i < ticks; i++)
        {
            double at = (double)(i * tickSamples) / AudioBuffer.Rate;
            double pitch = i % 2 == 0 ? 1760 : 1568;
            Synth.Play(buffer, new Tone(pitch) { Start = at, Gate = 0.004, Gain = 0.5, Envelope = new(0.001, 0.012, 0, 0.03) });
            Synth.Play(buffer, new Tone(pitch * 2.01) { Start = at, Gate = 0.002, Gain = 0.12, Envelope = new(0.0008, 0.006, 0, 0.015) });
            Synth.Play(buffer, new Noise(40UL + (ulong)i) { Start = at, Gate = 0.002, Gain = 0.18, Kind = Filter.Kind.BandPass, CutoffFrom = 3500, CutoffTo = 3500, Q = 2, Envelope = new(0.0005, 0.004, 0, 0.01) });
        }

        // No end fades: they would dent the ticks at the loop point.
        buffer.Normalize(Master.Peak * 0.85);
        return buffer;
    }

    /// <summary>A short, crisp click for buttons.</summary>
    public static AudioBuffer Click()
    {
        var buffer = AudioBuffer.OfSeconds(0.12);
        Synth.Play(buffer, new Tone(1900) { GlideTo = 1100, Gate = 0.03, Gain = 0.6, Envelope = new(0.001, 0.014, 0, 0.03) });
        Synth.Play(buffer, new Tone(950) { Gate = 0.02, Gain = 0.25, Envelope = new(0.001, 0.02, 0, 0.03) });
        Synth.Play(buffer, new Noise(1) { Gate = 0.003, Gain = 0.25, Kind = Filter.Kind.HighPass, CutoffFrom = 4000, CutoffTo = 4000, Envelope = new(0.0005, 0.004, 0, 0.006) });
        return Master.Finish(buffer, 0.12, wet: 0, fadeOut: 0.02);
    }

    /// <summary>A rising whoosh that ends in a pop, for a panel appearing.</summary>
    public static AudioBuffer Popup()
    {
        var buffer = AudioBuffer.OfSeconds(0.6);
        Synth.Play(buffer, new Noise(2) { Gate = 0.2, Gain = 0.5, Kind = Filter.Kind.BandPass, CutoffFrom = 350, CutoffTo = 3200, Q = 1.4, Envelope = new(0.17, 0.2, 0.8, 0.06) });
        Synth.Play(buffer, new Tone(520) { Start = 0.2, GlideTo = 1040, Gate = 0.035, Gain = 0.6, Envelope = new(0.002, 0.05, 0, 0.08) });
        Synth.Play(buffer, new Tone(1560) { Start = 0.2, Gate = 0.02, Gain = 0.12, Envelope = new(0.001, 0.03, 0, 0.05) });
        return Master.Finish(buffer, 0.6, wet: 0.35);
    }

    /// <summary>A round, bubbly bop.</summary>
    public static AudioBuffer Bop()
    {
        var buffer = AudioBuffer.OfSeconds(0.3);
        Synth.Play(buffer, new Tone(260) { GlideTo = 540, Gate = 0.05, Gain = 0.7, Wave = Wave.Triangle, Envelope = new(0.003, 0.07, 0, 0.08) });
        Synth.Play(buffer, new Tone(520) { GlideTo = 1080, Gate = 0.04, Gain = 0.15, Envelope = new(0.003, 0.04, 0, 0.05) });
        return Master.Finish(buffer, 0.3, wet: 0.2);
    }
}
