/*
 * Turns note and noise descriptions into samples and sums them into a caller's buffer, so
 * overlapping sounds mix. Both paths render the envelope first, then run one loop that makes a raw
 * sample, filters it, and scales it by level and gain. Oscillator phases, filter and random
 * generator live only for one call, so no sound carries state into the next. Samples that fall
 * outside the buffer are dropped by its Add, so the buffer must already be long enough to hold the
 * release.
 */
using Octoblock.AssetForge.Core;

namespace Octoblock.AssetForge.Audio;

/// <summary>Renders tones and noise bursts into a buffer.</summary>
public static class Synth
{
    // Filters are retuned every few samples during sweeps: inaudible steps, far less work.
    private const int RetuneEvery = 16;

    /// <summary>Adds a note to the buffer.</summary>
    public static void Play(AudioBuffer buffer, Tone tone)
    {
        int start = AudioBuffer.Index(tone.Start);
        int length = AudioBuffer.Index(tone.Envelope.Length(tone.Gate));
        double[] levels = tone.Envelope.Render(tone.Gate, length);
        double dt = 1.0 / AudioBuffer.Rate;
        double phase = 0, phase2 = 0, modPhase = 0;
        double detune = DetMath.Pow2(tone.Detune / 1200);
        // The glide is linear in octaves: 440 to 880 Hz is 1 octave, so halfway through the gate
        // the pitch is about 622 Hz.
        double glideOctaves = tone.GlideTo > 0 ? DetMath.Log2(tone.GlideTo / tone.Frequency) : 0;
        bool bends = glideOctaves != 0 || tone.Vibrato > 0;
        double index = tone.FmIndex;
        double indexFall = tone.FmRatio > 0 ? DetMath.Exp(-dt / tone.FmDecay) : 1;
        var filter = tone.Cutoff > 0 ? new Filter(Filter.Kind.LowPass, tone.Cutoff) : null;
        double f = tone.Frequency;

        for (int i = 0; i < length; i++)
        {
            double level = levels[i];
            if (bends && i % RetuneEvery == 0)
            {
                double t = i * dt;
                // Capped at 1 so the pitch holds its target during the release.
                double octaves = glideOctaves * Math.Min(t / tone.Gate, 1);
                if (tone.Vibrato > 0)
                {
                    double depth = tone.Vibrato / 12 * DetMath.Saturate(t / 0.25);
                    octaves += depth * Wave.Sine.At(tone.VibratoRate * t);
                }

                f = tone.Frequency * DetMath.Pow2(octaves);
            }

            double pm = 0;
            if (tone.FmRatio > 0)
            {
                // Phases count cycles, so the index, in radians, is divided by Tau.
                pm = index * Wave.Sine.At(modPhase) / DetMath.Tau;
                index *= indexFall;
                modPhase += f * tone.FmRatio * dt;
            }

            double v = tone.Wave.At(phase + pm);
            if (tone.Detune != 0)
            {
                // Averaging keeps the pair within one oscillator's range.
                v = 0.5 * (v + tone.Wave.At(phase2 + pm));
                phase2 += f * detune * dt;
            }

            phase += f * dt;
            if (filter != null)
            {
                if (tone.CutoffFollow > 0 && i % RetuneEvery == 0)
                {
                    // With Cutoff 1000 and CutoffFollow 1, level 1 gives 1080 Hz and level 0 gives
                    // 80 Hz; the added 80 keeps the cutoff above zero.
                    filter.Tune(tone.Cutoff * (1 - tone.CutoffFollow + tone.CutoffFollow * level) + 80);
                }

                v = filter.Process(v);
            }

            buffer.Add(start + i, v * level * tone.Gain);
        }
    }

    /// <summary>Adds a noise burst to the buffer.</summary>
    public static void Play(AudioBuffer buffer, Noise noise)
    {
        var rng = new Prng(noise.Seed);
        int start = AudioBuffer.Index(noise.Start);
        int length = AudioBuffer.Index(noise.Envelope.Length(noise.Gate));
        double[] levels = noise.Envelope.Render(noise.Gate, length);
        var filter = new Filter(noise.Kind, noise.CutoffFrom, noise.Q);
        // Both cutoffs must be positive. From 2000 to 500 Hz is -2 octaves, passing 1000 Hz at
        // half the gate.
        double octaves = DetMath.Log2(noise.CutoffTo / noise.CutoffFrom);
        for (int i = 0; i < length; i++)
        {
            double t = (double)i / AudioBuffer.Rate;
            if (i % RetuneEvery == 0 && octaves != 0)
            {
                filter.Tune(noise.CutoffFrom * DetMath.Pow2(octaves * Math.Min(t / noise.Gate, 1)), noise.Q);
            }

            double v = filter.Process(rng.Signed());
            buffer.Add(start + i, v * levels[i] * noise.Gain);
        }
    }

    /// <summary>Frequency in Hz of a MIDI note number (69 = A4 = 440 Hz).</summary>
    public static double Midi(double note) => 440 * DetMath.Pow2((note - 69) / 12);
}
