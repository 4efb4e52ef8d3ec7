/*
 * Checks how a tray slot turns, lays out, grows, dims and takes back its piece. Tests build a
 * PiecesFixture, put a piece into a slot with Put, then step the headless host by fixed frames and
 * read block positions, scales and alphas. Put starts the grow-in, so a test about the settled
 * layout must first run frames until it is over. Disposing the fixture also fails the test if the
 * log holds an unexpected warning or error.
 */
using System.Numerics;
using Octoblock.Game.Board;
using Octoblock.Game.Pieces;
using Octoblock.Game.Rules;

namespace Octoblock.Tests.Game.Pieces;

public sealed class NextViewerTests
{
    [Fact]
    public void O1_never_turns_and_a_turning_piece_turns_clockwise_about_its_origin()
    {
        // Three turns are asked for, yet the square must report 0 and keep its cells in element
        // order, since later code pairs blocks with cells by index.
        using var f = new PiecesFixture();
        var square = f.Put(0, Types.O1, 3);
        Assert.Equal(0, square.rotateTime);
        Assert.Equal(new[] { (0, 0), (0, 1), (1, 0), (1, 1) }, square.listBlock.Select(b => (b.indexRow, b.indexCol)));

        var line = f.Put(1, Types.I0, 1);
        Assert.Equal(1, line.rotateTime);
        // A clockwise turn takes (row, col) to (-col, row), so the line's second cell (0, 1)
        // becomes (-1, 0), below the first.
        Assert.Equal(new[] { (0, 0), (-1, 0) }, line.listBlock.Select(b => (b.indexRow, b.indexCol)));
        // Centred on the mean of the turned cells: one block above the centre, one below.
        f.Frames(30);
        // Neighbours stand 1.27 scales apart and the centre is halfway between two blocks, hence
        // 1.27 / 2 = 0.635.
        float gap = 0.635f * line.scale;
        AssertNear(line.Centre + new Vector2(0, gap), line.listBlock[0].Transform.Position);
        AssertNear(line.Centre - new Vector2(0, gap), line.listBlock[1].Transform.Position);
    }

    [Fact]
    public void A_slot_s_piece_is_the_catalogue_shape_turned_as_the_rules_turn_it()
    {
        // The bench deals from the catalogue through the rules' turn; the tray must hold the same pieces.
        using var f = new PiecesFixture();
        foreach (var (type, offsets) in f.Creater.dataInfor)
        {
            // Catalogue offsets are converted to (row, col) pairs here because PieceShape takes
            // rows first.
            var drawn = PieceShape.FromCells(offsets.Select(v => (v.R, v.C)).ToArray());
            for (int turns = 0; turns < 4; turns++)
            {
                // The remainder spreads the four turns over the three slots: turns 3 lands in slot
                // 0 again, where Put first gives back the piece left there.
                var slot = f.Put(turns % 3, type, turns);
                var expected = NextViewer.Turns(type) ? drawn.Turned(turns) : drawn;
                Assert.True(expected == slot.Shape, $"{type} turned {turns}: {slot.Shape}, expected {expected}");
            }
        }
        // Without a lower bound on the count, an empty catalogue would let the loop above pass
        // without checking anything.
        Assert.True(f.Creater.dataInfor.Count > 20);
    }

    [Fact]
    public void A_two_block_line_sits_at_plus_minus_0_635_scale_once_grown()
    {
        using var f = new PiecesFixture();
        var slot = f.Put(2, Types.I0);
        Assert.True(slot.isScaling);
        // Read before any frame is stepped after Put, while the blocks are still below full size.
        Assert.True(slot.listBlock[0].Transform.LocalScale.X < slot.scale);
        // Thirty frames of 1/64 s are about 0.47 s, enough for the grow-in to end.
        f.Frames(30);
        Assert.False(slot.isScaling);
        AssertNear(slot.Centre - new Vector2(0.635f * slot.scale, 0), slot.listBlock[0].Transform.Position);
        AssertNear(slot.Centre + new Vector2(0.635f * slot.scale, 0), slot.listBlock[1].Transform.Position);
        Assert.All(slot.listBlock, b => Assert.Equal(new Vector3(slot.scale), b.Transform.LocalScale));
    }

    [Fact]
    public void Touching_during_the_grow_in_snaps_the_piece_and_starts_the_drag()
    {
        using var f = new PiecesFixture();
        var slot = f.Put(0, Types.L0);
        // The homes are copied before the press, so the comparison below does not depend on what
        // the pickup does to the slot's own list.
        var homes = slot.listBlockPos.ToArray();
        // Press steps a single frame after Put, so the touch arrives while the grow-in is still
        // under way.
        f.Press(0);
        Assert.False(slot.isScaling);
        Assert.Equal(PlaneView.State.Drag, f.Plane.state);
        Assert.Equal(3, f.Plane.listBlock.Count);
        // The copy starts from the finished layout: its offsets are the full-size ones.
        for (int i = 0; i < 3; i++)
            AssertNear((homes[i] - slot.Centre) / slot.scale, f.Plane.listBlockLocalPos[i]);
        // During the drag the slot's own blocks wait at the parking point, and the plane's copy is
        // what the player sees.
        Assert.All(slot.listBlock, b => Assert.Equal(PattemCreater.ParkingPoint, b.Transform.Position));
    }

    [Fact]
    public void A_piece_that_fits_nowhere_dims_cannot_be_picked_up_and_brightens_when_it_fits_again()
    {
        using var f = new PiecesFixture();
        // On a checkerboard no two empty cells share an edge, so a two-block line fits nowhere,
        // lying or upright.
        f.Fill("X.X.X.X.", ".X.X.X.X", "X.X.X.X.", ".X.X.X.X", "X.X.X.X.", ".X.X.X.X", "X.X.X.X.", ".X.X.X.X");
        var slot = f.Put(1, Types.I0);
        f.Frames(30);
        slot.CheckImpossible();
        Assert.Equal(NextViewer.State.Hide, slot.state);
        f.Frames(20);
        Assert.All(slot.listBlock, b => Assert.Equal(GameDefine.pattemDarkAlpha, b.render.Color.A));

        f.Press(1);
        // The refused press must leave no trace: the plane stays Free and the slot's blocks are
        // not parked.
        Assert.Equal(PlaneView.State.Free, f.Plane.state);
        Assert.NotEqual(PattemCreater.ParkingPoint, slot.listBlock[0].Transform.Position);
        // The pointer is let go and two frames pass, so the press is over before the slot is
        // checked again.
        f.Host.Release();
        f.Frames(2);

        // Emptying the board makes room. The slot does not react until CheckImpossible is called
        // again.
        f.Grid.SetAllBlock();
        slot.CheckImpossible();
        Assert.Equal(NextViewer.State.Show, slot.state);
        f.Frames(20);
        Assert.All(slot.listBlock, b => Assert.Equal(GameDefine.pattemLightAlpha, b.render.Color.A));
    }

    [Fact]
    public void Dimming_and_brightening_fade_frame_by_frame()
    {
        using var f = new PiecesFixture();
        f.Fill("X.X.X.X.", ".X.X.X.X", "X.X.X.X.", ".X.X.X.X", "X.X.X.X.", ".X.X.X.X", "X.X.X.X.", ".X.X.X.X");
        var slot = f.Put(1, Types.I0);
        f.Frames(30);
        const float dt = PiecesFixture.Step;

        // Starts a fade through CheckImpossible and compares every block's alpha with a straight
        // line between the two values, before each frame is stepped. The loop runs past
        // durationLight, so it also shows that the alpha stops at the target.
        void Fade(float from, float to)
        {
            slot.CheckImpossible();
            // The fade's first step runs at once with the last frame's time.
            for (int k = 1; k * dt < slot.durationLight + 2 * dt; k++)
            {
                // At k = 1 no frame has been stepped here, yet one dt of fading is expected
                // already. Min holds the fraction at 1 once the duration is over.
                float expected = from + (to - from) * Math.Min(k * dt / slot.durationLight, 1f);
                Assert.All(slot.listBlock, b => Assert.True(MathF.Abs(expected - b.render.Color.A) < 1e-4f, $"step {k}: {b.render.Color.A}, expected {expected}"));
                f.Host.Step(dt);
            }
            Assert.All(slot.listBlock, b => Assert.Equal(to, b.render.Color.A));
        }

        Fade(1f, 0.38f);
        Assert.Equal(NextViewer.State.Hide, slot.state);
        f.Grid.SetAllBlock();
        Fade(0.38f, 1f);
        Assert.Equal(NextViewer.State.Show, slot.state);
    }

    /// <summary>
    /// In the first case 0.2 / 2 gives 0.1 s, under the cap. In the second 5 / 2 would give 2.5 s,
    /// so the return is cut to 0.37 s and the blocks travel faster than speed.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 2f, 0.1)]
    [InlineData(5f, 2f, 0.37)]   // farther than 0.37 × speed: capped
    public void A_return_lasts_its_distance_over_speed_but_never_more_than_0_37_s(float distance, float speed, double lasts)
    {
        using var f = new PiecesFixture();
        var slot = f.Put(0, Types.I0);
        f.Frames(30);
        slot.speed = speed;
        // ToList makes the copies once. Left lazy, the query would take new blocks from the pool
        // each time it was read.
        var finger = slot.listBlock.Select(b =>
        {
            var copy = f.Creater.GetCube();
            copy.Transform.Position = b.Transform.Position + new Vector3(distance, 0, 0);
            return copy;
        }).ToList();
        double start = f.Host.Time;
        // The routine must mark the slot as running home at once, because the next line checks it
        // before any frame.
        slot.gohome = slot.StartRoutine(slot.MoveHomeBlocks(finger));
        Assert.True(slot.isRunningHome);
        // Both waits count from the same start, so the end is pinned between 0.03 s before and
        // 0.01 s after the expected time. The 0.005 s step is finer than that window.
        f.RunUntil(start, lasts - 0.03, 0.005f);
        Assert.True(slot.isRunningHome);
        f.RunUntil(start, lasts + 0.01, 0.005f);
        Assert.False(slot.isRunningHome);
        AssertNear(slot.listBlockPos[0], slot.listBlock[0].Transform.Position);
        // The sorting order must be back on the home layer too, or the returned piece would keep
        // being drawn at the wrong depth.
        Assert.Equal(GameDefine.homeLayer, slot.listBlock[0].render.SortingOrder);
    }

    [Theory]
    [InlineData(Types.O0)]
    [InlineData(Types.O1)]
    [InlineData(Types.I3)]
    public void The_never_turning_types_keep_their_shape_whatever_the_deal_asks(Types type)
    {
        using var f = new PiecesFixture();
        // ToArray fixes the cells now, because the next Put gives these blocks back and refills
        // the same slot.
        var unturned = f.Put(0, type).listBlock.Select(b => (b.indexRow, b.indexCol)).ToArray();
        for (int turns = 1; turns <= 3; turns++)
        {
            var slot = f.Put(0, type, turns);
            Assert.Equal(0, slot.rotateTime);
            Assert.Equal(unturned, slot.listBlock.Select(b => (b.indexRow, b.indexCol)));
        }
    }

    [Fact]
    public void The_long_line_stands_upright_after_one_turn_and_lies_again_after_two()
    {
        using var f = new PiecesFixture();
        // The upright line is checked before the second Put, which returns its blocks to the pool.
        var upright = f.Put(0, Types.New10, 1).listBlock;
        Assert.Equal(5, upright.Count);
        // One distinct column and five distinct rows together mean a straight vertical line with
        // no cell doubled.
        Assert.Single(upright.Select(b => b.indexCol).Distinct());
        Assert.Equal(5, upright.Select(b => b.indexRow).Distinct().Count());
        var flat = f.Put(0, Types.New10, 2).listBlock;
        Assert.Single(flat.Select(b => b.indexRow).Distinct());
    }

    [Fact]
    public void While_growing_in_the_blocks_stand_as_if_a_tenth_larger()
    {
        using var f = new PiecesFixture();
        var slot = f.Put(0, Types.I1);
        int frames = 0;
        while (slot.isScaling)
        {
            // Neighbours stand 1.27 sizes apart; the growing piece is spread for its size plus 0.1.
            float size = slot.listBlock[0].Transform.LocalScale.X;
            float gap = slot.listBlock[1].Transform.Position.X - slot.listBlock[0].Transform.Position.X;
            // For example, at size 0.3 the gap must be 1.27 × 0.4 = 0.508.
            Assert.True(MathF.Abs(1.27f * (size + 0.1f) - gap) < 1e-4f, $"frame {frames}: size {size}, gap {gap}");
            Assert.True(MathF.Abs(gap - (slot.listBlock[2].Transform.Position.X - slot.listBlock[1].Transform.Position.X)) < 1e-4f);
            f.Host.Step(PiecesFixture.Step);
            frames++;
        }
        // Guards against a grow-in that ends at once, which would skip the loop and its checks.
        Assert.True(frames > 5, $"{frames} frames of grow-in");
        // The middle block of three sits on the centre, so the last stands one whole gap to the
        // right, now without the extra 0.1.
        AssertNear(new Vector2(slot.Centre.X + 1.27f * slot.scale, slot.Centre.Y), slot.listBlock[2].Transform.Position);
    }

    /// <summary>
    /// Compares x and y only; z is dropped.
    /// </summary>
    internal static void AssertNear(Vector2 expected, Vector3 actual, float tolerance = 1e-4f) =>
        AssertNear(expected, new Vector2(actual.X, actual.Y), tolerance);

    internal static void AssertNear(Vector2 expected, Vector2 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
