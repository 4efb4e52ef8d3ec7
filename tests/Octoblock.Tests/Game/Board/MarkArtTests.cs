using Octoblock.Scenes;
using Octoblock.TestSupport;
using Raylib_cs;
using static Octoblock.TestSupport.ColourVision;

namespace Octoblock.Tests.Game.Board;

/// <summary>The colour-blind marks as the art files make them: each block in full colour with its glyph in the
/// ink over it, read as typical eyes and the three common deficiencies see it.</summary>
public sealed class MarkArtTests
{
    /// <summary>Two glyphs with more than this overlap (intersection over union of their samples) could pass for
    /// each other; the closest pairs the art draws (the diamond beside the triangle, the plus or the star) share about 0.65.</summary>
    internal const double MaxOverlap = 0.72;

    /// <summary>The least overlap of one glyph read off two different blocks.</summary>
    internal const double SameGlyph = 0.9;

    private static readonly string Assets = Path.Combine(AppContext.BaseDirectory, "Assets");

    // The block's picture with the mark drawn over it as the renderer draws a tinted sprite: straight alpha over.
    private static (byte R, byte G, byte B)[,] Block(int colour, bool marked, int step = 0, int? glyph = null)
    {
        var block = Load(Path.Combine(Assets, "BlockAlias", $"block_{colour}_{step:00}.png"));
        if (!marked) return block.Select(p => (p.R, p.G, p.B));
        var mark = Load(Path.Combine(Assets, MainSceneBuilder.MarkArt(glyph ?? colour)));
        var ink = Theme.Default.Colours.MarkInk;
        var result = new (byte, byte, byte)[64, 64];
        for (int y = 0; y < 64; y++)
        {
            for (int x = 0; x < 64; x++)
            {
                var b = block[y, x];
                var m = mark[y, x];
                double a = m.A / 255.0 * ink.A;
                byte Over(byte under, float inkChannel, byte glyph) =>
                    (byte)Math.Round(under * (1 - a) + glyph * inkChannel * a);
                result[y, x] = (Over(b.R, ink.R, m.R), Over(b.G, ink.G, m.G), Over(b.B, ink.B, m.B));
            }
        }
        return result;
    }

    private static Color[,] Load(string path)
    {
        var image = Raylib.LoadImage(path);
        Assert.True(image.Width == 64 && image.Height == 64, $"{path} is not a 64 px picture");
        try
        {
            var pixels = new Color[64, 64];
            for (int y = 0; y < 64; y++)
                for (int x = 0; x < 64; x++)
                    pixels[y, x] = Raylib.GetImageColor(image, x, y);
            return pixels;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private static MarkReading Read((byte R, byte G, byte B)[,] picture, Vision vision) =>
        ColourVision.Read((x, y) => picture[y, x], 0, 0, 64, vision);

    [Fact]
    public void Every_glyph_keeps_3_to_1_against_its_block_and_no_two_colours_share_a_glyph_for_any_vision()
    {
        var blocks = Enumerable.Range(0, MainSceneBuilder.BlockColours).Select(c => Block(c, marked: true)).ToArray();
        foreach (var vision in All)
        {
            var readings = blocks.Select(b => Read(b, vision)).ToArray();
            for (int c = 0; c < readings.Length; c++)
            {
                Assert.True(readings[c].Contrast >= 3, $"{vision}: the glyph of colour {c} has a contrast of {readings[c].Contrast:F2}:1");
                Assert.InRange(readings[c].GlyphShare, 0.05, 0.5);
                // The same glyph on the next colour reads as itself: the overlap tells glyphs, not blocks, apart.
                var elsewhere = Read(Block((c + 1) % readings.Length, marked: true, glyph: c), vision);
                Assert.True(Overlap(readings[c].Glyph, elsewhere.Glyph) >= SameGlyph, $"{vision}: glyph {c} reads differently on colour {(c + 1) % readings.Length}");
                for (int d = 0; d < c; d++)
                {
                    double overlap = Overlap(readings[c].Glyph, readings[d].Glyph);
                    Assert.True(overlap <= MaxOverlap,
                        $"{vision}: colours {d} and {c} read as alike glyphs ({overlap:P0} in common):\n{Picture(readings[d].Glyph)}\n\n{Picture(readings[c].Glyph)}");
                }
            }
        }
    }

    [Fact]
    public void A_block_without_its_mark_fails_the_same_reading()
    {
        // The face's own shading and gloss are no glyph: the reading must be able to tell.
        for (int c = 0; c < MainSceneBuilder.BlockColours; c++)
        {
            var reading = Read(Block(c, marked: false), Vision.Typical);
            Assert.True(reading.Contrast < 3, $"colour {c} without a mark reads a contrast of {reading.Contrast:F2}:1");
        }
    }

    [Fact]
    public void The_ink_is_neutral_so_a_grayed_block_keeps_its_mark_and_still_reads_gray()
    {
        var ink = Theme.Default.Colours.MarkInk;
        Assert.True(Math.Max(ink.R, Math.Max(ink.G, ink.B)) - Math.Min(ink.R, Math.Min(ink.G, ink.B)) < 0.03f, $"the ink {ink} has a hue");
        // The mildest gray level in play (step 2 of 6) still shows its glyph.
        for (int c = 0; c < MainSceneBuilder.BlockColours; c++)
            Assert.True(Read(Block(c, marked: true, step: 2), Vision.Typical).Contrast >= 3, $"colour {c}'s glyph is lost on its gray");
    }
}

internal static class PictureExtensions
{
    public static T[,] Select<TIn, T>(this TIn[,] source, Func<TIn, T> map)
    {
        var result = new T[source.GetLength(0), source.GetLength(1)];
        for (int y = 0; y < source.GetLength(0); y++)
            for (int x = 0; x < source.GetLength(1); x++)
                result[y, x] = map(source[y, x]);
        return result;
    }
}
