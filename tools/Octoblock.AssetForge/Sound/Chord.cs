namespace Octoblock.AssetForge.Sound;

/// <summary>One bar's harmony: the bass root and the pad's voicing (MIDI notes).</summary>
public sealed record Chord(string Name, int Bass, int[] Pad)
{
    /// <summary>A minor seventh.</summary>
    public static readonly Chord Am = new("Am7", 45, [57, 60, 64, 67]);

    /// <summary>F major seventh.</summary>
    public static readonly Chord F = new("Fmaj7", 41, [57, 60, 64, 65]);

    /// <summary>C major over G on top.</summary>
    public static readonly Chord C = new("C", 48, [55, 60, 64, 67]);

    /// <summary>G major.</summary>
    public static readonly Chord G = new("G", 43, [55, 59, 62, 67]);

    /// <summary>E minor.</summary>
    public static readonly Chord Em = new("Em", 40, [55, 59, 64, 67]);

    /// <summary>E major, pulling back to A minor.</summary>
    public static readonly Chord E = new("E", 40, [56, 59, 64, 68]);

    /// <summary>E seventh, the strongest pull back to A minor.</summary>
    public static readonly Chord E7 = new("E7", 40, [56, 59, 62, 64]);
}
