using Octoblock.AssetForge.Core;
using Octoblock.AssetForge.Raster;

namespace Octoblock.AssetForge.Art;

/// <summary>Buttons, the popup panel and the "new best" ribbon.</summary>
public static class Ui
{
    private static readonly Rgba Green = Rgba.Hex("#3DB84E");
    private static readonly Rgba Ink = Rgba.Hex("#0C1128");

    /// <summary>Side of a corner piece of UI/focus_ring.png: the game cuts the ring in nine there.</summary>
    public const int FocusRingCorner = 52;

    /// <summary>Writes UI/button.png, UI/button_round.png, UI/panel.png, UI/banner.png and UI/focus_ring.png.</summary>
    public static void Write(string outDir)
    {
        PngWriter.Save(Button(256, 96, y => Shapes.RoundRect(128, y, 125, 40, 30)), Path.Combine(outDir, "UI", "button.png"));
        PngWriter.Save(Button(96, 96, y => Shapes.Circle(48, y, 41)), Path.Combine(outDir, "UI", "button_round.png"));
        PngWriter.Save(Panel(), Path.Combine(outDir, "UI", "panel.png"));
        PngWriter.Save(Banner(), Path.Combine(outDir, "UI", "banner.png"));
        PngWriter.Save(FocusRing(), Path.Combine(outDir, "UI", "focus_ring.png"));
    }

    // The keyboard's focus: a gold band with a dark rim on both sides, so it reads on the green buttons,
    // the dark panels and the light advert card alike. Its straight middle is cut out and stretched.
    private static Canvas FocusRing()
    {
        const int side = 128;
        var canvas = new Canvas(side, side);
        double c = side / 2.0;
        var outer = Shapes.RoundRect(c, c, c - 3, c - 3, FocusRingCorner - 8);
        var band = Shapes.Subtract(outer, Shapes.Grow(outer, -9));
        canvas.Fill(Shapes.Subtract(Shapes.Grow(outer, 2), Shapes.Grow(outer, -11)), Ink.WithAlpha(0.85));
        var gold = Rgba.Hex("#FFD65C");
        canvas.Fill(band, (x, y) => gold.Mix(Rgba.White, 0.35 * DetMath.Saturate(1 - (y / side))));
        return canvas;
    }

    // A raised button: a darker base shows under the face as a lip, which reads as a pressable key.
    private static Canvas Button(int w, int h, Func<double, Sdf> shapeAt)
    {
        var canvas = new Canvas(w, h);
        double faceY = h / 2.0 - 4, baseY = h / 2.0 + 3;
        var lip = shapeAt(baseY);
        var face = shapeAt(faceY);
        canvas.Fill(Shapes.Grow(Shapes.Union(lip, face), 1.5), Ink.WithAlpha(0.9));
        canvas.Fill(lip, Green.Scale(0.48));
        var body = Shapes.Grow(face, -0.5);
        double top = faceY - h / 2.0 + 6, span = h - 16;
        Paint fill = (x, y) =>
        {
            double t = DetMath.Saturate((y - top) / span);
            return Green.Mix(Rgba.White, 0.22 * (1 - t)).Scale(1 - 0.12 * t);
        };
        canvas.Fill(body, Bevel.Raised(body, 4, fill, 0.35));
        // Gloss on the upper half of the face.
        var gloss = Shapes.Intersect(Shapes.Grow(face, -6), (x, y) => y - faceY + 2);
        canvas.Fill(gloss, (x, y) => Rgba.White.WithAlpha(0.16), 3);
        return canvas;
    }

    private static Canvas Panel()
    {
        const int w = 480, h = 560;
        var canvas = new Canvas(w, h);
        var outer = Shapes.RoundRect(w / 2.0, h / 2.0, w / 2.0 - 1, h / 2.0 - 1, 34);
        var inner = Shapes.Grow(outer, -7);
        canvas.Fill(outer, Ink);
        var border = Shapes.Grow(outer, -1.5);
        canvas.Fill(border, Bevel.Raised(border, 6, (x, y) => Rgba.Hex("#6273C8").Mix(Rgba.Hex("#3E4C96"), y / h), 0.4));
        canvas.Fill(Shapes.Grow(inner, 1.5), Ink.WithAlpha(0.8));
        canvas.Fill(inner, (x, y) =>
        {
            double t = y / h;
            var c = Rgba.Hex("#222B5C").Mix(Rgba.Hex("#151B40"), t);
            // A soft light from the top keeps the big dark area from looking flat.
            return c.Mix(Rgba.Hex("#3A4890"), 0.25 * DetMath.Exp(-Sq((y - 20) / 140) - Sq((x - w / 2.0) / 260)));
        });
        return canvas;
    }

    // A ribbon: a front band with folded tails behind it at each end.
    private static Canvas Banner()
    {
        const int w = 480, h = 96;
        var canvas = new Canvas(w, h);
        var gold = Rgba.Hex("#F0A62A");
        var tailL = Shapes.Polygon([(3, 30), (72, 30), (72, 88), (3, 88), (22, 59)]);
        var tailR = Shapes.Polygon([(w - 3, 30), (w - 72, 30), (w - 72, 88), (w - 3, 88), (w - 22, 59)]);
        var foldL = Shapes.Polygon([(52, 74), (72, 74), (72, 88)]);
        var foldR = Shapes.Polygon([(w - 52, 74), (w - 72, 74), (w - 72, 88)]);
        var band = Shapes.RoundRect(w / 2.0, 42, 188, 32, 5);

        foreach (var tail in new[] { tailL, tailR })
        {
            canvas.Fill(Shapes.Grow(tail, 1.5), Ink.WithAlpha(0.9));
            canvas.Fill(tail, (x, y) => gold.Scale(0.86 - 0.2 * (y - 30) / 58));
        }

        canvas.Fill(foldL, gold.Scale(0.5));
        canvas.Fill(foldR, gold.Scale(0.5));
        canvas.Fill(Shapes.Grow(band, 1.5), Ink.WithAlpha(0.9));
        Paint face = (x, y) =>
        {
            double t = (y - 10) / 64;
            return gold.Mix(Rgba.Hex("#FFE08A"), 0.55 * DetMath.Saturate(1 - 2 * t)).Scale(1 - 0.18 * DetMath.Saturate(t - 0.5));
        };
        canvas.Fill(band, Bevel.Raised(band, 3.5, face, 0.35));
        // Stitched lines along the band's long edges.
        foreach (double y in new[] { 17.0, 67.0 })
        {
            Sdf dashes = (x, yy) =>
            {
                double cell = (x - 60) % 14;
                double along = Math.Abs(cell - 5);
                return Math.Max(Math.Max(along - 4, Math.Abs(yy - y) - 0.9), Math.Max(60 - x, x - (w - 60)));
            };
            canvas.Fill(dashes, Rgba.Hex("#8A5A10").WithAlpha(0.55));
        }

        return canvas;
    }

    private static double Sq(double v) => v * v;
}
