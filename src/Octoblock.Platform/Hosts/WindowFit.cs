namespace Octoblock.Platform.Hosts;

/// <summary>An area of the desktop in pixels.</summary>
/// <param name="X">Left edge.</param>
/// <param name="Y">Top edge.</param>
/// <param name="Width">Width.</param>
/// <param name="Height">Height.</param>
public readonly record struct DesktopArea(int X, int Y, int Width, int Height)
{
    /// <summary>The part both areas cover; null when they do not meet.</summary>
    public DesktopArea? Intersect(DesktopArea other)
    {
        int x0 = Math.Max(X, other.X), y0 = Math.Max(Y, other.Y);
        int x1 = Math.Min(X + Width, other.X + other.Width), y1 = Math.Min(Y + Height, other.Y + other.Height);
        return x1 > x0 && y1 > y0 ? new DesktopArea(x0, y0, x1 - x0, y1 - y0) : null;
    }
}

/// <summary>Where a window of the game screen's shape opens when no size was asked for.</summary>
public static class WindowFit
{
    /// <summary>Room kept for the window's own frame and title bar, which the client size does not include.</summary>
    public const int FrameWidth = 16, FrameHeight = 48;

    /// <summary>
    /// Room kept as well when the window manager does not say where its panels are: most desktops have
    /// one, about this tall, and a window that runs under it cannot be dragged back.
    /// </summary>
    public const int UnknownPanelHeight = 48;

    /// <summary>
    /// The client size: the game screen's own size where it fits, else the largest size of its shape that does.
    /// <paramref name="workArea"/> is the monitor without the panels, when the window manager tells it.
    /// </summary>
    public static (int Width, int Height) Size(int screenWidth, int screenHeight, DesktopArea monitor, DesktopArea? workArea)
    {
        var usable = workArea is { } w ? w.Intersect(monitor) ?? monitor : monitor;
        int room = usable.Height - FrameHeight - (workArea == null ? UnknownPanelHeight : 0);
        int roomWidth = usable.Width - FrameWidth;
        if (screenWidth <= roomWidth && screenHeight <= room) return (screenWidth, screenHeight);
        float scale = Math.Min(roomWidth / (float)screenWidth, room / (float)screenHeight);
        // Even on a tiny monitor the window stays big enough to show something.
        int height = Math.Max(1, (int)(screenHeight * scale));
        int width = Math.Max(1, (int)(screenWidth * scale));
        return (width, height);
    }

    /// <summary>Top-left corner of the client area that centres a window of that size in the usable area, with
    /// the frame's room above it, where title bars are.</summary>
    public static (int X, int Y) Centre((int Width, int Height) size, DesktopArea monitor, DesktopArea? workArea)
    {
        var usable = workArea is { } w ? w.Intersect(monitor) ?? monitor : monitor;
        return (usable.X + Math.Max(0, (usable.Width - size.Width) / 2),
            usable.Y + FrameHeight + Math.Max(0, (usable.Height - FrameHeight - size.Height) / 2));
    }
}
