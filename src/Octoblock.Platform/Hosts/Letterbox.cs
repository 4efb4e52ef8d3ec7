using System.Numerics;
using Octoblock.Platform.Rendering;

namespace Octoblock.Platform.Hosts;

/// <summary>
/// Where the game screen sits in the window: scaled to fit whole, centred, with bars on the two
/// sides that are left over. Maps window pixels to game-screen pixels and back.
/// </summary>
/// <param name="Scale">Window pixels per game-screen pixel.</param>
/// <param name="OffsetX">Width of the left bar in window pixels.</param>
/// <param name="OffsetY">Height of the top bar in window pixels.</param>
/// <param name="ScreenWidth">Game screen width in pixels.</param>
/// <param name="ScreenHeight">Game screen height in pixels.</param>
public readonly record struct Letterbox(float Scale, float OffsetX, float OffsetY, int ScreenWidth, int ScreenHeight)
{
    /// <summary>Fits a game screen into a window of the given size (both in pixels).</summary>
    public static Letterbox Fit(int windowWidth, int windowHeight, int screenWidth, int screenHeight)
    {
        if (screenWidth <= 0 || screenHeight <= 0) throw new ArgumentOutOfRangeException(nameof(screenWidth), "Screen size must be positive.");
        // A minimised window can report 0 × 0; keep a usable scale so the mapping never divides by zero.
        float scale = windowWidth <= 0 || windowHeight <= 0
            ? 1f
            : Math.Min(windowWidth / (float)screenWidth, windowHeight / (float)screenHeight);
        float offsetX = (Math.Max(windowWidth, 0) - screenWidth * scale) / 2f;
        float offsetY = (Math.Max(windowHeight, 0) - screenHeight * scale) / 2f;
        return new Letterbox(scale, offsetX, offsetY, screenWidth, screenHeight);
    }

    /// <summary>The game screen's rectangle in window pixels.</summary>
    public RectF Destination => new(OffsetX, OffsetY, ScreenWidth * Scale, ScreenHeight * Scale);

    /// <summary>A window point in game-screen pixels; points on the bars map outside the screen, unclamped.</summary>
    public Vector2 WindowToScreen(Vector2 window) => new((window.X - OffsetX) / Scale, (window.Y - OffsetY) / Scale);

    /// <summary>A game-screen point in window pixels.</summary>
    public Vector2 ScreenToWindow(Vector2 screen) => new(OffsetX + screen.X * Scale, OffsetY + screen.Y * Scale);
}
