using System.Diagnostics;
using Octoblock.Platform;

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
        var reader = Task.Run(() => new FileStream(pipe, FileMode.Open, FileAccess.Read));
        var log = Log.Null;
        using var host = new HeadlessHost(log: log, traceFile: pipe);
        var stream = await reader;
        host.Advance(0.5);
        var buffer = new byte[1 << 16];
        Assert.True(await stream.ReadAsync(buffer) > 0, "nothing was traced before the reader left");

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
    public void A_trace_that_cannot_take_the_first_frame_fails_the_start()
    {
        if (!File.Exists("/dev/full")) return;
        using var host = new HeadlessHost(traceFile: "/dev/full");

        var ex = Assert.Throws<TraceFileException>(() => host.Step());

        Assert.Equal("cannot write trace file /dev/full: No space left on device", ex.Message);
        Assert.False(host.Engine.FirstFrameShown);
    }
}
