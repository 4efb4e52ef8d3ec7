using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Octoblock.WindowTests;

/// <summary>
/// An Xvfb of a test's own, with a screen of the size the test needs, on a free display number; it does
/// not reset when its last client leaves (-noreset), so what a test sets on its root window stays.
/// Stopped when disposed.
/// </summary>
public sealed class OwnXServer : IDisposable
{
    private readonly Process process;
    private readonly string? displayBefore;
    private bool current;

    private OwnXServer(Process process, string display)
    {
        this.process = process;
        Display = display;
        displayBefore = Environment.GetEnvironmentVariable("DISPLAY");
    }

    /// <summary>The display name, such as ":201".</summary>
    public string Display { get; }

    /// <summary>Starts a server with one screen of <paramref name="screen"/> (WxH).</summary>
    public static OwnXServer Start(string screen)
    {
        for (int number = 200; number < 300; number++)
        {
            if (Taken(number)) continue;
            // What a gone server left must go first, or its socket would pass for the new server's.
            ClearStale(number);
            var process = ExternalTool.Begin("Xvfb", [$":{number}", "-screen", "0", $"{screen}x24", "-nolisten", "tcp", "-noreset"]);
            var watch = Stopwatch.StartNew();
            while (!File.Exists($"/tmp/.X11-unix/X{number}") && !process.HasExited && watch.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(20);
            if (!process.HasExited) return new OwnXServer(process, $":{number}");
            process.Dispose(); // taken meanwhile: try the next number
        }
        throw new InvalidOperationException("no free X display number for an Xvfb of the test's own");
    }

    /// <summary>Removes the lock and socket a gone server left on <paramref name="number"/>.</summary>
    internal static void ClearStale(int number)
    {
        foreach (var path in new[] { $"/tmp/.X{number}-lock", $"/tmp/.X11-unix/X{number}" })
        {
            try
            {
                File.Delete(path);
            }
            catch (IOException)
            {
            }
            catch (UnauthorizedAccessException)
            {
            }
        }
    }

    /// <summary>
    /// Whether a live server holds display <paramref name="number"/>. A lock left by a server that is gone (killed,
    /// or its machine's session ended) does not hold the number: the X server replaces such a lock and its socket itself.
    /// </summary>
    internal static bool Taken(int number)
    {
        var lockFile = $"/tmp/.X{number}-lock";
        if (!File.Exists(lockFile)) return File.Exists($"/tmp/.X11-unix/X{number}");
        try
        {
            var text = File.ReadAllText(lockFile).Trim();
            if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int pid)) return true;
            return Directory.Exists($"/proc/{pid}");
        }
        catch (IOException)
        {
            return true;
        }
        catch (UnauthorizedAccessException)
        {
            return true;
        }
    }

    /// <summary>
    /// Makes this server the display of everything the test starts from now on (the game, xdotool,
    /// ImageMagick) until disposed. The window tests run one at a time, so no other test sees the change.
    /// </summary>
    public OwnXServer MakeCurrent()
    {
        Environment.SetEnvironmentVariable("DISPLAY", Display);
        current = true;
        return this;
    }

    /// <summary>Runs an X client on this server and returns its output.</summary>
    public string Run(string tool, params string[] arguments)
    {
        var start = new ProcessStartInfo(tool, arguments) { RedirectStandardOutput = true, RedirectStandardError = true };
        start.Environment["DISPLAY"] = Display;
        using var client = Process.Start(start)!;
        var output = client.StandardOutput.ReadToEnd();
        client.WaitForExit();
        return output;
    }

    /// <inheritdoc/>
    public void Dispose()
    {
        if (current) Environment.SetEnvironmentVariable("DISPLAY", displayBefore);
        // As a shutdown stops it (SIGTERM), so it clears its own lock and socket; killed, it would leave them in /tmp.
        if (!process.HasExited) _ = kill(process.Id, 15);
        if (!process.WaitForExit(10_000)) process.Kill();
        process.WaitForExit();
        process.Dispose();
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);
}
