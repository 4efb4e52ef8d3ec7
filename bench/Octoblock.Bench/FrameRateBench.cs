using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.Json;

namespace Octoblock.Bench;

/// <summary>
/// Frames a second during a drag and the CPU of a still window, of the real game against the bare raylib
/// window. The game starts from the service scene (so its display settings apply), muted, with a trace;
/// once the pieces are dealt the window loses focus and gets it back, xdotool drags the first tray piece
/// round the board for a few seconds at a hundred moves a second and lets it go home, and the window loses
/// focus again: the frames drawn between the resume and the pause, from the trace's own frame count over
/// its game time, are the drag's rate. Then the window gets focus back and is left alone: after a moment to
/// settle, the process's CPU time over wall time (from /proc) is its cost while still, and the frames up to
/// the next pause are counted the same way (from the trace's still cap where there is one, else from the resume). The bare window draws at its own 60 frames a second, measured the
/// same way from its own count.
/// </summary>
public static partial class FrameRateBench
{
    private const double DragSeconds = 4;
    private const double SettleSeconds = 1.5;
    private const double StillSeconds = 6;
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(40);

    /// <summary>Measures the game (<paramref name="gameDll"/>, or the one built in this checkout) started with
    /// <paramref name="flags"/> more, then the bare window; prints both and one JSON line.</summary>
    public static void Run(string? gameDll, IReadOnlyList<string> flags)
    {
        string game = gameDll is null ? Built(Path.Combine("src", "Octoblock", "bin", "Release", "net10.0", "Octoblock.dll")) : Path.GetFullPath(gameDll);
        var g = MeasureGame(game, flags);
        var b = MeasureBare(Built(Path.Combine("bench", "Octoblock.BareWindow", "bin", "Release", "net10.0", "Octoblock.BareWindow.dll")));
        Console.WriteLine(Invariant($"game ({game} {string.Join(' ', flags)}): drag {g.DragFps:F1} frames a second over {g.DragSeconds:F2} s ({g.Presses} press(es) to pick the piece up); still {g.StillFps:F1} frames a second, CPU {g.StillCpu * 100:F1} % of a core over {StillSeconds} s"));
        if (g.Caps.Length > 0) Console.WriteLine($"game frame caps traced: {string.Join(", ", g.Caps)}");
        Console.WriteLine(Invariant($"bare window: {b.Fps:F1} frames a second, CPU {b.Cpu * 100:F1} % of a core over {StillSeconds} s"));
        Console.WriteLine(Invariant($"{{\"drag_fps\":{g.DragFps:F1},\"still_fps\":{g.StillFps:F1},\"still_cpu\":{g.StillCpu:F3},\"bare_fps\":{b.Fps:F1},\"bare_cpu\":{b.Cpu:F3}}}"));
    }

    private readonly record struct GameFigures(double DragFps, double DragSeconds, double StillFps, double StillCpu, string[] Caps, int Presses);

    private static GameFigures MeasureGame(string game, IReadOnlyList<string> flags)
    {
        var data = Directory.CreateTempSubdirectory("octoblock-frames-").FullName;
        var trace = Path.Combine(data, "trace.jsonl");
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { game, "--data-dir", data, "--mute", "--seed", "5", "--size", "540x960", "--scene", "main Screen", "--trace", trace })
            start.ArgumentList.Add(a);
        foreach (var f in flags) start.ArgumentList.Add(f);
        using var process = Process.Start(start) ?? throw new InvalidOperationException("dotnet did not start");
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            string window = Xdo("search", "--sync", "--all", "--pid", process.Id.ToString(CultureInfo.InvariantCulture), "--name", "^Octoblock$").Split('\n')[0].Trim();
            WaitFor(trace, "deal", 1, process);
            var layout = WaitFor(trace, "layout", 1, process);
            var slot = layout.GetProperty("slots")[0];
            var board = layout.GetProperty("board");
            var (sx, sy) = Centre(slot);
            var (bx, by) = Centre(board);
            double radius = board.GetProperty("w").GetDouble() * 0.3;

            // Resume, drag, pause: the frames between the two are the drag's.
            var untouched = Path.Combine(data, "untouched.png");
            var held = Path.Combine(data, "held.png");
            Tool("import", "-window", window, "png24:" + untouched);
            Unfocus();
            WaitFor(trace, "pause", 1, process);
            Xdo("windowfocus", "--sync", window);
            var resumed = WaitFor(trace, "pause", 2, process);
            // The tray now and then does not hear a press (an input fault, not the frame rate's): a press that
            // lifted nothing over the board is let go and made again.
            int attempts = 0;
            do
            {
                if (attempts++ == 4) throw new InvalidOperationException("four presses on the tray picked nothing up");
                Xdo("mouseup", "1", "mousemove", "--window", window, Num(sx), Num(sy), "sleep", "0.1", "mousedown", "1", "sleep", "0.05",
                    "mousemove", "--window", window, Num(bx), Num(by), "sleep", "0.3");
                Tool("import", "-window", window, "png24:" + held);
            }
            while (DifferingPixels(untouched, held, board) < 2000);
            var drag = new List<string>();
            int moves = (int)(DragSeconds * 100);
            for (int i = 0; i < moves; i++)
            {
                double angle = i * 2 * Math.PI / 100;
                drag.AddRange(["mousemove", "--window", window, Num(bx + radius * Math.Cos(angle)), Num(by + radius * Math.Sin(angle)), "sleep", "0.01"]);
            }
            // Let go at the top: the piece, riding above the pointer, is off the board and flies home.
            drag.AddRange(["mousemove", "--window", window, Num(sx), "20", "mouseup", "1"]);
            Xdo([.. drag]);
            Unfocus();
            var paused = WaitFor(trace, "pause", 3, process);
            var (dragFps, dragSeconds) = Rate(resumed, paused);

            // Resume and leave it alone.
            Xdo("windowfocus", "--sync", window);
            var still = WaitFor(trace, "pause", 4, process);
            Thread.Sleep(TimeSpan.FromSeconds(SettleSeconds));
            var cpu = CpuOver(process.Id, StillSeconds);
            Unfocus();
            var stillEnd = WaitFor(trace, "pause", 5, process);
            // From the cap's own word that the screen is still, where the game traces it; else from the resume,
            // whose first frames redraw the veil going away.
            var settledAt = Events(trace, "frame_rate").LastOrDefault(e => e.GetProperty("frame").GetInt32() > still.GetProperty("frame").GetInt32()
                && e.GetProperty("frame").GetInt32() < stillEnd.GetProperty("frame").GetInt32() && e.GetProperty("still").GetBoolean());
            var (stillFps, _) = Rate(settledAt.ValueKind == JsonValueKind.Object ? settledAt : still, stillEnd);
            var caps = Events(trace, "frame_rate").Select(e => Invariant($"{e.GetProperty("fps").GetInt32()}{(e.GetProperty("still").GetBoolean() ? " still" : "")} at {e.GetProperty("t").GetDouble():F2} s")).ToArray();
            process.Kill();
            process.WaitForExit();
            return new GameFigures(dragFps, dragSeconds, stillFps, cpu, caps, attempts);
        }
        finally
        {
            if (!process.HasExited) process.Kill();
            Directory.Delete(data, recursive: true);
        }
    }

    private readonly record struct BareFigures(double Fps, double Cpu);

    private static BareFigures MeasureBare(string bare)
    {
        var marker = Path.Combine(Path.GetTempPath(), $"octoblock-bare-frames-{Environment.ProcessId}.txt");
        File.Delete(marker);
        double seconds = SettleSeconds + StillSeconds + 1;
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false };
        foreach (var a in new[] { bare, marker, seconds.ToString(CultureInfo.InvariantCulture) }) start.ArgumentList.Add(a);
        using var process = Process.Start(start) ?? throw new InvalidOperationException("dotnet did not start");
        try
        {
            var clock = Stopwatch.StartNew();
            while (!(File.Exists(marker) && File.ReadAllText(marker).Contains("first frame", StringComparison.Ordinal)))
            {
                if (clock.Elapsed > Patience || process.HasExited) throw new InvalidOperationException("the bare window showed no frame");
                Thread.Sleep(5);
            }
            Thread.Sleep(TimeSpan.FromSeconds(SettleSeconds));
            var cpu = CpuOver(process.Id, StillSeconds);
            if (!process.WaitForExit(Patience)) throw new TimeoutException("the bare window did not close");
            // Its own count: "frames N in S s".
            var last = File.ReadAllLines(marker).Last(l => l.StartsWith("frames ", StringComparison.Ordinal)).Split(' ');
            double fps = int.Parse(last[1], CultureInfo.InvariantCulture) / double.Parse(last[3], CultureInfo.InvariantCulture);
            return new BareFigures(fps, cpu);
        }
        finally
        {
            if (!process.HasExited) process.Kill();
            File.Delete(marker);
        }
    }

    /// <summary>Frames a second between two trace events, by the game's frame count over its game time.</summary>
    private static (double Fps, double Seconds) Rate(JsonElement from, JsonElement to)
    {
        int frames = to.GetProperty("frame").GetInt32() - from.GetProperty("frame").GetInt32();
        double seconds = to.GetProperty("t").GetDouble() - from.GetProperty("t").GetDouble();
        return (frames / seconds, seconds);
    }

    /// <summary>The process's CPU time (user and system, all threads) over a stretch of wall time, as a share of one core.</summary>
    private static double CpuOver(int pid, double seconds)
    {
        double before = CpuSeconds(pid);
        var wall = Stopwatch.StartNew();
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        double after = CpuSeconds(pid);
        return (after - before) / wall.Elapsed.TotalSeconds;
    }

    private static double CpuSeconds(int pid)
    {
        // The command name in brackets may hold spaces: the fields are counted after its closing bracket.
        string stat = File.ReadAllText($"/proc/{pid}/stat");
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        // utime and stime are fields 14 and 15 of the whole line, 12 and 13 after the name and state.
        long ticks = long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
        return ticks / (double)sysconf(ScClkTck);
    }

    private const int ScClkTck = 2;

    [LibraryImport("libc", EntryPoint = "sysconf")]
    private static partial long sysconf(int name);

    private static JsonElement WaitFor(string trace, string name, int count, Process process)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            var found = Events(trace, name);
            if (found.Count >= count) return found[count - 1];
            if (process.HasExited) throw new InvalidOperationException($"the game ended (exit {process.ExitCode}) before its {count}. '{name}' event");
            if (clock.Elapsed > Patience) throw new TimeoutException($"no {count}. '{name}' event within {Patience.TotalSeconds} s");
            Thread.Sleep(5);
        }
    }

    private static List<JsonElement> Events(string trace, string name)
    {
        var found = new List<JsonElement>();
        if (!File.Exists(trace)) return found;
        using var stream = new FileStream(trace, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        while (reader.ReadLine() is { } line)
        {
            // A line still being written is not whole yet.
            if (!line.EndsWith('}')) continue;
            using var doc = JsonDocument.Parse(line);
            if (doc.RootElement.GetProperty("event").GetString() == name) found.Add(doc.RootElement.Clone());
        }
        return found;
    }

    private static (double X, double Y) Centre(JsonElement rect) =>
        (rect.GetProperty("x").GetDouble() + rect.GetProperty("w").GetDouble() / 2, rect.GetProperty("y").GetDouble() + rect.GetProperty("h").GetDouble() / 2);

    /// <summary>Pixels of a rectangle (a trace rectangle in window pixels) that differ between two pictures.</summary>
    private static int DifferingPixels(string a, string b, JsonElement rect)
    {
        string crop = Invariant($"{rect.GetProperty("w").GetDouble():F0}x{rect.GetProperty("h").GetDouble():F0}+{rect.GetProperty("x").GetDouble():F0}+{rect.GetProperty("y").GetDouble():F0}");
        var start = new ProcessStartInfo("compare") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var arg in new[] { "-metric", "AE", "-fuzz", "8%", a + "[" + crop + "]", b + "[" + crop + "]", "null:" }) start.ArgumentList.Add(arg);
        using var process = Process.Start(start) ?? throw new InvalidOperationException("compare did not start");
        string said = process.StandardError.ReadToEnd();
        process.WaitForExit();
        // 0 alike, 1 different; the count comes first on the error stream (newer versions add a share in brackets).
        if (process.ExitCode > 1) throw new InvalidOperationException($"compare failed: {said.Trim()}");
        return (int)double.Parse(said.Trim().Split(' ')[0], CultureInfo.InvariantCulture);
    }

    /// <summary>Runs a tool (xdotool, ImageMagick) to its end; its output, or an exception with what it said.</summary>
    private static string Tool(string tool, params string[] args)
    {
        var start = new ProcessStartInfo(tool) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"{tool} did not start");
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(Patience)) throw new TimeoutException($"{tool} {args[0]} did not finish");
        if (process.ExitCode != 0) throw new InvalidOperationException($"{tool} {args[0]} failed: {error.Result.Trim()}");
        return output.Result;
    }

    private static void Unfocus()
    {
        string root = Xdo("search", "--maxdepth", "0", "--name", "").Split('\n')[0].Trim();
        Xdo("windowfocus", root);
    }

    private static string Xdo(params string[] args) => Tool("xdotool", args);

    private static string Num(double v) => ((int)Math.Round(v)).ToString(CultureInfo.InvariantCulture);

    private static string Built(string relative)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (!File.Exists(Path.Combine(dir.FullName, "Octoblock.slnx"))) continue;
            var path = Path.Combine(dir.FullName, relative);
            return File.Exists(path) ? path : throw new FileNotFoundException($"{path} is not built (dotnet build Octoblock.slnx -c Release)");
        }
        throw new DirectoryNotFoundException($"no checkout above {AppContext.BaseDirectory}");
    }

    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
