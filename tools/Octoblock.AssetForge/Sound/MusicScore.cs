namespace Octoblock.AssetForge.Sound;

/// <summary>What the background loop plays: 32 bars at 100 BPM in four 8-bar sections, A (intro) B (tune) C (bridge) D (tune again, varied).</summary>
public static class MusicScore
{
    /// <summary>Beats per minute.</summary>
    public const double Bpm = 100;

    /// <summary>Seconds per beat.</summary>
    public const double Beat = 60 / Bpm;

    /// <summary>Beats per bar.</summary>
    public const int BeatsPerBar = 4;

    /// <summary>Bars per section.</summary>
    public const int SectionBars = 8;

    /// <summary>Seconds per bar.</summary>
    public const double Bar = Beat * BeatsPerBar;

    /// <summary>One chord per bar.</summary>
    public static readonly Chord[] Chords =
    [
        .. Verse(), .. Verse(),
        .. Verse(),  .. Verse(),
        Chord.F, Chord.G, Chord.Em, Chord.Am, Chord.F, Chord.G, Chord.E, Chord.E7,
        .. Verse(), .. Verse(),
    ];

    /// <summary>Length of the loop in seconds (76.8 s).</summary>
    public static double Seconds => Chords.Length * Bar;

    /// <summary>The tune over two verses (section B), as (bar, beat, beats long, MIDI note).</summary>
    public static readonly Note[] Tune =
    [
        new(0, 0, 1, 72), new(0, 1, 1, 76), new(0, 2, 2, 81),
        new(1, 0, 1.5, 79), new(1, 1.5, 0.5, 77), new(1, 2, 1, 76), new(1, 3, 1, 72),
        new(2, 0, 2, 76), new(2, 2, 1, 74), new(2, 3, 1, 72),
        new(3, 0, 3, 74),
        new(4, 0, 1, 72), new(4, 1, 1, 76), new(4, 2, 1, 81), new(4, 3, 1, 83),
        new(5, 0, 1.5, 84), new(5, 1.5, 0.5, 83), new(5, 2, 1, 81), new(5, 3, 1, 77),
        new(6, 0, 1.5, 79), new(6, 1.5, 0.5, 76), new(6, 2, 1, 74), new(6, 3, 1, 76),
        new(7, 0, 2, 74), new(7, 2, 2, 71),
    ];

    /// <summary>The tune again in section D, answering differently in bars 4 and 8 so the loop does not feel copied.</summary>
    public static readonly Note[] TuneAgain =
    [
        .. Tune.Where(n => n.Bar != 3 && n.Bar != 7),
        new(3, 0, 2, 74), new(3, 2, 1, 76), new(3, 3, 1, 79),
        new(7, 0, 1, 74), new(7, 1, 1, 79), new(7, 2, 2, 76),
    ];

    /// <summary>The bridge melody over F G Em Am F G E E7 (section C).</summary>
    public static readonly Note[] Bridge =
    [
        new(0, 0, 2, 81), new(0, 2, 1, 84), new(0, 3, 1, 81),
        new(1, 0, 2, 83), new(1, 2, 1, 79), new(1, 3, 1, 83),
        new(2, 0, 3, 79), new(2, 3, 1, 76),
        new(3, 0, 4, 81),
        new(4, 0, 1, 77), new(4, 1, 1, 81), new(4, 2, 2, 84),
        new(5, 0, 1, 83), new(5, 1, 1, 81), new(5, 2, 2, 79),
        new(6, 0, 1, 76), new(6, 1, 1, 80), new(6, 2, 2, 83),
        new(7, 0, 2, 80), new(7, 2, 2, 74),
    ];

    /// <summary>Arpeggio orders over the pad's four notes, one per section: quarter notes in A, eighths after.</summary>
    public static readonly int[][] ArpPatterns =
    [
        [0, 1, 2, 3],
        [0, 1, 2, 3, 2, 1, 2, 3],
        [0, 2, 1, 3, 0, 2, 1, 3],
        [3, 2, 1, 0, 1, 2, 3, 2],
    ];

    private static Chord[] Verse() => [Chord.Am, Chord.F, Chord.C, Chord.G];
}
