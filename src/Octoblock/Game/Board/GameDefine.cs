namespace Octoblock.Game.Board;

/// <summary>Constants shared across the game (every drawing order of the world, the tray opacities) and the line-score table.</summary>
public static class GameDefine
{
    // Drawing orders of the world, top of the screen first: a higher order is drawn over a lower one.
    // The interface canvas (score panel, popups) is drawn over all of them, and the engine's overlays
    // over the canvas.

    /// <summary>The points and words of a drop, over the particles, so they read through a burst.</summary>
    public const int feedbackTextLayer = 12;

    /// <summary>Clear particles, over every block.</summary>
    public const int particleLayer = 10;

    /// <summary>Drawing order of the blocks of the piece being dragged, above the board.</summary>
    public const int selectingLayer = 5;

    /// <summary>Blocks flying back to their tray slot: under the dragged piece, over the board.</summary>
    public const int homeLayer = 4;

    /// <summary>The lights over the lines a drop would complete: over the board's blocks, under any piece in flight.</summary>
    public const int lineHighlightLayer = 2;

    /// <summary>Drawing order given back to blocks when they leave the drag; every block rests here.</summary>
    public const int freeLayer = 0;

    /// <summary>The placement shadow: under the blocks, over the frame.</summary>
    public const int shadowLayer = -5;

    /// <summary>The frame's corner pieces, over the ends of its bars.</summary>
    public const int cornerDecorLayer = -9;

    /// <summary>The frame bars around the board picture.</summary>
    public const int frameLayer = -10;

    /// <summary>The board picture.</summary>
    public const int boardBackgroundLayer = -20;

    /// <summary>The soft glows behind the board's corners.</summary>
    public const int glowDecorLayer = -25;

    /// <summary>The backdrop filling the screen, under everything.</summary>
    public const int backdropLayer = -30;

    /// <summary>Canvas order of the "Paused" layer: over the game's canvas and its popups
    /// (<c>MainSceneBuilder.PopupSortOrder</c>).</summary>
    public const int pausedLayerOrder = 50;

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
