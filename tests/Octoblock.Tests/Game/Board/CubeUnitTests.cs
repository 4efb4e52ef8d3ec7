using System.Numerics;
using Octoblock.Game;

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
        if (durationMove == 0) Assert.Equal(target, block.Transform.Position);
        board.Host.Advance(durationMove, BoardFixture.Step);
        Assert.Equal(target, block.Transform.Position);
        Assert.NotEqual(CubeUnit.RestScale, block.Transform.LocalScale.X);

        board.Host.Advance(block.durationDrop + BoardFixture.Step, BoardFixture.Step);

        Assert.Equal(new Vector3(CubeUnit.RestScale, CubeUnit.RestScale, 1), block.Transform.LocalScale);
    }

    [Fact]
    public void A_burst_throws_particles_in_the_real_colour_and_returns_the_block_to_the_pool()
    {
        var block = board.Block(2, 5, 4);
        // Recoloured by a preview and grayed: neither changes what bursts.
        block.SetSprite(board.Colors.GetSpriteData(6));
        block.SetSprite(board.Colors.GetSprite(6, 1f));
        Assert.Equal(6, block.GetSpriteID);

        block.Effect();
        board.Host.Advance(CubeUnit.ParticleDelay, BoardFixture.Step / 4);
        var particle = board.Engine.Objects.Single(o => o.Name == "Particle" && o.ActiveInHierarchy);
        Assert.Equal(new Vector3(1.5f, -1.5f, 0), particle.Transform.Position);
        Assert.Equal(board.Effects.listGemColor[6], particle.GetComponent<GemBlastColorController>()!.MainColor);
        Assert.DoesNotContain(block, board.Pool.listCube);

        board.Host.Advance(block.durationScaleEffect, BoardFixture.Step);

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
        block.Transform.Position = origin + new Vector3(2 * 0.5f, 1 * 0.5f, 0);

        block.RotateUnit();

        // A block right of the origin ends below it: a clockwise turn.
        Assert.Equal((-2, 1), (block.indexRow, block.indexCol));
        Assert.Equal(origin + new Vector3(1 * 0.5f, -2 * 0.5f, 0), block.Transform.Position);
        block.RotateUnit();
        block.RotateUnit();
        block.RotateUnit();
        Assert.Equal((1, 2), (block.indexRow, block.indexCol));
        Assert.Equal(origin + new Vector3(1f, 0.5f, 0), block.Transform.Position);
    }
}
