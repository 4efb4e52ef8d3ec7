/*
 * Checks `PieceShape`, a piece held as block offsets from an anchor: the cells it covers on the
 * board, its quarter turns, its equality and the input it refuses. Cells come back as bits that
 * match `BoardState.Cell`, so expected shapes are built by joining single cells. A `default` shape
 * stands for no piece.
 */
using Octoblock.Game.Rules;

namespace Octoblock.Tests.Game.Rules;

public class PieceShapeTests
{
    [Fact]
    public void A_shape_covers_its_cells_around_the_anchor_only_inside_the_board()
    {
        // An L with blocks left of and below the anchor.
        var l = PieceShape.Of((0, 0), (0, -1), (-1, 0));
        Assert.Equal(3, l.Count);
        Assert.Equal((2, 2), (l.Height, l.Width));
        Assert.True(l.TryCellsAt(1, 1, out ulong cells));
        Assert.Equal(BoardState.Cell(1, 1) | BoardState.Cell(1, 0) | BoardState.Cell(0, 1), cells);
        Assert.True(l.TryCellsAt(7, 7, out cells));
        Assert.Equal(BoardState.Cell(7, 7) | BoardState.Cell(7, 6) | BoardState.Cell(6, 7), cells);
        // Each anchor fails for its own reason: from (0, 1) a block falls to row -1, from (1, 0)
        // one falls to column -1, and (8, 7) is itself above the board.
        Assert.False(l.TryCellsAt(0, 1, out _));
        Assert.False(l.TryCellsAt(1, 0, out _));
        Assert.False(l.TryCellsAt(8, 7, out _));
        // The offsets come back by row and then by column, not in the order given to `Of`.
        Assert.Equal(new[] { (-1, 0), (0, -1), (0, 0) }, l.Offsets());
    }

    [Fact]
    public void A_quarter_turn_moves_each_offset_as_the_tray_turns_a_block()
    {
        var bar = PieceShape.Of((0, 0), (0, 1), (0, 2));
        Assert.Equal(PieceShape.Of((0, 0), (-1, 0), (-2, 0)), bar.Turned(1));
        Assert.Equal(PieceShape.Of((0, 0), (0, -1), (0, -2)), bar.Turned(2));
        Assert.Equal(bar, bar.Turned(4));
        Assert.Equal(bar.Turned(3), bar.Turned(-1));
        // One turn maps (row, col) to (−col, row), so (2, 5) becomes (-5, 2).
        Assert.Equal((-5, 2), PieceShape.Turn(2, 5));
    }

    [Fact]
    public void A_shape_larger_than_the_board_keeps_its_count_and_fits_nowhere()
    {
        // The last offset, column 8, lies beyond an eight-wide board even from column 0, yet it
        // must still be counted.
        var nine = PieceShape.Of(Enumerable.Range(0, 9).Select(c => (0, c)).ToArray());
        Assert.Equal(9, nine.Count);
        Assert.False(nine.IsEmpty);
        Assert.False(new BoardState().FitsAnywhere(nine));
    }

    [Fact]
    public void Two_blocks_on_one_offset_are_refused_and_no_piece_fits_nowhere()
    {
        Assert.Throws<ArgumentException>(() => PieceShape.Of((0, 0), (1, 0), (0, 0)));
        PieceShape none = default;
        Assert.True(none.IsEmpty);
        Assert.False(new BoardState().Fits(none, 0, 0));
        Assert.Equal(PieceShape.Of((0, 0), (0, 1)), PieceShape.FromCells(new[] { (3, 4), (3, 5) }));
        // The same cells about another anchor are another piece: it lands elsewhere.
        Assert.NotEqual(PieceShape.Of((0, 0), (0, 1)), PieceShape.Of((0, 0), (0, -1)));
        Assert.NotEqual(PieceShape.Of((0, 0), (1, 0)), PieceShape.Of((0, 0), (-1, 0)));
        Assert.True(PieceShape.Of((0, 0), (1, 0)) != PieceShape.Of((0, 0), (1, 0), (2, 0)));
    }
}
