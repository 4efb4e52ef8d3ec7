using Octoblock.AssetForge.Core;
using Octoblock.AssetForge.Raster;

namespace Octoblock.AssetForge.Art;

/// <summary>White 96 px glyphs on transparent, tinted by the game; bold strokes so they read at 48 px.</summary>
public static class Icons
{
    private const int Size = 96;

    /// <summary>Writes every icon into Icons/.</summary>
    public static void Write(string outDir)
    {
        (string Name, Sdf Glyph)[] icons =
        [
            ("sound_on", Shapes.Union(Speaker(), SoundWaves())),
            ("sound_off", Shapes.Union(Speaker(), Cross(65, 48, 12, 4.5))),
            ("music_on", Note()),
            ("music_off", Struck(Note())),
            ("cup", Cup()),
            ("rate", Shapes.Grow(Shapes.Star(48, 52, 36, 15.5, 5), 3.5)),
            ("like", Heart()),
            ("close", Cross(48, 48, 22, 7.5)),
            ("undo", UndoArrow()),
            ("daily", Calendar()),
            ("stats", BarChart()),
            ("replay_game", Shapes.Grow(Shapes.Polygon([(32, 22), (76, 48), (32, 74)]), 3)),
            ("gear", Gear()),
        ];
        foreach (var (name, glyph) in icons)
        {
            var canvas = new Canvas(Size, Size);
            canvas.Fill(glyph, Rgba.White);
            PngWriter.Save(canvas, Path.Combine(outDir, "Icons", name + ".png"));
        }
    }

    // Eight square teeth round a wheel with a hole: the settings.
    private static Sdf Gear()
    {
        var teeth = new List<Sdf> { Shapes.Circle(48, 48, 29) };
        for (int i = 0; i < 8; i++)
        {
            teeth.Add(Shapes.Rotate(Shapes.RoundRect(48, 48 - 33, 7.5, 10, 2), 48, 48, i * DetMath.Tau / 8));
        }

        return Shapes.Subtract(Shapes.Union([.. teeth]), Shapes.Circle(48, 48, 12));
    }

    private static Sdf Speaker()
    {
        var box = Shapes.RoundRect(22, 48, 8, 10, 2.5);
        var cone = Shapes.Grow(Shapes.Polygon([(26, 39), (46, 22), (46, 74), (26, 57)]), 2);
        return Shapes.Union(box, cone);
    }

    private static Sdf SoundWaves() => Shapes.Union(
        Shapes.Arc(48, 48, 12, 4, 0, 0.8),
        Shapes.Arc(48, 48, 26, 4.5, 0, 0.85));

    private static Sdf Cross(double cx, double cy, double reach, double halfWidth) => Shapes.Union(
        Shapes.Segment(cx - reach, cy - reach, cx + reach, cy + reach, halfWidth),
        Shapes.Segment(cx - reach, cy + reach, cx + reach, cy - reach, halfWidth));

    // Two beamed eighth notes.
    private static Sdf Note()
    {
        var head1 = Shapes.Rotate(Shapes.Ellipse(30, 70, 11.5, 8.5), 30, 70, -0.35);
        var head2 = Shapes.Rotate(Shapes.Ellipse(68, 62, 11.5, 8.5), 68, 62, -0.35);
        var stem1 = Shapes.RoundRect(38, 46, 3, 24, 1);
        var stem2 = Shapes.RoundRect(76, 38, 3, 24, 1);
        var beam = Shapes.Polygon([(35, 22), (79, 14), (79, 27), (35, 35)]);
        return Shapes.Union(head1, head2, stem1, stem2, beam);
    }

    // A slash through a glyph, with a transparent gap either side so it reads even when tiny.
    private static Sdf Struck(Sdf glyph)
    {
        var slash = Shapes.Segment(16, 14, 80, 82, 4.5);
        return Shapes.Union(Shapes.Subtract(glyph, Shapes.Grow(slash, 4.5)), slash);
    }

    // A hook from the lower right over the top to the left, ending in an arrowhead that points down: back.
    // Three rising bars on a base line: the history's chart.
    private static Sdf BarChart() => Shapes.Union(
        Shapes.RoundRect(26, 62, 8, 14, 2),
        Shapes.RoundRect(48, 50, 8, 26, 2),
        Shapes.RoundRect(70, 38, 8, 38, 2),
        Shapes.RoundRect(48, 82, 36, 3.5, 1.5));

    private static Sdf UndoArrow()
    {
        var hook = Shapes.Arc(54, 50, 24, 6, -DetMath.Pi / 3, 2 * DetMath.Pi / 3);
        var head = Shapes.Grow(Shapes.Polygon([(14, 46), (46, 46), (30, 68)]), 1.5);
        return Shapes.Union(hook, head);
    }

    // A calendar page: a thick top band under two rings, and one day marked.
    private static Sdf Calendar()
    {
        var page = Shapes.Subtract(Shapes.RoundRect(48, 54, 34, 30, 7), Shapes.RoundRect(48, 61, 26, 18, 3));
        var rings = Shapes.Union(Shapes.RoundRect(32, 22, 4.5, 10, 2.5), Shapes.RoundRect(64, 22, 4.5, 10, 2.5));
        var day = Shapes.RoundRect(58, 65, 8, 7, 2);
        return Shapes.Union(page, rings, day);
    }

    private static Sdf Cup()
    {
        var bowl = Shapes.Union(
            Shapes.RoundRect(48, 24, 22, 8, 2),
            Shapes.Intersect(Shapes.Circle(48, 24, 22), Shapes.RoundRect(48, 40, 30, 16, 0)));
        var handles = Shapes.Union(
            Shapes.Arc(26, 34, 10, 3.5, DetMath.Pi, 1.6),
            Shapes.Arc(70, 34, 10, 3.5, 0, 1.6));
        var stem = Shapes.Polygon([(44, 54), (52, 54), (54, 68), (42, 68)]);
        var foot = Shapes.RoundRect(48, 72, 18, 5, 2.5);
        var bar = Shapes.RoundRect(48, 80, 22, 4, 2);
        return Shapes.Union(bowl, handles, stem, foot, bar);
    }

    private static Sdf Heart()
    {
        var pts = new List<(double, double)>();
        for (int i = 0; i < 160; i++)
        {
            double t = i * DetMath.Tau / 160;
            double s = DetMath.Sin(t);
            double x = 16 * s * s * s;
            double y = 13 * DetMath.Cos(t) - 5 * DetMath.Cos(2 * t) - 2 * DetMath.Cos(3 * t) - DetMath.Cos(4 * t);
            pts.Add((48 + x * 2.3, 44 - y * 2.3));
        }

        return Shapes.Polygon(pts);
    }
}
