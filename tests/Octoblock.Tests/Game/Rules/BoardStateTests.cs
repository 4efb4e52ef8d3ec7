/*
 * Checks the rules of `BoardState` on small boards drawn as text: fitting, full lines, clears,
 * points, holes, copies and refused input. `Board` turns a picture into a board and
 * `BoardPicture.Of` turns it back, so a test can compare whole boards with their colours. A
 * picture lists the top row first while rows are numbered from the bottom, so row r is string 7 −
 * r. Offsets are (row, column) from the anchor, with rows growing upwards. Where a rule also
 * exists as a static method on bare occupancy bits, the same cases are put through both.
 */
using Octoblock.Game.Rules;

namespace Octoblock.Tests.Game.Rules;

public class BoardStateTests
{
    private const string E = "........";
    private const string F = "XXXXXXXX";

    /// <summary>
    /// These two arrays are shared by many cases, so helpers that need a variant clone them before
    /// changing a line.
    /// </summary>
    private static readonly string[] Empty = { E, E, E, E, E, E, E, E };
    private static readonly string[] Full = { F, F, F, F, F, F, F, F };

    /// <summary>
    /// Rows 0 and 7 have blocks in both corners and row 4 has one in column 3. Rows 1, 2, 3, 5 and
    /// 6 are empty, which leaves room for a bar of eight.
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

    private static BoardState Board(params string[] picture) => BoardPicture.Board(picture);

    /// <summary>
    /// The anchor is the bottom left cell, so the square at (0, 6) covers columns 6 and 7 of rows 0
    /// and 1.
    /// </summary>
    private static (int, int)[] Square(int n)
    {
        var places = new List<(int, int)>();
        for (int r = 0; r < n; r++)
            for (int c = 0; c < n; c++)
                places.Add((r, c));
        return places.ToArray();
    }

    /// <summary>
    /// Extends to the right of its anchor: length n at column c ends in column c + n − 1.
    /// </summary>
    private static (int, int)[] Bar(int n) => Enumerable.Range(0, n).Select(c => (0, c)).ToArray();

    /// <summary>
    /// Extends upwards from its anchor: length n at row r ends in row r + n − 1.
    /// </summary>
    private static (int, int)[] Column(int n) => Enumerable.Range(0, n).Select(r => (r, 0)).ToArray();

    /// <summary>
    /// For (5, 2) the gap goes into string 7 − 5 = 2, at character 2. The clone is shallow, which
    /// is enough because strings cannot change; only the array slot is replaced.
    /// </summary>
    private static string[] AllBut(int row, int col)
    {
        var picture = (string[])Full.Clone();
        int line = 7 - row;
        picture[line] = picture[line].Remove(col, 1).Insert(col, ".");
        return picture;
    }

    /// <summary>
    /// The edge cases come in pairs one cell apart. A bar of five from column 3 ends in column 7
    /// and fits, while from column 4 it would need column 8. The same holds for the column of five
    /// from row 3 and row 4. Pieces reaching left or down are tried at 0 and 1, since a negative
    /// offset can leave the board although the anchor is on it.
    /// </summary>
    public static TheoryData<string, string[], (int, int)[], int, int, bool> FitCases => new()
    {
        // name, board, offsets from the anchor, anchor cell, fits
        { "single on an empty cell", Scattered, new[] { (0, 0) }, 4, 4, true },
        { "single on a block", Scattered, new[] { (0, 0) }, 4, 3, false },
        { "a block left of the anchor in column 0", Empty, new[] { (0, 0), (0, -1) }, 2, 0, false },
        { "a block left of the anchor in column 1", Empty, new[] { (0, 0), (0, -1) }, 2, 1, true },
        { "a block below the anchor on the bottom row", Empty, new[] { (0, 0), (-1, 0), (0, -1) }, 0, 1, false },
        { "a block below the anchor on row 1", Empty, new[] { (0, 0), (-1, 0), (0, -1) }, 1, 1, true },
        { "bar of five reaching the right edge", Empty, Bar(5), 0, 3, true },
        { "bar of five past the right edge", Empty, Bar(5), 0, 4, false },
        { "column of five reaching the top", Empty, Column(5), 3, 7, true },
        { "column of five past the top", Empty, Column(5), 4, 7, false },
        { "anchor above the board", Empty, new[] { (0, 0) }, 8, 0, false },
        { "anchor left of the board", Empty, new[] { (0, 0) }, 0, -1, false },
        { "square next to a corner block", Scattered, Square(2), 0, 1, true },
        { "square over a corner block", Scattered, Square(2), 0, 6, false },
        { "square over the top right corner block", Scattered, Square(2), 6, 6, false },
        { "single on a full board", Full, new[] { (0, 0) }, 0, 0, false },
        { "single in the only gap", AllBut(5, 2), new[] { (0, 0) }, 5, 2, true },
    };

    [Theory]
    [MemberData(nameof(FitCases))]
    public void A_piece_fits_only_inside_the_board_on_empty_cells(string name, string[] picture, (int, int)[] offsets, int row, int col, bool fits)
    {
        var board = Board(picture);
        Assert.True(fits == board.Fits(PieceShape.Of(offsets), row, col), name);
    }

    /// <summary>
    /// Several cases leave a single legal anchor, so a search that skips one would fail: the 8 × 8
    /// square has only (0, 0), and the single block has only the gap, once in the top right corner.
    /// The bar of nine has no anchor at all, as it is wider than the board.
    /// </summary>
    public static TheoryData<string, string[], (int, int)[], bool> AnywhereCases => new()
    {
        { "single on a full board", Full, new[] { (0, 0) }, false },
        { "8 × 8 square on an empty board", Empty, Square(8), true },
        { "bar of nine on an empty board", Empty, Bar(9), false },
        { "bar of eight between the scattered blocks", Scattered, Bar(8), true },
        { "only gap is the cell left free", AllBut(5, 2), new[] { (0, 0) }, true },
        { "square with one free cell", AllBut(5, 2), Square(2), false },
        { "only gap in the top right corner", AllBut(7, 7), new[] { (0, 0) }, true },
    };

    [Theory]
    [MemberData(nameof(AnywhereCases))]
    public void The_anywhere_test_finds_any_legal_anchor(string name, string[] picture, (int, int)[] offsets, bool fitsSomewhere)
    {
        var board = Board(picture);
        Assert.True(fitsSomewhere == board.FitsAnywhere(PieceShape.Of(offsets)), name);
    }

    [Fact]
    public void The_tray_test_asks_every_piece_and_an_empty_slot_fits_nowhere()
    {
        // The only free cell is (0, 0), so the single block fits and the bar of two does not.
        // Placing the single block last and then first shows that the answer does not depend on
        // its slot.
        var board = Board(AllBut(0, 0));
        var single = PieceShape.Of((0, 0));
        var bar = PieceShape.Of(Bar(2));
        Assert.False(board.AnyFits(new[] { bar, default, bar }));
        Assert.True(board.AnyFits(new[] { bar, default, single }));
        Assert.True(board.AnyFits(new[] { single, bar, bar }));
        // Even an empty board gives no place to a `default` shape, so a tray of used slots counts
        // as having no move.
        Assert.False(Board(Empty).AnyFits(new PieceShape[] { default, default, default }));
    }

    /// <summary>
    /// Masks count from the bottom and from the left, against the order of the strings: the top row
    /// is 0b1000_0000. In the crossing case the full string has index 3, hence row 4 and 0b1_0000,
    /// while column 3 is 0b1000. With only (2, 5) empty, row 2 and column 5 drop out of 0xFF.
    /// </summary>
    public static TheoryData<string, string[], int, int> FullLineCases => new()
    {
        // name, board, full rows (bit k is row k), full columns (bit k is column k)
        { "empty board", Empty, 0, 0 },
        { "bottom row", new[] { E, E, E, E, E, E, E, F }, 0b1, 0 },
        { "bottom row but its last cell", new[] { E, E, E, E, E, E, E, "XXXXXXX." }, 0, 0 },
        { "bottom row but its first cell", new[] { E, E, E, E, E, E, E, ".XXXXXXX" }, 0, 0 },
        { "top row", new[] { F, E, E, E, E, E, E, E }, 0b1000_0000, 0 },
        { "left column", new[] { "X.......", "X.......", "X.......", "X.......", "X.......", "X.......", "X.......", "X......." }, 0, 0b1 },
        { "right column", new[] { ".......X", ".......X", ".......X", ".......X", ".......X", ".......X", ".......X", ".......X" }, 0, 0b1000_0000 },
        { "right column but its top cell", new[] { E, ".......X", ".......X", ".......X", ".......X", ".......X", ".......X", ".......X" }, 0, 0 },
        { "a row and a column crossing", new[] { "...X....", "...X....", "...X....", F, "...X....", "...X....", "...X....", "...X...." }, 0b1_0000, 0b1000 },
        { "full board", Full, 0xFF, 0xFF },
        { "full board but one cell", AllBut(2, 5), 0xFF & ~0b100, 0xFF & ~0b10_0000 },
    };

    [Theory]
    [MemberData(nameof(FullLineCases))]
    public void Full_rows_and_columns_are_the_lines_with_every_cell_filled(string name, string[] picture, int rows, int cols)
    {
        var board = Board(picture);
        var full = board.Full();
        Assert.True(rows == full.Rows && cols == full.Cols, $"{name}: rows {full.Rows:b8}, columns {full.Cols:b8}");
        // The masks and the single-line questions must agree for every k. The shift binds tighter
        // than `&`, so `rows >> k & 1` picks bit k.
        for (int k = 0; k < 8; k++)
        {
            Assert.True(board.IsRowFull(k) == ((rows >> k & 1) == 1), $"{name}: row {k}");
            Assert.True(board.IsColFull(k) == ((cols >> k & 1) == 1), $"{name}: column {k}");
        }
        // The static form sees only the occupancy bits, so this holds only while colours play no
        // part in whether a line is full.
        Assert.Equal(full, BoardState.FullOf(board.Occupied));
    }

    [Fact]
    public void Cells_counted_as_filled_complete_a_line_without_being_on_the_board()
    {
        // Row 0 lacks only column 3. Counting (0, 3) as filled completes the row but not column 3,
        // which is otherwise empty and needs all eight of its cells from `ColCells`.
        var board = Board(E, E, E, E, E, E, E, "XXX.XXXX");
        Assert.False(board.IsRowFull(0));
        Assert.True(board.IsRowFull(0, BoardState.Cell(0, 3)));
        Assert.False(board.IsColFull(3, BoardState.Cell(0, 3)));
        Assert.True(board.IsColFull(3, BoardState.ColCells(3)));
        Assert.Equal(new FullLines(0b1, 0), board.Full(BoardState.Cell(0, 3)));
    }

    /// <summary>
    /// Blocks do not fall after a clear: in the second case row 1 keeps its blocks above the
    /// emptied row 0. In the crossing case the shared cell (4, 3) belongs to both lines, which
    /// still count as 2, and the block at (1, 7) remains. The full board counts 8 rows and 8
    /// columns, 16 lines.
    /// </summary>
    public static TheoryData<string, string[], string[], int> ClearCases => new()
    {
        // name, board, board after the clear (colours kept), lines
        { "nothing full", new[] { E, E, E, E, E, E, "1.......", "2222222." }, new[] { E, E, E, E, E, E, "1.......", "2222222." }, 0 },
        { "a row, the rest stays in its colours", new[] { E, E, E, E, E, E, "1..5....", "22222222" }, new[] { E, E, E, E, E, E, "1..5....", E }, 1 },
        { "a column", new[] { "3.......", "3.......", "3.......", "3.......", "3.......", "3.......", "3.......", "34......" }, new[] { E, E, E, E, E, E, E, ".4......" }, 1 },
        { "the right column", new[] { ".......3", ".......3", ".......3", ".......3", ".......3", ".......3", "......43", ".......3" }, new[] { E, E, E, E, E, E, "......4.", E }, 1 },
        { "a row and a column crossing", new[] { "...1....", "...1....", "...1....", "22222222", "...1....", "...1....", "...1...6", "...1...." }, new[] { E, E, E, E, E, E, ".......6", E }, 2 },
        { "full board", Full, Empty, 16 },
    };

    [Theory]
    [MemberData(nameof(ClearCases))]
    public void A_clear_empties_every_full_row_and_column_at_once(string name, string[] before, string[] after, int lines)
    {
        var board = Board(before);
        // Empties the lines on `board` itself and returns which ones they were, so the picture is
        // compared after this call.
        var full = board.ClearFull();
        Assert.True(lines == full.Count, $"{name}: {full.Count} lines");
        Assert.Equal(after, BoardPicture.Of(board));
        // The board is built again from `before`, because the first one has already been cleared.
        // The static form returns the remaining bits and gives the number of lines through
        // `bareLines`.
        ulong bare = BoardState.ClearFull(Board(before).Occupied, out int bareLines);
        Assert.Equal(Board(after).Occupied, bare);
        Assert.Equal(lines, bareLines);
    }

    /// <summary>
    /// Each piece fills exactly the gaps left for it. With `RowsButFirst(3)`, a column of three
    /// completes rows 0 to 2 while column 0 holds only 3 cells, so 3 lines give 60 + 3. With eight
    /// rows, the piece fills column 0 and the other columns are full as well, making 16 lines. The
    /// diagonal piece closes one gap in each of rows 0 to 3 and columns 0 to 3, which is 8 lines
    /// and 1000 + 4.
    /// </summary>
    public static TheoryData<string, string[], (int, int)[], (int, int), int, int> DropCases => new()
    {
        // name, board, offsets of the piece, anchor cell, lines, points: the line table
        // 0, 10, 30, 60, 100, 150, 250, 500 for 0 to 7 lines, 1000 for 8 or more, plus a point a block
        { "no line", new[] { E, E, E, E, E, E, E, "111....." }, Bar(2), (0, 3), 0, 2 },
        { "one row", new[] { E, E, E, E, E, E, E, "111.1111" }, new[] { (0, 0) }, (0, 3), 1, 10 + 1 },
        { "a row and a column", new[] { ".1111111", "1.......", "1.......", "1.......", "1.......", "1.......", "1.......", "1......." }, new[] { (0, 0) }, (7, 0), 2, 30 + 1 },
        { "three rows", RowsButFirst(3), Column(3), (0, 0), 3, 60 + 3 },
        { "four rows", RowsButFirst(4), Column(4), (0, 0), 4, 100 + 4 },
        { "five rows", RowsButFirst(5), Column(5), (0, 0), 5, 150 + 5 },
        { "six rows", RowsButFirst(6), Column(6), (0, 0), 6, 250 + 6 },
        { "seven rows", RowsButFirst(7), Column(7), (0, 0), 7, 500 + 7 },
        { "four rows and four columns", new[] { "1111....", "1111....", "1111....", "1111....", "111.1111", "11.11111", "1.111111", ".1111111" }, new[] { (0, 0), (1, 1), (2, 2), (3, 3) }, (0, 0), 8, 1000 + 4 },
        { "the whole board: eight rows and eight columns", RowsButFirst(8), Column(8), (0, 0), 16, 1000 + 8 },
    };

    // Rows 0 to n − 1 full but for their first cell.
    private static string[] RowsButFirst(int n)
    {
        // Works on a clone, since `Empty` is used by other cases. Row r is string 7 − r, so n = 3
        // changes strings 7, 6 and 5.
        var picture = (string[])Empty.Clone();
        for (int r = 0; r < n; r++) picture[7 - r] = ".1111111";
        return picture;
    }

    [Theory]
    [MemberData(nameof(DropCases))]
    public void A_drop_places_clears_and_scores_its_blocks_plus_the_line_table(string name, string[] before, (int, int)[] offsets, (int Row, int Col) anchor, int lines, int points)
    {
        var board = Board(before);
        var result = board.Drop(PieceShape.Of(offsets), anchor.Row, anchor.Col, 2);
        Assert.True(lines == result.Lines.Count && points == result.Points, $"{name}: {result.Lines.Count} lines, {result.Points} points");
        // `Drop` clears what it completes, so no full line may be left on the board afterwards.
        Assert.Equal(0, board.Full().Count);
    }

    [Fact]
    public void A_drop_leaves_its_blocks_in_its_colour_and_refuses_a_cell_taken()
    {
        var board = Board(E, E, E, E, E, E, E, "1.......");
        var l = PieceShape.Of((0, 0), (1, 0), (0, 1));
        // The anchor (0, 1) puts blocks on (0, 1), (1, 1) and (0, 2), next to the block at (0, 0),
        // which keeps its colour 1.
        board.Drop(l, 0, 1, 6);
        Assert.Equal(new[] { E, E, E, E, E, E, ".6......", "166....." }, BoardPicture.Of(board));
        // This copy shows that a refused drop changes nothing. The piece at (0, 0) would also
        // cover the empty (1, 0), so placing cell by cell before noticing the conflict would leave
        // a stray block.
        var before = board;
        Assert.Throws<InvalidOperationException>(() => board.Drop(l, 0, 0, 3));
        Assert.Equal(before, board);
    }

    /// <summary>
    /// The values sit on both sides of the table's end: 7 lines still read 500 and 8 give the flat
    /// 1000, as 16 do. With no lines only the blocks count, so 9 blocks give 9.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 1)]
    [InlineData(0, 9, 9)]
    [InlineData(1, 1, 11)]
    [InlineData(2, 3, 33)]
    [InlineData(7, 5, 505)]
    [InlineData(8, 4, 1004)]
    [InlineData(16, 1, 1001)]
    public void The_points_of_a_drop_are_the_line_table_plus_a_point_a_block(int lines, int blocks, int points) =>
        Assert.Equal(points, BoardState.Points(lines, blocks));

    /// <summary>
    /// The edge cases guard against neighbours wrapping from one row into the next. For the hole at
    /// (3, 0), the cell before it in a row-by-row numbering is (2, 7), which is empty here, yet the
    /// left side must count as closed by the edge. The hole at (4, 7) tests the same on the right
    /// with (5, 0). Two empty cells side by side leave each other open, so they count 0, not 1 or
    /// 2.
    /// </summary>
    public static TheoryData<string, string[], int> HoleCases => new()
    {
        // name, board, holes: empty cells closed on all four sides by blocks or the edge
        { "empty board", Empty, 0 },
        { "bottom left corner", new[] { E, E, E, E, E, E, "X.......", ".X......" }, 1 },
        { "top right corner", new[] { "......X.", ".......X", E, E, E, E, E, E }, 1 },
        { "bottom right corner", new[] { E, E, E, E, E, E, ".......X", "......X." }, 1 },
        { "top left corner", new[] { ".X......", "X.......", E, E, E, E, E, E }, 1 },
        { "on the bottom edge", new[] { E, E, E, E, E, E, "...X....", "..X.X..." }, 1 },
        { "on the left edge, the row below ending empty", new[] { E, E, E, "X.......", ".X......", "X.......", E, E }, 1 },
        { "on the right edge, the row above starting empty", new[] { E, E, E, ".......X", "......X.", ".......X", E, E }, 1 },
        { "inside, closed on four sides", new[] { E, E, "...X....", "..X.X...", "...X....", E, E, E }, 1 },
        { "inside, open above", new[] { E, E, E, "..X.X...", "...X....", E, E, E }, 0 },
        { "inside, open on the left", new[] { E, E, "...X....", "....X...", "...X....", E, E, E }, 0 },
        { "inside, open on the right", new[] { E, E, "...X....", "..X.....", "...X....", E, E, E }, 0 },
        { "inside, open below", new[] { E, E, "...X....", "..X.X...", E, E, E, E }, 0 },
        { "a cell at the left edge open on the right", new[] { E, E, E, "X.......", E, "X.......", E, E }, 0 },
        { "full board", Full, 0 },
        { "full board but one cell", AllBut(3, 3), 1 },
        { "two empty cells side by side", new[] { E, E, E, "..XX....", ".X..X...", "..XX....", E, E }, 0 },
    };

    [Theory]
    [MemberData(nameof(HoleCases))]
    public void A_hole_is_an_empty_cell_closed_on_every_side(string name, string[] picture, int holes)
    {
        var board = Board(picture);
        Assert.True(holes == board.Holes(), $"{name}: {board.Holes()} holes");
        // Holes depend on occupancy alone, so the static form must give the same number from the
        // bits.
        Assert.Equal(holes, BoardState.Holes(board.Occupied));
    }

    [Fact]
    public void The_lines_a_piece_would_complete_are_those_full_with_it()
    {
        // Row 0 and column 3 lack only their shared cell (0, 3). The single block there completes
        // both, while the bar at (1, 0) touches neither gap.
        var board = Board("...1....", "...1....", "...1....", "...1....", "...1....", "...1....", "...1....", "111.1111");
        var bar = PieceShape.Of((0, 0), (0, 1));
        Assert.Equal(new FullLines(0b1, 0b1000), board.CompletedBy(PieceShape.Of((0, 0)), 0, 3));
        // `default` is a `FullLines` with both masks 0, meaning that no line is completed.
        Assert.Equal(default, board.CompletedBy(bar, 1, 0));
        // A piece that does not fit completes nothing.
        Assert.Equal(default, board.CompletedBy(bar, 0, 2));
        // `CompletedBy` only answers a question: the board still has its gap, so nothing is full.
        Assert.Equal(0, board.Full().Count);

        // A line full already, which the piece does not touch, is not the piece's doing.
        var crossed = Board("55555555", "5.......", "5.......", "5.......", "5.......", "5.......", "5.......", "1111111.");
        // Row 7 and column 0 are full beforehand and are left out of the answer. Filling (0, 7)
        // completes row 0, but column 7 then has only its top and bottom cells. The column of
        // seven covers rows 0 to 6 and meets the block at (7, 7), so column 7 is completed too.
        Assert.Equal(new FullLines(0b1, 0), crossed.CompletedBy(PieceShape.Of((0, 0)), 0, 7));
        Assert.Equal(new FullLines(0b1, 0b1000_0000), crossed.CompletedBy(PieceShape.Of(Column(7)), 0, 7));
    }

    [Fact]
    public void A_copy_is_a_snapshot_of_blocks_and_colours()
    {
        var board = Board(E, E, E, E, E, E, "3.......", "12......");
        // Assignment must copy the blocks and the colours alike. If the colours were shared, the
        // `Set` and `Remove` calls on `board` would show up in the snapshot's picture.
        var snapshot = board;
        board.Set(0, 1, 4);
        board.Remove(1, 0);
        board.Set(7, 7, 5);
        Assert.Equal(new[] { E, E, E, E, E, E, "3.......", "12......" }, BoardPicture.Of(snapshot));
        Assert.Equal(new[] { ".......5", E, E, E, E, E, E, "14......" }, BoardPicture.Of(board));
        Assert.NotEqual(snapshot, board);
        // The same blocks in another colour are another board.
        var recoloured = snapshot;
        // `Set` on a filled cell replaces its colour, and setting 3 again makes the boards equal:
        // equality looks at the present cells and not at how they came about.
        recoloured.Set(1, 0, 4);
        Assert.NotEqual(snapshot, recoloured);
        recoloured.Set(1, 0, 3);
        Assert.Equal(snapshot, recoloured);
        Assert.Equal(3, snapshot.Count);
        Assert.Equal(BoardState.NoColour, snapshot.ColourAt(5, 5));
        board.Clear();
        Assert.True(board.IsEmpty);
    }

    [Fact]
    public void Cells_off_the_board_and_colours_out_of_range_are_refused()
    {
        var board = new BoardState();
        Assert.Throws<ArgumentOutOfRangeException>(() => board.Set(8, 0, 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => board.Set(0, -1, 1));
        // The cell is valid and only the colour is too large. The board must still be empty at the
        // end, so the colour has to be checked before the cell is marked as filled.
        Assert.Throws<ArgumentOutOfRangeException>(() => board.Set(0, 0, 256));
        Assert.Throws<ArgumentOutOfRangeException>(() => board.Remove(0, 8));
        Assert.True(board.IsEmpty);
    }
}
