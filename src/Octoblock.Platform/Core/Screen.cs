namespace Octoblock.Platform;

/// <summary>The game screen: the fixed-size surface the game draws on, letterboxed into the window.</summary>
public sealed class Screen
{
    internal Screen(int width, int height) => Resize(width, height);

    /// <summary>Width in pixels.</summary>
    public int Width { get; private set; }

    /// <summary>Height in pixels.</summary>
    public int Height { get; private set; }

    /// <summary>Changes the surface size (the game's shape, not the window's).</summary>
    public void Resize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "Screen size must be positive.");
        Width = width;
        Height = height;
    }
}
