using Octoblock.AssetForge.Raster;

namespace Octoblock.AssetForge.Art;

/// <summary>
/// The colour-blind marks: one white 64 px glyph per block colour, drawn by the game over the block at the
/// block's size and tinted there. Bold, filled or thick-stroked shapes of different outlines, so they tell
/// apart at tray size, where a block is some 20 px.
/// </summary>
public static class Marks
{
    private const int Size = 64;

    /// <summary>The glyph of each block colour, in file order (red, orange, yellow, green, cyan, blue, purple, pink).</summary>
    public static readonly (string Name, Sdf Glyph)[] Glyphs =
    [
        ("dot", Shapes.Circle(32, 32, 8.5)),
        ("triangle", Shapes.Grow(Shapes.Polygon([(32, 17), (46, 42), (18, 42)]), 2)),
        ("bar", Shapes.RoundRect(32, 32, 16, 5, 2.5)),
        ("plus", Shapes.Union(Shapes.RoundRect(32, 32, 15.5, 4, 1.5), Shapes.RoundRect(32, 32, 4, 15.5, 1.5))),
        ("ring", Shapes.Ring(32, 32, 11.5, 3.8)),
        ("diamond", Shapes.Grow(Shapes.Polygon([(32, 19), (45, 32), (32, 45), (19, 32)]), 1)),
        ("star", Shapes.Grow(Shapes.Star(32, 33.5, 17, 7, 5), 1.2)),
        ("cross", Shapes.Union(Shapes.Segment(21, 21, 43, 43, 4), Shapes.Segment(21, 43, 43, 21, 4))),
    ];

    /// <summary>Writes Marks/mark_{colour}.png for every block colour.</summary>
    public static void Write(string outDir)
    {
        if (Glyphs.Length != Palette.Blocks.Length)
        {
            throw new InvalidOperationException($"{Glyphs.Length} marks for {Palette.Blocks.Length} block colours");
        }

        for (int c = 0; c < Glyphs.Length; c++)
        {
            var canvas = new Canvas(Size, Size);
            canvas.Fill(Glyphs[c].Glyph, Rgba.White);
            PngWriter.Save(canvas, Path.Combine(outDir, "Marks", $"mark_{c}.png"));
        }
    }
}
