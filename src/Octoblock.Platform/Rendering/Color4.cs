namespace Octoblock.Platform.Rendering;

/// <summary>An RGBA colour with float channels from 0 to 1.</summary>
public readonly record struct Color4(float R, float G, float B, float A = 1f)
{
    /// <summary>Opaque white: a sprite drawn with it shows its own colours.</summary>
    public static readonly Color4 White = new(1, 1, 1, 1);

    /// <summary>Opaque black.</summary>
    public static readonly Color4 Black = new(0, 0, 0, 1);

    /// <summary>Fully transparent.</summary>
    public static readonly Color4 Clear = new(0, 0, 0, 0);

    /// <summary>The same colour with another alpha.</summary>
    public Color4 WithAlpha(float a) => new(R, G, B, a);

    /// <summary>Every channel multiplied by m.</summary>
    public static Color4 operator *(Color4 c, float m) => new(c.R * m, c.G * m, c.B * m, c.A * m);

    /// <summary>Channel-wise product (tint of a tint).</summary>
    public static Color4 operator *(Color4 a, Color4 b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    /// <summary>Linear blend from a to b.</summary>
    public static Color4 Lerp(Color4 a, Color4 b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    /// <summary>From 0-255 channels.</summary>
    public static Color4 FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);
}
