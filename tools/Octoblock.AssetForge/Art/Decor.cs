using Octoblock.AssetForge.Core;
using Octoblock.AssetForge.Raster;

namespace Octoblock.AssetForge.Art;

/// <summary>Corner bosses (decor1) and soft white glow lights (decor2).</summary>
public static class Decor
{
    /// <summary>Writes Decor/decor1_0..3.png (corners: top left, top right, bottom right, bottom left) and Decor/decor2_0..3.png.</summary>
    public static void Write(string outDir)
    {
        // One boss for all four corners: it is round and lit from the top left wherever it sits.
        for (int i = 0; i < 4; i++)
        {
            PngWriter.Save(Corner(), Path.Combine(outDir, "Decor", $"decor1_{i}.png"));
        }

        Func<double, double, double>[] glows = [RoundGlow, CrossFlare, Halo, Sparkle];
        for (int i = 0; i < glows.Length; i++)
        {
            PngWriter.Save(Glow(glows[i]), Path.Combine(outDir, "Decor", $"decor2_{i}.png"));
        }
    }

    // A round boss with a gem, centred on the board's corner. It caps the end of the side bar, so the
    // corner reads as finished whether or not the top and bottom bars are there; lighting stays top left.
    private static Canvas Corner()
    {
        var canvas = new Canvas(48, 48);
        const double c = 24;
        var boss = Shapes.Circle(c, c, 17.5);
        var body = Shapes.Grow(boss, -1.4);
        var groove = Shapes.Circle(c, c, 10.5);
        var gem = Shapes.Circle(c, c, 6.6);

        canvas.Fill(boss, Rgba.Hex("#0C1128"));
        Paint metal = (x, y) => Rgba.Hex("#46548A").Mix(Rgba.Hex("#C3CFF0"), DetMath.Saturate(0.95 - (x + y - 2 * c + 34) / 68));
        canvas.Fill(body, Bevel.Raised(body, 3, metal, 0.45));
        // A sunken ring around the gem, lit on its lower right as insets are.
        canvas.Fill(groove, (x, y) => Bevel.Shade(metal(x, y).Scale(0.72), -0.35 * Bevel.Facing(groove, x, y) * DetMath.Saturate(2 + groove(x, y))));
        canvas.Fill(Shapes.Grow(gem, 1.3), Rgba.Hex("#0C1128"));
        canvas.Fill(gem, (x, y) => Rgba.Hex("#38C8F0").Mix(Rgba.Hex("#1A5BA8"), DetMath.Saturate((x + y - 2 * c + 8) / 16)));
        canvas.Fill(Shapes.Circle(c - 2.4, c - 2.4, 2), Rgba.White.WithAlpha(0.9));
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

    // A wide soft halo: behind the board's corner only its outer part shows, so any crisp ring there
    // would read as a hard crescent.
    private static double Halo(double x, double y)
    {
        double r = Shapes.Length(x, y);
        return 0.42 * DetMath.Exp(-Sq((r - 0.4) / 0.24)) + 0.3 * DetMath.Exp(-r * r / 0.06);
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
