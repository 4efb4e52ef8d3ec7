/*
 * Checks the game-over effects on a filled board: GrayScaleMap, which walks the blocks and fades
 * them to gray or back, and DeleteSomeBlock, which thins them out. A test draws a board with Fill,
 * calls the grid, then moves the fixture's clock by hand with Host.Step or Host.Advance and reads
 * sprites, cells and the pool. What it reads before the first step was done inside the call
 * itself. Gray levels come from a random draw, so a test that needs a known shade first sets
 * nonGray, halfGray and fullGray to one value.
 */
using Octoblock.Game.Board;
using Octoblock.Platform.Rendering;

namespace Octoblock.Tests.Game.Board;

public sealed class GrayOutTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no clock, pool or board
    /// carries over from one to the next.
    /// </summary>
    private readonly BoardFixture board = new();

    public GrayOutTests()
    {
        // 1/16 s and 1/4 s are exact in binary and make 4 and 16 whole frames of
        // BoardFixture.Step, so start and end times can be compared without a tolerance.
        board.Grid.waitUnit = 0.0625f;
        board.Grid.durationGray = 0.25f;
    }

    public void Dispose() => board.Dispose();

    /// <summary>
    /// Takes a snapshot in row order, starting at row 0. The list is separate from the grid, so a
    /// test can go on watching blocks that have since left their cells.
    /// </summary>
    private List<CubeUnit> Blocks()
    {
        var blocks = new List<CubeUnit>();
        foreach (var block in board.Grid.grid)
            if (block != null) blocks.Add(block);
        return blocks;
    }

    [Fact]
    public void Graying_an_empty_board_ends_at_once()
    {
        // With no block to wait for, the walk must finish inside the call: both checks run before
        // the clock has moved.
        var walk = board.Grid.GrayScaleMap(true);

        Assert.False(walk.IsRunning);
        Assert.Equal(0, board.Engine.Routines.RunningCount);
    }

    [Fact]
    public void Fades_start_one_wait_apart_and_the_last_ends_one_fade_later()
    {
        board.Fill(
            "1.......",
            "........",
            "...2....",
            "........",
            "....3...",
            "........",
            "......4.",
            "5......5");
        var blocks = Blocks();
        // -1 lies outside the 0 to 1 range of gray levels, so a value of 0 or more later shows
        // that the block's level has been drawn, even if the draw gave 0.
        foreach (var block in blocks) block.targetGray = -1;
        double start = board.Host.Time;

        board.Grid.GrayScaleMap(true);
        // A block's level is chosen in the step its fade starts.
        var startedAt = new List<double>();
        // Add returns false for a block already seen, so each block gives one start time. Two
        // blocks that start in the same frame still give two equal entries, which would break the
        // expected sequence.
        var seen = new HashSet<CubeUnit>();
        double endedAt = double.NaN;
        void Record()
        {
            foreach (var block in blocks)
                if (block.targetGray >= 0 && seen.Add(block)) startedAt.Add(board.Host.Time - start);
        }
        // The first fade starts inside the GrayScaleMap call, so its time of 0 must be recorded
        // before the first step.
        Record();
        while (board.Host.Time < start + 2)
        {
            board.Host.Step(BoardFixture.Step);
            Record();
            // Only the first frame with no running routine counts; NaN marks that it has not come
            // yet.
            if (double.IsNaN(endedAt) && board.Engine.Routines.RunningCount == 0) endedAt = board.Host.Time - start;
        }

        double w = board.Grid.waitUnit;
        // Six blocks give starts from 0 to 5w = 0.3125 s. Empty cells cost no wait, or the gaps
        // would be longer. The last fade adds 0.25 s, so the walk ends at 0.5625 s.
        Assert.Equal(new[] { 0, w, 2 * w, 3 * w, 4 * w, 5 * w }, startedAt);
        Assert.Equal(5 * w + board.Grid.durationGray, endedAt);
    }

    [Fact]
    public void Gray_is_only_a_look_and_the_reverse_walk_brings_the_colours_back()
    {
        // With all three levels at 1 the random draw cannot change the outcome, and each block
        // must end on the same step of its own colour.
        board.Grid.nonGray = board.Grid.halfGray = board.Grid.fullGray = 1f;
        board.Fill(
            "01234567",
            "........",
            "........",
            "........",
            "........",
            "........",
            "........",
            "76543210");
        var before = board.Picture();

        board.Grid.GrayScaleMap(true);
        // Sixteen blocks need 15 × 0.0625 + 0.25 = 1.1875 s, so three seconds cover the whole walk
        // in either direction.
        board.Host.Advance(3, BoardFixture.Step);

        Assert.Equal(before, board.Picture());
        foreach (var block in Blocks())
        {
            // Full gray shows the grayest step but one; the grayest is never used.
            Assert.Same(board.Colors.preloadSprite[block.GetSpriteID][board.Colors.preload - 1], block.render.Sprite);
            Assert.Equal(1f, block.targetGray);
        }

        board.Grid.GrayScaleMap(false);
        board.Host.Advance(3, BoardFixture.Step);

        foreach (var block in Blocks())
            Assert.Same(board.Colors.GetSpriteData(block.GetSpriteID).sprite, block.render.Sprite);
    }

    [Fact]
    public void A_block_at_level_zero_keeps_its_full_colour()
    {
        board.Grid.nonGray = board.Grid.halfGray = board.Grid.fullGray = 0f;
        board.Fill("........", "........", "........", "...3....", "........", "........", "........", "........");
        // Fill takes the top row first and the grid counts rows from the bottom, so the fourth
        // string is row 7 - 3 = 4.
        var block = board.Grid.grid[4, 3]!;

        board.Grid.GrayScaleMap(true);
        // Forty frames last 0.625 s, well past the 0.25 s fade. Checking in each frame also
        // catches a gray that shows only for a moment in the middle.
        for (int i = 0; i < 40; i++)
        {
            board.Host.Step(BoardFixture.Step);
            Assert.Same(board.Colors.GetSpriteData(3).sprite, block.render.Sprite);
        }
    }

    [Fact]
    public void A_block_that_leaves_the_board_while_fading_is_no_longer_painted()
    {
        board.Fill("........", "........", "........", "........", "........", "........", "........", "....34..");
        board.Grid.GrayScaleMap(true);
        // One wait plus one frame, so both blocks have begun to fade when one of them is taken.
        board.Host.Advance(board.Grid.waitUnit + BoardFixture.Step, BoardFixture.Step);
        // Two blocks × 0.7 rounds down to one. Which one goes is random, so the test finds it
        // through the pool.
        board.Grid.DeleteSomeBlock();
        board.Host.Advance(0.1875, BoardFixture.Step);
        var reused = Assert.Single(board.Pool.listCube);
        // A pooled block keeps the row and col of its last cell; the cell must no longer point
        // back to it.
        Assert.True(board.Grid.grid[reused.row, reused.col] != reused);

        // Taken for a tray piece while its fade would still run.
        reused.SetSprite(board.Colors.GetSpriteData(0));
        board.Host.Advance(1, BoardFixture.Step);

        // The board held colours 3 and 4 only, so a late repaint by the old fade could not pass
        // for colour 0.
        Assert.Same(board.Colors.GetSpriteData(0).sprite, reused.render.Sprite);
    }

    /// <summary>
    /// Both limits belong to the lower level: up to 0.1 gives nonGray, above that up to 0.3
    /// halfGray, and the rest fullGray.
    /// </summary>
    [Theory]
    [InlineData(0f, "non")]
    [InlineData(0.1f, "non")]
    [InlineData(0.11f, "half")]
    [InlineData(0.3f, "half")]
    [InlineData(0.31f, "full")]
    [InlineData(1f, "full")]
    public void The_gray_level_comes_from_the_draw(float v, string level)
    {
        board.Grid.nonGray = 0f;
        board.Grid.halfGray = 0.5f;
        board.Grid.fullGray = 1f;
        float expected = level switch { "non" => 0f, "half" => 0.5f, _ => 1f };
        Assert.Equal(expected, board.Grid.GetRandGray(v));
    }

    [Fact]
    public void Thinning_twelve_blocks_empties_eight_cells_at_once_and_bursts_them_0_03_s_apart()
    {
        board.Fill(
            "111.....",
            "222.....",
            "333.....",
            "444.....",
            "........",
            "........",
            "........",
            "........");
        var blocks = Blocks();
        double start = board.Host.Time;

        board.Grid.DeleteSomeBlock();

        // 12 × 0.7 = 8.4, rounded down to 8, leaves four blocks before the clock has moved. Only
        // the bursts are spread over time.
        Assert.Equal(4, Blocks().Count);
        // A taken block still knows its old row and col, so comparing it with what that cell holds
        // now tells it from a block that stayed.
        var thinned = blocks.Where(b => board.Grid.grid[b.row, b.col] != b).ToList();
        var burstAt = new double?[thinned.Count];
        void Record()
        {
            for (int i = 0; i < thinned.Count; i++)
                if (burstAt[i] == null && BoardFixture.HasBurst(thinned[i])) burstAt[i] = board.Host.Time - start;
        }
        Record();
        while (board.Host.Time < start + 1)
        {
            board.Host.Step(0.01f);
            Record();
        }

        // The list is in board order and the bursts need not follow it, so the times are sorted
        // first. Value throws if a block has not burst within the second.
        var times = burstAt.Select(t => t!.Value).OrderBy(t => t).ToArray();
        Assert.Equal(8, times.Length);
        // The eight bursts fall at 0, 0.03 and so on to 0.21 s. Neither 0.03 nor the 0.01 s frame
        // is exact in binary, hence the comparison to four decimals.
        for (int i = 0; i < times.Length; i++) Assert.Equal(i * 0.03, times[i], 4);
        Assert.All(thinned, b => Assert.Contains(b, board.Pool.listCube));
        Assert.Equal(0, board.Score.scoreInt);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_fade_steps_through_the_grays_frame_by_frame(bool isGrayIn)
    {
        board.Grid.nonGray = board.Grid.halfGray = board.Grid.fullGray = 1f;
        board.Fill("........", "........", "........", "....6...", "........", "........", "........", "........");
        var block = board.Grid.grid[4, 4]!;
        // Gives the reverse walk a level to come down from without a gray walk before it.
        block.targetGray = 1f;
        board.Host.Step(BoardFixture.Step); // the fade's first step adds this frame's time
        const float d = 0.25f, dt = BoardFixture.Step;

        board.Grid.GrayScaleMap(isGrayIn);
        // The call itself paints frame 1, and the loop adds frames 2 to 17: sixteen for the fade
        // and one that shows the sprite it settles on.
        var seen = new List<Sprite> { block.render.Sprite! };
        for (int k = 2; k <= 17; k++)
        {
            board.Host.Step(dt);
            seen.Add(block.render.Sprite!);
        }

        // Frame k of the fade shows the level reached after k frames: k/16 of the way over 16 frames.
        var expected = Enumerable.Range(1, 16)
            .Select(k => board.Colors.GetSprite(6, isGrayIn ? k * dt / d : MathF.Max(1 - k * dt / d, 0)))
            .Append(isGrayIn ? board.Colors.GetSprite(6, 1f) : board.Colors.GetSpriteData(6).sprite)
            .ToList();
        // Positions in the colour's gray table, for the failure message and the check below; a
        // sprite missing from the table shows as -1.
        var steps = seen.Select(sprite => Array.IndexOf(board.Colors.preloadSprite[6], sprite));
        Assert.True(expected.SequenceEqual(seen), string.Join(" ", steps));
        // Guards against a fade that jumps: in frame 4 the level is 0.25 going in and 0.75 coming
        // out, so several table steps must show on the way.
        Assert.True(steps.Distinct().Count() >= 5, string.Join(" ", steps));
    }

    [Fact]
    public void The_gray_draw_sends_about_seven_blocks_in_ten_to_full_gray_two_to_half_and_one_to_none()
    {
        board.Grid.nonGray = 0f;
        board.Grid.halfGray = 0.5f;
        board.Grid.fullGray = 1f;
        const int draws = 4000;
        var levels = Enumerable.Range(0, draws).Select(_ => board.Grid.GetRandGray()).ToList();

        // Three standard deviations either side of 70, 20 and 10 per cent.
        Assert.InRange(levels.Count(l => l == 1f), 0.678 * draws, 0.722 * draws);
        // For 20 per cent the deviation is the root of 0.2 × 0.8 / 4000, about 0.0063. Three of
        // them give 0.181 to 0.219, or 724 to 876 draws.
        Assert.InRange(levels.Count(l => l == 0.5f), 0.181 * draws, 0.219 * draws);
        Assert.InRange(levels.Count(l => l == 0f), 0.086 * draws, 0.114 * draws);
    }

    [Fact]
    public void Graying_a_full_board_leaves_its_blocks_at_all_three_levels()
    {
        board.Grid.nonGray = 0f;
        board.Grid.halfGray = 0.5f;
        board.Grid.fullGray = 1f;
        board.Fill(Enumerable.Repeat("01234567", 8).ToArray());

        board.Grid.GrayScaleMap(true);
        board.Host.Advance(64 * board.Grid.waitUnit + 1, BoardFixture.Step);

        var levels = Blocks().Select(b => b.targetGray).ToList();
        Assert.Equal(64, levels.Count);
        // Distinct keeps the order in which levels turn up, so they are sorted before the
        // comparison.
        Assert.Equal(new[] { 0f, 0.5f, 1f }, levels.Distinct().Order());
        Assert.True(levels.Count(l => l == 1f) > levels.Count(l => l == 0.5f), string.Join(" ", levels));
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(3, 2)]
    [InlineData(10, 7)] // 10 × 0.7 in 32-bit floats is a hair above 7; in doubles it falls below
    [InlineData(20, 14)]
    [InlineData(64, 44)]
    public void Thinning_takes_seven_tenths_of_the_blocks_rounded_down(int blocks, int taken)
    {
        var picture = Enumerable.Range(0, 8)
            .Select(line => new string(Enumerable.Range(0, 8).Select(c => (7 - line) * 8 + c < blocks ? '1' : '.').ToArray()))
            .ToArray();
        board.Fill(picture);

        board.Grid.DeleteSomeBlock();

        Assert.Equal(blocks - taken, Blocks().Count);
        // At 0.03 s apart, 44 bursts take about 1.3 s, so three seconds bring all the taken blocks
        // into the pool.
        board.Host.Advance(3, BoardFixture.Step);
        Assert.Equal(taken, board.Pool.listCube.Count);
    }

    [Fact]
    public void Thinning_picks_its_blocks_at_random_so_every_block_is_taken_about_seven_times_in_ten()
    {
        const int boards = 200;
        var taken = new int[2, 8];
        for (int n = 0; n < boards; n++)
        {
            // Ten blocks lose exactly seven each time, so over 200 boards a block should go about
            // 140 times; the limits below allow 110 to 170.
            board.Fill("........", "........", "........", "........", "........", "........", "11......", "11111111");
            board.Grid.DeleteSomeBlock();
            for (int r = 0; r < 2; r++)
                for (int c = 0; c < 8; c++)
                {
                    // Row 1 holds blocks in columns 0 and 1 only. Its other cells would count as
                    // taken on each board, so they are left out here and in the final check.
                    if (r == 1 && c > 1) continue;
                    if (board.Grid.TakeBlock(r, c) is { } left)
                    {
                        board.Pool.SetCube(left);
                    }
                    else
                    {
                        taken[r, c]++;
                    }
                }
            // Seven bursts spread over 0.18 s are finished before the next board is filled.
            board.Host.Advance(0.5, BoardFixture.Step);
        }

        for (int r = 0; r < 2; r++)
            for (int c = 0; c < 8; c++)
                if (r == 0 || c <= 1) Assert.InRange(taken[r, c], 0.55 * boards, 0.85 * boards);
    }

    [Fact]
    public void Thinning_a_single_block_does_nothing()
    {
        board.Fill("........", "........", "........", "........", "........", "........", "........", "......2.");

        // 1 × 0.7 rounds down to 0, so the block keeps its cell and nothing reaches the pool.
        board.Grid.DeleteSomeBlock();
        board.Host.Advance(1, BoardFixture.Step);

        Assert.NotNull(board.Grid.grid[0, 6]);
        Assert.Empty(board.Pool.listCube);
    }
}
