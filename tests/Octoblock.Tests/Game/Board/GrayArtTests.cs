using Raylib_cs;

namespace Octoblock.Tests.Game.Board;

/// <summary>What the game-over board looks like: the gray levels the board is built with, read through the
/// colour table into the block art the game ships.</summary>
public sealed class GrayArtTests : IDisposable
{
    private readonly BoardFixture board = new();

    public void Dispose() => board.Dispose();

    [Fact]
    public void Every_gray_level_drains_the_colour_and_the_two_grayest_are_near_neutral()
    {
        var grid = board.Grid;
        for (int colour = 0; colour < board.Colors.sprites.Length; colour++)
        {
            double full = Chroma(board.Colors.GetSprite(colour, 0f));
            double mild = Chroma(board.Colors.GetSprite(colour, grid.nonGray));
            double half = Chroma(board.Colors.GetSprite(colour, grid.halfGray));
            double gray = Chroma(board.Colors.GetSprite(colour, grid.fullGray));

            Assert.True(full > 0.3, $"colour {colour}: full colour has chroma {full:F3}");
            // Even the mildest level must not pass for a block still in play.
            Assert.True(mild < 0.6 * full, $"colour {colour}: the mildest gray keeps {mild / full:P0} of its colour");
            Assert.True(half < 0.05, $"colour {colour}: the half gray has chroma {half:F3}");
            Assert.True(gray < 0.05, $"colour {colour}: the full gray has chroma {gray:F3}");
        }
    }

    // Mean of (max − min channel) over the sprite's opaque pixels, 0 for a neutral gray, 1 for a pure hue.
    private static double Chroma(Octoblock.Platform.Rendering.Sprite sprite)
    {
        var image = Raylib.LoadImage(sprite.Texture.Path);
        Assert.True(image.Width > 0, $"{sprite.Texture.Path} did not load");
        try
        {
            double sum = 0;
            int count = 0;
            for (int y = 0; y < image.Height; y++)
            {
                for (int x = 0; x < image.Width; x++)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    if (c.A < 128) continue;
                    sum += (Math.Max(c.R, Math.Max(c.G, c.B)) - Math.Min(c.R, Math.Min(c.G, c.B))) / 255.0;
                    count++;
                }
            }
            Assert.True(count > 0, $"{sprite.Texture.Path} has no opaque pixel");
            return sum / count;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
