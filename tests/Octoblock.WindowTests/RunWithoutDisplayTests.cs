using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;

namespace Octoblock.WindowTests;

/// <summary>./run without a display: the game runs on a virtual screen, and Ctrl+C ends it as it does with a display.</summary>
public sealed partial class RunWithoutDisplayTests : IDisposable
{
    private const int Sigint = 2;

    private readonly string data = Directory.CreateTempSubdirectory("octoblock-run-nodisplay-").FullName;

    public void Dispose() => Directory.Delete(data, recursive: true);

    [Fact]
    public async Task Ctrl_c_pauses_the_game_and_ends_it_with_0()
    {
        var root = TestOutput.RepositoryRoot;
        // setsid: a job of its own, as a terminal's foreground job is, so the signal goes to the whole job.
        var start = new ProcessStartInfo("setsid", [Path.Combine(root, "run"), "--data-dir", data, "--scene", "MainScene", "--mute"])
        {
            WorkingDirectory = root,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var name in new[] { "DISPLAY", "WAYLAND_DISPLAY", "XAUTHORITY" }) start.Environment.Remove(name);
        using var run = Process.Start(start)!;
        var stdout = run.StandardOutput.ReadToEndAsync();
        var stderr = run.StandardError.ReadToEndAsync();
        var log = Path.Combine(data, "octoblock.log");
        try
        {
            // ./run builds first; the game is up once its first frame is logged.
            var watch = Stopwatch.StartNew();
            while (!(File.Exists(log) && File.ReadAllText(log).Contains("first frame shown", StringComparison.Ordinal)))
            {
                Assert.True(watch.Elapsed < TimeSpan.FromMinutes(3), "the game did not show a frame");
                if (run.HasExited) Assert.Fail($"./run ended early: {await stderr}");
                Thread.Sleep(50);
            }
            // The game watches for the signal from before its first frame: no moment more is needed.
            Assert.Equal(0, kill(-run.Id, Sigint));
            Assert.True(run.WaitForExit(TimeSpan.FromSeconds(30)), "./run did not end after Ctrl+C");
        }
        finally
        {
            if (!run.HasExited) run.Kill(entireProcessTree: true);
        }

        var errors = await stderr;
        _ = await stdout;
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{errors}");
        Assert.Matches(new Regex("quitting: SIGINT received\\s*\\n.*INFO Paused"), File.ReadAllText(log));
        var line = Assert.Single(errors.Split('\n'), l => l.StartsWith("octoblock: ", StringComparison.Ordinal));
        Assert.Contains("virtual screen", line);
        Assert.Contains("nobody sees", line);
        Assert.Contains("Ctrl+C", line);
        // The virtual screen went with the game.
        var display = DisplayNumber().Match(line);
        Assert.True(display.Success, line);
        Assert.False(File.Exists($"/tmp/.X11-unix/X{display.Groups[1].Value}"), $"the virtual screen of '{line}' is still up");
    }

    [Theory]
    [InlineData("--version", "Octoblock ")]
    [InlineData("--help", "Usage:")]
    public async Task Version_and_help_print_without_a_virtual_screen(string flag, string expected)
    {
        var root = TestOutput.RepositoryRoot;
        var start = new ProcessStartInfo(Path.Combine(root, "run"), [flag])
        {
            WorkingDirectory = root,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var name in new[] { "DISPLAY", "WAYLAND_DISPLAY", "XAUTHORITY" }) start.Environment.Remove(name);
        using var run = Process.Start(start)!;
        var stderr = run.StandardError.ReadToEndAsync();
        var stdout = run.StandardOutput.ReadToEndAsync();
        Assert.True(run.WaitForExit(TimeSpan.FromMinutes(3)), $"./run {flag} did not end");
        Assert.Equal(0, run.ExitCode);
        Assert.Contains(expected, await stdout);
        Assert.DoesNotContain("virtual screen", await stderr);
    }

    [GeneratedRegex(@"\(:(\d+)\)")]
    private static partial Regex DisplayNumber();

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);
}
