using Octoblock.AssetForge.Core;
using Octoblock.AssetForge.Raster;

namespace Octoblock.AssetForge.Art;

/// <summary>Lighting shared by every raised shape: light comes from the top left, so all pieces of the screen agree.</summary>
public static class Bevel
{
    private const double LightX = -0.55, LightY = -0.835;

    /// <summary>How much a shape's edge faces the light at a point: 1 facing it, -1 facing away.</summary>
    public static double Facing(Sdf shape, double x, double y)
    {
        var n = Shapes.Normal(shape, x, y);
        return n.X * LightX + n.Y * LightY;
    }

    /// <summary>A raised look: the band of `width` pixels inside the shape's edge is lit or shaded by its facing, the rest is `face`.</summary>
    public static Paint Raised(Sdf shape, double width, Paint face, double strength = 0.5)
    {
        return (x, y) =>
        {
            var c = face(x, y);
            double depth = -shape(x, y);
            // 1 on the band, 0 on the face, with a one-pixel soft step between them.
            double band = DetMath.Saturate(width - depth + 0.5);
            if (band <= 0)
            {
                return c;
            }

            return Shade(c, Facing(shape, x, y) * strength * band);
        };
    }

    /// <summary>Brightens towards white for k &gt; 0, darkens for k &lt; 0.</summary>
    public static Rgba Shade(Rgba c, double k) =>
        k >= 0 ? c.Mix(Rgba.White.WithAlpha(c.A), k) : c.Scale(1 + k);
}
