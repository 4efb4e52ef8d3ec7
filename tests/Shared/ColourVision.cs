namespace Octoblock.TestSupport;

/// <summary>
/// How a block's colour-blind mark reads to typical eyes and to the three common colour-vision deficiencies:
/// the simulation of Machado, Oliveira and Fernandes (2009) at severity 1 (full dichromacy), applied to linear
/// RGB, and the WCAG 2 relative luminance and contrast ratio. Shared by the art test over the sprite files and
/// the window test over screenshots.
/// </summary>
internal static class ColourVision
{
    /// <summary>Who looks.</summary>
    public enum Vision
    {
        Typical,
        Protanopia,
        Deuteranopia,
        Tritanopia,
    }

    /// <summary>Every vision a mark must read for.</summary>
    public static readonly Vision[] All = [Vision.Typical, Vision.Protanopia, Vision.Deuteranopia, Vision.Tritanopia];

    // Rows give the simulated linear R, G and B from the linear input (the paper's table, severity 1.0).
    private static readonly double[,] Protan =
    {
        { 0.152286, 1.052583, -0.204868 },
        { 0.114503, 0.786281, 0.099216 },
        { -0.003882, -0.048116, 1.051998 },
    };

    private static readonly double[,] Deutan =
    {
        { 0.367322, 0.860646, -0.227968 },
        { 0.280085, 0.672501, 0.047413 },
        { -0.011820, 0.042940, 0.968881 },
    };

    private static readonly double[,] Tritan =
    {
        { 1.255528, -0.076749, -0.178779 },
        { -0.078411, 0.930809, 0.147602 },
        { 0.004733, 0.691367, 0.303900 },
    };

    /// <summary>An 8-bit sRGB channel in linear light.</summary>
    public static double Linear(byte v)
    {
        double c = v / 255.0;
        return c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);
    }

    /// <summary>A linear channel back in 8-bit sRGB.</summary>
    public static byte Encode(double linear)
    {
        double c = Math.Clamp(linear, 0, 1);
        double s = c <= 0.0031308 ? 12.92 * c : 1.055 * Math.Pow(c, 1 / 2.4) - 0.055;
        return (byte)Math.Round(s * 255);
    }

    /// <summary>The colour as <paramref name="vision"/> sees it, in linear RGB clamped to the displayable range.</summary>
    public static (double R, double G, double B) Simulate(Vision vision, byte r, byte g, byte b)
    {
        double lr = Linear(r), lg = Linear(g), lb = Linear(b);
        var m = vision switch
        {
            Vision.Protanopia => Protan,
            Vision.Deuteranopia => Deutan,
            Vision.Tritanopia => Tritan,
            _ => null,
        };
        if (m == null) return (lr, lg, lb);
        return (Math.Clamp(m[0, 0] * lr + m[0, 1] * lg + m[0, 2] * lb, 0, 1),
                Math.Clamp(m[1, 0] * lr + m[1, 1] * lg + m[1, 2] * lb, 0, 1),
                Math.Clamp(m[2, 0] * lr + m[2, 1] * lg + m[2, 2] * lb, 0, 1));
    }

    /// <summary>WCAG relative luminance of the colour as <paramref name="vision"/> sees it.</summary>
    public static double Luminance(Vision vision, byte r, byte g, byte b)
    {
        var (lr, lg, lb) = Simulate(vision, r, g, b);
        return 0.2126 * lr + 0.7152 * lg + 0.0722 * lb;
    }

    /// <summary>WCAG contrast ratio of two relative luminances, 1 to 21.</summary>
    public static double Contrast(double a, double b) => (Math.Max(a, b) + 0.05) / (Math.Min(a, b) + 0.05);

    /// <summary>Samples a side of the glyph grid.</summary>
    public const int GridSide = 24;

    /// <summary>Share of the block's side left out all round: its rim and bevel, so only the flat face and the
    /// glyph on it are read.</summary>
    public const double Inset = 0.14;

    /// <summary>What one block's picture shows: the glyph's samples (the minority of the two brightness classes
    /// of its face) on a <see cref="GridSide"/>² grid, its contrast with the face beside it, and its share of the face.</summary>
    public sealed record MarkReading(bool[] Glyph, double Contrast, double GlyphShare);

    /// <summary>
    /// Reads the mark of a block drawn in the square of side <paramref name="size"/> at (x0, y0) of a picture,
    /// as <paramref name="vision"/> sees it. The face's samples are split in two by brightness (Otsu's threshold on
    /// the logarithm of luminance + 0.05, the scale contrast ratios are on);
    /// the smaller class is the glyph. The contrast is that of the glyph's inside (samples whose four neighbours are
    /// glyph too: its antialiased rim is neither ink nor face) at its median, against the face's inside at the end
    /// nearest the glyph (its 10th percentile when the glyph is the darker, its 90th when the lighter), so a face
    /// shaded towards the glyph's brightness counts against the mark.
    /// </summary>
    public static MarkReading Read(Func<int, int, (byte R, byte G, byte B)> pixel, double x0, double y0, double size, Vision vision)
    {
        var lum = new double[GridSide * GridSide];
        for (int gy = 0; gy < GridSide; gy++)
        {
            for (int gx = 0; gx < GridSide; gx++)
            {
                int x = (int)Math.Floor(x0 + size * (Inset + (1 - 2 * Inset) * (gx + 0.5) / GridSide));
                int y = (int)Math.Floor(y0 + size * (Inset + (1 - 2 * Inset) * (gy + 0.5) / GridSide));
                var (r, g, b) = pixel(x, y);
                lum[gy * GridSide + gx] = Luminance(vision, r, g, b);
            }
        }

        // Split where the ratio of brightness is widest, as contrast counts it: a block's small bright glint then
        // stays with its face rather than passing for the glyph.
        double threshold = Math.Exp(OtsuThreshold(lum.Select(l => Math.Log(l + 0.05)).ToArray())) - 0.05;
        int lowCount = lum.Count(l => l < threshold);
        bool glyphIsDark = lowCount <= lum.Length - lowCount;
        var glyph = new bool[lum.Length];
        for (int i = 0; i < lum.Length; i++) glyph[i] = glyphIsDark ? lum[i] < threshold : lum[i] >= threshold;
        var ink = Inside(lum, glyph, true);
        var face = Inside(lum, glyph, false);
        int glyphCount = glyph.Count(g => g);
        if (ink.Length == 0 || face.Length == 0) return new MarkReading(glyph, 1, glyphCount / (double)lum.Length);
        double inkLevel = ink[ink.Length / 2];
        double faceLevel = glyphIsDark ? face[face.Length / 10] : face[face.Length - 1 - face.Length / 10];
        return new MarkReading(glyph, Contrast(inkLevel, faceLevel), glyphCount / (double)lum.Length);
    }

    // The sorted levels of one class's samples whose four neighbours (inside the grid) are of the same class.
    private static double[] Inside(double[] lum, bool[] glyph, bool ofGlyph)
    {
        var levels = new List<double>();
        for (int y = 0; y < GridSide; y++)
        {
            for (int x = 0; x < GridSide; x++)
            {
                int i = y * GridSide + x;
                if (glyph[i] != ofGlyph) continue;
                bool inside = (x == 0 || glyph[i - 1] == ofGlyph) && (x == GridSide - 1 || glyph[i + 1] == ofGlyph)
                    && (y == 0 || glyph[i - GridSide] == ofGlyph) && (y == GridSide - 1 || glyph[i + GridSide] == ofGlyph);
                if (inside) levels.Add(lum[i]);
            }
        }
        levels.Sort();
        return levels.ToArray();
    }

    /// <summary>
    /// Intersection over union of two glyphs, the best over shifts of up to one sample each way: 1 the same
    /// samples, 0 none in common. The shift lets one glyph drawn a pixel apart on two cells (the board's cells fall
    /// on fractional pixels) read as itself, and makes two glyphs that a pixel would turn into each other alike.
    /// </summary>
    public static double Overlap(bool[] a, bool[] b)
    {
        double best = 0;
        for (int dy = -1; dy <= 1; dy++)
        {
            for (int dx = -1; dx <= 1; dx++)
            {
                int both = 0, either = 0;
                for (int y = 0; y < GridSide; y++)
                {
                    for (int x = 0; x < GridSide; x++)
                    {
                        bool inA = a[y * GridSide + x];
                        int bx = x + dx, by = y + dy;
                        bool inB = bx >= 0 && by >= 0 && bx < GridSide && by < GridSide && b[by * GridSide + bx];
                        if (inA && inB) both++;
                        if (inA || inB) either++;
                    }
                }
                best = Math.Max(best, either == 0 ? 1 : both / (double)either);
            }
        }
        return best;
    }

    /// <summary>The glyph as text, a row a line, for failure messages.</summary>
    public static string Picture(bool[] glyph) =>
        string.Join("\n", Enumerable.Range(0, GridSide).Select(y =>
            new string(Enumerable.Range(0, GridSide).Select(x => glyph[y * GridSide + x] ? '#' : '.').ToArray())));

    // The split of the values that leaves the two classes most apart (the largest between-class variance).
    private static double OtsuThreshold(double[] values)
    {
        var sorted = values.OrderBy(v => v).ToArray();
        int n = sorted.Length;
        double total = sorted.Sum();
        double best = -1, threshold = sorted[n - 1] + 1;
        double lowSum = 0;
        for (int i = 1; i < n; i++)
        {
            lowSum += sorted[i - 1];
            if (sorted[i] == sorted[i - 1]) continue;
            double w0 = i / (double)n, w1 = 1 - w0;
            double m0 = lowSum / i, m1 = (total - lowSum) / (n - i);
            double between = w0 * w1 * (m0 - m1) * (m0 - m1);
            if (between > best)
            {
                best = between;
                threshold = (sorted[i - 1] + sorted[i]) / 2;
            }
        }
        return threshold;
    }
}
