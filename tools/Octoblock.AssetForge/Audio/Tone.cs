namespace Octoblock.AssetForge.Audio;

/// <summary>One pitched note: what to play, when, and how it is shaped. Defaults give a short soft sine.</summary>
public sealed record Tone(double Frequency)
{
    /// <summary>Start time in seconds.</summary>
    public double Start { get; init; }

    /// <summary>How long the note is held before its release, in seconds.</summary>
    public double Gate { get; init; } = 0.1;

    /// <summary>Peak amplitude.</summary>
    public double Gain { get; init; } = 0.5;

    /// <summary>Waveform of the main oscillator.</summary>
    public Wave Wave { get; init; } = Wave.Sine;

    /// <summary>Loudness over time.</summary>
    public Envelope Envelope { get; init; } = Envelope.Pluck(0.1);

    /// <summary>Frequency reached at the end of the gate by an exponential glide; 0 keeps the pitch.</summary>
    public double GlideTo { get; init; }

    /// <summary>Vibrato depth in semitones; it fades in over the first 0.25 s.</summary>
    public double Vibrato { get; init; }

    /// <summary>Vibrato rate in Hz.</summary>
    public double VibratoRate { get; init; } = 5;

    /// <summary>Detune in cents of a second, equal oscillator; 0 plays one oscillator.</summary>
    public double Detune { get; init; }

    /// <summary>Frequency ratio of the sine that phase-modulates the note (bells, electric piano); 0 for none.</summary>
    public double FmRatio { get; init; }

    /// <summary>Modulation depth at the note start.</summary>
    public double FmIndex { get; init; }

    /// <summary>Seconds for the modulation depth to fall by e (the tone mellows as it rings).</summary>
    public double FmDecay { get; init; } = 0.2;

    /// <summary>Low-pass cutoff in Hz; 0 for none.</summary>
    public double Cutoff { get; init; }

    /// <summary>How far the cutoff follows the envelope (0: fixed; 1: closes fully as the note fades), for brassy swells.</summary>
    public double CutoffFollow { get; init; }
}
