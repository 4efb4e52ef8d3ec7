using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Octoblock.Tests.Platform;

/// <summary>The headless game ends on SIGTERM and SIGINT as the window does: pause (which saves), quit, exit 0.</summary>
public sealed class HeadlessSignalTests : IDisposable
{
    private readonly string scratch = Directory.CreateTempSubdirectory("octoblock-signal-").FullName;

    public void Dispose() => Directory.Delete(scratch, recursive: true);

    [Theory]
    [InlineData(15, "SIGTERM")]
    [InlineData(2, "SIGINT")]
    public async Task A_signal_pauses_saves_and_quits_with_0(int signal, string name)
    {
        if (!OperatingSystem.IsLinux()) return;
        var data = Path.Combine(scratch, "data");
        var trace = Path.Combine(scratch, "trace.jsonl");
        var start = HeadlessGame.Command(data, ["--autoplay", "--seed", "5", "--quit-after", "100000", "--trace", trace]);
        using var game = Process.Start(start)!;
        var stdout = game.StandardOutput.ReadToEndAsync();
        var stderr = game.StandardError.ReadToEndAsync();
        var log = Path.Combine(data, "octoblock.log");
        try
        {
            // Once the game says it placed a piece, there is a score and a best for the pause to keep,
            // however slowly the machine got it there.
            HeadlessGame.WaitForTrace(game, trace, "placement", TimeSpan.FromSeconds(60));
            Assert.Equal(0, kill(game.Id, signal));
            // Longer than the game waits for its pending saves (twice 15 s at most) on a slow disk.
            Assert.True(game.WaitForExit(TimeSpan.FromSeconds(60)), "the game did not end after the signal");
        }
        finally
        {
            if (!game.HasExited) game.Kill();
        }

        await stdout;
        Assert.True(game.ExitCode == 0, $"exit {game.ExitCode}\n{await stderr}");
        var text = File.ReadAllText(log);
        Assert.Matches(new Regex($"INFO quitting: {name} received\\s*\\n.*INFO Paused\\s*\\n(.*\\n)*.*INFO Octoblock stopped with exit code 0"), text);
        using var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "prefs.json")));
        Assert.True(prefs.RootElement.GetProperty("play_count").GetInt32() >= 1);
        Assert.True(prefs.RootElement.GetProperty("best").GetInt32() > 0);
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);
}
