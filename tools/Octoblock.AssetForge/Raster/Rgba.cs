using Octoblock.AssetForge.Core;

namespace Octoblock.AssetForge.Raster;

/// <summary>A straight-alpha colour with channels in [0, 1].</summary>
public readonly record struct Rgba(double R, double G, double B, double A = 1)
{
    /// <summary>Opaque white.</summary>
    public static readonly Rgba White = new(1, 1, 1);

    /// <summary>Opaque black.</summary>
    public static readonly Rgba Black = new(0, 0, 0);

    /// <summary>Parses "#RRGGBB".</summary>
    public static Rgba Hex(string hex)
    {
        int v = Convert.ToInt32(hex.TrimStart('#'), 16);
        return new Rgba(((v >> 16) & 255) / 255.0, ((v >> 8) & 255) / 255.0, (v & 255) / 255.0);
    }

    /// <summary>Perceived brightness (Rec. 601 weights).</summary>
    public double Luma => 0.299 * R + 0.587 * G + 0.114 * B;

    /// <summary>Same colour with another alpha.</summary>
    public Rgba WithAlpha(double a) => this with { A = a };

    /// <summary>Colour channels multiplied by k (k &gt; 1 brightens), clamped.</summary>
    public Rgba Scale(double k) => new(DetMath.Saturate(R * k), DetMath.Saturate(G * k), DetMath.Saturate(B * k), A);

    /// <summary>Blend towards another colour, alpha included.</summary>
    public Rgba Mix(Rgba other, double t) => new(
        DetMath.Lerp(R, other.R, t), DetMath.Lerp(G, other.G, t), DetMath.Lerp(B, other.B, t), DetMath.Lerp(A, other.A, t));

    /// <summary>Blend towards the gray of the same luminance.</summary>
    public Rgba Desaturate(double t)
    {
        double l = Luma;
        return new Rgba(DetMath.Lerp(R, l, t), DetMath.Lerp(G, l, t), DetMath.Lerp(B, l, t), A);
    }
}
