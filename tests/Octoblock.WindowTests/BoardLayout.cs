using System.Numerics;

namespace Octoblock.WindowTests;

/// <summary>Where the board's cells are drawn on the 540 × 960 game screen (60 pixels per cell).</summary>
public static class BoardLayout
{
    /// <summary>Pixels per cell at 540 × 960.</summary>
    public const float CellPixels = 60;

    /// <summary>Centre of cell (row, col) in game-screen pixels; row 0 is the bottom row, col 0 the left column.</summary>
    public static Vector2 CellCentre(int row, int col) => new(270 + (col - 3.5f) * CellPixels, 480 - (row - 2) * CellPixels);
}
