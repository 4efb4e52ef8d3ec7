using Octoblock.Platform.Imaging;
using Raylib_cs;

namespace Octoblock.Tests.Platform;

/// <summary>What the encoder writes is a PNG that raylib and ImageMagick both read back to the same pixels.</summary>
public sealed class PngEncoderTests
{
    // Smooth ramps (where the predicting filters win), noise (where none does) and alpha that varies.
    private static DecodedImage Picture(int width, int height, int seed)
    {
        var random = new Random(seed);
        var rgba = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                int i = (y * width + x) * 4;
                bool noisy = (x / 8 + y / 8) % 3 == 0;
                rgba[i] = (byte)(noisy ? random.Next(256) : x * 255 / Math.Max(width - 1, 1));
                rgba[i + 1] = (byte)(noisy ? random.Next(256) : y * 255 / Math.Max(height - 1, 1));
                rgba[i + 2] = (byte)((x ^ y) * 7);
                rgba[i + 3] = (byte)(255 - (x + y) % 256);
            }
        return new DecodedImage(width, height, rgba);
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(37, 23)]
    [InlineData(1024, 3)]
    [InlineData(2, 300)]
    public void Raylib_and_ImageMagick_read_back_the_same_pixels(int width, int height)
    {
        var picture = Picture(width, height, seed: width * 31 + height);
        var png = PngEncoder.Encode(picture);

        Assert.Equal(picture.Rgba, Magick.Rgba(png, "png"));

        var image = Raylib.LoadImageFromMemory(".png", png);
        try
        {
            Assert.Equal((width, height, PixelFormat.UncompressedR8G8B8A8), (image.Width, image.Height, image.Format));
            var read = new byte[width * height * 4];
            for (int y = 0, i = 0; y < height; y++)
                for (int x = 0; x < width; x++, i += 4)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    (read[i], read[i + 1], read[i + 2], read[i + 3]) = (c.R, c.G, c.B, c.A);
                }
            Assert.Equal(picture.Rgba, read);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Each_row_filter_alone_reads_back_the_same_pixels(int filter)
    {
        // The best filter per row is a guess; whichever is taken, the picture must come back whole.
        var picture = Picture(29, 31, seed: filter);
        Assert.Equal(picture.Rgba, Magick.Rgba(PngEncoder.Encode(picture, filter), "png"));
    }

    [Fact]
    public void Flat_rows_compress_to_almost_nothing()
    {
        // A 1024 × 1024 icon of one colour: a filter on each row and deflate leave a few kilobytes of 4 MB.
        var rgba = new byte[1024 * 1024 * 4];
        for (int i = 0; i < rgba.Length; i += 4) (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (200, 40, 90, 255);
        var png = PngEncoder.Encode(new DecodedImage(1024, 1024, rgba));
        Assert.True(png.Length < 16 * 1024, $"{png.Length} bytes");
    }
}
