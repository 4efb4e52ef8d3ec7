using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text.RegularExpressions;

namespace Octoblock.WindowTests;

/// <summary>Starts of the window game that cannot succeed end with one line and exit code 1, never a crash.</summary>
public sealed partial class WindowStartupTests : IDisposable
{
    private static readonly TimeSpan ExitTimeout = TimeSpan.FromSeconds(30);

    private readonly string scratch = Directory.CreateTempSubdirectory("octoblock-window-start-").FullName;

    public void Dispose() => Directory.Delete(scratch, recursive: true);

    [Fact]
    public void A_display_without_opengl_is_one_line_and_exit_1()
    {
        using var server = StartServer("-extension", "GLX");
        using var game = GameProcess.Launch([], new Dictionary<string, string?> { ["DISPLAY"] = server.Display });

        Assert.Equal(1, game.WaitForExit(ExitTimeout));
        var errors = game.ReadLog().Split('\n').Where(l => l.Contains(" ERROR ", StringComparison.Ordinal)).ToArray();
        var error = Assert.Single(errors);
        Assert.Contains($"ERROR cannot open a window: the X display '{server.Display}' has no GLX (OpenGL) extension", error);
    }

    [Fact]
    public void An_x_server_that_refuses_the_game_is_one_line_with_its_reason_and_exit_1()
    {
        // The server wants a key the game is not given.
        var keys = Path.Combine(scratch, "server-keys");
        File.WriteAllBytes(keys, CookieEntry(RandomNumberGenerator.GetBytes(16)));
        using var server = StartServer("-auth", keys);
        var noKey = Path.Combine(scratch, "no-key");
        File.WriteAllBytes(noKey, []);
        using var game = GameProcess.Launch([], new Dictionary<string, string?> { ["DISPLAY"] = server.Display, ["XAUTHORITY"] = noKey });

        Assert.Equal(1, game.WaitForExit(ExitTimeout));
        var lines = game.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(lines.All(l => LogLine().IsMatch(l)), game.Output);
        var error = Assert.Single(lines, l => l.Contains(" ERROR ", StringComparison.Ordinal));
        Assert.Contains($"cannot connect to the X display '{server.Display}': ", error);
        Assert.Contains("uthoriz", error);
    }

    [Fact]
    public void An_x_server_that_goes_away_during_the_start_is_one_line_and_exit_1()
    {
        // From before the game connects, through the window opening (where the window library crashed
        // in the GLX set-up), to a game already on screen.
        double[] delays = [0.05, 0.1, 0.15, 0.2, 0.3, 0.45, 0.7, 1.2];
        foreach (var delay in delays)
        {
            using var server = StartServer();
            using var game = GameProcess.Launch(["--mute", "--quit-after", "60"], new Dictionary<string, string?> { ["DISPLAY"] = server.Display });
            Thread.Sleep(TimeSpan.FromSeconds(delay));
            server.Stop();

            int code = game.WaitForExit(ExitTimeout);
            var lines = game.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            var errors = lines.Where(l => l.Contains(" ERROR ", StringComparison.Ordinal)).ToArray();
            var context = $"server stopped {delay} s after the start: exit {code}\n{game.Output}";
            Assert.True(code == 1, context);
            Assert.True(errors.Length == 1 && errors[0].Contains($"'{server.Display}'", StringComparison.Ordinal), context);
            // Only the game's own log lines: none of Xlib's, no crash report.
            Assert.True(lines.All(l => LogLine().IsMatch(l)), context);
        }
    }

    [Fact]
    public void A_second_copy_on_the_same_data_says_why_on_its_standard_error()
    {
        // The second copy finds the folder taken while its check of the display is still connecting, which
        // points the standard error elsewhere for a moment: its line must not be lost in that.
        using var first = GameProcess.Start("--mute", "--quit-after", "120");
        for (int attempt = 0; attempt < 5; attempt++)
        {
            using var second = GameProcess.Launch(["--data-dir", first.DataDirectory, "--mute"]);
            Assert.Equal(1, second.WaitForExit(ExitTimeout));
            Assert.Contains("octoblock: cannot use data directory ", second.Output);
            Assert.Contains("another copy of the game is using it", second.Output);
        }
    }

    [Fact]
    public async Task A_damaged_piece_catalogue_in_the_window_is_one_line_and_exit_1()
    {
        GameProcess.RequireDisplay();
        var game = Path.Combine(scratch, "game");
        CopyDirectory(Path.GetDirectoryName(TestOutput.GameAssembly)!, game);
        File.WriteAllText(Path.Combine(game, "Assets", "Data", "PattemTable.json"), "{\"listPattemsInfor\": [");
        var data = Path.Combine(scratch, "data");

        // The game's own scene is the first to read the catalogue.
        var start = new ProcessStartInfo("dotnet", [Path.Combine(game, "Octoblock.dll"), "--data-dir", data, "--scene", "MainScene", "--mute", "--quit-after", "10"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using var run = Process.Start(start)!;
        var stdout = run.StandardOutput.ReadToEndAsync();
        var stderr = run.StandardError.ReadToEndAsync();
        Assert.True(run.WaitForExit(ExitTimeout), "the game did not end");
        var (output, errors) = (await stdout, await stderr);

        Assert.True(run.ExitCode == 1, $"exit {run.ExitCode}\n{errors}\n{output}");
        var lines = errors.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.DoesNotContain(lines, l => l.TrimStart().StartsWith("at ", StringComparison.Ordinal));
        var own = Assert.Single(lines, l => l.StartsWith("octoblock: ", StringComparison.Ordinal));
        Assert.StartsWith("octoblock: cannot start: ", own);
        Assert.Contains("PattemTable.json", own);
        Assert.Contains("stopped with exit code 1", File.ReadAllText(Path.Combine(data, "octoblock.log")));
    }

    /// <summary>An Xvfb of its own on a free display number, stopped when disposed.</summary>
    private static XServer StartServer(params string[] arguments)
    {
        for (int number = 90; number < 200; number++)
        {
            // A lock a killed server left does not hold its number, or runs on one machine would use them all up.
            if (OwnXServer.Taken(number)) continue;
            OwnXServer.ClearStale(number);
            var process = ExternalTool.Begin("Xvfb", [$":{number}", "-screen", "0", "1280x1024x24", "-nolisten", "tcp", .. arguments]);
            var watch = Stopwatch.StartNew();
            while (!File.Exists($"/tmp/.X11-unix/X{number}") && !process.HasExited && watch.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(20);
            if (!process.HasExited) return new XServer(process, $":{number}");
            process.Dispose(); // taken meanwhile: try the next number
        }
        throw new InvalidOperationException("no free X display number for an Xvfb of the test's own");
    }

    private static void CopyDirectory(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var copy = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy);
        }
    }

    // One entry of an Xauthority file for any host and display: family, address, display number, name
    // and key, each but the first a 16-bit big-endian length and its bytes.
    private static byte[] CookieEntry(byte[] key)
    {
        var entry = new List<byte> { 0xFF, 0xFF };
        foreach (var field in new[] { Array.Empty<byte>(), Array.Empty<byte>(), "MIT-MAGIC-COOKIE-1"u8.ToArray(), key })
        {
            entry.Add((byte)(field.Length >> 8));
            entry.Add((byte)field.Length);
            entry.AddRange(field);
        }
        return entry.ToArray();
    }

    [GeneratedRegex(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} (INFO|WARNING|ERROR) ")]
    private static partial Regex LogLine();

    private sealed class XServer(Process process, string display) : IDisposable
    {
        private bool stopped;

        public string Display { get; } = display;

        /// <summary>Stops the server as a shutdown does (SIGTERM), so it clears its lock and socket.</summary>
        public void Stop()
        {
            if (!process.HasExited) _ = kill(process.Id, 15);
            process.WaitForExit(10_000);
            Dispose();
        }

        public void Dispose()
        {
            if (stopped) return;
            stopped = true;
            // As a shutdown does first, so the server clears its lock and socket; killed, it would leave them.
            if (!process.HasExited) _ = kill(process.Id, 15);
            if (!process.WaitForExit(10_000)) process.Kill();
            process.WaitForExit();
            process.Dispose();
        }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);
}
