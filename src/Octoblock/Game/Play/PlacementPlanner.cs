using Octoblock.Game.Rules;

namespace Octoblock.Game.Play;

/// <summary>A drop chosen by the planner: which slot, where its anchor goes, and what it would do.</summary>
public readonly record struct PlannedDrop(int Slot, int Row, int Col, int Lines, int Holes);

/// <summary>
/// The autoplayer's greedy rule: among all legal drops of the tray pieces, the one that clears the most
/// lines, then leaves the fewest holes (empty cells boxed in on all four sides). Ties go to the first
/// slot, then the lowest row, then the lowest column, so a seeded game always plays the same way.
/// </summary>
public static class PlacementPlanner
{
    /// <summary>Picks a drop, or null when no piece fits anywhere.</summary>
    /// <param name="board">The board.</param>
    /// <param name="pieces">Per slot its piece; no piece (the default shape) for an empty slot.</param>
    public static PlannedDrop? Choose(in BoardState board, ReadOnlySpan<PieceShape> pieces)
    {
        PlannedDrop? best = null;
        for (int slot = 0; slot < pieces.Length; slot++)
        {
            var piece = pieces[slot];
            if (piece.IsEmpty) continue;
            for (int r = 0; r < BoardState.Size; r++)
                for (int c = 0; c < BoardState.Size; c++)
                {
                    if (!board.Fits(piece, r, c)) continue;
                    piece.TryCellsAt(r, c, out ulong cells);
                    ulong after = BoardState.ClearFull(board.Occupied | cells, out int lines);
                    int holes = BoardState.Holes(after);
                    if (best is not { } b || lines > b.Lines || (lines == b.Lines && holes < b.Holes))
                        best = new PlannedDrop(slot, r, c, lines, holes);
                }
        }
        return best;
    }
}
