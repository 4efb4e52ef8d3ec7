using System.Collections;
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Octoblock.Bench;

/// <summary>
/// One launch of a program, timed from just before its spawn: when a line with a marker text first shows
/// in a file it writes, and its peak resident memory, which the kernel hands back with its exit status
/// (wait4). It is spawned and reaped directly, not through <see cref="Process"/>, whose own reaping of
/// its children would take that figure away.
/// </summary>
internal static unsafe partial class ChildRun
{
    private const int WNOHANG = 1;
    private const int SIGKILL = 9;
    private const int ORdWr = 2;

    /// <summary>What one launch gave.</summary>
    /// <param name="Markers">Seconds from spawn to each marker in the file, or -1 for one that never came.</param>
    /// <param name="PeakRssMib">Peak resident set of the whole run, MiB.</param>
    /// <param name="ExitCode">Exit code, or 128 + the signal that ended it.</param>
    internal readonly record struct Outcome(double[] Markers, double PeakRssMib, int ExitCode)
    {
        /// <summary>Seconds to the first marker.</summary>
        public double MarkerSeconds => Markers[0];
    }

    /// <summary>
    /// Starts <paramref name="program"/> (looked up on PATH) with its output thrown away, watches
    /// <paramref name="markerFile"/> for each of <paramref name="markers"/> every millisecond and waits
    /// for the exit; a run longer than <paramref name="timeout"/> is killed and throws.
    /// </summary>
    public static Outcome Run(string program, IReadOnlyList<string> args, string markerFile, TimeSpan timeout, params string[] markers)
    {
        var argv = new string?[args.Count + 2];
        argv[0] = program;
        for (int i = 0; i < args.Count; i++) argv[i + 1] = args[i];
        var envp = Environment.GetEnvironmentVariables().Cast<DictionaryEntry>().Select(e => $"{e.Key}={e.Value}").Append(null).ToArray();

        // posix_spawn_file_actions_t is 80 bytes on glibc; room to spare.
        byte* actions = stackalloc byte[256];
        Check(posix_spawn_file_actions_init(actions), "posix_spawn_file_actions_init");
        int pid;
        var clock = Stopwatch.StartNew();
        try
        {
            Check(posix_spawn_file_actions_addopen(actions, 1, "/dev/null", ORdWr, 0), "addopen stdout");
            Check(posix_spawn_file_actions_addopen(actions, 2, "/dev/null", ORdWr, 0), "addopen stderr");
            clock.Restart();
            Check(posix_spawnp(out pid, program, actions, null, argv, envp), $"posix_spawnp {program}");
        }
        finally
        {
            _ = posix_spawn_file_actions_destroy(actions);
        }

        var markerAt = Enumerable.Repeat(-1.0, markers.Length).ToArray();
        long seenLength = 0;
        long* usage = stackalloc long[18];
        int status;
        while (true)
        {
            Look(markerFile, markers, markerAt, ref seenLength, clock);
            int done = wait4(pid, out status, WNOHANG, usage);
            if (done == pid) break;
            if (done < 0) throw new InvalidOperationException($"wait4 failed: errno {Marshal.GetLastPInvokeError()}");
            if (clock.Elapsed > timeout)
            {
                _ = kill(pid, SIGKILL);
                _ = wait4(pid, out _, 0, usage);
                throw new TimeoutException($"{program} {string.Join(' ', args)} ran over {timeout.TotalSeconds} s");
            }
            Thread.Sleep(1);
        }
        // The exit may have come between the last look and the reap.
        Look(markerFile, markers, markerAt, ref seenLength, clock);
        // struct rusage: two timevals, then ru_maxrss in KiB.
        double rss = usage[4] / 1024.0;
        int exit = (status & 0x7f) == 0 ? (status >> 8) & 0xff : 128 + (status & 0x7f);
        return new Outcome(markerAt, rss, exit);
    }

    private static void Look(string path, string[] markers, double[] at, ref long seenLength, Stopwatch clock)
    {
        if (at.All(t => t >= 0)) return;
        var info = new FileInfo(path);
        if (!info.Exists || info.Length == seenLength) return;
        double now = clock.Elapsed.TotalSeconds;
        seenLength = info.Length;
        string text;
        using (var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete))
        using (var reader = new StreamReader(stream))
            text = reader.ReadToEnd();
        for (int i = 0; i < markers.Length; i++)
            if (at[i] < 0 && text.Contains(markers[i], StringComparison.Ordinal)) at[i] = now;
    }

    private static void Check(int result, string what)
    {
        if (result != 0) throw new InvalidOperationException($"{what} failed: error {result}");
    }

    [LibraryImport("libc", EntryPoint = "posix_spawnp", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int posix_spawnp(out int pid, string file, byte* fileActions, byte* attributes, string?[] argv, string?[] envp);

    [LibraryImport("libc", EntryPoint = "posix_spawn_file_actions_init")]
    private static partial int posix_spawn_file_actions_init(byte* actions);

    [LibraryImport("libc", EntryPoint = "posix_spawn_file_actions_addopen", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int posix_spawn_file_actions_addopen(byte* actions, int fd, string path, int flags, int mode);

    [LibraryImport("libc", EntryPoint = "posix_spawn_file_actions_destroy")]
    private static partial int posix_spawn_file_actions_destroy(byte* actions);

    [LibraryImport("libc", EntryPoint = "wait4", SetLastError = true)]
    private static partial int wait4(int pid, out int status, int options, long* usage);

    [LibraryImport("libc", EntryPoint = "kill")]
    private static partial int kill(int pid, int signal);
}
