namespace Octoblock.Game;

/// <summary>Constants shared across the game, and the line-score table.</summary>
public static class GameDefine
{
    /// <summary>Drawing order of the blocks of the piece being dragged, above the board.</summary>
    public const int selectingLayer = 5;

    /// <summary>Drawing order given back to blocks when they leave the drag.</summary>
    public const int freeLayer = 0;

    /// <summary>Opacity of a tray piece that fits nowhere.</summary>
    public const float pattemDarkAlpha = 0.38f;

    /// <summary>Opacity of a tray piece that fits, and of every block taken from the pool.</summary>
    public const float pattemLightAlpha = 1.0f;

    private static readonly int[] LineScores = { 0, 10, 30, 60, 100, 150, 250, 500 };

    /// <summary>Points for clearing <paramref name="numberLine"/> lines with one piece; 8 or more (and any
    /// count outside 0..7) gives 1000.</summary>
    public static int GetScore(int numberLine) =>
        numberLine >= 0 && numberLine < LineScores.Length ? LineScores[numberLine] : 1000;
}
