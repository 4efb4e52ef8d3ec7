/*
 * Plays the main scene through the keyboard and checks the held piece, the three slots and the
 * board afterwards. Dealt starts each test from the same seed with the keyboard player attached
 * and the slots showing; Press then sends a key and lets game time run so its effect can finish
 * before anything is asserted. The tests read their results from the registry's plane view, which
 * holds the picked piece, its next viewer and its grid. One test skips the waiting to check that
 * early keys are kept, and another holds a piece by pointer while keys arrive.
 */
using Octoblock.Game.Pieces;
using Octoblock.Game.Play;
using Octoblock.Platform.Hosts;
using Octoblock.Platform.Input;

namespace Octoblock.Tests.Game.Play;

public class KeyboardPlayTests
{
    private static int BlocksOnBoard()
    {
        var grid = GameFixture.Registry.grid;
        int n = 0;
        for (int r = 0; r < grid.numberRow; r++)
            for (int c = 0; c < grid.numberCol; c++)
                if (grid.grid[r, c] != null) n++;
        return n;
    }

    /// <summary>
    /// Settle is game time in seconds, not real waiting. Too little of it and the asserts would see
    /// a piece still on its way.
    /// </summary>
    private static void Press(HeadlessHost host, Key key, double settle = 0.3)
    {
        host.PressKey(key);
        host.Advance(settle);
    }

    /// <summary>
    /// The second of game time lets the deal finish, which the assert confirms before a key is
    /// sent. The caller owns the host and must dispose it.
    /// </summary>
    private static HeadlessHost Dealt()
    {
        var host = GameFixture.StartMainScene(seed: 4);
        KeyboardPlayer.Attach(host.Engine);
        host.Advance(1.0);
        Assert.All(GameFixture.Registry.nextViewerCtr.listView, s => Assert.Equal(NextViewer.State.Show, s.state));
        return host;
    }

    [Fact]
    public void A_number_key_picks_a_piece_the_arrows_move_it_with_the_shadow_and_enter_drops_it()
    {
        using var host = Dealt();
        var registry = GameFixture.Registry;
        Press(host, Key.Two);
        Assert.Equal(PlaneView.State.Drag, registry.planeViewCrt.state);
        Assert.Equal(1, registry.planeViewCrt.selected);
        // Row and column are taken out as plain numbers, so this stays the starting cell while the
        // piece moves on.
        var start = (registry.planeViewCrt.CurrentCell.R, registry.planeViewCrt.CurrentCell.C);
        Assert.True(registry.planeViewCrt.groundAcepted, "the piece starts on a cell where it fits");

        Press(host, Key.Left);
        Press(host, Key.Down);
        var moved = (R: registry.planeViewCrt.CurrentCell.R, C: registry.planeViewCrt.CurrentCell.C);
        // Rows count upwards: Down takes one from R, as Left takes one from C.
        Assert.Equal((start.R - 1, start.C - 1), moved);
        // Counted before Enter, which empties the slot. The board holds nothing else yet, so the
        // count after the drop must equal this number.
        int blocks = registry.nextViewerCtr.listView[1].listBlock.Count;

        Press(host, Key.Enter, settle: 0.5);
        Assert.Equal(PlaneView.State.Free, registry.planeViewCrt.state);
        Assert.Equal(NextViewer.State.Null, registry.nextViewerCtr.listView[1].state);
        Assert.Equal(blocks, BlocksOnBoard());
        Assert.NotNull(registry.grid.grid[moved.R, moved.C]);
    }

    [Fact]
    public void Escape_puts_the_piece_back_and_tab_goes_through_the_slots()
    {
        using var host = Dealt();
        var registry = GameFixture.Registry;
        Press(host, Key.Tab);
        Assert.Equal(0, registry.planeViewCrt.selected);
        Press(host, Key.Escape, settle: 0.8);
        Assert.Equal(PlaneView.State.Free, registry.planeViewCrt.state);
        Assert.Equal(0, BlocksOnBoard());
        Assert.Equal(NextViewer.State.Show, registry.nextViewerCtr.listView[0].state);

        Press(host, Key.Three);
        Assert.Equal(2, registry.planeViewCrt.selected);
        // Slot 2 is the last of the three, so the next one round is slot 0.
        Press(host, Key.Tab, settle: 1.0); // back home, then the next slot round is picked
        Assert.Equal(PlaneView.State.Drag, registry.planeViewCrt.state);
        Assert.Equal(0, registry.planeViewCrt.selected);
        Assert.Equal("", GameFixture.Errors(host));
    }

    [Fact]
    public void Keys_typed_while_the_piece_still_grows_are_carried_out_in_order()
    {
        using var aimed = Dealt();
        var registry = GameFixture.Registry;
        Press(aimed, Key.One);
        var start = (registry.planeViewCrt.CurrentCell.R, registry.planeViewCrt.CurrentCell.C);
        // Putting the piece back leaves the same shape in slot 0, so the start cell just noted
        // also holds for the quick run below.
        Press(aimed, Key.Escape, settle: 1.0);

        // The same piece again, this time with every key in the very next frames.
        aimed.PressKey(Key.One);
        aimed.Step();
        aimed.PressKey(Key.Up);
        aimed.Step();
        aimed.PressKey(Key.Enter);
        aimed.Advance(0.6);
        Assert.Equal(PlaneView.State.Free, registry.planeViewCrt.state);
        Assert.Equal(NextViewer.State.Null, registry.nextViewerCtr.listView[0].state);
        Assert.NotNull(registry.grid.grid[start.R + 1, start.C]);
    }

    [Theory]
    [InlineData(Key.One)]
    [InlineData(Key.Two)]
    [InlineData(Key.Three)]
    [InlineData(Key.Tab)]
    public void A_pick_key_during_a_mouse_drag_is_ignored_like_a_second_touch(Key key)
    {
        using var host = Dealt();
        var registry = GameFixture.Registry;
        var plane = registry.planeViewCrt;
        var slots = registry.nextViewerCtr.listView;
        // ToArray fixes the block positions as they are before the drag, to compare with later.
        var homes = slots.Select(s => s.listBlock.Select(b => b.Transform.Position).ToArray()).ToArray();
        var slot0 = slots[0].Transform.Position;
        host.Press(plane.camera.WorldToScreen(slot0));
        host.Advance(0.1);
        host.MovePointer(plane.camera.WorldToScreen(slot0 + new System.Numerics.Vector3(0.5f, 1.5f, 0)));
        host.Advance(0.4);
        Assert.Equal(PlaneView.State.Drag, plane.state);
        // A copy of the list, so that a block swapped or removed by the key shows up; the live
        // list would only be compared with itself.
        var held = plane.listBlock.ToList();
        var heldAt = held[0].Transform.Position;

        Press(host, key);

        Assert.Equal(PlaneView.State.Drag, plane.state);
        Assert.Equal(0, plane.selected);
        Assert.Equal(held, plane.listBlock);
        Assert.Equal(heldAt, held[0].Transform.Position);
        // Starts at 1 because slot 0's blocks are the ones being dragged and are away from home.
        for (int s = 1; s < 3; s++)
            Assert.Equal(homes[s], slots[s].listBlock.Select(b => b.Transform.Position).ToArray());

        // Let go off the board: the piece flies home and the key is not carried out afterwards.
        host.MovePointer(plane.camera.WorldToScreen(slot0));
        host.Advance(0.1);
        host.Release();
        host.Advance(1.0);
        Assert.Equal(PlaneView.State.Free, plane.state);
        Assert.Equal(0, BlocksOnBoard());
        Assert.All(slots, s => Assert.Equal(NextViewer.State.Show, s.state));
        Assert.Equal("", GameFixture.Errors(host));
    }
}
