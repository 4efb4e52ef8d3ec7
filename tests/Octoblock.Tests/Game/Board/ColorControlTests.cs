/*
 * Checks how the colour control loads its sprite rows, deals colours to pieces and turns a
 * grayness into a sprite. xUnit builds the class anew for each test case, so a test may cut the
 * colours or move the cursor without touching the next. Disposing the board fixture also checks
 * the log, so an unexpected warning fails a test whose assertions passed.
 */
using Octoblock.Game.Board;
using Octoblock.Platform.Core;
using Octoblock.Platform.Rendering;

namespace Octoblock.Tests.Game.Board;

public sealed class ColorControlTests : IDisposable
{
    private readonly BoardFixture board = new();

    public void Dispose() => board.Dispose();

    [Fact]
    public void The_colour_rows_come_from_the_art_in_resource_order()
    {
        var colors = board.Colors;
        Assert.Equal(8, colors.preloadSprite.Length);
        for (int i = 0; i < 8; i++)
        {
            Assert.Equal(i, colors.GetSpriteData(i).ID);
            Assert.Equal(7, colors.preloadSprite[i].Length);
            for (int j = 0; j < 7; j++) Assert.Equal($"block_{i}_{j:00}", colors.preloadSprite[i][j].Name);
            Assert.Same(colors.preloadSprite[i][0], colors.GetSpriteData(i).sprite);
        }
        Assert.InRange(colors.count, 0, 7);
        Assert.Contains(colors.background.Sprite, colors.backgroundSprites);
    }

    [Fact]
    public void Pieces_get_the_colours_round_robin_from_the_cursor()
    {
        // With five colours left the cursor must wrap after 4, not 7: from 3 it deals 3, 4, then
        // 0.
        board.Colors.sprites = board.Colors.sprites[..5];
        board.Colors.count = 3;

        var ids = Enumerable.Range(0, 5).Select(_ => board.Colors.GetRandSpriteData().ID);

        Assert.Equal(new[] { 3, 4, 0, 1, 2 }, ids);
    }

    /// <summary>
    /// The rows fit rounding t × 6 and capping at 5: 0.08 gives 0.48 and stays at 0, 0.09 gives
    /// 0.54 and moves to 1, 0.99 gives 5.94 and is held at 5.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(0.08f, 0)]
    [InlineData(0.09f, 1)]
    [InlineData(0.5f, 3)]
    [InlineData(0.99f, 5)]
    [InlineData(1f, 5)]
    public void A_grayness_picks_the_nearest_step_but_never_the_last(float t, int step)
    {
        Assert.Same(board.Colors.preloadSprite[2][step], board.Colors.GetSprite(2, t));
    }

    [Fact]
    public void Full_gray_with_ten_steps_is_step_nine()
    {
        ColorControl colors = null!;
        board.Engine.Build(() =>
        {
            colors = new SceneObject("Ten steps").AddComponent<ColorControl>();
            colors.sprites = new SpriteData[5];
            for (int i = 0; i < 5; i++) colors.sprites[i] = new SpriteData(null, i);
            colors.preload = 10;
            colors.background = new SceneObject("Background").AddComponent<SpriteRenderer>();
        });

        Assert.Same(colors.preloadSprite[4][9], colors.GetSprite(4, 1f));
        Assert.Same(colors.preloadSprite[4][0], colors.GetSprite(4, 0f));
    }
}
