namespace Octoblock.Game.Pieces;

/// <summary>Labels a score level for the catalogue's author; nothing reads it.</summary>
public enum Level
{
    /// <summary>Score level 1.</summary>
    Level_1 = 0,
    /// <summary>Score level 2.</summary>
    Level_2 = 1,
    /// <summary>Score level 3.</summary>
    Level_3 = 2,
    /// <summary>Score level 4.</summary>
    Level_4 = 3,
    /// <summary>Score level 5.</summary>
    Level_5 = 4,
    /// <summary>Score level 6.</summary>
    Level_6 = 5,
    /// <summary>Score level 7.</summary>
    Level_7 = 6,
    /// <summary>Score level 8.</summary>
    Level_8 = 7,
    /// <summary>Score level 9.</summary>
    Level_9 = 8,
}
