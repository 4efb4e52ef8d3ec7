/*
 * Pins the arithmetic of FrameCap: the rate is the monitor's Hz divided by the refreshes per
 * frame, and a still screen lowers it to 20 at most.
 */
using Octoblock.Platform.Hosts;

namespace Octoblock.Tests.Platform;

public class FrameCapTests
{
    /// <summary>
    /// The division drops the fraction (75 / 4 gives 18), 0 refreshes counts as 1, and 30 Hz at 2
    /// stays at 15 when still, as that is already under 20.
    /// </summary>
    [Theory]
    // monitor Hz, refreshes per frame (the battery saver's 2 or the full rate's 1), still, frames a second
    [InlineData(60, 1, false, 60)]
    [InlineData(60, 1, true, 20)]
    [InlineData(60, 2, false, 30)]
    [InlineData(60, 2, true, 20)]
    [InlineData(144, 1, false, 144)]
    [InlineData(144, 2, false, 72)]
    [InlineData(144, 1, true, 20)]
    [InlineData(30, 2, false, 15)]
    [InlineData(30, 2, true, 15)]
    [InlineData(60, 0, false, 60)]
    [InlineData(75, 4, false, 18)]
    public void The_cap_follows_the_monitor_the_setting_and_whether_the_screen_is_still(int hz, int vSyncCount, bool still, int fps) =>
        Assert.Equal(fps, FrameCap.For(hz, vSyncCount, still));

    [Theory]
    [InlineData(60, 60)]
    [InlineData(144, 144)]
    [InlineData(0, 60)]
    [InlineData(-1, 60)]
    [InlineData(1, 60)]
    [InlineData(100000, 60)]
    public void A_monitor_rate_that_no_monitor_has_counts_as_sixty(int reported, int used) =>
        Assert.Equal(used, FrameCap.MonitorRate(reported));
}
