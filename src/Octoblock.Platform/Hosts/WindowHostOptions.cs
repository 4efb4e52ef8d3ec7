namespace Octoblock.Platform;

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

    /// <summary>Real seconds after which the game pauses and quits normally; null to run until closed.</summary>
    public double? QuitAfterSeconds { get; init; }

    /// <summary>Frames per second the loop is held to.</summary>
    public int TargetFps { get; init; } = 60;

    /// <summary>Called once after the first frame is on screen, with the line the host logged about it.</summary>
    public Action<string>? OnFirstFrame { get; init; }
}
