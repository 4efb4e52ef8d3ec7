using Octoblock.AssetForge.Core;

namespace Octoblock.AssetForge.Raster;

/// <summary>Distance functions for the shapes the art is built from, plus ways to combine them.</summary>
public static class Shapes
{
    /// <summary>Rectangle centred at (cx, cy) with half sizes and a corner radius.</summary>
    public static Sdf RoundRect(double cx, double cy, double halfW, double halfH, double radius) => (x, y) =>
    {
        double dx = Math.Abs(x - cx) - (halfW - radius);
        double dy = Math.Abs(y - cy) - (halfH - radius);
        double ox = Math.Max(dx, 0);
        double oy = Math.Max(dy, 0);
        return Math.Sqrt(ox * ox + oy * oy) + Math.Min(Math.Max(dx, dy), 0) - radius;
    };

    /// <summary>Disc of radius r.</summary>
    public static Sdf Circle(double cx, double cy, double r) => (x, y) => Length(x - cx, y - cy) - r;

    /// <summary>Axis-aligned ellipse (approximate distance, fine for soft or small shapes).</summary>
    public static Sdf Ellipse(double cx, double cy, double rx, double ry) => (x, y) =>
        (Length((x - cx) / rx, (y - cy) / ry) - 1) * Math.Min(rx, ry);

    /// <summary>Stroke of width 2·halfWidth along a circle.</summary>
    public static Sdf Ring(double cx, double cy, double r, double halfWidth) => (x, y) =>
        Math.Abs(Length(x - cx, y - cy) - r) - halfWidth;

    /// <summary>Line from a to b with round caps.</summary>
    public static Sdf Segment(double ax, double ay, double bx, double by, double halfWidth) => (x, y) =>
    {
        double px = x - ax, py = y - ay, ex = bx - ax, ey = by - ay;
        double h = DetMath.Saturate((px * ex + py * ey) / (ex * ex + ey * ey));
        return Length(px - ex * h, py - ey * h) - halfWidth;
    };

    /// <summary>Circular arc with round caps, centred on the direction `angle` (radians, y down) and spanning ±halfAperture.</summary>
    public static Sdf Arc(double cx, double cy, double r, double halfWidth, double angle, double halfAperture)
    {
        double ca = DetMath.Cos(angle), sa = DetMath.Sin(angle);
        double sinAp = DetMath.Sin(halfAperture), cosAp = DetMath.Cos(halfAperture);
        return (x, y) =>
        {
            double dx = x - cx, dy = y - cy;
            // Rotate so the arc's middle lies on +v; u is the sideways axis.
            double v = dx * ca + dy * sa;
            double u = Math.Abs(-dx * sa + dy * ca);
            double d = cosAp * u > sinAp * v
                ? Length(u - sinAp * r, v - cosAp * r)
                : Math.Abs(Length(u, v) - r);
            return d - halfWidth;
        };
    }

    /// <summary>Closed polygon (any winding, may be concave).</summary>
    public static Sdf Polygon(IReadOnlyList<(double X, double Y)> points)
    {
        var pts = points.ToArray();
        return (x, y) =>
        {
            double d = double.MaxValue;
            double s = 1;
            for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i, i++)
            {
                double ex = pts[j].X - pts[i].X, ey = pts[j].Y - pts[i].Y;
                double wx = x - pts[i].X, wy = y - pts[i].Y;
                double h = DetMath.Saturate((wx * ex + wy * ey) / (ex * ex + ey * ey));
                double bx = wx - ex * h, by = wy - ey * h;
                d = Math.Min(d, bx * bx + by * by);
                bool c1 = y >= pts[i].Y, c2 = y < pts[j].Y, c3 = ex * wy > ey * wx;
                if ((c1 && c2 && c3) || (!c1 && !c2 && !c3))
                {
                    s = -s;
                }
            }

            return s * Math.Sqrt(d);
        };
    }

    /// <summary>Regular star with n points, pointing up.</summary>
    public static Sdf Star(double cx, double cy, double outer, double inner, int n)
    {
        var pts = new List<(double, double)>();
        for (int i = 0; i < 2 * n; i++)
        {
            double a = -DetMath.Pi / 2 + i * DetMath.Pi / n;
            double r = i % 2 == 0 ? outer : inner;
            pts.Add((cx + r * DetMath.Cos(a), cy + r * DetMath.Sin(a)));
        }

        return Polygon(pts);
    }

    /// <summary>Either shape.</summary>
    public static Sdf Union(params Sdf[] shapes) => (x, y) =>
    {
        double d = double.MaxValue;
        foreach (var s in shapes)
        {
            d = Math.Min(d, s(x, y));
        }

        return d;
    };

    /// <summary>Shape a with shape b cut away.</summary>
    public static Sdf Subtract(Sdf a, Sdf b) => (x, y) => Math.Max(a(x, y), -b(x, y));

    /// <summary>Where both shapes overlap.</summary>
    public static Sdf Intersect(Sdf a, Sdf b) => (x, y) => Math.Max(a(x, y), b(x, y));

    /// <summary>Shape grown outwards by r (negative r shrinks); rounds convex corners.</summary>
    public static Sdf Grow(Sdf a, double r) => (x, y) => a(x, y) - r;

    /// <summary>Shape turned by angle (radians, clockwise on screen) about (cx, cy).</summary>
    public static Sdf Rotate(Sdf a, double cx, double cy, double angle)
    {
        double c = DetMath.Cos(angle), s = DetMath.Sin(angle);
        return (x, y) =>
        {
            double dx = x - cx, dy = y - cy;
            return a(cx + dx * c + dy * s, cy - dx * s + dy * c);
        };
    }

    /// <summary>Shape moved by (dx, dy).</summary>
    public static Sdf Move(Sdf a, double dx, double dy) => (x, y) => a(x - dx, y - dy);

    /// <summary>Outward unit normal of a shape at a point, from central differences.</summary>
    public static (double X, double Y) Normal(Sdf a, double x, double y)
    {
        const double e = 0.5;
        double nx = a(x + e, y) - a(x - e, y);
        double ny = a(x, y + e) - a(x, y - e);
        double len = Length(nx, ny);
        return len < 1e-9 ? (0, 0) : (nx / len, ny / len);
    }

    /// <summary>Euclidean length of (x, y).</summary>
    public static double Length(double x, double y) => Math.Sqrt(x * x + y * y);
}
