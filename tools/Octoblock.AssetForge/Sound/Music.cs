using Octoblock.AssetForge.Audio;

namespace Octoblock.AssetForge.Sound;

/// <summary>Renders the background loop from the score: pad, bass, arpeggio, tune and light percussion.</summary>
public static class Music
{
    /// <summary>File name of the loop, under Music/.</summary>
    public const string FileName = "SoundBG.wav";

    // Music sits below the effects: its peak is −5 dBFS and its body much lower.
    private const double Peak = 0.56;

    /// <summary>Seconds of music per loop.</summary>
    public static double Seconds => MusicScore.Seconds;

    /// <summary>Writes Music/SoundBG.wav.</summary>
    public static void Write(string outDir) => WavWriter.Save(Render(), Path.Combine(outDir, "Music", FileName));

    /// <summary>The whole loop; its end flows straight into its start.</summary>
    public static AudioBuffer Render()
    {
        int loop = AudioBuffer.Index(MusicScore.Seconds);
        // Extra room after the loop for releases and reverb; it is folded back onto the start.
        var room = new AudioBuffer(loop + AudioBuffer.Index(4));
        var direct = new AudioBuffer(room.Length);

        for (int bar = 0; bar < MusicScore.Chords.Length; bar++)
        {
            var chord = MusicScore.Chords[bar];
            int section = bar / MusicScore.SectionBars;
            double t = bar * MusicScore.Bar;
            Pad(room, chord, t);
            Bass(direct, chord, t, section);
            Arpeggio(room, chord, t, section, bar);
            if (section > 0)
            {
                Percussion(room, direct, t, section, bar);
            }
        }

        Melody(room, MusicScore.Tune, 1, bell: false);
        Melody(room, MusicScore.Bridge, 2, bell: false);
        Melody(room, MusicScore.TuneAgain, 3, bell: true);

        var mix = Reverb.Apply(room, wet: 0.55, room: 0.84, damping: 0.45, tail: 0);
        mix.Mix(direct);
        mix.WrapInto(loop);
        mix.Saturate(1.2);
        mix.Normalize(Peak);
        return mix;
    }

    private static void Pad(AudioBuffer buffer, Chord chord, double t)
    {
        foreach (int n in chord.Pad)
        {
            // Held past the bar and released slowly, so chords cross-fade and the pad never gaps.
            Synth.Play(buffer, new Tone(Synth.Midi(n))
            {
                Start = t,
                Gate = MusicScore.Bar,
                Gain = 0.07,
                Wave = Wave.Warm,
                Detune = 9,
                Cutoff = 1000,
                Vibrato = 0.04,
                VibratoRate = 0.3,
                Envelope = new(0.45, 1, 1, 0.9),
            });
        }
    }

    private static void Bass(AudioBuffer buffer, Chord chord, double t, int section)
    {
        // The intro holds each root; later sections walk root, fifth, root, octave.
        (double Beat, double Beats, int Interval)[] pattern = section == 0
            ? [(0, 3.7, 0)]
            : [(0, 1.4, 0), (1.5, 0.45, 7), (2, 1.4, 0), (3.5, 0.45, 12)];
        foreach (var (beat, beats, interval) in pattern)
        {
            var tone = new Tone(Synth.Midi(chord.Bass + interval))
            {
                Start = t + beat * MusicScore.Beat,
                Gate = beats * MusicScore.Beat,
                Gain = 0.26,
                Wave = Wave.Triangle,
                Cutoff = 600,
                Envelope = new(0.015, 0.5, 0.6, 0.12),
            };
            Synth.Play(buffer, tone);
        }
    }

    private static void Arpeggio(AudioBuffer buffer, Chord chord, double t, int section, int bar)
    {
        var pattern = MusicScore.ArpPatterns[section];
        double step = MusicScore.Bar / pattern.Length;
        for (int i = 0; i < pattern.Length; i++)
        {
            int n = chord.Pad[pattern[i]] + 12;
            // Every fourth bar of the later sections lifts its last two notes an octave: a small turn.
            if (section > 0 && bar % 4 == 3 && i >= pattern.Length - 2)
            {
                n += 12;
            }

            double accent = i % (pattern.Length / 4) == 0 ? 1 : 0.7;
            Synth.Play(buffer, new Tone(Synth.Midi(n))
            {
                Start = t + i * step,
                Gate = 0.25,
                Gain = (section == 0 ? 0.09 : 0.06) * accent,
                FmRatio = 1,
                FmIndex = 1.1,
                FmDecay = 0.15,
                Envelope = Envelope.Pluck(0.35, 0.3),
            });
        }
    }

    private static void Melody(AudioBuffer buffer, Note[] notes, int section, bool bell)
    {
        double sectionStart = section * MusicScore.SectionBars * MusicScore.Bar;
        foreach (var note in notes)
        {
            double start = sectionStart + note.Bar * MusicScore.Bar + note.Beat * MusicScore.Beat;
            double gate = note.Beats * MusicScore.Beat * 0.92;
            Synth.Play(buffer, new Tone(Synth.Midi(note.Midi))
            {
                Start = start,
                Gate = gate,
                Gain = 0.12,
                Wave = Wave.Triangle,
                Vibrato = 0.18,
                VibratoRate = 5,
                Envelope = new(0.06, 0.6, 0.75, 0.25),
            });
            if (bell)
            {
                // The last section doubles the tune with a soft bell, a change of colour for the return.
                Synth.Play(buffer, new Tone(Synth.Midi(note.Midi + 12))
                {
                    Start = start,
                    Gate = Math.Min(gate, 0.4),
                    Gain = 0.045,
                    FmRatio = 3.5,
                    FmIndex = 1.2,
                    FmDecay = 0.3,
                    Envelope = Envelope.Pluck(0.5, 0.4),
                });
            }
        }
    }

    private static void Percussion(AudioBuffer room, AudioBuffer direct, double t, int section, int bar)
    {
        for (int e = 0; e < 8; e++)
        {
            double at = t + e * MusicScore.Beat / 2;
            // Off-beats a little louder: a gentle lift without a backbeat.
            double gain = e % 2 == 1 ? 0.05 : 0.03;
            Synth.Play(room, new Noise((ulong)(1000 + bar * 8 + e))
            {
                Start = at,
                Gate = 0.01,
                Gain = gain,
                Kind = Filter.Kind.HighPass,
                CutoffFrom = 6000,
                CutoffTo = 6000,
                Envelope = new(0.004, 0.03, 0, 0.04),
            });
        }

        if (section < 2)
        {
            return;
        }

        foreach (int beat in new[] { 0, 2 })
        {
            Synth.Play(direct, new Tone(110)
            {
                Start = t + beat * MusicScore.Beat,
                GlideTo = 45,
                Gate = 0.12,
                Gain = 0.3,
                Envelope = new(0.002, 0.1, 0, 0.15),
            });
        }
    }
}
