namespace Octoblock.CommandLine;

/// <summary>How the game was asked to run, from its command line.</summary>
public sealed record GameOptions
{
    /// <summary>The window size when none is given.</summary>
    public static readonly (int Width, int Height) DefaultSize = (540, 960);

    /// <summary>Where prefs, the log and the cache live; null for the platform's usual place.</summary>
    public string? DataDir { get; init; }

    /// <summary>Seed of the effects' random source and of the run's first game's deals (each next game's one more); null for fresh ones.</summary>
    public int? Seed { get; init; }

    /// <summary>Scene to start in; null for the default scene.</summary>
    public string? Scene { get; init; }

    /// <summary>Game screen size in pixels, and the window's when <see cref="SizeGiven"/>.</summary>
    public (int Width, int Height) Size { get; init; } = DefaultSize;

    /// <summary>Whether --size was given; without it the window opens at the largest size of the default
    /// shape that fits the monitor, at most <see cref="DefaultSize"/>.</summary>
    public bool SizeGiven { get; init; }

    /// <summary>Seconds after which the game quits by itself (always positive); null to run until closed.</summary>
    public double? QuitAfter { get; init; }

    /// <summary>File that receives the game's events as JSON lines; null for no trace.</summary>
    public string? TraceFile { get; init; }

    /// <summary>File that receives the records of the run's games, one JSON line each, the game in progress last; null for none.</summary>
    public string? RecordFile { get; init; }

    /// <summary>A file of game records whose first game is played instead of a new one; null to play.</summary>
    public string? ReplayFile { get; init; }

    /// <summary>File to write the history's games to as CSV before exiting; null to play.</summary>
    public string? ExportHistoryFile { get; init; }

    /// <summary>Whether the game plays itself.</summary>
    public bool Autoplay { get; init; }

    /// <summary>Whether all sound is off.</summary>
    public bool Mute { get; init; }

    /// <summary>Whether to run the same frame without a window.</summary>
    public bool Headless { get; init; }

    /// <summary>Address (http, https or file) of the cross-promotion configuration for this run; null keeps the built-in one.</summary>
    public string? CrossPromoUrl { get; init; }

    /// <summary>Address (http, https or file) of the more-games list, to which the list's id is appended; null keeps the built-in one.</summary>
    public string? MoreGamesUrl { get; init; }

    /// <summary>The battery saver to store for this and later runs: true on (half the frame rate once the
    /// services start), false off; null leaves the stored choice as it is.</summary>
    public bool? BatterySaver { get; init; }

    /// <summary>The end of a game to store for this and later runs: true the full game-over screen, false the
    /// end popup; null leaves the stored choice as it is.</summary>
    public bool? FullEndScreen { get; init; }

    /// <summary>Where a piece held by the mouse hangs, to store for this and later runs; null leaves the stored
    /// choice as it is. A touch always lifts the piece above the finger.</summary>
    public Game.Pieces.PlaneView.Lift? DragLift { get; init; }

    /// <summary>Undo of the last drop to store for this and later runs: true on, false off; null leaves the
    /// stored choice as it is.</summary>
    public bool? Undo { get; init; }

    /// <summary>Whether the run starts with the day's game instead of the classic one.</summary>
    public bool Daily { get; init; }

    /// <summary>The day that stands for today in the day's game; null for the local date.</summary>
    public DateOnly? Date { get; init; }
    /// <summary>Colour-blind marks to store for this and later runs: true on, false off; null leaves the
    /// stored choice as it is.</summary>
    public bool? Marks { get; init; }
    /// <summary>The look to store for this and later runs (<c>classic</c>, <c>dark</c> or <c>contrast</c>); null leaves
    /// the stored choice as it is.</summary>
    public string? Theme { get; init; }
}
