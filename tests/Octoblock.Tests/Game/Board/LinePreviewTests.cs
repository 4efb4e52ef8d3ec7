/*
 * Checks the preview of lines a held piece would complete. CheckGridFillTest paints the blocks of
 * those lines in the piece's colour and records them in listLight; ClearLight gives them their own
 * colours back and empties the list, so it runs before each new position.
 */
namespace Octoblock.Tests.Game.Board;

public sealed class LinePreviewTests : IDisposable
{
    private readonly BoardFixture board = new();

    public void Dispose() => board.Dispose();

    [Fact]
    public void Completed_lines_take_the_piece_colour_and_get_their_own_back()
    {
        string[] before =
        {
            "......4.",
            "......4.",
            "......4.",
            "......4.",
            "........",
            "01234.67",
            "......4.",
            "......4.",
        };
        board.Fill(before);
        // Anchor on (2, 5) completes row 2; its second block on (3, 6) completes column 6.
        var piece = board.Piece((0, 0), (1, 1));

        board.Grid.ClearLight();
        board.Grid.CheckGridFillTest(piece, 2, 5, board.Colors.GetSpriteData(7), 1f);

        // The piece's own cells, (2, 5) and (3, 6), stay empty: the preview recolours blocks on
        // the board and places none.
        Assert.Equal(new[]
        {
            "......7.",
            "......7.",
            "......7.",
            "......7.",
            "........",
            "77777.77",
            "......7.",
            "......7.",
        }, board.Picture());
        // Seven blocks in row 2 and seven in column 6 share the one at (2, 6), which is recorded
        // once.
        Assert.Equal(13, board.Grid.listLight.Count);
        Assert.Same(board.Colors.GetSpriteData(7).sprite, board.Grid.grid[2, 6]!.render.Sprite);

        // Moved on to a cell where it completes nothing.
        board.Grid.ClearLight();
        board.Grid.CheckGridFillTest(piece, 5, 0, board.Colors.GetSpriteData(7), 1f);

        // The crossing must return to 6: a second record, made after it was painted, would have
        // brought back 7.
        Assert.Equal(before, board.Picture());
        Assert.Same(board.Colors.GetSpriteData(6).sprite, board.Grid.grid[2, 6]!.render.Sprite);
        Assert.Empty(board.Grid.listLight);
    }

    [Fact]
    public void A_full_line_the_piece_does_not_touch_is_left_alone()
    {
        board.Fill(
            "55555555",
            "5.......",
            "5.......",
            "5.......",
            "5.......",
            "5.......",
            "5.......",
            "1111111.");

        // Row 7 and column 0 are already full, but the piece at (0, 7) completes only row 0. Of
        // column 0, just the shared cell (0, 0) changes.
        board.Grid.CheckGridFillTest(board.Piece((0, 0)), 0, 7, board.Colors.GetSpriteData(3), 1f);

        Assert.Equal(new[]
        {
            "55555555",
            "5.......",
            "5.......",
            "5.......",
            "5.......",
            "5.......",
            "5.......",
            "3333333.",
        }, board.Picture());
    }
}
