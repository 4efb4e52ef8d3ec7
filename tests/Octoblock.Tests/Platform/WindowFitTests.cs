/*
 * Table-driven checks of how WindowFit sizes and places the game window on a monitor. Each row
 * gives a monitor, an optional published work area and the expected size; the one test feeds that
 * size into Centre with the same areas, then checks that the frame and the window stay inside the
 * usable part.
 */
using Octoblock.Platform.Hosts;

namespace Octoblock.Tests.Platform;

public sealed class WindowFitTests
{
    /// <summary>
    /// Fractions are cut off: 741 - 48 leaves 693 px of height, and 693 * 540 / 960 = 389.8 gives
    /// 389.
    /// </summary>
    public static TheoryData<string, DesktopArea, DesktopArea?, int, int> Monitors => new()
    {
        // The frame takes 48 px of height; without a published work area a panel's 48 more.
        { "full HD with a panel", new(0, 0, 1920, 1080), new DesktopArea(0, 0, 1920, 1040), 540, 960 },
        { "full HD, work area unknown", new(0, 0, 1920, 1080), null, 540, 960 },
        { "1366 x 768 laptop", new(0, 0, 1366, 768), new DesktopArea(0, 27, 1366, 741), 389, 693 },
        { "1366 x 768, work area unknown", new(0, 0, 1366, 768), null, 378, 672 },
        { "1280 x 1024, just short", new(0, 0, 1280, 1024), new DesktopArea(0, 0, 1280, 1000), 535, 952 },
        { "4K keeps the default size", new(0, 0, 3840, 2160), new DesktopArea(0, 0, 3840, 2100), 540, 960 },
        // A work area spanning two monitors counts only where it covers this one.
        { "second monitor", new(1920, 0, 1366, 768), new DesktopArea(0, 27, 3286, 1053), 389, 693 },
        { "portrait monitor too narrow", new(0, 0, 400, 1920), null, 384, 682 },
    };

    [Theory]
    [MemberData(nameof(Monitors))]
    public void The_window_is_the_default_size_where_it_fits_else_the_largest_of_its_shape(string name, DesktopArea monitor,
        DesktopArea? workArea, int width, int height)
    {
        var size = WindowFit.Size(540, 960, monitor, workArea);

        Assert.True((width, height) == size, $"{name}: {size}");
        var (x, y) = WindowFit.Centre(size, monitor, workArea);
        // The second-monitor row's area is cut to (1920, 27, 1366, 741), the laptop's usable
        // height, hence the same size.
        var usable = workArea is { } w ? w.Intersect(monitor)!.Value : monitor;
        Assert.InRange(x, usable.X, usable.X + usable.Width - size.Width);
        // The lower bound leaves room for the frame above the window's own top edge.
        Assert.InRange(y, usable.Y + WindowFit.FrameHeight, usable.Y + usable.Height - size.Height);
    }
}
