using Octoblock.AssetForge.Core;

namespace Octoblock.AssetForge.Raster;

/// <summary>A floating-point RGBA picture that shapes are painted onto with antialiased edges.</summary>
public sealed class Canvas
{
    // Premultiplied, so source-over and blurring need no special cases for transparent pixels.
    private readonly double[] px;

    /// <summary>Creates a transparent canvas.</summary>
    public Canvas(int width, int height)
    {
        Width = width;
        Height = height;
        px = new double[width * height * 4];
    }

    /// <summary>Width in pixels.</summary>
    public int Width { get; }

    /// <summary>Height in pixels.</summary>
    public int Height { get; }

    /// <summary>Straight-alpha colour of a pixel.</summary>
    public Rgba Get(int x, int y)
    {
        int i = (y * Width + x) * 4;
        double a = px[i + 3];
        return a <= 0 ? new Rgba(0, 0, 0, 0) : new Rgba(px[i] / a, px[i + 1] / a, px[i + 2] / a, a);
    }

    /// <summary>Paints a shape in one colour; feather widens the antialiased edge (pixels).</summary>
    public void Fill(Sdf shape, Rgba colour, double feather = 1) => Fill(shape, (_, _) => colour, feather);

    /// <summary>Paints a shape with a colour that varies per point; feather widens the edge (pixels).</summary>
    public void Fill(Sdf shape, Paint paint, double feather = 1)
    {
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                double cx = x + 0.5, cy = y + 0.5;
                double cover = DetMath.Saturate(0.5 - shape(cx, cy) / feather);
                if (cover > 0)
                {
                    Blend(x, y, paint(cx, cy), cover);
                }
            }
        }
    }

    /// <summary>Paints every pixel (a background or a full-canvas gradient).</summary>
    public void Paint(Paint paint)
    {
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                Blend(x, y, paint(x + 0.5, y + 0.5), 1);
            }
        }
    }

    /// <summary>Keeps only what lies inside a shape (antialiased), like a stencil.</summary>
    public void Clip(Sdf shape)
    {
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                double cover = DetMath.Saturate(0.5 - shape(x + 0.5, y + 0.5));
                int i = (y * Width + x) * 4;
                for (int c = 0; c < 4; c++)
                {
                    px[i + c] *= cover;
                }
            }
        }
    }

    /// <summary>Replaces every pixel's straight-alpha colour by f(colour).</summary>
    public void Map(Func<Rgba, Rgba> f)
    {
        for (int i = 0; i < px.Length; i += 4)
        {
            double a = px[i + 3];
            if (a <= 0)
            {
                continue;
            }

            var c = f(new Rgba(px[i] / a, px[i + 1] / a, px[i + 2] / a, a));
            px[i] = c.R * c.A;
            px[i + 1] = c.G * c.A;
            px[i + 2] = c.B * c.A;
            px[i + 3] = c.A;
        }
    }

    /// <summary>Lays another canvas of the same size over this one.</summary>
    public void Draw(Canvas top, double opacity = 1)
    {
        for (int i = 0; i < px.Length; i += 4)
        {
            double a = top.px[i + 3] * opacity;
            for (int c = 0; c < 3; c++)
            {
                px[i + c] = top.px[i + c] * opacity + px[i + c] * (1 - a);
            }

            px[i + 3] = a + px[i + 3] * (1 - a);
        }
    }

    /// <summary>Applies a box blur of the given radius a few times (close to a gaussian); used for glows and shadows.</summary>
    public void Blur(int radius, int passes = 3)
    {
        var tmp = new double[px.Length];
        for (int p = 0; p < passes; p++)
        {
            BlurLine(px, tmp, Width, Height, radius, horizontal: true);
            BlurLine(tmp, px, Width, Height, radius, horizontal: false);
        }
    }

    /// <summary>8-bit straight-alpha RGBA bytes, with colour bled into transparent pixels so filtered scaling shows no dark fringe.</summary>
    public byte[] ToRgba8()
    {
        int n = Width * Height;
        var rgb = new double[n * 3];
        var known = new bool[n];
        var bytes = new byte[n * 4];
        for (int i = 0; i < n; i++)
        {
            double a = px[i * 4 + 3];
            byte ab = ToByte(a);
            bytes[i * 4 + 3] = ab;
            if (ab > 0)
            {
                known[i] = true;
                for (int c = 0; c < 3; c++)
                {
                    rgb[i * 3 + c] = DetMath.Saturate(px[i * 4 + c] / a);
                }
            }
        }

        Bleed(rgb, known);
        for (int i = 0; i < n; i++)
        {
            for (int c = 0; c < 3; c++)
            {
                bytes[i * 4 + c] = ToByte(rgb[i * 3 + c]);
            }
        }

        return bytes;
    }

    private void Blend(int x, int y, Rgba c, double cover)
    {
        int i = (y * Width + x) * 4;
        double a = c.A * cover;
        double keep = 1 - a;
        px[i] = c.R * a + px[i] * keep;
        px[i + 1] = c.G * a + px[i + 1] * keep;
        px[i + 2] = c.B * a + px[i + 2] * keep;
        px[i + 3] = a + px[i + 3] * keep;
    }

    // Grows known colours outwards one ring per pass until every pixel has one.
    private void Bleed(double[] rgb, bool[] known)
    {
        var next = (bool[])known.Clone();
        bool any = Array.IndexOf(known, true) >= 0;
        bool changed = any;
        while (changed)
        {
            changed = false;
            for (int y = 0; y < Height; y++)
            {
                for (int x = 0; x < Width; x++)
                {
                    int i = y * Width + x;
                    if (known[i])
                    {
                        continue;
                    }

                    double r = 0, g = 0, b = 0;
                    int count = 0;
                    for (int oy = -1; oy <= 1; oy++)
                    {
                        for (int ox = -1; ox <= 1; ox++)
                        {
                            int nx = x + ox, ny = y + oy;
                            if (nx < 0 || ny < 0 || nx >= Width || ny >= Height || !known[ny * Width + nx])
                            {
                                continue;
                            }

                            int j = (ny * Width + nx) * 3;
                            r += rgb[j];
                            g += rgb[j + 1];
                            b += rgb[j + 2];
                            count++;
                        }
                    }

                    if (count > 0)
                    {
                        rgb[i * 3] = r / count;
                        rgb[i * 3 + 1] = g / count;
                        rgb[i * 3 + 2] = b / count;
                        next[i] = true;
                        changed = true;
                    }
                }
            }

            Array.Copy(next, known, known.Length);
        }
    }

    private static void BlurLine(double[] src, double[] dst, int w, int h, int radius, bool horizontal)
    {
        int lines = horizontal ? h : w;
        int len = horizontal ? w : h;
        double inv = 1.0 / (2 * radius + 1);
        for (int line = 0; line < lines; line++)
        {
            for (int c = 0; c < 4; c++)
            {
                double sum = 0;
                for (int k = -radius; k <= radius; k++)
                {
                    sum += Sample(src, w, h, line, k, horizontal, c);
                }

                for (int k = 0; k < len; k++)
                {
                    int idx = horizontal ? (line * w + k) * 4 + c : (k * w + line) * 4 + c;
                    dst[idx] = sum * inv;
                    sum += Sample(src, w, h, line, k + radius + 1, horizontal, c) - Sample(src, w, h, line, k - radius, horizontal, c);
                }
            }
        }
    }

    // Outside the canvas counts as transparent, so glows fade at the borders.
    private static double Sample(double[] src, int w, int h, int line, int k, bool horizontal, int c)
    {
        int len = horizontal ? w : h;
        if (k < 0 || k >= len)
        {
            return 0;
        }

        return horizontal ? src[(line * w + k) * 4 + c] : src[(k * w + line) * 4 + c];
    }

    private static byte ToByte(double v) => (byte)Math.Round(DetMath.Saturate(v) * 255);
}
