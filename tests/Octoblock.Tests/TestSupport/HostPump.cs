using System.Diagnostics;
using Octoblock.Platform.Hosts;

namespace Octoblock.Tests;

/// <summary>Frames of a headless host run against the real clock, for work that needs real time (downloads, disks).</summary>
internal static class HostPump
{
    /// <summary>Steps <paramref name="host"/> until <paramref name="condition"/> holds; false once <paramref name="limit"/> of real time has passed.</summary>
    public static bool Until(HeadlessHost host, Func<bool> condition, TimeSpan limit)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > limit) return false;
            host.Step();
            Thread.Sleep(1); // each frame waits a little, so the workers get the time they need
        }
        return true;
    }
}
