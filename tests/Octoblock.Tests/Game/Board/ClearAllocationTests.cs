using System.Numerics;
using Octoblock.Game.Board;
using Octoblock.Platform.Diagnostics;
using Octoblock.Platform.Hosts;
using Octoblock.Scenes;

namespace Octoblock.Tests.Game.Board;

/// <summary>
/// What the biggest clear allocates in the real main scene once its pools have grown: the board full but
/// for column 3, then eight blocks dropped down it, so every row and column goes and 64 blocks burst.
/// </summary>
public sealed class ClearAllocationTests : IDisposable
{
    private const float Frame = 1f / 60f;

    private readonly HeadlessHost host;
    private readonly MainObjControl registry;

    public ClearAllocationTests()
    {
        TestWorld.Reset();
        host = new HeadlessHost(seed: 21, log: new Log(null, echoToConsole: false));
        GameScenes.RegisterAll(host.Engine);
        host.Engine.Scenes.Load(MainSceneBuilder.Name);
        Run(90); // through the intro to the first deal
        registry = MainObjControl.Instant!;
    }

    public void Dispose()
    {
        var log = host.Engine.Log;
        host.Dispose();
        TestWorld.Reset();
        LogCheck.NothingWentWrong(log);
    }

    [Fact]
    public void The_biggest_clear_allocates_at_most_4_KB_once_the_pools_have_grown()
    {
        for (int i = 0; i < 3; i++) ClearEverything();

        // Each clear here also passes the best score, so the new best is saved too.
        FillAllButColumnThree();
        long before = GC.GetAllocatedBytesForCurrentThread();
        DropColumnThree();
        Run(150); // bursts, particles back in their pool, count-up done
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(bytes <= 4096, $"{bytes} B for one clear of every line");
        Assert.Equal(MainCanvas.Main!.inGameScript.scoreInt, host.Engine.Prefs.GetInt("best"));
    }

    [Fact]
    public void Waking_and_parking_a_pooled_particle_allocates_nothing()
    {
        var particle = registry.effectCtr.listParticlesDisable[^1].SceneObject;
        particle.SetActive(true);
        particle.SetActive(false);
        long before = GC.GetAllocatedBytesForCurrentThread();
        particle.SetActive(true);
        particle.SetActive(false);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    private void ClearEverything()
    {
        FillAllButColumnThree();
        DropColumnThree();
        Run(150);
        MainState.state = MainState.State.Ingame;
    }

    private void FillAllButColumnThree()
    {
        var grid = registry.grid;
        for (int r = 0; r < 8; r++)
            for (int c = 0; c < 8; c++)
                if (c != 3 && grid.grid[r, c] == null) grid.PutBlock(r, c, NewBlock(r, c, (r + c) % 8), (r + c) % 8);
    }

    // What a drop does: write the cells, fly the blocks in, clear the lines.
    private void DropColumnThree()
    {
        var placed = new List<CubeUnit>(8);
        for (int r = 0; r < 8; r++)
        {
            var block = NewBlock(r, 3, 2);
            registry.grid.PutBlock(r, 3, block, 2);
            placed.Add(block);
            block.DropDown(block.Transform.Position, block.Transform.Position, 0.05f);
        }
        bool isCollect = false;
        registry.grid.CheckGrid(placed, 0.05f, ref isCollect);
        Assert.True(isCollect);
    }

    private CubeUnit NewBlock(int r, int c, int colour)
    {
        var block = registry.pattemCreater.CreateABlock(new Vector2(c - 3.5f, r - 3.5f), CubeUnit.RestScale);
        block.SetSprite(registry.colorControl.GetSpriteData(colour));
        block.row = r;
        block.col = c;
        return block;
    }

    private void Run(int frames)
    {
        for (int i = 0; i < frames; i++) host.Step(Frame);
    }
}
