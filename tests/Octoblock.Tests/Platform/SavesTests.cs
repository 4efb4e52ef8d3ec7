using System.Diagnostics;
using System.Text.Json;
using Octoblock.Platform.Diagnostics;
using Octoblock.Platform.Hosts;
using Octoblock.Platform.Storage;
using Octoblock.TestSupport;

namespace Octoblock.Tests.Platform;

/// <summary>
/// The store files are written off the main thread: a slow disk never holds up a frame, a full one is said
/// once and retried quietly, and a data folder removed under the running game is made and taken again.
/// </summary>
public sealed class SavesTests : IDisposable
{
    private const float Frame = 1f / 60f;
    private readonly string scratch = Directory.CreateTempSubdirectory("octoblock-saves-").FullName;
    private SmallDisk? mounted;

    public void Dispose()
    {
        mounted?.Dispose();
        Directory.Delete(scratch, recursive: true);
    }

    private static int Best(string data)
    {
        using var json = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, Preferences.FileName)));
        return json.RootElement.GetProperty("best").GetInt32();
    }

    private static int Count(Log log, string part) => log.Lines.Count(l => l.Contains(part, StringComparison.Ordinal));

    [Fact]
    public void A_write_held_up_by_the_disk_never_holds_up_the_frame_and_only_the_latest_state_follows_it()
    {
        var data = Path.Combine(scratch, "data");
        Directory.CreateDirectory(data);
        using var host = new HeadlessHost(data);
        var prefs = host.Engine.Prefs;
        using var disk = new ManualResetEventSlim();
        using var stalled = new ManualResetEventSlim();
        var writes = 0;
        // The first flush takes as long as a disk that stalls; every later one is slow, so only a pause that
        // waits for it finds it on disk.
        prefs.BeforeReplace = () =>
        {
            if (Interlocked.Increment(ref writes) != 1)
            {
                Thread.Sleep(300);
                return;
            }
            stalled.Set();
            disk.Wait(TimeSpan.FromSeconds(5));
        };

        var watch = Stopwatch.StartNew();
        prefs.SetInt("best", 1);
        host.Step(Frame);
        Assert.True(stalled.Wait(TimeSpan.FromSeconds(10)), "the first write never started");
        for (var best = 2; best <= 30; best++)
        {
            prefs.SetInt("best", best);
            host.Step(Frame);
        }
        var spent = watch.Elapsed;

        Assert.True(spent < TimeSpan.FromSeconds(2), $"30 frames with saves took {spent}");
        Assert.Equal(30, prefs.GetInt("best")); // what the game reads is what it saved
        Assert.False(File.Exists(Path.Combine(data, Preferences.FileName)));

        disk.Set();
        host.Engine.SendPause(true); // a pause waits for what is pending
        Assert.Equal(30, Best(data));
        // The held write and then the newest state: the 28 in between were never written.
        Assert.Equal(2, writes);
        Assert.Equal(0, host.Engine.Log.ErrorCount);
        Assert.Equal([Preferences.FileName], Directory.GetFileSystemEntries(data).Select(Path.GetFileName));
    }

    [Fact]
    public void A_full_disk_is_said_once_retried_quietly_and_said_once_when_saving_works_again()
    {
        mounted = SmallDisk.Mount(Path.Combine(scratch, "disk"), 256);
        if (mounted == null) return; // a real full disk needs root to mount
        var disk = mounted.Path;
        var data = Path.Combine(disk, "data");
        Directory.CreateDirectory(data);
        var now = 0L;
        using var log = new Log(Path.Combine(data, "octoblock.log"), echoToConsole: false) { Milliseconds = () => now };
        using var host = new HeadlessHost(data, log: log);
        var engine = host.Engine;
        engine.Prefs.SetInt("best", 1);
        engine.Saves.Drain();

        var filler = Path.Combine(disk, "filler");
        SmallDisk.Fill(filler);
        for (var best = 2; best <= 40; best++)
        {
            engine.Prefs.SetInt("best", best);
            host.Step(Frame);
            engine.Saves.Drain();
            log.Info(new string('x', 200)); // the log's last page fills up too
        }
        // Twenty seconds of play: four quiet retries, none of them logged.
        for (var i = 0; i < 20 * 60; i++) host.Step(Frame);
        engine.Saves.Drain();

        Assert.Equal(1, Count(log, "cannot write preferences"));
        Assert.Contains("No space left on device", log.Lines.Single(l => l.Contains("cannot write preferences", StringComparison.Ordinal)));
        Assert.Equal(1, log.ErrorCount);
        Assert.Equal(1, Count(log, "log file write failed"));
        Assert.Equal("the disk is full", engine.Saves.Problem);
        Assert.Equal(1, Best(data));

        File.Delete(filler);
        now += Log.ReopenMilliseconds;
        // Nothing new is saved: the next quiet retry stores the latest state by itself.
        for (var i = 0; i < (int)(Saves.RetrySeconds / Frame) + 2; i++) host.Step(Frame);
        engine.Saves.Drain();

        Assert.Equal(40, Best(data));
        Assert.Null(engine.Saves.Problem);
        Assert.Equal(1, Count(log, "can be saved again"));
        Assert.Equal(1, Count(log, "the log file can be written again"));
        Assert.Contains("can be saved again", File.ReadAllText(Path.Combine(data, "octoblock.log")));
        Assert.Equal(1, log.ErrorCount);
    }

    [Fact]
    public void A_data_folder_removed_while_the_game_runs_is_made_again_and_taken_again()
    {
        if (!OperatingSystem.IsLinux()) return;
        var data = Path.Combine(scratch, "data");
        DataDirectory.Prepare(data);
        try
        {
            using var log = new Log(Path.Combine(data, "octoblock.log"), echoToConsole: false);
            using var host = new HeadlessHost(data, log: log);
            var engine = host.Engine;
            engine.Prefs.SetInt("best", 5);
            engine.Saves.Drain();

            Directory.Delete(data, recursive: true);
            engine.Prefs.SetInt("best", 6);
            engine.Saves.Drain();

            Assert.Equal(6, Best(data));
            log.Info("after");
            // The log goes on in the folder made again, not into the removed file.
            Assert.Contains("INFO after", File.ReadAllText(Path.Combine(data, "octoblock.log")));
            // The folder is this game's again: a second copy starting now is refused.
            var ex = Assert.Throws<DataDirectoryException>(() => DataDirectory.Lock(data).Dispose());
            Assert.Contains("another copy of the game is using it", ex.Message);
            var said = engine.Log.Lines.Single(l => l.Contains("removed while the game ran", StringComparison.Ordinal));
            Assert.Contains(data, said);
            Assert.Equal(0, engine.Log.ErrorCount);
        }
        finally
        {
            DataDirectory.Release(data);
        }
    }

    [Fact]
    public void A_removed_data_folder_that_another_copy_has_taken_is_left_to_it()
    {
        if (!OperatingSystem.IsLinux()) return;
        var data = Path.Combine(scratch, "data");
        DataDirectory.Prepare(data);
        try
        {
            using var host = new HeadlessHost(data);
            var engine = host.Engine;
            engine.Prefs.SetInt("best", 5);
            engine.Saves.Drain();

            Directory.Delete(data, recursive: true);
            Directory.CreateDirectory(data);
            using var other = DataDirectory.Lock(data); // the other copy's lock
            for (var best = 6; best <= 9; best++)
            {
                engine.Prefs.SetInt("best", best);
                engine.Saves.Drain();
            }

            Assert.False(File.Exists(Path.Combine(data, Preferences.FileName)));
            var said = engine.Log.Lines.Single(l => l.Contains("ERROR", StringComparison.Ordinal));
            Assert.Contains("cannot be taken again", said);
            Assert.Contains("another copy of the game is using it", said);
            Assert.Equal(9, engine.Prefs.GetInt("best"));
        }
        finally
        {
            DataDirectory.Release(data);
        }
    }
}
