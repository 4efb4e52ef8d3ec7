/*
 * Checks where the board lets a piece lie, and that its cells, the rules' own board and the block
 * pool agree. A case paints the board from eight strings, top row first, so string 0 is row 7 and
 * string 7 is row 0. The piece comes from a list of (row, column) places, and the board is asked
 * about one anchor cell or about any anchor at all. Both questions answer true for "does not fit",
 * so the tests negate them.
 */
namespace Octoblock.Tests.Game.Board;

public sealed class PlacementTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so no case sees the blocks of another.
    /// </summary>
    private readonly BoardFixture board = new();

    public void Dispose() => board.Dispose();

    private static readonly string[] Empty =
    {
        "........",
        "........",
        "........",
        "........",
        "........",
        "........",
        "........",
        "........",
    };

    /// <summary>
    /// Five blocks: the four corners and cell (4, 3), since string 3 is row 7 - 3 = 4. The pool
    /// test counts on exactly five.
    /// </summary>
    private static readonly string[] Scattered =
    {
        "X......X",
        "........",
        "........",
        "...X....",
        "........",
        "........",
        "........",
        "X......X",
    };

    private static readonly string[] Full =
    {
        "XXXXXXXX", "XXXXXXXX", "XXXXXXXX", "XXXXXXXX",
        "XXXXXXXX", "XXXXXXXX", "XXXXXXXX", "XXXXXXXX",
    };

    /// <summary>
    /// A place counts by its difference from the first one. Places (-2, 3), (-3, 3), (-2, 2) at
    /// anchor (1, 1) give the cells (1, 1), (0, 1) and (1, 0), which are free; at anchor (0, 1) the
    /// second falls on row -1, so the piece does not fit.
    /// </summary>
    public static TheoryData<string, string[], (int, int)[], int, int, bool> FitCases => new()
    {
        // name, board, piece places (anchor first), anchor cell, fits
        { "single on empty cell", Scattered, new[] { (0, 0) }, 4, 4, true },
        { "single on occupied cell", Scattered, new[] { (0, 0) }, 4, 3, false },
        { "block left of anchor, anchor in column 0", Empty, new[] { (0, 1), (0, 0) }, 2, 0, false },
        { "block left of anchor, anchor in column 1", Empty, new[] { (0, 1), (0, 0) }, 2, 1, true },
        { "negative places: only differences count", Empty, new[] { (-2, 3), (-3, 3), (-2, 2) }, 1, 1, true },
        { "negative places below the bottom row", Empty, new[] { (-2, 3), (-3, 3), (-2, 2) }, 0, 1, false },
        { "bar of five reaching the right edge", Empty, new[] { (0, 0), (0, 1), (0, 2), (0, 3), (0, 4) }, 0, 3, true },
        { "bar of five past the right edge", Empty, new[] { (0, 0), (0, 1), (0, 2), (0, 3), (0, 4) }, 0, 4, false },
        { "column of five reaching the top", Empty, new[] { (0, 0), (1, 0), (2, 0), (3, 0), (4, 0) }, 3, 7, true },
        { "column of five past the top", Empty, new[] { (0, 0), (1, 0), (2, 0), (3, 0), (4, 0) }, 4, 7, false },
        { "anchor off the board", Empty, new[] { (0, 0) }, 8, 0, false },
        { "square next to a corner block", Scattered, new[] { (0, 0), (0, 1), (1, 0), (1, 1) }, 0, 1, true },
        { "square over a corner block", Scattered, new[] { (0, 0), (0, 1), (1, 0), (1, 1) }, 0, 6, false },
        { "single on a full board", Full, new[] { (0, 0) }, 0, 0, false },
    };

    [Theory]
    [MemberData(nameof(FitCases))]
    public void A_piece_fits_only_inside_the_board_on_free_cells(string name, string[] picture, (int, int)[] places, int row, int col, bool fits)
    {
        board.Fill(picture);
        var piece = board.Piece(places);
        Assert.True(fits == !board.Grid.InvalidPoint(piece, row, col), name);
    }

    /// <summary>
    /// Bar(8) needs a whole free row: rows 0, 4 and 7 of the scattered board are broken by a block,
    /// but row 1 is free. Bar(9) is wider than the board at any anchor.
    /// </summary>
    public static TheoryData<string, string[], (int, int)[], bool> AnywhereCases => new()
    {
        { "single on a full board", Full, new[] { (0, 0) }, false },
        { "8 × 8 square on an empty board", Empty, Square(8), true },
        { "bar of nine on an empty board", Empty, Bar(9), false },
        { "bar of eight between the scattered blocks", Scattered, Bar(8), true },
        { "only gap is the cell left free", AllBut(5, 2), new[] { (0, 0) }, true },
        { "square with one free cell", AllBut(5, 2), Square(2), false },
    };

    [Theory]
    [MemberData(nameof(AnywhereCases))]
    public void The_anywhere_test_finds_any_legal_anchor(string name, string[] picture, (int, int)[] places, bool fitsSomewhere)
    {
        board.Fill(picture);
        Assert.True(fitsSomewhere == !board.Grid.InvalidPlacePattem(board.Piece(places)), name);
    }

    [Fact]
    public void A_board_of_another_size_is_refused_when_it_is_made()
    {
        // The rules know only the 8 × 8 board; another size would be wrong everywhere, so it stops at once.
        board.Grid.numberRow = 0;
        var refused = Assert.Throws<InvalidOperationException>(board.Grid.Preload);
        Assert.Contains("8 × 8", refused.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_write_into_the_cells_that_bypasses_the_board_is_caught_at_the_next_drop()
    {
        board.Fill(Scattered);
        Assert.True(board.Grid.InStep());
        // The cells say full where the rules' board says empty: row 4 would not clear by the rules' board alone.
        for (int c = 0; c < 7; c++) board.Grid.grid[4, c] = board.Block(4, c, 3);
        Assert.False(board.Grid.InStep());
        board.ExpectedWarnings.Add("rules' board was rebuilt");
        bool isCollect = false;

        // Seven cells of row 4 were written directly and this drop on (4, 7) is the eighth. The
        // line counts only if the rules' board is rebuilt from the cells before lines are looked
        // for.
        int lines = board.Grid.CheckGrid(board.Place(2, (4, 7)), 0, ref isCollect);

        Assert.Equal(1, lines);
        Assert.True(board.Grid.InStep());
        Assert.Contains(board.Engine.Log.Lines, l => l.Contains("rules' board was rebuilt", StringComparison.Ordinal));
    }

    [Fact]
    public void Emptying_the_board_hands_every_block_back_to_the_pool()
    {
        board.Fill(Scattered);
        Assert.False(board.Grid.IsEmptyGrid());
        // Counted after the fill, so the difference is what the emptying alone gives back.
        var pooled = board.Pool.listCube.Count;

        board.Grid.SetAllBlock();

        Assert.True(board.Grid.IsEmptyGrid());
        Assert.Equal(pooled + 5, board.Pool.listCube.Count);
    }

    /// <summary>
    /// The first place is (0, 0), the lower left corner, so Square(8) fits an empty board at anchor
    /// (0, 0) and nowhere else.
    /// </summary>
    private static (int, int)[] Square(int n)
    {
        var places = new List<(int, int)>();
        for (int r = 0; r < n; r++)
            for (int c = 0; c < n; c++)
                places.Add((r, c));
        return places.ToArray();
    }

    private static (int, int)[] Bar(int n)
    {
        var places = new (int, int)[n];
        for (int c = 0; c < n; c++) places[c] = (0, c);
        return places;
    }

    private static string[] AllBut(int row, int col)
    {
        // The cases share Full, so it is copied before a string in it is replaced.
        var picture = (string[])Full.Clone();
        // Rows count from the bottom and strings from the top: row 5 is string 2.
        int line = 7 - row;
        // Removing one character and inserting another keeps the string at eight: column 2 gives
        // "XX.XXXXX".
        picture[line] = picture[line].Remove(col, 1).Insert(col, ".");
        return picture;
    }
}
