using System.Numerics;
using Octoblock.Game.Board;
using Octoblock.Game.Pieces;
using static Octoblock.Tests.Game.Pieces.NextViewerTests;

namespace Octoblock.Tests.Game.Pieces;

/// <summary>How a held piece hangs from the pointer, and which releases place it.</summary>
public sealed class HoldAndReleaseTests
{
    private static readonly string[] Empty = { "........", "........", "........", "........", "........", "........", "........", "........" };

    private static int ShadowCells(PiecesFixture f) => f.Shadow.check.Count(c => c);

    [Theory]
    [InlineData(PlaneView.Lift.Mouse, "mouse")]
    [InlineData(PlaneView.Lift.Finger, "finger")]
    public void The_lift_is_stored_as_its_name_and_read_back(PlaneView.Lift lift, string stored)
    {
        Assert.Equal(stored, PlaneView.LiftName(lift));
        Assert.Equal(lift, PlaneView.LiftFrom(stored));
        Assert.Equal(PlaneView.Lift.Mouse, PlaneView.LiftFrom("FINGER ")); // anything else is the desktop's own
    }

    private static Vector2 At(CubeUnit block) => new(block.Transform.Position.X, block.Transform.Position.Y);

    [Theory]
    [InlineData(true, "...XXX..")]   // grabbed by its left end, the piece reaches right of the pointer
    [InlineData(false, ".XXX....")]  // by its right end, left of it
    public void A_mouse_holds_the_piece_by_the_block_it_pressed_through_the_grow_and_the_drop(bool leftEnd, string row3)
    {
        using var f = new PiecesFixture();
        var slot = f.Put(0, Types.I1);
        f.Frames(30);
        int pressed = leftEnd ? 0 : 2;
        Assert.Equal(pressed, slot.listBlock[pressed].indexCol);
        f.Press(0, slot.listBlockPos[pressed]);
        AssertNear(slot.listBlockPos[pressed], At(f.Plane.listBlock[pressed]));

        var cell = new Vector2(-0.5f, -0.5f); // the centre of cell (3, 3)
        f.Host.MovePointer(f.Screen(cell));
        for (int frame = 0; frame < 12; frame++)
        {
            f.Host.Step(PiecesFixture.Step);
            AssertNear(cell, At(f.Plane.listBlock[pressed]), 2e-3f);
        }
        Assert.False(f.Plane.isScaling);
        f.Host.Release();
        f.Frames(30);

        Assert.Equal(row3, f.Picture()[7 - 3]);
        Assert.Equal(3, f.Picture().Sum(line => line.Count(c => c == 'X')));
    }

    [Fact]
    public void A_press_beside_the_blocks_holds_the_piece_by_the_edge_of_its_nearest_cell()
    {
        using var f = new PiecesFixture();
        var slot = f.Put(0, Types.O0);
        f.Frames(30);
        f.Press(0, slot.Centre + new Vector2(0.9f, 0)); // on the slot, well right of its one block
        var pointer = new Vector2(0.2f, 0.3f);
        f.Host.MovePointer(f.Screen(pointer));
        f.Frames(12);

        // The cell reaches 1.27 / 2 slot units right of the block; at full size a slot unit is 1 / 1.2 of a cell.
        AssertNear(pointer - new Vector2(0.635f / 1.2f, 0), At(f.Plane.listBlock[0]), 2e-3f);
    }

    [Theory]
    [InlineData(PlaneView.Lift.Mouse, false, 0f, 0f)]
    [InlineData(PlaneView.Lift.Finger, false, 0f, 0f)]      // the lifted piece is over the bottom row
    [InlineData(PlaneView.Lift.Mouse, false, 0.25f, 0f)]    // a hand that shook a little
    [InlineData(PlaneView.Lift.Finger, false, 0.25f, 0f)]
    [InlineData(PlaneView.Lift.Finger, false, 0.25f, 1.45f)] // pressed at the tray's top edge, let go just off the tray
    [InlineData(PlaneView.Lift.Mouse, true, 0.29f, 0f)]     // a touch rides as high as a finger
    public void A_release_near_the_press_is_a_tap_and_the_piece_goes_home(PlaneView.Lift lift, bool touch, float jitter, float pressAbove)
    {
        using var f = new PiecesFixture();
        f.Plane.dragLift = lift;
        f.Host.PointerIsTouch = touch;
        var slot = f.Put(1, Types.O0);
        f.Frames(30);
        var press = slot.Centre + new Vector2(0, pressAbove);
        f.Press(1, press);
        f.Frames(20);
        f.Host.MovePointer(f.Screen(press + new Vector2(jitter * 0.6f, jitter * 0.8f)));
        f.Frames(5);
        if (lift == PlaneView.Lift.Finger || touch) Assert.InRange(f.Plane.CurrentCell.R, 0, 2); // over the board: only the tap rule keeps it off
        Assert.Equal(0, ShadowCells(f));
        Assert.False(f.Plane.groundAcepted);

        f.Host.Release();
        f.Frames(30);

        Assert.Equal(Empty, f.Picture());
        Assert.Equal(0, f.Score.scoreInt);
        Assert.Equal(NextViewer.State.Show, slot.state);
        AssertNear(slot.listBlockPos[0], slot.listBlock[0].Transform.Position);
    }

    [Fact]
    public void A_pointer_past_the_tap_distance_drops_where_the_piece_is()
    {
        using var f = new PiecesFixture();
        f.Plane.dragLift = PlaneView.Lift.Finger;
        var slot = f.Put(1, Types.O0);
        f.Frames(30);
        // At the tray's top edge, then just off the tray: the piece is over cell (2, 4) all along.
        f.Press(1, slot.Centre + new Vector2(0, 1.45f));
        f.Frames(20);
        f.Host.MovePointer(f.Screen(slot.Centre + new Vector2(0, 1.8f)));
        f.Frames(5);
        Assert.True(f.Plane.groundAcepted);
        f.Host.Release();
        f.Frames(30);
        Assert.Equal("....X...", f.Picture()[7 - 2]);
    }

    [Fact]
    public void A_piece_brought_back_onto_the_tray_goes_home_even_where_the_edge_would_take_it_in()
    {
        using var f = new PiecesFixture();
        var slot = f.Put(1, Types.O0);
        f.Frames(30);
        // Pressed below its block, the piece hangs half a cell above the pointer.
        f.Press(1, slot.Centre - new Vector2(0, 0.9f));
        f.DragTo(4, 2);
        Assert.True(f.Plane.groundAcepted);

        // Back onto the tray's top edge: the block is 0.42 below the board, close enough to be pushed in.
        f.Host.MovePointer(f.Screen(new Vector2(0, -4.95f)));
        f.Frames(5);
        Assert.Equal(-1, f.Plane.CurrentCell.R);
        Assert.Equal(0, ShadowCells(f));
        Assert.False(f.Plane.groundAcepted);
        f.Host.Release();
        f.Frames(30);

        Assert.Equal(Empty, f.Picture());
        Assert.Equal(NextViewer.State.Show, slot.state);
        AssertNear(slot.listBlockPos[0], slot.listBlock[0].Transform.Position);
    }

    [Theory]
    [InlineData(PlaneView.Lift.Finger, false)]
    [InlineData(PlaneView.Lift.Mouse, true)]
    public void A_finger_over_the_tray_still_lays_the_lifted_piece_on_the_bottom_rows(PlaneView.Lift lift, bool touch)
    {
        using var f = new PiecesFixture();
        f.Plane.dragLift = lift;
        f.Host.PointerIsTouch = touch;
        f.Put(1, Types.I1);
        f.Frames(30);
        f.Press(1);
        f.DragTo(4, 2);

        // Over slot 2, near the tray's top: three cells up, the piece is over row 1.
        f.Host.MovePointer(f.Screen(new Vector2(2.9f, -5.2f)));
        f.Frames(5);
        Assert.True(f.Plane.groundAcepted);
        f.Host.Release();
        f.Frames(30);

        Assert.Equal(".....XXX", f.Picture()[7 - 1]);
    }

    public static TheoryData<string, Types, int, int, int, float, float, string?, (int, int)[]> EdgeCases => new()
    {
        // name, piece, quarter turns, nearest cell of the anchor, then how far past that cell's centre, a taken
        // picture row ("line:cells"), the cells it lands on (none: home)
        { "right, 0.45 past the edge", Types.O0, 0, 3, 8, -0.05f, 0, null, new[] { (3, 7) } },
        { "left", Types.O0, 0, 3, -1, 0.05f, 0, null, new[] { (3, 0) } },
        { "bottom", Types.O0, 0, -1, 4, 0, 0.05f, null, new[] { (0, 4) } },
        { "top", Types.O0, 0, 8, 4, 0, -0.05f, null, new[] { (7, 4) } },
        { "corner", Types.O0, 0, 8, 8, -0.05f, -0.05f, null, new[] { (7, 7) } },
        { "three long, its end block past the right edge", Types.I1, 0, 3, 6, -0.05f, 0, null, new[] { (3, 5), (3, 6), (3, 7) } },
        { "an L, its upright past the top", Types.L1, 0, 6, 3, 0, -0.05f, null, new[] { (5, 3), (5, 4), (5, 5), (6, 3), (7, 3) } },
        { "an L turned over, past the bottom", Types.L1, 2, 1, 5, 0, 0.05f, null, new[] { (2, 5), (2, 4), (2, 3), (1, 5), (0, 5) } },
        { "an L turned over, past the left", Types.L1, 2, 5, 1, 0.05f, 0, null, new[] { (5, 2), (5, 1), (5, 0), (4, 2), (3, 2) } },
        { "0.55 past the edge", Types.O0, 0, 3, 8, 0.05f, 0, null, Array.Empty<(int, int)>() },
        { "0.55 past the bottom", Types.O0, 0, -1, 4, 0, -0.05f, null, Array.Empty<(int, int)>() },
        { "two cells off", Types.I1, 0, 3, 7, -0.45f, 0, null, Array.Empty<(int, int)>() },
        { "the cell back in is taken", Types.O0, 0, 3, 8, -0.05f, 0, "4:.......X", Array.Empty<(int, int)>() },
    };

    [Theory]
    [MemberData(nameof(EdgeCases))]
    public void A_piece_let_go_just_past_the_edge_is_pushed_back_in_and_one_further_off_goes_home(
        string name, Types type, int turns, int row, int col, float dx, float dy, string? taken, (int, int)[] lands)
    {
        using var f = new PiecesFixture();
        var board = (string[])Empty.Clone();
        if (taken != null) board[int.Parse(taken[..1])] = taken[2..];
        f.Fill(board);
        var slot = f.Put(1, type, turns);
        f.Frames(30);
        f.Press(1, slot.listBlockPos[0]);
        f.Host.MovePointer(f.Screen(f.PointerForCell(row, col) + new Vector2(dx, dy)));
        f.Frames(12);

        Assert.True(lands.Length > 0 == f.Plane.groundAcepted, name);
        var shadow = f.Shadow.listBlockRender.Where((_, i) => f.Shadow.check[i])
            .Select(s => ((int)MathF.Round(s.Transform.Position.Y + 3.5f), (int)MathF.Round(s.Transform.Position.X + 3.5f)));
        Assert.Equal(lands.OrderBy(c => c), shadow.OrderBy(c => c));
        f.Host.Release();
        f.Frames(30);

        var expected = (string[])board.Clone();
        foreach (var (r, c) in lands)
        {
            var line = expected[7 - r].ToCharArray();
            line[c] = 'X';
            expected[7 - r] = new string(line);
        }
        Assert.Equal(expected, f.Picture());
        if (lands.Length > 0) return;
        Assert.Equal(NextViewer.State.Show, slot.state);
        AssertNear(slot.listBlockPos[0], slot.listBlock[0].Transform.Position);
    }
}
