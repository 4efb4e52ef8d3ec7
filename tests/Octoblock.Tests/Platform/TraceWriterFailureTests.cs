/*
 * Runs a headless host with a trace file that fails, or is tested, at different moments: while the
 * game runs, at start-up, and on a healthy start over an old file. A failure at start-up throws
 * from the host's constructor, while a later one is logged and switches the trace off so that the
 * game can go on.
 */
using System.Diagnostics;
using Octoblock.Platform.Diagnostics;
using Octoblock.Platform.Hosts;

namespace Octoblock.Tests.Platform;

public sealed class TraceWriterFailureTests : IDisposable
{
    private readonly string scratch = Directory.CreateTempSubdirectory("octoblock-trace-").FullName;

    public void Dispose() => Directory.Delete(scratch, recursive: true);

    [Fact]
    public async Task A_trace_that_stops_taking_writes_mid_run_is_logged_once_and_the_game_goes_on()
    {
        // A pipe whose reader goes away: every write after that fails with a broken pipe.
        if (!OperatingSystem.IsLinux()) return;
        var pipe = Path.Combine(scratch, "trace.pipe");
        using (var mkfifo = Process.Start("mkfifo", [pipe])) await mkfifo.WaitForExitAsync();
        // Opening a named pipe for reading blocks until something opens it for writing. It
        // therefore waits on another thread while the host below opens the writing end; opened
        // here directly, it would hang the test.
        var reader = Task.Run(() => new FileStream(pipe, FileMode.Open, FileAccess.Read));
        var log = Log.Null;
        using var host = new HeadlessHost(log: log, traceFile: pipe);
        var stream = await reader;
        host.Advance(0.5);
        var buffer = new byte[1 << 16];
        Assert.True(await stream.ReadAsync(buffer) > 0, "nothing was traced before the reader left");

        // This closes the only reader, so the frames and pauses that follow give the trace several
        // chances to fail, and yet just one error may be logged.
        await stream.DisposeAsync();
        host.Advance(0.5);
        host.Pause(true);
        host.Pause(false);
        host.Advance(0.5);

        var errors = log.Lines.Where(l => l.Contains(" ERROR ", StringComparison.Ordinal)).ToArray();
        var error = Assert.Single(errors);
        Assert.Contains($"cannot write trace file {pipe}: Broken pipe; the trace stops here", error);
        Assert.False(host.Engine.Trace.Enabled);
        Assert.Contains(log.Lines, l => l.EndsWith("INFO Resumed", StringComparison.Ordinal));
    }

    [Fact]
    public void A_trace_that_opens_but_takes_no_write_fails_the_start_before_any_frame()
    {
        if (!File.Exists("/dev/full")) return;

        // The constructor itself must throw; Dispose is reached only if it wrongly succeeds.
        var ex = Assert.Throws<TraceFileException>(() => new HeadlessHost(traceFile: "/dev/full").Dispose());

        Assert.Equal("cannot write trace file /dev/full: No space left on device", ex.Message);
    }

    [Fact]
    public void The_write_that_proves_a_trace_file_leaves_nothing_in_it()
    {
        var path = Path.Combine(scratch, "trace.jsonl");
        File.WriteAllText(path, "an older run's trace\n");
        using (var host = new HeadlessHost(traceFile: path))
        {
            // Checked before the first step: the old text is gone and the trial write has left no
            // bytes behind.
            Assert.Equal(0, new FileInfo(path).Length);
            host.Step();
        }

        var lines = File.ReadAllLines(path);
        Assert.NotEmpty(lines);
        Assert.All(lines, l => Assert.StartsWith("{\"t\":", l));
    }
}
