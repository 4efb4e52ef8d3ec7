using Octoblock.AssetForge.Core;
using Octoblock.AssetForge.Raster;

namespace Octoblock.AssetForge.Art;

/// <summary>The more-games screen's entry tiles and the picture an entry shows until its icon arrives.</summary>
public static class MoreGames
{
    private static readonly Rgba Ink = Rgba.Hex("#0C1128");

    // Small tiles by position in their slot pair: teal, violet, coral, green.
    private static readonly string[] SmallHues = ["#2AA6B8", "#7A5BD6", "#E0704A", "#4DB36A"];

    /// <summary>Writes MoreGames/tile_large.png, tile_small_0..3.png and placeholder.png.</summary>
    public static void Write(string outDir)
    {
        string dir = Path.Combine(outDir, "MoreGames");
        PngWriter.Save(Tile(400, 420, Rgba.Hex("#F0A62A"), 30), Path.Combine(dir, "tile_large.png"));
        for (int i = 0; i < SmallHues.Length; i++)
            PngWriter.Save(Tile(285, 200, Rgba.Hex(SmallHues[i]), 24), Path.Combine(dir, $"tile_small_{i}.png"));
        PngWriter.Save(Placeholder(), Path.Combine(dir, "placeholder.png"));
    }

    // A raised card: light at the top, a darker well at the bottom where the name sits.
    private static Canvas Tile(int w, int h, Rgba hue, double radius)
    {
        var canvas = new Canvas(w, h);
        var outer = Shapes.RoundRect(w / 2.0, h / 2.0, w / 2.0 - 2, h / 2.0 - 2, radius);
        canvas.Fill(Shapes.Grow(outer, 1.5), Ink.WithAlpha(0.9));
        var face = Shapes.Grow(outer, -1);
        Paint paint = (x, y) =>
        {
            double t = y / h;
            return hue.Mix(Rgba.White, 0.25 * DetMath.Saturate(1 - 2.5 * t)).Scale(1 - 0.3 * t);
        };
        canvas.Fill(face, Bevel.Raised(face, 5, paint, 0.4));
        double wellTop = h * 0.74;
        var well = Shapes.Intersect(Shapes.Grow(face, -8), (x, y) => wellTop - y);
        canvas.Fill(well, Ink.WithAlpha(0.35), 2);
        return canvas;
    }

    // A dark rounded square with a faint 2 × 2 block inside: "an app goes here".
    private static Canvas Placeholder()
    {
        const int s = 128;
        var canvas = new Canvas(s, s);
        var square = Shapes.RoundRect(s / 2.0, s / 2.0, s / 2.0 - 2, s / 2.0 - 2, 22);
        canvas.Fill(square, Ink.WithAlpha(0.75));
        canvas.Fill(Shapes.Subtract(square, Shapes.Grow(square, -4)), Rgba.White.WithAlpha(0.35));
        foreach (var (cx, cy) in new[] { (47.0, 47.0), (81.0, 47.0), (47.0, 81.0), (81.0, 81.0) })
            canvas.Fill(Shapes.RoundRect(cx, cy, 14, 14, 4), Rgba.White.WithAlpha(0.3));
        return canvas;
    }
}
