/*
 * Checks what happens when placed blocks fill rows or columns: the score, the cells that empty,
 * the order and timing of the bursts, and the preview records. A test fills a board, puts the
 * blocks in with Place and passes them to CheckGrid, which scores, clears cells and sets isCollect
 * before it returns. The bursts and the return to the pool come later, as the test advances the
 * clock. Blocks to be watched must therefore be collected after Place and before CheckGrid, while
 * the grid still holds them.
 */
using Octoblock.Game.Board;

namespace Octoblock.Tests.Game.Board;

public sealed class LineClearTests : IDisposable
{
    private readonly BoardFixture board = new();

    public LineClearTests()
    {
        // Binary-exact timings, so burst times can be compared exactly.
        board.Grid.waitDelete = 0.125f;
        board.Grid.waitPerUnit = 0.0625f;
    }

    public void Dispose() => board.Dispose();

    /// <summary>
    /// Picture rows with blocks in the first two cells, in the first four, and in none. Pictures
    /// list row 7 first and row 0 last.
    /// </summary>
    private const string L = "11......";
    private const string Q = "1111....";
    private const string E = "........";

    /// <summary>
    /// Each placed block gives one point, and the lines of a drop are scored together: 10 for one,
    /// 30 for two, 100 for four and 1000 for eight. Two rows and two columns completed by two
    /// blocks thus give 100 + 2.
    /// </summary>
    public static TheoryData<string, string[], (int, int)[], int> ScoreCases => new()
    {
        // name, board before the drop, cells of the placed blocks, points
        { "no line", new[] { E, E, E, E, E, E, E, "111....." }, new[] { (0, 3), (0, 4) }, 2 },
        { "one row", new[] { E, E, E, E, E, E, E, "111.1111" }, new[] { (0, 3) }, 10 + 1 },
        { "row and column", new[] { ".1111111", "1.......", "1.......", "1.......", "1.......", "1.......", "1.......", "1......." }, new[] { (7, 0) }, 30 + 1 },
        { "two rows and two columns", new[] { L, L, L, L, L, L, ".1111111", "1.111111" }, new[] { (0, 1), (1, 0) }, 100 + 2 },
        { "eight lines", new[] { Q, Q, Q, Q, "111.1111", "11.11111", "1.111111", ".1111111" }, new[] { (0, 0), (1, 1), (2, 2), (3, 3) }, 1000 + 4 },
    };

    [Theory]
    [MemberData(nameof(ScoreCases))]
    public void A_drop_scores_its_blocks_plus_the_lines_it_clears(string name, string[] before, (int, int)[] cells, int points)
    {
        board.Fill(before);
        var placed = board.Place(2, cells);
        bool isCollect = false;

        board.Grid.CheckGrid(placed, 0.0625f, ref isCollect);

        Assert.True(points == board.Score.scoreInt, $"{name}: {board.Score.scoreInt} points");
        // Points exceed the number of placed blocks only when a line was cleared, so the same
        // number also tells what isCollect must be.
        Assert.Equal(points > placed.Count, isCollect);
    }

    [Fact]
    public void Cleared_cells_empty_at_once_and_every_block_bursts_once_back_into_the_pool()
    {
        board.Fill(
            "...1....",
            "...1....",
            "...1....",
            "...1....",
            "...1....",
            "...1....",
            "...1..1.",
            "111.1111");
        var placed = board.Place(2, (0, 3));
        var cleared = new List<CubeUnit>();
        for (int c = 0; c < 8; c++) cleared.Add(board.Grid.grid[0, c]!);
        // Starts at row 1 because the crossing (0, 3) is already in the list from the row: 8 + 7 =
        // 15 blocks.
        for (int r = 1; r < 8; r++) cleared.Add(board.Grid.grid[r, 3]!);
        bool isCollect = false;

        board.Grid.CheckGrid(placed, 0.0625f, ref isCollect);

        // Read before the clock moves, so the cells must empty during the call. The block at (1,
        // 6) lies on neither line and stays.
        Assert.Equal(new[]
        {
            "........",
            "........",
            "........",
            "........",
            "........",
            "........",
            "......1.",
            "........",
        }, board.Picture());
        board.Host.Advance(2, BoardFixture.Step);
        Assert.Equal(15, cleared.Count);
        // Single fails on a missing block and also on one pooled twice, the risk for the crossing
        // block that belongs to both lines.
        foreach (var block in cleared)
            Assert.Single(board.Pool.listCube, b => b == block);
        Assert.DoesNotContain(board.Grid.grid[1, 6], board.Pool.listCube);
    }

    [Fact]
    public void A_cleared_row_bursts_outward_from_the_placed_piece()
    {
        board.Fill(E, E, E, E, E, "11111..1", E, E);
        // The sixth string is row 2, and these two blocks fill its gap at columns 5 and 6.
        var placed = board.Place(2, (2, 5), (2, 6));
        var row = new CubeUnit[8];
        for (int c = 0; c < 8; c++) row[c] = board.Grid.grid[2, c]!;
        bool isCollect = false;
        double start = board.Host.Time;
        const float timeWait = 0.0625f;

        board.Grid.CheckGrid(placed, timeWait, ref isCollect);
        var burstAt = new double?[8];
        while (board.Host.Time < start + 2)
        {
            board.Host.Step(BoardFixture.Step);
            for (int c = 0; c < 8; c++)
                if (burstAt[c] == null && BoardFixture.HasBurst(row[c])) burstAt[c] = board.Host.Time - start;
        }

        // The first burst comes after waitDelete + timeWait = 0.125 + 0.0625 = 0.1875 s. Each old
        // block adds one 0.0625 s pause, so column 0, five blocks out, bursts at 0.5 s.
        double first = board.Grid.waitDelete + timeWait, unit = board.Grid.waitPerUnit;
        // Both sides run at the same time: columns 4 and 7 are each one block away from the piece
        // and burst together.
        var expected = new[] { first + 5 * unit, first + 4 * unit, first + 3 * unit, first + 2 * unit, first + unit, first, first, first + unit };
        Assert.Equal(expected.Select(t => (double?)t), burstAt);
    }

    /// <summary>
    /// In "11111..1" with blocks placed at columns 6 and 5, the anchor is column 6. Column 5 is a
    /// placed block and adds no pause, so column 4 has 1 and column 0 has 5, giving "54321001".
    /// </summary>
    public static TheoryData<string, string[], (int, int)[], string[]> SweepCases => new()
    {
        // name, board before the drop, placed cells in the piece's order, and for every cleared block the
        // number of pauses before its burst ('.' where nothing bursts). Sweeps start at the anchor, the
        // placed block of the line that comes first in the piece, and pause before old blocks only.
        {
            "a column from the placed block",
            new[] { "...1....", "...1....", "...1....", "...1....", "...1....", E, "...1....", "...1...." },
            new[] { (2, 3) },
            new[] { "...5....", "...4....", "...3....", "...2....", "...1....", "...0....", "...1....", "...2...." }
        },
        {
            "a column from the one block of the piece in it, not from the piece's first",
            new[] { "...1....", "...1....", "...1....", "...1....", "...1....", "...1....", E, "...1...." },
            new[] { (3, 2), (2, 2), (1, 2), (1, 3) },
            new[] { "...6....", "...5....", "...4....", "...3....", "...2....", "...1....", "...0....", "...1...." }
        },
        {
            "two rows of one piece, each from its own first block",
            new[] { E, E, E, E, "1111..11", "111..111", E, E },
            new[] { (3, 4), (3, 5), (2, 3), (2, 4) },
            new[] { E, E, E, E, "43210012", "32100123", E, E }
        },
        {
            "a row and a column crossing at a placed block: the column takes the crossing",
            new[] { "......1.", "......1.", "......1.", "11111..1", "........", "......1.", "......1.", "......1." },
            new[] { (3, 6), (4, 6), (4, 5) },
            new[] { "......3.", "......2.", "......1.", "54321001", "......0.", "......1.", "......2.", "......3." }
        },
    };

    [Theory]
    [MemberData(nameof(SweepCases))]
    public void A_clear_sweeps_each_line_outward_from_its_anchor(string name, string[] before, (int, int)[] cells, string[] pauses)
    {
        board.Fill(before);
        var placed = board.Place(2, cells);
        // CheckGrid empties the cells, so the blocks are copied with their positions first; burst
        // times can then be laid out as a board.
        var blocks = new CubeUnit?[8, 8];
        for (int r = 0; r < 8; r++)
            for (int c = 0; c < 8; c++) blocks[r, c] = board.Grid.grid[r, c];
        bool isCollect = false;
        double start = board.Host.Time;
        const float timeWait = 0.0625f;

        board.Grid.CheckGrid(placed, timeWait, ref isCollect);
        var burstAt = new double?[8, 8];
        while (board.Host.Time < start + 2)
        {
            board.Host.Step(BoardFixture.Step);
            for (int r = 0; r < 8; r++)
                for (int c = 0; c < 8; c++)
                    if (burstAt[r, c] == null && blocks[r, c] is { } b && BoardFixture.HasBurst(b)) burstAt[r, c] = board.Host.Time - start;
        }

        double first = board.Grid.waitDelete + timeWait, unit = board.Grid.waitPerUnit;
        var seen = new string[8];
        for (int line = 0; line < 8; line++)
        {
            var chars = new char[8];
            // Turns a burst time into its number of pauses: 0.3125 s gives (0.3125 - 0.1875) /
            // 0.0625 = 2. A cell whose block did not burst stays '.'.
            for (int c = 0; c < 8; c++)
                chars[c] = burstAt[7 - line, c] is double t ? (char)('0' + (int)Math.Round((t - first) / unit)) : '.';
            seen[line] = new string(chars);
            // Rounding to a digit would hide a burst that is slightly off, so the exact time is
            // checked as well.
            for (int c = 0; c < 8; c++)
                if (burstAt[7 - line, c] is double t) Assert.True(t == first + (chars[c] - '0') * unit, $"{name}: ({7 - line}, {c}) at {t}");
        }
        Assert.True(pauses.SequenceEqual(seen), $"{name}:\n{string.Join("\n", seen)}");
    }

    [Fact]
    public void Clears_that_overlap_and_follow_each_other_burst_every_block_exactly_once()
    {
        var cleared = new List<CubeUnit>();
        // Places one block, clears and then waits. It lists all blocks on the board as cleared, so
        // it suits only boards where each block lies on a completed line.
        void Clear(int colour, (int Row, int Col) cell, double thenWait)
        {
            var placed = board.Place(colour, cell);
            foreach (var block in board.Grid.grid)
                if (block != null) cleared.Add(block);
            bool isCollect = false;
            board.Grid.CheckGrid(placed, 0.0625f, ref isCollect);
            Assert.True(isCollect);
            board.Host.Advance(thenWait, BoardFixture.Step);
        }

        // A row and a column through the placed corner; the second clear starts while the first still bursts.
        board.Fill(".1111111", "1.......", "1.......", "1.......", "1.......", "1.......", "1.......", "1.......");
        // The farthest blocks are seven pauses from the corner and burst at 0.1875 + 7 × 0.0625 =
        // 0.625 s, so a wait of 0.25 s leaves part of the sweep still to come.
        Clear(2, (7, 0), 0.25);
        board.Fill(E, E, E, E, E, E, E, "3333.333");
        Clear(4, (0, 4), 2);
        board.Fill(E, E, E, "55555.55", E, E, E, E);
        Clear(6, (4, 5), 2);

        // The corner is shared by its row and column and is listed once: 15 blocks, then two
        // single rows of 8.
        Assert.Equal(15 + 8 + 8, cleared.Count);
        Assert.All(cleared, block => Assert.Single(board.Pool.listCube, b => b == block));
        Assert.DoesNotContain(board.Engine.Log.Lines, l => l.Contains("twice"));
    }

    [Fact]
    public void A_column_cleared_by_one_drop_does_not_count_as_filled_at_the_next()
    {
        board.Fill("...1....", "...1....", "...1....", "...1....", "...1....", "...1....", "...1....", E);
        bool isCollect = false;
        // Completes column 3, so the grid has just counted that column as full when the second
        // board is laid.
        board.Grid.CheckGrid(board.Place(2, (0, 3)), 0, ref isCollect);
        Assert.True(isCollect);
        board.Host.Advance(2, BoardFixture.Step);

        // Row 0 now lacks column 3, which the last drop cleared: it is not full.
        board.Fill(E, E, E, E, E, E, E, "111..111");
        // CheckGrid takes the flag by reference and it is still true from the first drop; without
        // the reset the check below could not show that nothing was cleared.
        isCollect = false;
        board.Grid.CheckGrid(board.Place(4, (0, 4)), 0, ref isCollect);

        Assert.False(isCollect);
        // Index 7 is the last string of the picture, which is row 0.
        Assert.Equal("111.4111", board.Picture()[7]);
    }

    [Fact]
    public void A_clearing_drop_forgets_the_preview_instead_of_restoring_it()
    {
        board.Fill(E, E, E, E, E, E, E, "333.3333");
        var piece = board.Piece((0, 0));
        board.Grid.CheckGridFillTest(piece, 0, 3, board.Colors.GetSpriteData(5), 1f);
        // Makes sure the preview did light the row, or the empty list at the end would prove
        // nothing.
        Assert.NotEmpty(board.Grid.listLight);
        var placed = board.Place(5, (0, 3));
        bool isCollect = false;

        // The lit blocks are leaving the board, so their old colours must not be painted back
        // later; the records are dropped with them.
        board.Grid.CheckGrid(placed, 0, ref isCollect);

        Assert.Empty(board.Grid.listLight);
    }

    [Fact]
    public void A_drop_that_clears_nothing_leaves_the_preview_records_alone()
    {
        board.Fill(E, E, E, E, E, E, E, "333.3333");
        board.Grid.CheckGridFillTest(board.Piece((0, 0)), 0, 3, board.Colors.GetSpriteData(5), 1f);
        int records = board.Grid.listLight.Count;
        // Cell (4, 4) completes no line, while the preview at (0, 3) still has row 0 lit.
        var placed = board.Place(5, (4, 4));
        bool isCollect = false;

        board.Grid.CheckGrid(placed, 0, ref isCollect);

        Assert.False(isCollect);
        // Those records hold the colours that ClearLight puts back, so a drop elsewhere must not
        // lose them.
        Assert.Equal(records, board.Grid.listLight.Count);
    }
}
