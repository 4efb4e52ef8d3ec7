namespace Octoblock.Game;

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
    /// <param name="board">Occupied cells, [row, col].</param>
    /// <param name="pieces">Per slot the blocks' (row, col) offsets from the anchor; null for an empty slot.</param>
    public static PlannedDrop? Choose(bool[,] board, IReadOnlyList<(int Row, int Col)[]?> pieces)
    {
        int rows = board.GetLength(0), cols = board.GetLength(1);
        var scratch = new bool[rows, cols];
        PlannedDrop? best = null;
        for (int slot = 0; slot < pieces.Count; slot++)
        {
            var piece = pieces[slot];
            if (piece == null || piece.Length == 0) continue;
            for (int r = 0; r < rows; r++)
                for (int c = 0; c < cols; c++)
                {
                    if (!Fits(board, piece, r, c)) continue;
                    Array.Copy(board, scratch, board.Length);
                    foreach (var (dr, dc) in piece) scratch[r + dr, c + dc] = true;
                    int lines = ClearFull(scratch);
                    int holes = CountHoles(scratch);
                    if (best is not { } b || lines > b.Lines || (lines == b.Lines && holes < b.Holes))
                        best = new PlannedDrop(slot, r, c, lines, holes);
                }
        }
        return best;
    }

    /// <summary>True when every block lands on a free cell of the board.</summary>
    public static bool Fits(bool[,] board, (int Row, int Col)[] piece, int row, int col)
    {
        int rows = board.GetLength(0), cols = board.GetLength(1);
        foreach (var (dr, dc) in piece)
        {
            int r = row + dr, c = col + dc;
            if (r < 0 || c < 0 || r >= rows || c >= cols || board[r, c]) return false;
        }
        return true;
    }

    /// <summary>Empties every full row and column (counted together, as the board clears them); returns how many.</summary>
    public static int ClearFull(bool[,] cells)
    {
        int rows = cells.GetLength(0), cols = cells.GetLength(1);
        Span<bool> fullRow = stackalloc bool[rows];
        Span<bool> fullCol = stackalloc bool[cols];
        int lines = 0;
        for (int r = 0; r < rows; r++)
        {
            fullRow[r] = true;
            for (int c = 0; c < cols && fullRow[r]; c++) fullRow[r] = cells[r, c];
            if (fullRow[r]) lines++;
        }
        for (int c = 0; c < cols; c++)
        {
            fullCol[c] = true;
            for (int r = 0; r < rows && fullCol[c]; r++) fullCol[c] = cells[r, c];
            if (fullCol[c]) lines++;
        }
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < cols; c++)
                if (fullRow[r] || fullCol[c]) cells[r, c] = false;
        return lines;
    }

    /// <summary>Empty cells whose four neighbours are all filled or off the board.</summary>
    public static int CountHoles(bool[,] cells)
    {
        int rows = cells.GetLength(0), cols = cells.GetLength(1), holes = 0;
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < cols; c++)
                if (!cells[r, c] && Closed(cells, r - 1, c) && Closed(cells, r + 1, c) && Closed(cells, r, c - 1) && Closed(cells, r, c + 1))
                    holes++;
        return holes;

        static bool Closed(bool[,] b, int r, int c) =>
            r < 0 || c < 0 || r >= b.GetLength(0) || c >= b.GetLength(1) || b[r, c];
    }
}
