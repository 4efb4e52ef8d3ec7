namespace Octoblock.Game.Pieces;

/// <summary>One score level of the catalogue: its upper score bound and the draw weights.</summary>
public sealed class LevelData
{
    /// <summary>Label for the author.</summary>
    public Level level;

    /// <summary>Exclusive upper bound of the scores that play at this level.</summary>
    public int Score;

    /// <summary>One weight per catalogue entry, in catalogue order.</summary>
    public int[] weight = Array.Empty<int>();
}
