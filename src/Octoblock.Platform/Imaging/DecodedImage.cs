namespace Octoblock.Platform.Imaging;

/// <summary>
/// A picture decoded in managed code, eight-bit RGBA rows top to bottom with no padding, its size already
/// bounded by whoever decoded it: what reaches the renderer from a file the game did not make itself.
/// </summary>
public sealed class DecodedImage
{
    /// <summary>Wraps <paramref name="rgba"/>, which must hold exactly <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public DecodedImage(int width, int height, byte[] rgba)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        if (rgba.LongLength != (long)width * height * 4)
            throw new ArgumentException($"{rgba.LongLength} bytes are not {width} x {height} RGBA pixels", nameof(rgba));
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    /// <summary>Width in pixels, at least 1.</summary>
    public int Width { get; }

    /// <summary>Height in pixels, at least 1.</summary>
    public int Height { get; }

    /// <summary>Width × height × 4 bytes: red, green, blue, alpha.</summary>
    public byte[] Rgba { get; }
}
