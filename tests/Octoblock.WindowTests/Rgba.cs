namespace Octoblock.WindowTests;

/// <summary>An 8-bit colour sampled from a screenshot.</summary>
/// <param name="R">Red.</param>
/// <param name="G">Green.</param>
/// <param name="B">Blue.</param>
/// <param name="A">Alpha (255 is opaque).</param>
public readonly record struct Rgba(byte R, byte G, byte B, byte A = 255)
{
    /// <summary>True when every colour channel is within <paramref name="tolerance"/> of the other colour's.</summary>
    public bool IsNear(Rgba other, int tolerance) =>
        Math.Abs(R - other.R) <= tolerance && Math.Abs(G - other.G) <= tolerance && Math.Abs(B - other.B) <= tolerance;

    /// <summary>Perceived brightness from 0 to 255.</summary>
    public double Luma => 0.299 * R + 0.587 * G + 0.114 * B;

    /// <inheritdoc/>
    public override string ToString() => $"#{R:x2}{G:x2}{B:x2}{(A == 255 ? "" : A.ToString("x2"))}";
}
