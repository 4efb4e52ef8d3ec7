using Octoblock.AssetForge.Core;
using Octoblock.AssetForge.Raster;

namespace Octoblock.AssetForge.Art;

/// <summary>Corner ornaments (group 1) and soft white glow lights (group 2).</summary>
public static class Decor
{
    /// <summary>Writes Decor/decor1_0..3.png (corners: top left, top right, bottom right, bottom left) and Decor/decor2_0..3.png.</summary>
    public static void Write(string outDir)
    {
        for (int i = 0; i < 4; i++)
        {
            PngWriter.Save(Corner(i), Path.Combine(outDir, "Decor", $"decor1_{i}.png"));
        }

        Func<double, double, double>[] glows = [RoundGlow, CrossFlare, RingGlow, Sparkle];
        for (int i = 0; i < glows.Length; i++)
        {
            PngWriter.Save(Glow(glows[i]), Path.Combine(outDir, "Decor", $"decor2_{i}.png"));
        }
    }

    // An L bracket with a gem, turned a quarter per corner; lighting stays top left for all four.
    private static Canvas Corner(int index)
    {
        var canvas = new Canvas(48, 48);
        double turn = index * DetMath.Pi / 2;
        Sdf Turn(Sdf s) => Shapes.Rotate(s, 24, 24, turn);
        var bracket = Turn(Shapes.Union(
            Shapes.Segment(9, 9, 42, 9, 4.5),
            Shapes.Segment(9, 9, 9, 42, 4.5)));
        var plate = Turn(Shapes.Circle(15, 15, 10.5));
        var shape = Shapes.Union(bracket, plate);
        var body = Shapes.Grow(shape, -1.3);
        var gem = Turn(Shapes.Circle(15, 15, 4.8));
        double gx = 15, gy = 15;
        for (int k = 0; k < index; k++)
        {
            (gx, gy) = (48 - gy, gx);
        }

        canvas.Fill(shape, Rgba.Hex("#0C1128"));
        Paint metal = (x, y) => Rgba.Hex("#46548A").Mix(Rgba.Hex("#C3CFF0"), DetMath.Saturate(0.9 - (x + y) / 80));
        canvas.Fill(body, Bevel.Raised(body, 2.5, metal, 0.45));
        canvas.Fill(Shapes.Grow(gem, 1.2), Rgba.Hex("#0C1128"));
        canvas.Fill(gem, (x, y) => Rgba.Hex("#38C8F0").Mix(Rgba.Hex("#1A5BA8"), DetMath.Saturate((x - gx + y - gy + 6) / 12)));
        canvas.Fill(Shapes.Circle(gx - 1.8, gy - 1.8, 1.6), Rgba.White.WithAlpha(0.9));
        return canvas;
    }

    private static Canvas Glow(Func<double, double, double> alpha)
    {
        var canvas = new Canvas(96, 96);
        canvas.Paint((x, y) =>
        {
            double dx = (x - 48) / 48, dy = (y - 48) / 48;
            // Fade to nothing before the edge, so no square outline shows when scaled up.
            double fade = 1 - DetMath.SmoothStep(0.8, 1, Shapes.Length(dx, dy));
            return Rgba.White.WithAlpha(DetMath.Saturate(alpha(dx, dy)) * fade);
        });
        return canvas;
    }

    private static double RoundGlow(double x, double y) => DetMath.Exp(-(x * x + y * y) / 0.2);

    private static double CrossFlare(double x, double y)
    {
        double core = DetMath.Exp(-(x * x + y * y) / 0.03);
        double streaks = DetMath.Exp(-y * y / 0.0012 - x * x / 0.35) + DetMath.Exp(-x * x / 0.0012 - y * y / 0.35);
        return core + 0.8 * streaks + 0.35 * DetMath.Exp(-(x * x + y * y) / 0.15);
    }

    private static double RingGlow(double x, double y)
    {
        double r = Shapes.Length(x, y);
        return 0.9 * DetMath.Exp(-Sq((r - 0.55) / 0.1)) + 0.3 * DetMath.Exp(-r * r / 0.05);
    }

    private static double Sparkle(double x, double y)
    {
        double r2 = x * x + y * y;
        // Long streaks on the axes, shorter ones on the diagonals.
        double u = (x + y) * 0.7071, v = (x - y) * 0.7071;
        double axes = DetMath.Exp(-y * y / 0.0008 - x * x / 0.5) + DetMath.Exp(-x * x / 0.0008 - y * y / 0.5);
        double diagonals = DetMath.Exp(-v * v / 0.0008 - u * u / 0.12) + DetMath.Exp(-u * u / 0.0008 - v * v / 0.12);
        return DetMath.Exp(-r2 / 0.015) + 0.25 * DetMath.Exp(-r2 / 0.12) + 0.9 * axes + 0.55 * diagonals;
    }

    private static double Sq(double v) => v * v;
}
