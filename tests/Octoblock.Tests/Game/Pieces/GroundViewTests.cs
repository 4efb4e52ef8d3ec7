/*
 * Checks the board shadow that previews where a held piece would land, working on the shadow and
 * colour table supplied by a PiecesFixture. SetPattem takes a list of blocks, an anchor row and
 * column and a colour; the tests then read back listBlockRender (the cells) and check (one in-use
 * flag per cell), which must stay equally long. Unused cells wait at vecDown. The last test covers
 * the tutorial figures, which take cells out of that same pool and must return them through
 * CloseTutor.
 */
using System.Numerics;
using Octoblock.Game.Board;
using static Octoblock.Tests.Game.Pieces.NextViewerTests;

namespace Octoblock.Tests.Game.Pieces;

public sealed class GroundViewTests
{
    /// <summary>
    /// Only indexRow and indexCol are set, as offsets from the anchor. The order of places becomes
    /// the block order, and shadow cell i stands for block i in the asserts.
    /// </summary>
    private static List<CubeUnit> Piece(PiecesFixture f, params (int Row, int Col)[] places) =>
        places.Select(p =>
        {
            var block = f.Creater.GetCube();
            block.indexRow = p.Row;
            block.indexCol = p.Col;
            return block;
        }).ToList();

    private static (int Row, int Col)[] Line(int n) => Enumerable.Range(0, n).Select(c => (0, c)).ToArray();

    [Fact]
    public void The_shadow_starts_with_nine_parked_cells_and_places_cells_on_the_board()
    {
        using var f = new PiecesFixture();
        var shadow = f.Shadow;
        Assert.Equal(9, shadow.listBlockRender.Count);
        Assert.All(shadow.listBlockRender, c => Assert.Equal(shadow.vecDown, c.Transform.Position));
        Assert.Equal(-1, shadow.ID);

        var colour = f.Registry.colorControl.GetSpriteData(3);
        shadow.SetPattem(Piece(f, (0, 0), (0, 1)), 0, 0, colour);
        // A cell's centre lies at (col - 3.5, row - 3.5), so anchor (0, 0) gives (-3.5, -3.5) and
        // the block one column right gives (-2.5, -3.5).
        AssertNear(new Vector2(-3.5f, -3.5f), shadow.listBlockRender[0].Transform.Position);
        AssertNear(new Vector2(-2.5f, -3.5f), shadow.listBlockRender[1].Transform.Position);
        Assert.Same(colour.sprite, shadow.listBlockRender[0].Sprite);
        Assert.Equal(3, shadow.ID);

        // Blocks are measured from the anchor, also at negative offsets.
        shadow.SetPattem(Piece(f, (0, 0), (-1, 0), (-1, -1)), 4, 4, colour);
        Assert.Equal(new[] { new Vector3(0.5f, 0.5f, 0), new Vector3(0.5f, -0.5f, 0), new Vector3(-0.5f, -0.5f, 0) },
            shadow.listBlockRender.Take(3).Select(c => c.Transform.Position));
    }

    [Fact]
    public void Cells_follow_the_piece_size_and_colour_and_the_pool_grows_only_for_big_pieces()
    {
        using var f = new PiecesFixture();
        var shadow = f.Shadow;
        var red = f.Registry.colorControl.GetSpriteData(0);
        var blue = f.Registry.colorControl.GetSpriteData(5);

        shadow.SetPattem(Piece(f, Line(3)), 2, 0, red);
        shadow.SetPattem(Piece(f, Line(5)), 3, 0, blue);
        Assert.Equal(new[] { true, true, true, true, true, false, false, false, false }, shadow.check);
        Assert.All(shadow.listBlockRender.Take(5), c => Assert.Same(blue.sprite, c.Sprite));

        // Same anchor and colour as the call before, only fewer blocks: cells 2 to 4 must still be
        // parked again.
        shadow.SetPattem(Piece(f, Line(2)), 3, 0, blue);
        Assert.Equal(2, shadow.check.Count(c => c));
        Assert.All(shadow.listBlockRender.Skip(2), c => Assert.Equal(shadow.vecDown, c.Transform.Position));

        // Twelve blocks, same colour as before: the three new cells must still show the piece's sprite.
        var twelve = Piece(f, Enumerable.Range(0, 12).Select(i => (i / 6, i % 6)).ToArray());
        shadow.SetPattem(twelve, 0, 0, blue);
        Assert.Equal(12, shadow.listBlockRender.Count);
        Assert.All(shadow.listBlockRender, c => Assert.Same(blue.sprite, c.Sprite));
        shadow.HideFromBlock(0);
        Assert.Equal(12, shadow.listBlockRender.Count);
        Assert.DoesNotContain(true, shadow.check);
    }

    [Fact]
    public void Tutorial_figures_borrow_four_cells_and_give_them_back()
    {
        using var f = new PiecesFixture();
        var shadow = f.Shadow;
        // With no figure shown yet, none of these three calls may throw or create listTutor.
        shadow.Hide();
        shadow.CloseTutor();
        shadow.DisplayMap2(1);
        Assert.Null(shadow.listTutor);

        // Copied before the figure is shown, because borrowing removes cells from listBlockRender
        // itself.
        var cells = shadow.listBlockRender.ToList();
        shadow.DisplayMap1(2);
        Assert.Equal(5, shadow.listBlockRender.Count);
        Assert.Equal(shadow.listBlockRender.Count, shadow.check.Count);
        // Cells are borrowed from the end, last one first: of nine, indexes 8, 7, 6 and 5 go and
        // five stay.
        Assert.Equal(cells.AsEnumerable().Reverse().Take(4), shadow.listTutor);
        Assert.Equal(new Vector3(3, 3, 0), shadow.listTutor![1].Transform.Position);
        Assert.Same(f.Registry.colorControl.GetSpriteData(2).sprite, shadow.listTutor[0].Sprite);
        Assert.NotNull(shadow.listTutor[0].SceneObject.GetComponent<Octoblock.Toolkit.SpriteSpread>());

        // A second figure follows without CloseTutor in between; the count of nine below shows
        // that cells are neither lost nor returned twice.
        shadow.DisplayMap3(4);
        Assert.Equal(new Vector3(4, 4, 0), shadow.listTutor[3].Transform.Position);
        shadow.CloseTutor();
        f.Frames(1);
        Assert.Equal(9, shadow.listBlockRender.Count);
        Assert.Equal(9, shadow.check.Count);
        Assert.All(shadow.listTutor, c => Assert.Null(c.SceneObject.GetComponent<Octoblock.Toolkit.SpriteSpread>()));
        Assert.All(shadow.listTutor, c => Assert.Equal(shadow.vecDown, c.Transform.Position));
        Assert.All(shadow.listTutor, c => Assert.Equal(shadow.listBlockRender[0].Color, c.Color));
    }
}
