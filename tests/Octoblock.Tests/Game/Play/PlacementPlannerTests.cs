/*
 * Checks which drop PlacementPlanner.Choose picks from the offered pieces on boards drawn as text.
 * Each picture becomes a BoardState with its last line as row 0, and the answer is compared with a
 * whole PlannedDrop: slot, row, column, lines cleared and holes left. The cases go from clearing
 * lines, through boxed-in cells, to a board with one open cell.
 */
using Octoblock.Game.Play;
using Octoblock.Game.Rules;

namespace Octoblock.Tests.Game.Play;

public class PlacementPlannerTests
{
    private static BoardState Board(params string[] picture) => BoardPicture.Board(picture);

    private static readonly PieceShape Single = PieceShape.Of((0, 0));
    private static readonly PieceShape Bar2 = PieceShape.Of((0, 0), (0, 1));
    private static readonly PieceShape Tall2 = PieceShape.Of((0, 0), (1, 0));
    /// <summary>
    /// An empty slot: Choose gets it beside real shapes and must pass over it.
    /// </summary>
    private static PieceShape None => default;

    [Fact]
    public void Prefers_the_drop_that_clears_the_most_lines()
    {
        var board = Board(
            "........",
            "........",
            "........",
            "........",
            "........",
            "X.......",
            "X.......",
            "XXXXXX..");
        // A bar of two at (0, 6) completes row 0; nothing else clears.
        var drop = PlacementPlanner.Choose(board, new[] { Single, Bar2, None });
        Assert.Equal(new PlannedDrop(1, 0, 6, 1, 0), drop);
    }

    [Fact]
    public void A_row_and_a_column_completed_together_count_as_two_lines_and_the_board_is_emptied()
    {
        var board = Board(
            ".XXXXXXX",
            "X.......",
            "X.......",
            "X.......",
            "X.......",
            "X.......",
            "X.......",
            "X.......");
        var drop = PlacementPlanner.Choose(board, new[] { Single });
        // Cell (7, 0) fills row 7 and column 0 at once, hence 2 lines; with both cleared no block
        // is left to box anything in.
        Assert.Equal(new PlannedDrop(0, 7, 0, 2, 0), drop);
    }

    [Fact]
    public void Without_lines_it_avoids_boxing_in_an_empty_cell()
    {
        var board = Board(
            "........",
            "........",
            "........",
            "........",
            "........",
            "........",
            "X.X.....",
            ".X......");
        // (0, 0) is boxed in already; filling it leaves no hole, so that drop wins.
        Assert.Equal(1, board.Holes());
        var drop = PlacementPlanner.Choose(board, new[] { Single });
        Assert.Equal(new PlannedDrop(0, 0, 0, 0, 0), drop);
        // A block at (2, 1) would box in (1, 1) as well.
        var b = board;
        // Changing the copy must leave board itself at one hole, which the last assertion checks.
        b.Set(2, 1, 0);
        Assert.Equal(2, b.Holes());
        Assert.Equal(1, board.Holes());
    }

    [Fact]
    public void No_drop_when_nothing_fits()
    {
        var full = Board(
            "XXXXXXX.",
            "XXXXXXXX",
            "XXXXXXXX",
            "XXXXXXXX",
            "XXXXXXXX",
            "XXXXXXXX",
            "XXXXXXXX",
            "XXXXXXXX");
        // Only (7, 7) is open, so both bars fail and the single cell fits.
        Assert.Null(PlacementPlanner.Choose(full, new[] { Bar2, Tall2, None }));
        Assert.NotNull(PlacementPlanner.Choose(full, new[] { Bar2, Single }));
    }
}
