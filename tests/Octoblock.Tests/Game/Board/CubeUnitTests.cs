/*
 * Drives single blocks through dropping, settling, bursting and turning on the headless board
 * fixture. A test starts a motion with DropDown or Effect, then steps the host, since the motions
 * progress with its frames. The steps are binary fractions of a second, which add up without
 * rounding, so positions and scales are compared exactly. A burst ends with the block back in the
 * pool's listCube at the parking point, and several tests use that as the sign that it finished.
 */
using System.Numerics;
using Octoblock.Game.Board;
using Octoblock.Game.Pieces;
using Octoblock.Game.Score;

namespace Octoblock.Tests.Game.Board;

public sealed class CubeUnitTests : IDisposable
{
    private readonly BoardFixture board = new();

    public void Dispose() => board.Dispose();

    [Theory]
    [InlineData(0f)]
    [InlineData(0.0625f)]
    public void A_drop_lands_on_its_cell_and_settles_to_the_board_scale(float durationMove)
    {
        var block = board.Pool.GetCube();
        block.Transform.LocalScale = new Vector3(1.3f, 1.3f, 1.3f);
        var start = new Vector3(-2, -6, 0);
        var target = new Vector3(0.5f, 1.5f, 0);

        block.DropDown(start, target, durationMove);
        // Without a flight time the block must be on its cell when the call returns, before a
        // frame has run.
        if (durationMove == 0) Assert.Equal(target, block.Transform.Position);
        board.Host.Advance(durationMove, BoardFixture.Step);
        Assert.Equal(target, block.Transform.Position);
        Assert.NotEqual(CubeUnit.RestScale, block.Transform.LocalScale.X);

        // The settle begins only after landing, so its time is counted from here, with one spare
        // frame to write the final scale.
        board.Host.Advance(block.durationDrop + BoardFixture.Step, BoardFixture.Step);

        Assert.Equal(new Vector3(CubeUnit.RestScale, CubeUnit.RestScale, 1), block.Transform.LocalScale);
    }

    [Fact]
    public void A_burst_throws_particles_in_the_real_colour_and_returns_the_block_to_the_pool()
    {
        var block = board.Block(2, 5, 4);
        // Recoloured by a preview and grayed: neither changes what bursts.
        block.SetSprite(board.Colors.GetSpriteData(6));
        // Passing a bare sprite changes the picture only; the ID stays 6 from the SpriteData set
        // before it, and the burst takes its colour from that ID.
        block.SetSprite(board.Colors.GetSprite(6, 1f));
        Assert.Equal(6, block.GetSpriteID);

        block.Effect();
        // Quarter steps of 1/256 s stop the clock close to the delay, while the shrink is still
        // running and the block is not yet pooled.
        board.Host.Advance(CubeUnit.ParticleDelay, BoardFixture.Step / 4);
        var particle = board.Engine.Objects.Single(o => o.Name == "Particle" && o.ActiveInHierarchy);
        Assert.Equal(new Vector3(1.5f, -1.5f, 0), particle.Transform.Position);
        Assert.Equal(board.Effects.listGemColor[6], particle.GetComponent<GemBlastColorController>()!.MainColor);
        Assert.DoesNotContain(block, board.Pool.listCube);

        board.Host.Advance(block.durationScaleEffect, BoardFixture.Step);

        // Looks for exactly one entry, so a block handed back twice fails as well as one not
        // handed back.
        Assert.Single(board.Pool.listCube, b => b == block);
    }

    [Fact]
    public void A_burst_during_the_settle_wins_over_it()
    {
        var block = board.Block(0, 0, 1);
        block.durationDrop = 0.5f;
        block.DropDown(block.Transform.Position, block.Transform.Position, 0);

        block.Effect();
        board.Host.Advance(1, BoardFixture.Step);

        Assert.Contains(block, board.Pool.listCube);
        // A settle still running would have pulled the scale back towards RestScale; ending on
        // targetScale shows that the shrink had the last word.
        Assert.Equal(block.targetScale, block.Transform.LocalScale.X);
    }

    [Fact]
    public void Four_quarter_turns_bring_a_block_back()
    {
        var block = board.Pool.GetCube();
        block.scale = 0.5f;
        block.indexRow = 1;
        block.indexCol = 2;
        var origin = new Vector3(3, -6, 0);
        // RotateUnit is given no pivot, so the position has to match the indices beforehand: x is
        // column × scale and y is row × scale from the origin.
        block.Transform.Position = origin + new Vector3(2 * 0.5f, 1 * 0.5f, 0);

        block.RotateUnit();

        // A block right of the origin ends below it: a clockwise turn.
        Assert.Equal((-2, 1), (block.indexRow, block.indexCol));
        Assert.Equal(origin + new Vector3(1 * 0.5f, -2 * 0.5f, 0), block.Transform.Position);
        // A turn maps (row, col) to (-col, row), so the indices go (1, 2), (-2, 1), (-1, -2), (2,
        // -1) and back to (1, 2).
        block.RotateUnit();
        block.RotateUnit();
        block.RotateUnit();
        Assert.Equal((1, 2), (block.indexRow, block.indexCol));
        Assert.Equal(origin + new Vector3(1f, 0.5f, 0), block.Transform.Position);
    }

    /// <summary>
    /// In these rows returnFrame × step is 0.125 s, the shrink time set below, so the return is
    /// timed from the start of the burst and not from the particle. The particle comes on the first
    /// frame past the delay: frame 1 of 1/32 s, 2 of 1/64 s or 3 of 1/128 s.
    /// </summary>
    [Theory]
    [InlineData(1f / 32, 1, 4)]
    [InlineData(1f / 64, 2, 8)]
    [InlineData(1f / 128, 3, 16)]
    public void A_burst_throws_its_particles_at_the_delay_and_is_back_in_the_pool_one_shrink_later(
        float step, int particleFrame, int returnFrame)
    {
        var block = board.Block(3, 3, 2);
        block.durationScaleEffect = 0.125f;
        board.Host.Step(step);
        int Out() => board.Engine.Objects.Count(o => o.Name == "Particle" && o.ActiveInHierarchy);

        block.Effect();
        for (int frame = 1; frame < returnFrame; frame++)
        {
            board.Host.Step(step);
            Assert.Equal(frame >= particleFrame ? 1 : 0, Out());
            Assert.DoesNotContain(block, board.Pool.listCube);
        }
        board.Host.Step(step);
        Assert.Contains(block, board.Pool.listCube);

        // Parked, the block stays put and is not handed back again; one burst threw one particle.
        board.Host.Advance(1, step);
        Assert.Equal(PattemCreater.ParkingPoint, block.Transform.Position);
        // Unlike Out, this counts inactive particles too, so a second one thrown and already
        // parked would show.
        Assert.Single(board.Engine.Objects, o => o.Name == "Particle");
        Assert.DoesNotContain(board.Engine.Log.Lines, l => l.Contains("twice"));
    }

    [Fact]
    public void A_new_drop_replaces_a_drop_in_flight_and_a_burst_stops_one()
    {
        var block = board.Pool.GetCube();
        board.Host.Step(BoardFixture.Step);
        block.DropDown(new Vector3(-4, -4, 0), new Vector3(4, 4, 0), 0.25f);
        board.Host.Advance(0.0625, BoardFixture.Step);

        var target = new Vector3(1.5f, -0.5f, 0);
        block.DropDown(new Vector3(0, -3, 0), target, 0.125f);
        // Its own flight from its own start: halfway after half its time (the call steps the first frame).
        board.Host.Advance(3 * BoardFixture.Step, BoardFixture.Step);
        // The flight lasts 8 steps; one is taken in the call and three here, so 4/8 of the way
        // from (0, -3) to (1.5, -0.5) is (0.75, -1.75).
        Assert.Equal(new Vector3(0.75f, -1.75f, 0), block.Transform.Position);
        // Long enough for the first flight to have ended as well, which would have left the block
        // at (4, 4) had it gone on.
        board.Host.Advance(0.5, BoardFixture.Step);
        Assert.Equal(target, block.Transform.Position);
        Assert.Equal(new Vector3(CubeUnit.RestScale, CubeUnit.RestScale, 1), block.Transform.LocalScale);

        block.DropDown(target, new Vector3(-3, 2, 0), 0.5f);
        board.Host.Step(BoardFixture.Step);
        block.Effect();
        board.Host.Advance(0.5, BoardFixture.Step);
        // Parked for good: a flight still running would carry it off the parking point.
        Assert.Equal(PattemCreater.ParkingPoint, block.Transform.Position);
    }
}
