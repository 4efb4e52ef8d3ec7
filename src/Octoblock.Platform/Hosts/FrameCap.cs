namespace Octoblock.Platform.Hosts;

/// <summary>How many frames a second the window host draws: the monitor's rate while anything moves, fewer
/// once the screen is still.</summary>
public static class FrameCap
{
    /// <summary>The rate assumed where the monitor reports none or one no monitor has (Xvfb may report 0).</summary>
    public const int FallbackRate = 60;

    /// <summary>Frames a second at most while nothing on screen changes; the first change brings the full rate
    /// back in the next frame, so this is also the longest wait before a still window answers.</summary>
    public const int StillFps = 20;

    /// <summary>The monitor's refresh rate as the cap may use it: <see cref="FallbackRate"/> for a rate outside
    /// what monitors have.</summary>
    public static int MonitorRate(int reported) => reported is >= 24 and <= 500 ? reported : FallbackRate;

    /// <summary>The cap for a monitor rate, the game's display refreshes per drawn frame (0 and 1 both draw
    /// every refresh) and whether the screen is still.</summary>
    public static int For(int monitorRate, int vSyncCount, bool still)
    {
        int moving = vSyncCount <= 1 ? monitorRate : Math.Max(1, monitorRate / vSyncCount);
        return still ? Math.Min(moving, StillFps) : moving;
    }
}
