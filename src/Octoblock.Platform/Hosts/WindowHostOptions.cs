namespace Octoblock.Platform.Hosts;

/// <summary>How the window host opens its window and when it stops by itself.</summary>
public sealed record WindowHostOptions
{
    /// <summary>Window title (the window tests find the window by it).</summary>
    public string Title { get; init; } = "Octoblock";

    /// <summary>PNG file of the window's icon; null for none.</summary>
    public string? IconPath { get; init; }

    /// <summary>Initial window width in pixels; null for the game screen's width.</summary>
    public int? WindowWidth { get; init; }

    /// <summary>Initial window height in pixels; null for the game screen's height.</summary>
    public int? WindowHeight { get; init; }

    /// <summary>Opens the window at the largest size of the game screen's shape that fits the monitor's work area,
    /// and no larger than the game screen; <see cref="WindowWidth"/> and <see cref="WindowHeight"/> are then ignored.</summary>
    public bool FitMonitor { get; init; }

    /// <summary>Real seconds after which the game pauses and quits normally; null to run until closed.</summary>
    public double? QuitAfterSeconds { get; init; }

    /// <summary>Frames per second the loop is held to while anything moves; null for the monitor's refresh rate.</summary>
    public int? TargetFps { get; init; }

    /// <summary>Full paths of PNG files the first frame draws, decoded beside the window while it opens.</summary>
    public IReadOnlyList<string> Preload { get; init; } = [];

    /// <summary>Called once after the first frame is on screen, with the line the host logged about it.</summary>
    public Action<string>? OnFirstFrame { get; init; }
}
