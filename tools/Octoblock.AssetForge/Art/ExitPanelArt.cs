using Octoblock.AssetForge.Core;
using Octoblock.AssetForge.Raster;

namespace Octoblock.AssetForge.Art;

/// <summary>The exit panel's own picture: the calm button of the answer that keeps the player in the game.</summary>
public static class ExitPanelArt
{
    private static readonly Rgba Slate = Rgba.Hex("#4C5A8C");
    private static readonly Rgba Rim = Rgba.Hex("#8F9CD0");
    private static readonly Rgba Ink = Rgba.Hex("#0C1128");

    /// <summary>Writes UI/button_calm.png.</summary>
    public static void Write(string outDir) => PngWriter.Save(CalmButton(), Path.Combine(outDir, "UI", "button_calm.png"));

    // The green button's shape and lip (256 × 96), so the two answers line up, but a quiet slate face with a
    // light rim and no gloss: it reads as the way back, not as the one to press.
    private static Canvas CalmButton()
    {
        const int w = 256, h = 96;
        var canvas = new Canvas(w, h);
        double faceY = h / 2.0 - 4, baseY = h / 2.0 + 3;
        var lip = Shapes.RoundRect(128, baseY, 125, 40, 30);
        var face = Shapes.RoundRect(128, faceY, 125, 40, 30);
        canvas.Fill(Shapes.Grow(Shapes.Union(lip, face), 1.5), Ink.WithAlpha(0.9));
        canvas.Fill(lip, Slate.Scale(0.5));
        canvas.Fill(Shapes.Grow(face, -0.5), Rim);
        var body = Shapes.Grow(face, -4);
        double top = faceY - h / 2.0 + 6, span = h - 16;
        Paint fill = (x, y) =>
        {
            double t = DetMath.Saturate((y - top) / span);
            return Slate.Mix(Rgba.White, 0.08 * (1 - t)).Scale(1 - 0.1 * t);
        };
        canvas.Fill(body, Bevel.Raised(body, 3, fill, 0.2));
        return canvas;
    }
}
