/*
 * Tests dragging a tray piece over the board: where it snaps, what it previews, when a release
 * places it and when it goes home. Each test builds its own PiecesFixture, puts pieces into tray
 * slots, drives a drag with Press, DragTo, Drop or the plane's own methods, and then reads the
 * grid, shadow, tray, score and played sounds. Nothing moves unless frames are stepped, so the
 * Frames calls decide which stage of a grow, a flight or a deal the asserts see. AssertNear comes
 * from NextViewerTests through the static using.
 */
using System.Numerics;
using Octoblock.Game.Board;
using Octoblock.Game.Pieces;
using static Octoblock.Tests.Game.Pieces.NextViewerTests;

namespace Octoblock.Tests.Game.Pieces;

/// <summary>
/// Cells are (row, column) from 0, and cell (r, c) is centred on world point (c - 3.5, r - 3.5), so
/// (2, 3) lies at (-0.5, -1.5). Fill and Picture list the top row first: the last string is row 0,
/// and the sixth is row 2.
/// </summary>
public sealed class PlaneViewTests
{
    /// <summary>Starts a drag of slot 0's piece without the pointer, grabbed at the slot centre, with the anchor
    /// held at a world point.</summary>
    private static void HoldAnchorAt(PiecesFixture f, Vector2 anchor)
    {
        // With isAuto set the drag goes on although no pointer is pressed; without it the plane
        // cancels a drag that nothing holds.
        f.Plane.isAuto = true;
        f.Plane.faceMousePos = f.Slot(0).Centre;
        f.Slot(0).OnTouch();
        // The anchor is the piece's first block. Its offset from the held point is its local
        // position over 1.2, and subtracting that from the wanted place tells where the held point
        // must be.
        var l = f.Plane.listBlockLocalPos[0] / 1.2f;
        f.Plane.faceMousePos = anchor - l;
        // Twelve frames of 1/64 s make about 0.19 s, longer than the 0.12 s pickup grow, so the
        // piece has its full size when the caller looks.
        f.Frames(12);
    }

    /// <summary>
    /// Counts the shadow cells in use; 0 means that no landing place is being previewed.
    /// </summary>
    private static int ShadowCells(PiecesFixture f) => f.Shadow.check.Count(c => c);

    /// <summary>
    /// The column is x + 3.5 rounded: 0.49 gives 3.99 and so 4, 1.0 gives 4.5 and goes down to the
    /// even 4, and 1.01 gives 4.51 and so 5. Rounding halves upwards instead would break the -1.0
    /// and 1.0 cases.
    /// </summary>
    [Theory]
    [InlineData(0.0f, 4)]    // 3.5 rounds to the even neighbour
    [InlineData(-1.0f, 2)]   // 2.5 likewise
    [InlineData(0.49f, 4)]
    [InlineData(1.0f, 4)]
    [InlineData(1.01f, 5)]
    [InlineData(-3.5f, 0)]
    public void The_anchor_snaps_to_the_nearest_column_halves_to_even(float x, int column)
    {
        using var f = new PiecesFixture();
        f.Put(0, Types.O0);
        HoldAnchorAt(f, new Vector2(x, 0.25f));
        Assert.Equal(column, f.Plane.CurrentCell.C);
        // The y of 0.25 gives 3.75, well away from a half, so the row is 4 in all the cases and
        // only the column is under test.
        Assert.Equal(4, f.Plane.CurrentCell.R);
        Assert.True(f.Plane.groundAcepted);
    }

    [Fact]
    public void A_drop_fills_the_cells_scores_refills_the_empty_tray_and_gives_every_copy_back()
    {
        using var f = new PiecesFixture();
        // This is the only piece in the tray, so dropping it empties the tray and brings the new
        // deal that the later asserts look for.
        f.Put(0, Types.L0);
        f.Drop(0, 2, 3);
        f.Frames(30);
        Assert.Equal(new[] { "........", "........", "........", "........", "...X....", "...XX...", "........", "........" },
            f.Picture());
        Assert.Equal(new Vector3(-0.5f, -1.5f, 0), f.Grid.grid[2, 3]!.Transform.Position);
        // One point for each of the three cells filled; no line is completed.
        Assert.Equal(3, f.Score.scoreInt);
        Assert.Equal(PlaneView.State.Free, f.Plane.state);
        Assert.Empty(f.Plane.listBlock);
        Assert.Equal(0, ShadowCells(f));
        // The tray was empty after the drop, so a new set came, then the miss sound.
        Assert.All(f.Tray.listView, s => Assert.NotEqual(NextViewer.State.Null, s.state));
        Assert.Equal("SoundStop", f.Sound.Played[^1]);
        // Blocks are pooled, so the books must balance: the three on the board, those in the
        // refilled tray and those back in the pool add up to all that were made. A drag copy not
        // given back would leave the sum short.
        int inUse = 3 + f.Tray.listView.Sum(s => s.listBlock.Count);
        Assert.Equal(f.BlocksMade(), inUse + f.Creater.listCube.Count);
    }

    [Fact]
    public void Moving_to_a_cell_off_the_board_hides_shadow_and_highlights_and_a_release_there_sends_the_piece_home()
    {
        using var f = new PiecesFixture();
        f.Fill("........", "........", "........", "........", "........", "XXXXX...", "........", "........");
        var slot = f.Put(0, Types.I1);
        f.Frames(30);
        // The tray positions are copied before the pickup, to compare with where the blocks stand
        // after the flight home.
        var homes = slot.listBlockPos.ToArray();

        f.Press(0);
        f.DragTo(2, 5);                 // fills columns 5 to 7 and completes row 2
        Assert.Equal(3, ShadowCells(f));
        var pieceSprite = f.Plane.thisData.sprite;
        // While the drop would complete the row, the blocks already in it wear the dragged piece's
        // sprite.
        Assert.Same(pieceSprite, f.Grid.grid[2, 0]!.render.Sprite);

        f.DragTo(2, 6);                 // the third block would stand in column 8
        Assert.False(f.Plane.groundAcepted);
        Assert.Equal(0, ShadowCells(f));
        // The highlight changes only the rendered sprite and leaves myData alone, which is why the
        // block's own look can be put back from there.
        Assert.Same(f.Grid.grid[2, 0]!.myData.sprite, f.Grid.grid[2, 0]!.render.Sprite);

        f.Host.Release();
        f.Frames(30);
        // Just the five blocks of the filled row remain: the piece was not placed, and row 2 was
        // not cleared by the preview.
        Assert.Equal(5, f.Picture().Sum(line => line.Count(c => c == 'X')));
        Assert.Equal(NextViewer.State.Show, slot.state);
        for (int i = 0; i < 3; i++) AssertNear(homes[i], slot.listBlock[i].Transform.Position);
        Assert.Empty(f.Plane.listBlock);
    }

    [Fact]
    public void A_release_during_the_pickup_grow_sends_the_piece_home_even_over_a_legal_cell()
    {
        using var f = new PiecesFixture();
        var slot = f.Put(0, Types.O0);
        f.Press(0);
        f.Host.MovePointer(f.Screen(f.PointerForCell(3, 3)));
        // A single frame is far less than the 0.12 s grow, so the release below surely comes while
        // isScaling is still true. The board is empty, so cell (3, 3) itself would be legal.
        f.Host.Step(PiecesFixture.Step);
        Assert.True(f.Plane.isScaling);
        f.Host.Release();
        f.Host.Step(PiecesFixture.Step);
        f.Frames(30);
        Assert.Null(f.Grid.grid[3, 3]);
        Assert.Equal(NextViewer.State.Show, slot.state);
        AssertNear(slot.listBlockPos[0], slot.listBlock[0].Transform.Position);
    }

    [Fact]
    public void A_new_drag_examines_its_first_cell_even_when_the_last_drag_ended_there()
    {
        using var f = new PiecesFixture();
        // Row 0 lacks only column 0, so a single block at (0, 0) completes and clears it.
        f.Fill("........", "........", "........", "........", "........", "........", "........", ".XXXXXXX");
        f.Put(0, Types.O0);
        f.Put(1, Types.O0);

        // The first drag goes straight to (0, 0), the cell a fresh controller starts on, and clears row 0.
        f.Drop(0, 0, 0);
        Assert.Null(f.Grid.grid[0, 0]);
        // One point for the placed cell and ten for the cleared line.
        Assert.Equal(1 + 10, f.Score.scoreInt);

        // The second drag lands first on the cell the first one ended on: it must show and drop.
        f.Press(1);
        f.DragTo(0, 0);
        Assert.True(f.Plane.groundAcepted);
        // If the plane skipped examining a cell equal to its last one, the shadow would stay empty
        // here and the release below would place nothing.
        Assert.Equal(1, ShadowCells(f));
        AssertNear(new Vector2(-3.5f, -3.5f), f.Shadow.listBlockRender[0].Transform.Position);
        f.Host.Release();
        f.Host.Step(PiecesFixture.Step);
        Assert.NotNull(f.Grid.grid[0, 0]);
    }

    [Theory]
    [InlineData(10f, 0.045f)]
    [InlineData(1f, 0.09f)]    // 0.45 s at this speed, but a drop never flies longer than 0.09 s
    public void The_drop_flies_its_distance_over_speedMoveDrop_capped_at_0_09_s(float speed, float flight)
    {
        using var f = new PiecesFixture();
        f.Put(0, Types.O0);
        // The second piece keeps the tray from running empty, so the drop does not bring a new
        // deal.
        f.Put(1, Types.O0);
        // The anchor is held 0.45 to the right of the centre of cell (2, 1). That is under half a
        // cell, so it still snaps to column 1 and leaves a flight of exactly 0.45.
        HoldAnchorAt(f, new Vector2(1 - 3.5f + 0.45f, 2 - 3.5f));
        Assert.Equal((2, 1), (f.Plane.CurrentCell.R, f.Plane.CurrentCell.C));
        // Flight time is distance over speed: 0.45 / 10 is 0.045 s, while 0.45 / 1 would be 0.45 s
        // and is cut to 0.09 s.
        f.Plane.speedMoveDrop = speed;
        f.Plane.PlacePattemGround();

        // The flight's first step runs at once with one frame of time.
        var block = f.Grid.grid[2, 1]!;
        var target = new Vector2(-2.5f, -1.5f);
        // The flight is linear, so after one frame of 1/64 s the distance left is 0.45 × (1 -
        // 0.0156 / 0.045), about 0.294, in the fast case and about 0.372 in the capped one.
        float left = 0.45f * (1 - PiecesFixture.Step / flight);
        Assert.InRange(Vector2.Distance(target, new Vector2(block.Transform.Position.X, block.Transform.Position.Y)), left - 1e-4f, left + 1e-4f);
        // Eight frames are 0.125 s, past even the capped flight; the block must then stand on the
        // cell with no tolerance at all.
        f.Frames(8);
        AssertNear(target, block.Transform.Position, 0);
    }

    [Theory]
    [InlineData(Types.O0, false)]
    [InlineData(Types.I1, false)]
    [InlineData(Types.L1, false)]
    [InlineData(Types.L1, true)]   // a touch, whatever the mouse's setting
    public void At_full_size_a_piece_held_by_a_finger_rides_3_units_above_the_pointer_1_27_over_1_2_apart(Types type, bool touch)
    {
        using var f = new PiecesFixture();
        // The touch case leaves dragLift as it is and only has the host report a touch; the others
        // ask for the finger lift by setting.
        if (touch) f.Host.PointerIsTouch = true;
        else f.Plane.dragLift = PlaneView.Lift.Finger;
        f.Put(0, type);
        f.Press(0);
        var pointer = new Vector2(0.3f, -2.2f);
        f.Host.MovePointer(f.Screen(pointer));
        // Twenty frames, about 0.31 s, let the grow end and the piece catch up with the moved
        // pointer before it is measured.
        f.Frames(20);

        var blocks = f.Plane.listBlock;
        var at = blocks.Select(b => new Vector2(b.Transform.Position.X, b.Transform.Position.Y)).ToList();
        // The lift is measured to the mean of the blocks, not to the first one, so the same check
        // holds for one block, a line and a corner piece.
        var mean = at.Aggregate(Vector2.Zero, (a, b) => a + b) / at.Count;
        AssertNear(pointer + new Vector2(0, 3.0f), mean, 2e-3f);
        // Subtracting the mean row and column makes the expected layout independent of where the
        // piece's indices start. Neighbouring blocks come out 1.27 / 1.2, about 1.058, apart, a
        // little wider than the board's spacing of 1.
        float meanRow = (float)blocks.Average(b => b.indexRow), meanCol = (float)blocks.Average(b => b.indexCol);
        for (int i = 0; i < blocks.Count; i++)
            AssertNear(mean + (1.27f / 1.2f) * new Vector2(blocks[i].indexCol - meanCol, blocks[i].indexRow - meanRow), at[i], 2e-3f);
    }

    [Fact]
    public void The_pickup_grows_a_finger_held_copy_from_the_tray_size_laid_out_for_its_size_and_drawn_above_the_board()
    {
        using var f = new PiecesFixture();
        f.Plane.dragLift = PlaneView.Lift.Finger;
        var slot = f.Put(0, Types.L1);
        // The deal into the slot must have settled, so that the pickup starts from the tray size
        // at rest.
        f.Frames(30);
        var pointer = slot.Centre;
        f.Press(0);

        var plane = f.Plane;
        var blocks = plane.listBlock;
        float meanRow = (float)blocks.Average(b => b.indexRow), meanCol = (float)blocks.Average(b => b.indexCol);
        // Counting starts at 1 because the grow has already had one frame of time when Press
        // returns.
        int frame = 1;
        while (plane.isScaling)
        {
            float size = blocks[0].Transform.LocalScale.X;
            // The size runs from scaleSmall to scale along the acScaleUp curve, read at the
            // elapsed part of duration.
            float expected = plane.scaleSmall + (plane.scale - plane.scaleSmall) * plane.acScaleUp(frame * PiecesFixture.Step / plane.duration);
            Assert.True(MathF.Abs(expected - size) < 1e-4f, $"frame {frame}: size {size}, expected {expected}");
            for (int i = 0; i < blocks.Count; i++)
            {
                Assert.Equal(GameDefine.selectingLayer, blocks[i].render.SortingOrder);
                // The spacing shrinks with the size, so the layout is checked against the size
                // measured in this frame, not against the final one. The lift is the full 3 units
                // from the first frame on.
                var cell = new Vector2(blocks[i].indexCol - meanCol, blocks[i].indexRow - meanRow);
                AssertNear(pointer + new Vector2(0, 3.0f) + (1.27f * size / 1.2f) * cell, blocks[i].Transform.Position, 2e-3f);
            }
            f.Host.Step(PiecesFixture.Step);
            frame++;
        }
        // 0.12 s at 64 frames a second is 7.68 frames, so the grow should end at about the eighth.
        // The lower bound also proves that the loop body ran, since a grow that never began would
        // leave frame at 1.
        Assert.InRange(frame, 7, 10); // 0.12 s of 1/64 s frames
        Assert.Equal(5, GameDefine.selectingLayer);
    }

    [Fact]
    public void Moving_on_from_a_previewed_cell_gives_the_line_its_own_colours_back()
    {
        using var f = new PiecesFixture();
        f.Fill("........", "........", "........", "........", "........", "12121...", "........", "........");
        // The sprites are kept in column order. The row is filled with two alternating marks, so
        // giving all its blocks one common look back would not pass.
        var before = Enumerable.Range(0, 5).Select(c => f.Grid.grid[2, c]!.render.Sprite).ToArray();
        f.Put(0, Types.I1);
        f.Frames(30);

        f.Press(0);
        f.DragTo(2, 5);                 // completes row 2
        // The preview must have painted the whole line first; otherwise the comparisons with the
        // saved sprites would prove nothing.
        Assert.All(Enumerable.Range(0, 5), c => Assert.Same(f.Plane.thisData.sprite, f.Grid.grid[2, c]!.render.Sprite));
        // A preview can be left in three ways, and each must restore the line: to a legal cell
        // that completes nothing, to a cell off the board, and by a reset with no move at all.
        f.DragTo(4, 2);                 // fits, completes nothing
        Assert.True(f.Plane.groundAcepted);
        Assert.Equal(before, Enumerable.Range(0, 5).Select(c => f.Grid.grid[2, c]!.render.Sprite));

        f.DragTo(2, 5);
        f.DragTo(2, 6);                 // off the board
        Assert.False(f.Plane.groundAcepted);
        Assert.Equal(before, Enumerable.Range(0, 5).Select(c => f.Grid.grid[2, c]!.render.Sprite));

        f.DragTo(2, 5);
        f.Plane.ResetPattemGround();    // a cancelled drag
        Assert.Equal(before, Enumerable.Range(0, 5).Select(c => f.Grid.grid[2, c]!.render.Sprite));
        Assert.Equal(0, ShadowCells(f));
    }

    [Fact]
    public void Dropped_blocks_take_the_piece_colour_and_a_piece_that_no_longer_fits_dims()
    {
        using var f = new PiecesFixture();
        // Free cells never three in a row, but for row 0.
        f.Fill("X.X.X.X.", ".X.X.X.X", "X.X.X.X.", ".X.X.X.X", "X.X.X.X.", ".X.X.X.X", "X.X.X.X.", "X.....X.");
        var single = f.Put(0, Types.O0);
        var colour = single.listBlock[0].myData;
        // The line of three fits only in row 0, whose free run is columns 1 to 5. The block
        // dropped on column 3 cuts that run into 1 to 2 and 4 to 5, too short for it.
        var three = f.Put(1, Types.I1);
        // A third piece that still fits keeps the game going after the drop, so the state stays
        // Ingame while the line of three dims.
        f.Put(2, Types.O0);
        f.Frames(30);
        // Run once before the drop to show that the piece counts as playable until then.
        f.Tray.CheckImpossiblePattem();
        Assert.Equal(NextViewer.State.Show, three.state);

        f.Drop(0, 0, 3);

        Assert.Same(colour.sprite, f.Grid.grid[0, 3]!.render.Sprite);
        Assert.Equal(colour, f.Grid.grid[0, 3]!.myData);
        Assert.Equal(NextViewer.State.Hide, three.state);
        Assert.Equal(MainState.State.Ingame, MainState.state);
    }

    [Fact]
    public void A_second_touch_while_a_piece_is_dragged_leaves_the_other_slot_alone()
    {
        using var f = new PiecesFixture();
        f.Put(0, Types.O0);
        var other = f.Put(1, Types.I1);
        f.Frames(30);
        var homes = other.listBlockPos.ToArray();
        f.Press(0);

        // OnTouch is called directly on the other slot, as a second finger would reach it while
        // the first still holds slot 0.
        other.OnTouch();
        f.Frames(3);

        Assert.Equal(0, f.Plane.selected);
        // Only the single block of slot 0 is held; had the line of slot 1 been picked up too, its
        // blocks would be in this list.
        Assert.Single(f.Plane.listBlock);
        for (int i = 0; i < homes.Length; i++) AssertNear(homes[i], other.listBlock[i].Transform.Position);
    }

    [Fact]
    public void A_drag_whose_pointer_is_no_longer_held_is_cancelled_and_the_piece_flies_home()
    {
        using var f = new PiecesFixture();
        var slot = f.Put(0, Types.I1);
        f.Frames(30);
        // Picked up without a press (as a pointer lost outside the window leaves it): nothing holds it.
        slot.OnTouch();
        // The drag does begin; it is ended only in the frames that follow, when the plane finds no
        // pointer down.
        Assert.Equal(PlaneView.State.Drag, f.Plane.state);

        f.Frames(30);

        Assert.Equal(PlaneView.State.Free, f.Plane.state);
        Assert.Empty(f.Plane.listBlock);
        for (int i = 0; i < 3; i++) AssertNear(slot.listBlockPos[i], slot.listBlock[i].Transform.Position);
        Assert.All(f.Picture(), line => Assert.Equal("........", line));
    }

    [Fact]
    public void Losing_focus_during_a_drag_over_a_legal_cell_sends_the_piece_home_and_places_nothing()
    {
        using var f = new PiecesFixture();
        var slot = f.Put(0, Types.I1);
        f.Frames(30);
        // A copy of the list, so that the later check compares with the blocks dealt at the start
        // even if the slot's own list is emptied and refilled meanwhile.
        var dealt = slot.listBlock.ToList();
        f.Press(0);
        f.DragTo(3, 3);
        // Legal cell and visible shadow: a plain release here would place the piece, so the empty
        // board later is the work of the focus loss.
        Assert.True(f.Plane.groundAcepted);
        Assert.True(ShadowCells(f) > 0);

        f.Host.Pause(true);
        // Frames are stepped while still paused, so the flight home must end without waiting for
        // the focus to return.
        f.Frames(30);

        Assert.Equal(PlaneView.State.Free, f.Plane.state);
        Assert.Empty(f.Plane.listBlock);
        Assert.Equal(0, ShadowCells(f));
        Assert.Equal(NextViewer.State.Show, slot.state);
        Assert.Equal(dealt, slot.listBlock);
        for (int i = 0; i < 3; i++) AssertNear(slot.listBlockPos[i], slot.listBlock[i].Transform.Position);
        Assert.All(f.Picture(), line => Assert.Equal("........", line));

        // The button let go once focus is back finds nothing held.
        f.Host.Pause(false);
        f.Host.Release();
        // Thirty more frames give a late drop the time to show itself, if the release had caused
        // one.
        f.Frames(30);
        Assert.All(f.Picture(), line => Assert.Equal("........", line));
        Assert.Equal(0, f.Score.scoreInt);
        Assert.Equal(NextViewer.State.Show, slot.state);
    }

    [Fact]
    public void Board_blocks_draw_at_the_board_layer_even_when_their_pool_block_last_flew_home()
    {
        using var f = new PiecesFixture();
        f.Put(0, Types.O0);
        f.Put(1, Types.O0);
        f.Put(2, Types.O0);
        // Slot 0's block flies home (drawn at layer 4 on the way), then is placed: the block it parked
        // goes back to the pool with that layer and makes a board block at the next drop.
        f.Press(0);
        // Column 9 is off the board, so the release sends the piece home instead of placing it.
        f.DragTo(3, 9);
        f.Host.Release();
        f.Frames(40);
        f.Drop(0, 1, 1);
        f.Drop(1, 5, 5);
        // The flights must be over, since a block may use another layer while it moves; the board
        // layer is what it must rest at.
        f.Frames(30);

        Assert.All(new[] { f.Grid.grid[1, 1]!, f.Grid.grid[5, 5]! }, b => Assert.Equal(GameDefine.freeLayer, b.render.SortingOrder));
    }

    [Fact]
    public void The_fifth_clear_of_a_streak_wraps_to_the_first_sound()
    {
        using var f = new PiecesFixture();
        // With five sounds, the nth clear in a row plays number n mod 5 plus 1: the first plays 2,
        // the fourth 5, the fifth 1 and the sixth 2 again.
        for (int i = 0; i < 6; i++)
        {
            f.Fill("........", "........", "........", "........", "........", "........", "........", ".XXXXXXX");
            f.Put(0, Types.O0);
            f.Drop(0, 0, 0);
        }

        Assert.Equal(new[] { "SounCollect2", "SounCollect3", "SounCollect4", "SounCollect5", "SounCollect1", "SounCollect2" },
            f.Sound.Played.Where(n => n.StartsWith("SounCollect")));
    }

    [Fact]
    public void Streak_sounds_climb_with_clears_survive_five_misses_and_reset_on_the_sixth()
    {
        using var f = new PiecesFixture();
        // Runs on over both rounds of misses, so that no two of them use the same cell.
        int misses = 0;
        void Clear()
        {
            f.Fill("........", "........", "........", "........", "........", "........", "........", ".XXXXXXX");
            f.Put(0, Types.O0);
            f.Drop(0, 0, 0);
        }
        void Miss()
        {
            f.Put(0, Types.O0);
            // Misses 0 to 5 go to row 7, columns 0 to 5, and misses 6 to 10 to row 6. No row gets
            // more than six of its eight cells, so a miss cannot complete a line by accident.
            f.Drop(0, 7 - misses / 6, misses % 6);
            misses++;
        }
        Clear(); Clear(); Clear();
        for (int i = 0; i < 5; i++) Miss();
        Clear();
        for (int i = 0; i < 6; i++) Miss();
        Clear();

        // Other sounds are filtered out, so the expected list holds one entry for each clear or
        // miss, in order.
        var streak = f.Sound.Played.Where(n => n.StartsWith("SounCollect") || n == "SoundStop").ToArray();
        // After five misses the fourth clear goes on with sound 5; after six the next one is back
        // at sound 2, where a fresh streak starts.
        Assert.Equal(new[]
        {
            "SounCollect2", "SounCollect3", "SounCollect4",
            "SoundStop", "SoundStop", "SoundStop", "SoundStop", "SoundStop",
            "SounCollect5",
            "SoundStop", "SoundStop", "SoundStop", "SoundStop", "SoundStop", "SoundStop",
            "SounCollect2",
        }, streak);
    }
}
