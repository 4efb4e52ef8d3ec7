using Octoblock.AssetForge.Core;
using Octoblock.AssetForge.Raster;

namespace Octoblock.AssetForge.Art;

/// <summary>The loading scene's bar: a sunken track and the glossy fill that grows inside it.</summary>
public static class LoadingBar
{
    /// <summary>Track size; the fill is <see cref="Inset"/> pixels smaller on every side.</summary>
    public const int TrackWidth = 600, TrackHeight = 56, Inset = 7;

    private static readonly Rgba Ink = Rgba.Hex("#0C1128");

    /// <summary>Writes UI/loading_track.png and UI/loading_fill.png.</summary>
    public static void Write(string outDir)
    {
        PngWriter.Save(Track(), Path.Combine(outDir, "UI", "loading_track.png"));
        PngWriter.Save(Fill(), Path.Combine(outDir, "UI", "loading_fill.png"));
    }

    // Sunken: the light from the top left falls on the lower right of the trough's inner wall.
    private static Canvas Track()
    {
        const int w = TrackWidth, h = TrackHeight;
        var canvas = new Canvas(w, h);
        var outer = Shapes.RoundRect(w / 2.0, h / 2.0, w / 2.0 - 1, h / 2.0 - 1, h / 2.0 - 1);
        canvas.Fill(outer, Ink);
        var rim = Shapes.Grow(outer, -2);
        canvas.Fill(rim, Bevel.Raised(rim, 3, (x, y) => Rgba.Hex("#5868BE").Mix(Rgba.Hex("#3A4790"), y / h), 0.45));
        var trough = Shapes.Grow(outer, -Inset + 1);
        canvas.Fill(trough, Bevel.Raised(trough, 4, (x, y) => Rgba.Hex("#0F1536").Mix(Rgba.Hex("#1A2250"), y / h), -0.5));
        return canvas;
    }

    private static Canvas Fill()
    {
        const int w = TrackWidth - 2 * Inset, h = TrackHeight - 2 * Inset;
        var canvas = new Canvas(w, h);
        var body = Shapes.RoundRect(w / 2.0, h / 2.0, w / 2.0 - 0.5, h / 2.0 - 0.5, h / 2.0 - 0.5);
        var green = Rgba.Hex("#3DB84E");
        Paint face = (x, y) =>
        {
            double t = DetMath.Saturate(y / h);
            // Faint diagonal stripes keep a long bar from reading as a flat slab.
            double stripe = ((x + y) % 28) < 14 ? 0.06 : 0;
            return green.Mix(Rgba.White, 0.3 * (1 - t) + stripe).Scale(1 - 0.2 * t);
        };
        canvas.Fill(body, Bevel.Raised(body, 3, face, 0.35));
        var gloss = Shapes.Intersect(Shapes.Grow(body, -4), (x, y) => y - h * 0.42);
        canvas.Fill(gloss, (x, y) => Rgba.White.WithAlpha(0.22), 2);
        return canvas;
    }
}
