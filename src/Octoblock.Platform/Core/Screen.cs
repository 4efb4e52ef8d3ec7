using System.Numerics;
using Octoblock.Platform.Hosts;
using Octoblock.Platform.Rendering;

namespace Octoblock.Platform.Core;

/// <summary>
/// The game screen: the surface the game draws on, letterboxed into the window. The window host sizes it
/// to the window (so the game lays itself out for the window's shape); the headless host keeps the size it
/// was made with unless a test resizes it, and may place it in a window of another size. The host tells it
/// the window's size, so game code can say where something shows in window pixels.
/// </summary>
public sealed class Screen
{
    internal Screen(int width, int height)
    {
        Resize(width, height);
        PlaceInWindow(width, height);
    }

    /// <summary>Width in pixels.</summary>
    public int Width { get; private set; }

    /// <summary>Height in pixels.</summary>
    public int Height { get; private set; }

    /// <summary>Width of the window the screen is shown in, in window pixels.</summary>
    public int WindowWidth { get; private set; }

    /// <summary>Height of the window the screen is shown in, in window pixels.</summary>
    public int WindowHeight { get; private set; }

    /// <summary>Value of <see cref="SleepTimeout"/> that keeps the screen awake while the game runs.</summary>
    public const int NeverSleep = -1;

    /// <summary>Value of <see cref="SleepTimeout"/> that leaves the screen's sleep to the system.</summary>
    public const int SystemSetting = -2;

    /// <summary>Whether the screen may sleep while the game runs: <see cref="NeverSleep"/> or <see cref="SystemSetting"/>.
    /// The desktop hosts keep the system's screen saver as it is; the value is kept for hosts that can hold it off.</summary>
    public int SleepTimeout { get; set; } = SystemSetting;

    /// <summary>Display refreshes per drawn frame: 0 draws at the host's own rate, 1 at its full rate, 2 at
    /// half of it. The window host holds its frame cap to its rate divided by this.</summary>
    public int VSyncCount
    {
        get => vSyncCount;
        set => vSyncCount = Math.Clamp(value, 0, 4);
    }
    private int vSyncCount = 1;

    /// <summary>What the window shows in the bars beside the game screen, stretched over the whole window and
    /// darkened by <see cref="BarShade"/>; null leaves the bars black.</summary>
    public Sprite? BarBackdrop { get; set; }

    /// <summary>How much of the backdrop's brightness the bars keep (0 black, 1 as bright as the game).</summary>
    public const float BarShade = 0.45f;

    /// <summary>Where the screen sits in the window now; compare two values to see that the window changed.</summary>
    public Letterbox Window { get; private set; }

    /// <summary>Changes the surface size: the window host follows the window with it, tests pick a shape.</summary>
    public void Resize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "Screen size must be positive.");
        Width = width;
        Height = height;
        Window = Letterbox.Fit(WindowWidth, WindowHeight, Width, Height);
    }

    /// <summary>Hosts call this with the window's size whenever it may have changed (every frame is fine).</summary>
    public void PlaceInWindow(int windowWidth, int windowHeight)
    {
        WindowWidth = windowWidth;
        WindowHeight = windowHeight;
        Window = Letterbox.Fit(windowWidth, windowHeight, Width, Height);
    }

    /// <summary>A game-screen point in window pixels.</summary>
    public Vector2 ToWindow(Vector2 screenPoint) => Window.ScreenToWindow(screenPoint);
}
