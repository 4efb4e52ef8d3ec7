/*
 * Checks the analytics event file and the dependency check that an engine's analytics SDK offers.
 * The test class builds one HeadlessHost per test, since xUnit makes a new instance for each, so
 * the file, the log and the frame count start fresh. Collection has to be switched on before
 * LogEvent writes anything, and callbacks for the main thread run only when the host steps a
 * frame. Results are read back from the file on disk, the engine's log or the callback.
 */
using System.Text.Json;
using Octoblock.Platform.Analytics;
using Octoblock.Platform.Hosts;

namespace Octoblock.Tests.Platform;

public sealed class AnalyticsSdkTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    private AnalyticsSdk Sdk => host.Engine.Analytics;

    private string[] Lines() => File.Exists(Sdk.EventsPath) ? File.ReadAllLines(Sdk.EventsPath) : [];

    [Fact]
    public void Events_are_json_lines_with_their_parameters_in_order_and_nothing_is_written_while_collection_is_off()
    {
        Sdk.LogEvent("before_on");
        Assert.False(File.Exists(Sdk.EventsPath));

        Sdk.SetAnalyticsCollectionEnabled(true);
        // Eight steps of 0.0625 s reach exactly 0.5 s, as 1/16 has no rounding error in binary.
        host.Advance(0.5, step: 0.0625f);
        Sdk.LogEvent("level_start");
        // The repeated name shows that parameters are kept as a list: an object keyed by name
        // could not hold both 120 and 7 for points.
        Sdk.LogEvent("score", new AnalyticsParameter("points", "120"), new AnalyticsParameter("lines", "2"), new AnalyticsParameter("points", "7"));
        Sdk.SetAnalyticsCollectionEnabled(false);
        Sdk.LogEvent("after_off");

        var lines = Lines();
        Assert.Equal(2, lines.Length);
        using var first = JsonDocument.Parse(lines[0]);
        Assert.Equal("level_start", first.RootElement.GetProperty("event").GetString());
        Assert.Equal(0.5, first.RootElement.GetProperty("time").GetDouble(), 3);
        Assert.False(first.RootElement.TryGetProperty("params", out _));
        using var second = JsonDocument.Parse(lines[1]);
        var ps = second.RootElement.GetProperty("params").EnumerateArray()
            .Select(p => (p.GetProperty("name").GetString(), p.GetProperty("value").GetString())).ToArray();
        Assert.Equal(new (string?, string?)[] { ("points", "120"), ("lines", "2"), ("points", "7") }, ps);
        Assert.Equal(2, Sdk.EventsWritten);
        LogCheck.NothingWentWrong(host.Engine.Log);
    }

    [Fact]
    public void A_full_file_is_rotated_and_names_out_of_bounds_are_dropped_with_a_warning()
    {
        Sdk.SetAnalyticsCollectionEnabled(true);
        // Ten bytes are left, fewer than one event line takes, so the next event moves the old
        // content whole to .1 and starts a new file.
        File.WriteAllBytes(Sdk.EventsPath, new byte[AnalyticsSdk.MaxFileBytes - 10]);
        Sdk.LogEvent("next");
        Assert.Equal(AnalyticsSdk.MaxFileBytes - 10, new FileInfo(Sdk.EventsPath + ".1").Length);
        Assert.Single(Lines());

        Sdk.LogEvent(new string('x', AnalyticsSdk.MaxNameLength + 1));
        Sdk.LogEvent("ok", new AnalyticsParameter("v", new string('y', AnalyticsSdk.MaxValueLength + 1)));
        Assert.Single(Lines());
        // One warning is for the name and one for the value, each a single character too long;
        // either one drops its whole event.
        Assert.Equal(2, host.Engine.Log.Lines.Count(l => l.Contains("WARNING Analytics event", StringComparison.Ordinal)));
    }

    [Fact]
    public async Task A_link_at_the_events_file_is_never_followed_the_check_says_so_and_writing_stops_with_one_error()
    {
        if (!OperatingSystem.IsLinux()) return;
        var target = Path.Combine(host.DataDirectory, "elsewhere.txt");
        File.WriteAllText(target, "mine\n");
        File.CreateSymbolicLink(Sdk.EventsPath, target);

        Assert.Equal(DependencyStatus.UnavailablePermission, await Sdk.CheckAndFixDependenciesAsync());
        Sdk.SetAnalyticsCollectionEnabled(true);
        Sdk.LogEvent("one");
        Sdk.LogEvent("two");

        Assert.Equal("mine\n", File.ReadAllText(target));
        Assert.Equal(1, host.Engine.Log.ErrorCount);
    }

    [Fact]
    public async Task The_check_result_reaches_the_main_thread_in_the_frame_after_it_ends_never_during_the_call()
    {
        Sdk.ForcedStatus = DependencyStatus.UnavailableDisabled;
        var seen = new List<(DependencyStatus Status, int Frame)>();
        var check = Sdk.CheckAndFixDependenciesAsync();
        Sdk.ContinueWithOnMainThread(check, s => seen.Add((s, host.Engine.Time.FrameCount)));
        await check;
        // The task has ended, yet the callback still waits because no frame has run. The first
        // Step delivers it as frame 1, and the second must not deliver it again.
        Assert.Empty(seen);

        host.Step();
        Assert.Equal([(DependencyStatus.UnavailableDisabled, 1)], seen);
        host.Step();
        Assert.Single(seen);
    }
}
