using Octoblock.AssetForge.Core;
using Octoblock.AssetForge.Raster;

namespace Octoblock.AssetForge.Art;

/// <summary>The game-over screen's own pictures: the play glyph and the wide pane behind the score and the best.</summary>
public static class GameOverArt
{
    private static readonly Rgba Ink = Rgba.Hex("#0C1128");

    /// <summary>Writes Icons/play.png and UI/pane.png.</summary>
    public static void Write(string outDir)
    {
        PngWriter.Save(Play(), Path.Combine(outDir, "Icons", "play.png"));
        PngWriter.Save(Pane(), Path.Combine(outDir, "UI", "pane.png"));
    }

    // A rounded triangle pointing right, its weight a little right of the middle so it looks centred in a circle.
    private static Canvas Play()
    {
        var canvas = new Canvas(96, 96);
        var glyph = Shapes.Grow(Shapes.Polygon([(34, 24), (74, 48), (34, 72)]), 5);
        canvas.Fill(glyph, Rgba.White);
        return canvas;
    }

    // The popup panel's look in a wide, low shape, so it scales to a strip without squashed corners.
    private static Canvas Pane()
    {
        const int w = 480, h = 176;
        var canvas = new Canvas(w, h);
        var outer = Shapes.RoundRect(w / 2.0, h / 2.0, w / 2.0 - 1, h / 2.0 - 1, 30);
        var inner = Shapes.Grow(outer, -6);
        canvas.Fill(outer, Ink);
        var border = Shapes.Grow(outer, -1.5);
        canvas.Fill(border, Bevel.Raised(border, 5, (x, y) => Rgba.Hex("#6273C8").Mix(Rgba.Hex("#3E4C96"), y / h), 0.4));
        canvas.Fill(Shapes.Grow(inner, 1.5), Ink.WithAlpha(0.8));
        canvas.Fill(inner, (x, y) =>
        {
            double t = y / h;
            var c = Rgba.Hex("#222B5C").Mix(Rgba.Hex("#151B40"), t);
            return c.Mix(Rgba.Hex("#3A4890"), 0.3 * DetMath.Exp(-Sq((y - 10) / 70) - Sq((x - w / 2.0) / 220)));
        });
        return canvas;
    }

    private static double Sq(double v) => v * v;
}
