using Octoblock.AssetForge.Core;
using Octoblock.AssetForge.Raster;

namespace Octoblock.AssetForge.Art;

/// <summary>The four metallic bars around the board, each with a cool glowing line on the side facing the board.</summary>
public static class Frame
{
    /// <summary>Length of a bar in pixels.</summary>
    public const int Length = 576;

    /// <summary>Thickness of a bar in pixels.</summary>
    public const int Thickness = 24;

    /// <summary>Writes Frame/frame_top, frame_down, frame_left and frame_right.</summary>
    public static void Write(string outDir)
    {
        // The glow sits on the inner edge: below the top bar, above the bottom bar, and so on.
        PngWriter.Save(Draw(horizontal: true, glowAtFar: true), Path.Combine(outDir, "Frame", "frame_top.png"));
        PngWriter.Save(Draw(horizontal: true, glowAtFar: false), Path.Combine(outDir, "Frame", "frame_down.png"));
        PngWriter.Save(Draw(horizontal: false, glowAtFar: true), Path.Combine(outDir, "Frame", "frame_left.png"));
        PngWriter.Save(Draw(horizontal: false, glowAtFar: false), Path.Combine(outDir, "Frame", "frame_right.png"));
    }

    private static Canvas Draw(bool horizontal, bool glowAtFar)
    {
        int w = horizontal ? Length : Thickness, h = horizontal ? Thickness : Length;
        var canvas = new Canvas(w, h);
        var outer = Shapes.RoundRect(w / 2.0, h / 2.0, w / 2.0 - 0.5, h / 2.0 - 0.5, 9);
        var body = Shapes.Grow(outer, -1.5);
        var metalDark = Rgba.Hex("#3A4672");
        var metalLight = Rgba.Hex("#A3B1DE");

        canvas.Fill(outer, Rgba.Hex("#0C1128"));
        Paint metal = (x, y) =>
        {
            // Across the bar: a bright streak a third of the way in, like light on a rounded rail.
            double across = (horizontal ? y : x) / Thickness;
            double streak = DetMath.Exp(-Sq((across - 0.33) / 0.16));
            double along = (horizontal ? x : y) / Length;
            double sheen = 0.08 * DetMath.Sin(along * DetMath.Tau * 3);
            return metalDark.Mix(metalLight, DetMath.Saturate(0.25 + 0.65 * streak + sheen));
        };
        canvas.Fill(body, Bevel.Raised(body, 3, metal, 0.35));

        // The glowing line on the inner edge, with a soft halo.
        double pos = glowAtFar ? Thickness - 5 : 5;
        Sdf line = horizontal
            ? Shapes.Segment(14, pos, w - 14, pos, 1.2)
            : Shapes.Segment(pos, 14, pos, h - 14, 1.2);
        var glow = Rgba.Hex("#7FE3FF");
        canvas.Fill(Shapes.Grow(line, 2.5), glow.WithAlpha(0.35), 4);
        canvas.Fill(line, glow.Mix(Rgba.White, 0.5), 1);
        return canvas;
    }

    private static double Sq(double v) => v * v;
}
