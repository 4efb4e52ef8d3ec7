using System.Diagnostics;

namespace Octoblock.Tests.Platform;

/// <summary>The real game as a child process without a window, for tests that need a second process.</summary>
internal static class HeadlessGame
{
    public static bool IsRoot => OperatingSystem.IsLinux() && Environment.UserName == "root";

    /// <summary>
    /// <c>dotnet Octoblock.dll --headless --data-dir DIR [--scene MainScene] flags…</c> (the scene unless the flags name one), optionally under <paramref name="wrapper"/>
    /// (a program and its arguments, such as setpriv dropping to another user).
    /// </summary>
    public static ProcessStartInfo Command(string dataDir, IEnumerable<string> flags, params string[] wrapper)
    {
        var start = new ProcessStartInfo(wrapper.Length > 0 ? wrapper[0] : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in wrapper.Skip(1)) start.ArgumentList.Add(arg);
        if (wrapper.Length > 0) start.ArgumentList.Add("dotnet");
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Octoblock.dll"));
        start.ArgumentList.Add("--headless");
        start.ArgumentList.Add("--data-dir");
        start.ArgumentList.Add(dataDir);
        // The game itself unless a test asks for a scene: the start-up scenes would only add their seconds.
        var given = flags.ToList();
        if (!given.Contains("--scene"))
        {
            start.ArgumentList.Add("--scene");
            start.ArgumentList.Add("MainScene");
        }
        foreach (var flag in given) start.ArgumentList.Add(flag);
        return start;
    }

    /// <summary>
    /// Waits until the game's trace at <paramref name="trace"/> holds a whole line of <paramref name="eventName"/>,
    /// failing when the game ends first or nothing comes within <paramref name="limit"/>: a wait on what the
    /// game says, however slowly a loaded machine gets it there.
    /// </summary>
    public static void WaitForTrace(Process game, string trace, string eventName, TimeSpan limit)
    {
        var watch = Stopwatch.StartNew();
        while (!HasEvent(trace, eventName))
        {
            Assert.True(watch.Elapsed < limit, $"the game traced no {eventName} within {limit}");
            Assert.False(game.HasExited, $"the game ended before its first {eventName}");
            Thread.Sleep(20);
        }
    }

    // The trace is written a whole line at a time; a line still being written counts for nothing yet.
    private static bool HasEvent(string trace, string eventName)
    {
        if (!File.Exists(trace)) return false;
        using var reader = new StreamReader(new FileStream(trace, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete));
        var wanted = $"\"event\":\"{eventName}\"";
        return reader.ReadToEnd().Split('\n').SkipLast(1).Any(l => l.Contains(wanted, StringComparison.Ordinal));
    }

    /// <summary>Runs to the end (killed after <paramref name="timeout"/>); the exit code and what it printed.</summary>
    public static (int Code, string Out, string Err) Run(ProcessStartInfo start, TimeSpan timeout)
    {
        using var process = Process.Start(start) ?? throw new InvalidOperationException("dotnet did not start");
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            throw new TimeoutException($"{start.FileName} {string.Join(' ', start.ArgumentList)} did not end within {timeout}");
        }
        return (process.ExitCode, stdout.Result, stderr.Result);
    }
}
