using Octoblock.Game.Board;
using Octoblock.Game.Play;
using Octoblock.Game.Rules;
using Octoblock.Platform.Core;

namespace Octoblock.Tests.Game.Play;

public class SoakTests
{
    private const float Frame = 1f / 20f;
    private const double GameLimitSeconds = 3600;

    [Fact]
    public void Two_hundred_autoplayed_games_keep_the_board_and_the_block_pool_consistent()
    {
        int totalPlacements = 0;
        for (int seed = 1; seed <= 200; seed++)
        {
            using var host = GameFixture.StartMainScene(seed);
            var player = AutoPlayer.Attach(host.Engine);
            int checkedDrops = 0;
            int peakInUse = 0, made = 0, frame = 0;
            double spent = 0;
            while (player.gamesReplayed == 0)
            {
                host.Step(Frame);
                spent += Frame;
                Assert.True(spent < GameLimitSeconds, $"seed {seed}: the game did not end within {GameLimitSeconds} s");
                if (MainObjControl.Instant == null) continue;
                if (++frame % 4 == 0)
                {
                    made = BlocksMade(host.Engine);
                    peakInUse = Math.Max(peakInUse, made - GameFixture.Registry.pattemCreater.listCube.Count);
                }
                if (player.dropsMade == checkedDrops) continue;
                checkedDrops = player.dropsMade;
                CheckInvariants(seed);
            }
            Assert.True(checkedDrops > 3, $"seed {seed}: only {checkedDrops} drops were made");
            // The pool clones only when it is empty: the blocks made stay at the peak of blocks in use
            // (sampled every few frames, so within one piece of it) and far below a leak.
            Assert.True(made <= peakInUse + 25, $"seed {seed}: {made} blocks made for a peak of {peakInUse} in use");
            Assert.True(made <= MaxBlocksNeeded, $"seed {seed}: {made} blocks made");
            Assert.Equal("", GameFixture.Errors(host));
            totalPlacements += checkedDrops;
        }
        Assert.True(totalPlacements > 2000, $"only {totalPlacements} placements in 200 games");
    }

    /// <summary>Board, three slots with their piece parked plus the dragged copy, and one piece landing.</summary>
    private const int MaxBlocksNeeded = 64 + 3 * 25 + 25 + 25;

    private static int BlocksMade(Engine engine)
    {
        int n = 0;
        var objects = engine.Objects;
        for (int i = 0; i < objects.Count; i++)
            if (!objects[i].IsDestroyed && objects[i].GetComponent<CubeUnit>() != null) n++;
        return n;
    }

    /// <summary>Checks the board against its blocks and the pool against everything in use.</summary>
    private static void CheckInvariants(int seed)
    {
        var registry = GameFixture.Registry;
        var grid = registry.grid;
        var pooled = new HashSet<CubeUnit>(registry.pattemCreater.listCube);
        Assert.Equal(pooled.Count, registry.pattemCreater.listCube.Count); // no block pooled twice
        var onBoard = new HashSet<CubeUnit>();
        for (int r = 0; r < grid.numberRow; r++)
            for (int c = 0; c < grid.numberCol; c++)
            {
                var block = grid.grid[r, c];
                if (block == null) continue;
                Assert.True(block.row == r && block.col == c, $"seed {seed}: block in cell ({r}, {c}) says ({block.row}, {block.col})");
                Assert.False(pooled.Contains(block), $"seed {seed}: block in cell ({r}, {c}) is also in the pool");
                Assert.True(onBoard.Add(block), $"seed {seed}: one block in two cells");
            }
        foreach (var slot in registry.nextViewerCtr.listView)
            foreach (var block in slot.listBlock)
                Assert.False(pooled.Contains(block), $"seed {seed}: a block of slot {slot.index} is also in the pool");
        // The rules' board holds the same blocks in the colours they were placed in.
        var rules = grid.Board;
        for (int r = 0; r < grid.numberRow; r++)
            for (int c = 0; c < grid.numberCol; c++)
            {
                var block = grid.grid[r, c];
                int expected = block == null ? BoardState.NoColour : block.GetSpriteID;
                // The gray-out at the end repaints the blocks but keeps their colour IDs.
                Assert.True(expected == rules.ColourAt(r, c), $"seed {seed}: cell ({r}, {c}) is {expected} on the board, {rules.ColourAt(r, c)} in the rules");
            }
    }
}
