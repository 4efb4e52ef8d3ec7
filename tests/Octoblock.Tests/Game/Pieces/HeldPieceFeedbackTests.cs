/*
 * Drives whole drags through a PiecesFixture, which fills the board, puts a piece in a slot,
 * presses, moves and releases, and then reads what the player would see. Two kinds of feedback are
 * covered: the lights of Grid.lineHighlight on lines a drop would complete, and the isHeldInvalid
 * tint on the blocks of Plane. Each drag needs the board and slot set up first, then some frames
 * to settle, then the press. The last test goes through the keyboard player instead of the pointer
 * and also covers the shake after a refused drop.
 */
using Octoblock.Game.Pieces;
using Octoblock.Game.Play;
using Octoblock.Platform.Rendering;

namespace Octoblock.Tests.Game.Pieces;

/// <summary>What the held piece and the board say during a drag: lights on the lines a drop would clear, a tint
/// where the piece does not fit.</summary>
public sealed class HeldPieceFeedbackTests
{
    /// <summary>
    /// Encodes a cell as row * 8 + col and scans in ascending order, so the result compares
    /// directly with Row or with a sorted union. Row 2 gives 16 to 23.
    /// </summary>
    private static int[] LitCells(PiecesFixture f)
    {
        var lights = f.Grid.lineHighlight!;
        var lit = new List<int>();
        for (int r = 0; r < 8; r++)
            for (int c = 0; c < 8; c++)
                if (lights.IsLit(r, c)) lit.Add(r * 8 + c);
        return lit.ToArray();
    }

    /// <summary>
    /// Counts light objects that are really drawn, where LitCells asks for the logical state;
    /// checking both catches a light that is off in one sense and on in the other. A cell with no
    /// light object counts as dark.
    /// </summary>
    private static int DrawnLights(PiecesFixture f)
    {
        int n = 0;
        for (int r = 0; r < 8; r++)
            for (int c = 0; c < 8; c++)
                if (f.Grid.lineHighlight!.LightOf(r, c) is { IsActiveAndEnabled: true }) n++;
        return n;
    }

    private static IEnumerable<int> Row(int r) => Enumerable.Range(0, 8).Select(c => r * 8 + c);

    private static IEnumerable<int> Col(int c) => Enumerable.Range(0, 8).Select(r => r * 8 + c);

    [Fact]
    public void A_line_already_in_the_piece_colour_still_lights_up_and_the_lights_go_when_the_piece_moves_on_or_clears_it()
    {
        using var f = new PiecesFixture();
        var slot = f.Put(0, Types.I1);
        int colour = slot.listBlock[0].myData.ID;
        // Row 2 in the piece's own colour: the recolour alone would change nothing a player can see.
        string same = new string((char)('0' + colour), 5) + "...";
        f.Fill("........", "........", "........", "........", "........", same, "........", "........");
        f.Frames(30);

        f.Press(0);
        f.DragTo(2, 5);
        Assert.Equal(Row(2), LitCells(f));
        Assert.Equal(8, DrawnLights(f));
        // Over the board's blocks, under the piece in hand.
        var light = f.Grid.lineHighlight!.LightOf(2, 0)!;
        Assert.Equal(f.Grid.grid[2, 0]!.Transform.Position, light.Transform.Position);
        Assert.Equal(new System.Numerics.Vector3(3.5f, -1.5f, 0), f.Grid.lineHighlight.LightOf(2, 7)!.Transform.Position);
        Assert.True(light.SortingOrder > f.Grid.grid[2, 0]!.render.SortingOrder);
        Assert.True(light.SortingOrder < f.Plane.listBlock[0].render.SortingOrder);

        f.DragTo(4, 2); // fits, completes nothing
        Assert.Empty(LitCells(f));
        Assert.Equal(0, DrawnLights(f));

        // Taken while the lights are off but already made, so the second hover must not add any
        // scene object.
        int objects = f.Engine.Objects.Count;
        f.DragTo(2, 5);
        Assert.Equal(8, LitCells(f).Length);
        Assert.Equal(objects, f.Engine.Objects.Count); // the same lights, switched on again
        f.Host.Release();
        f.Host.Step(PiecesFixture.Step);
        Assert.Empty(LitCells(f));
        Assert.Equal(0, DrawnLights(f));
    }

    [Fact]
    public void A_row_and_a_column_lit_together_light_their_shared_cell_once()
    {
        using var f = new PiecesFixture();
        f.Fill("...X....", "...X....", "...X....", "...X....", "XXX.XXXX", "...X....", "...X....", "...X....");
        f.Put(0, Types.O0);
        f.Frames(30);
        f.Press(0);
        f.DragTo(3, 3);
        Assert.Equal(Row(3).Union(Col(3)).Order(), LitCells(f));
        Assert.Equal(15, DrawnLights(f));

        f.Plane.ResetPattemGround(); // a cancelled drag
        Assert.Equal(0, DrawnLights(f));
    }

    [Fact]
    public void The_held_piece_is_tinted_over_board_cells_where_it_does_not_fit_and_only_there()
    {
        using var f = new PiecesFixture();
        // One block at row 7 - 4 = 3, column 3. The 2 × 2 piece held at (r, c) covers rows r and r
        // + 1 and columns c and c + 1, which decides each case below.
        f.Fill("........", "........", "........", "........", "...X....", "........", "........", "........");
        f.Put(0, Types.O1);
        f.Frames(30);
        f.Press(0);

        // The tint needs at least one held block on a board cell while the piece as a whole does
        // not fit. At (-1, 3) the upper row lies on board row 0, so it shows; at (-2, 1) both rows
        // are below the board, so it does not.
        void At(int row, int col, bool tinted, string where)
        {
            f.DragTo(row, col);
            Assert.Equal(tinted, f.Plane.isHeldInvalid);
            foreach (var block in f.Plane.listBlock)
            {
                var c = block.render.Color;
                // Accepts a lower alpha or a reduced green, so the exact tint may change without
                // breaking the test; untinted blocks must be exactly white.
                if (tinted) Assert.True(c.A < 1f || c.G < 0.8f, $"{where}: the piece shows {c}");
                else Assert.Equal(Color4.White, c);
            }
        }

        At(5, 5, tinted: false, "a free cell");
        At(3, 3, tinted: true, "on the block at (3, 3)");
        At(4, 7, tinted: true, "half off the board's right edge");
        At(1, 1, tinted: false, "free again");
        At(-2, 1, tinted: false, "down below the board");
        At(-1, 3, tinted: true, "its upper row on the board's bottom row");
        At(1, -1, tinted: true, "its right column on the board's left column");
        At(8, 3, tinted: false, "just above the board");
        At(3, 8, tinted: false, "just right of the board");
        Assert.False(f.Plane.groundAcepted);
        At(2, 3, tinted: true, "the block again, its lower row");

        // A release there still sends the piece home, as before.
        f.Host.Release();
        f.Host.Step(PiecesFixture.Step);
        Assert.Equal(PlaneView.State.Free, f.Plane.state);
        // The only X left is the one from Fill, so none of the piece's blocks reached the board.
        Assert.Single(f.Picture().SelectMany(l => l), ch => ch == 'X');
    }

    [Fact]
    public void Enter_where_the_piece_does_not_fit_keeps_it_held_with_a_short_shake_and_enter_where_it_fits_drops_it()
    {
        using var f = new PiecesFixture();
        KeyboardPlayer.Attach(f.Engine);
        f.Put(0, Types.I1);
        f.Frames(30);

        // The settle time lets the key's movement finish before the next key or assert; without
        // it, positions would be read in mid-move.
        void Key(Octoblock.Platform.Input.Key key, double settle = 0.3)
        {
            f.Host.PressKey(key);
            f.Host.Advance(settle, PiecesFixture.Step);
        }

        Key(Octoblock.Platform.Input.Key.One);
        Assert.Equal((3, 3), (f.Plane.CurrentCell.R, f.Plane.CurrentCell.C));
        for (int i = 0; i < 4; i++) Key(Octoblock.Platform.Input.Key.Right); // three long from column 7: two blocks off the board
        Assert.Equal(7, f.Plane.CurrentCell.C);
        Assert.True(f.Plane.isHeldInvalid);
        var anchor = f.Plane.listBlock[0];
        // The settled position is the zero point for the shake offsets, so it must be read before
        // Enter is pressed.
        float restX = anchor.Transform.Position.X;

        // Pressed directly rather than through Key, which would let 0.3 seconds go by before the
        // first offset is sampled.
        f.Host.PressKey(Octoblock.Platform.Input.Key.Enter);
        var offsets = new List<float>();
        for (int i = 0; i < 40; i++)
        {
            f.Host.Step(PiecesFixture.Step);
            Assert.Equal(PlaneView.State.Drag, f.Plane.state);
            offsets.Add(anchor.Transform.Position.X - restX);
        }
        Assert.DoesNotContain('X', f.Picture().SelectMany(l => l));
        Assert.Same(anchor, f.Plane.listBlock[0]);
        Assert.True(f.Plane.isHeldInvalid);
        // A shake both ways, well inside the cell, that settles back exactly where the piece was held.
        Assert.True(offsets.Max() > 0.08f && offsets.Min() < -0.08f, $"offsets {string.Join(", ", offsets)}");
        Assert.All(offsets, o => Assert.True(MathF.Abs(o) < 0.5f));
        Assert.False(f.Plane.isShaking);
        Assert.Equal(0f, offsets[^1], 4);

        // Two steps left take the anchor from column 7 to 5, so the piece covers 5 to 7 and fits.
        Key(Octoblock.Platform.Input.Key.Left);
        Key(Octoblock.Platform.Input.Key.Left);
        Assert.False(f.Plane.isHeldInvalid);
        Key(Octoblock.Platform.Input.Key.Enter, settle: 0.5);
        Assert.Equal(PlaneView.State.Free, f.Plane.state);
        Assert.Equal(".....XXX", f.Picture()[7 - 3]);
    }
}
