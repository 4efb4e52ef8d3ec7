using System.Globalization;

namespace Octoblock.Bench;

/// <summary>
/// Start-up of the whole game process against a bare Raylib-cs program that opens a 540 x 960 window,
/// draws three frames and closes. Each round launches both, taking turns at going first: the built game
/// as <c>./run</c> starts it (at the splash, muted, quitting 0.05 s after its first frame, about three
/// frames as the bare one draws), timed from its spawn to its log's line that the first frame is on
/// screen, and the bare program to its own line after its first frame. Peak resident memory
/// is each process's whole run, from the kernel. Medians over the rounds.
/// </summary>
public static class StartupBench
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);

    /// <summary>Runs <paramref name="rounds"/> rounds, prints each and the medians, and ends with one JSON line; <paramref name="gameDll"/> stands in for the game ./run starts.</summary>
    public static void Run(int rounds = 11, string? gameDll = null)
    {
        // Through ./run first: that also builds the game it starts if the tree changed.
        var viaRun = RunScriptStarts(gameDll is null ? 5 : 0);
        var (game, bare) = (gameDll is null ? GamePath() : Path.GetFullPath(gameDll), BarePath());
        var gameFrame = new List<double>();
        var gameRss = new List<double>();
        var bareFrame = new List<double>();
        var bareRss = new List<double>();
        // One launch of each before the rounds: the first after a build reads every file from disk.
        _ = RunGame(game, 0.05);
        _ = RunBare(bare);
        for (int i = 0; i < rounds; i++)
        {
            ChildRun.Outcome g, b;
            if (i % 2 == 0)
            {
                g = RunGame(game, 0.05);
                b = RunBare(bare);
            }
            else
            {
                b = RunBare(bare);
                g = RunGame(game, 0.05);
            }
            gameFrame.Add(g.MarkerSeconds);
            gameRss.Add(g.PeakRssMib);
            bareFrame.Add(b.MarkerSeconds);
            bareRss.Add(b.PeakRssMib);
            Console.WriteLine(Invariant($"round {i + 1}: game first frame {g.MarkerSeconds * 1000:F0} ms, {g.PeakRssMib:F1} MiB; bare {b.MarkerSeconds * 1000:F0} ms, {b.PeakRssMib:F1} MiB"));
        }
        double gf = Median(gameFrame), bf = Median(bareFrame), gr = Median(gameRss), br = Median(bareRss);
        Console.WriteLine(Invariant($"startup over {rounds} rounds: game first frame median {gf * 1000:F0} ms ({gameFrame.Min() * 1000:F0} to {gameFrame.Max() * 1000:F0}), bare {bf * 1000:F0} ms ({bareFrame.Min() * 1000:F0} to {bareFrame.Max() * 1000:F0}), ratio {gf / bf:F2}"));
        Console.WriteLine(Invariant($"peak RSS median: game {gr:F1} MiB ({gameRss.Min():F1} to {gameRss.Max():F1}), bare {br:F1} MiB ({bareRss.Min():F1} to {bareRss.Max():F1}), difference {gr - br:F1} MiB"));
        if (viaRun.Count > 0)
            Console.WriteLine(Invariant($"./run on a built tree to the first frame: median {Median(viaRun) * 1000:F0} ms ({viaRun.Min() * 1000:F0} to {viaRun.Max() * 1000:F0}) over {viaRun.Count} starts"));
        Console.WriteLine(Invariant($"{{\"game_first_frame_s\":{gf:F3},\"bare_first_frame_s\":{bf:F3},\"ratio\":{gf / bf:F3},\"game_rss_mib\":{gr:F1},\"bare_rss_mib\":{br:F1}}}"));
    }

    /// <summary>
    /// Whole starts through ./run, its checks and build skipped or not, timed from the spawn of bash to the
    /// game's first frame; one start before them builds the game if anything changed.
    /// </summary>
    private static List<double> RunScriptStarts(int starts)
    {
        var times = new List<double>();
        if (starts == 0) return times;
        string run = Path.Combine(Root(), "run");
        for (int i = 0; i <= starts; i++)
        {
            var data = Directory.CreateTempSubdirectory("octoblock-startup-").FullName;
            try
            {
                var args = GameArgs(run, data, null, 0.05);
                var outcome = ChildRun.Run("bash", args, Path.Combine(data, "octoblock.log"), Timeout, FirstFrameLine);
                if (outcome.ExitCode != 0 || outcome.MarkerSeconds < 0) throw new InvalidOperationException($"./run did not show a frame (exit {outcome.ExitCode})");
                if (i > 0) times.Add(outcome.MarkerSeconds);
            }
            finally
            {
                Directory.Delete(data, recursive: true);
            }
        }
        return times;
    }

    /// <summary>
    /// The start-up scenes: the game launched <paramref name="runs"/> times, timed to the splash's first
    /// frame ("ready") and to the game's scene ("scene" MainScene, written at the start of the frame that
    /// first draws it), with the peak resident memory of a run that draws the game for a second;
    /// <paramref name="gameDll"/> stands in for the game ./run starts.
    /// </summary>
    public static void RunScenes(int runs = 7, string? gameDll = null)
    {
        var game = gameDll is null ? GamePath() : Path.GetFullPath(gameDll);
        var ready = new List<double>();
        var main = new List<double>();
        var rss = new List<double>();
        for (int i = 0; i < runs; i++)
        {
            var (r, m, peak) = OneScenesRun(game);
            ready.Add(r);
            main.Add(m);
            rss.Add(peak);
            Console.WriteLine(Invariant($"run {i + 1}: splash first frame {r * 1000:F0} ms, MainScene {m * 1000:F0} ms, peak RSS {peak:F1} MiB"));
        }
        Console.WriteLine(Invariant($"startup-scenes over {runs} runs: splash first frame median {Median(ready) * 1000:F0} ms (min {ready.Min() * 1000:F0}, max {ready.Max() * 1000:F0}); MainScene median {Median(main) * 1000:F0} ms (min {main.Min() * 1000:F0}, max {main.Max() * 1000:F0}); peak RSS median {Median(rss):F1} MiB"));
    }

    private static (double Ready, double Main, double Rss) OneScenesRun(string game)
    {
        var data = Directory.CreateTempSubdirectory("octoblock-startup-").FullName;
        try
        {
            var trace = Path.Combine(data, "trace.jsonl");
            var run = ChildRun.Run("dotnet", GameArgs(game, data, trace, 5.5), trace, Timeout, "\"event\":\"ready\"", "\"name\":\"MainScene\"");
            if (run.ExitCode != 0 || run.Markers.Any(t => t < 0)) throw new InvalidOperationException($"the game did not reach MainScene (exit {run.ExitCode})");
            return (run.Markers[0], run.Markers[1], run.PeakRssMib);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    private static ChildRun.Outcome RunGame(string game, double quitAfter)
    {
        var data = Directory.CreateTempSubdirectory("octoblock-startup-").FullName;
        try
        {
            var run = ChildRun.Run("dotnet", GameArgs(game, data, null, quitAfter), Path.Combine(data, "octoblock.log"), Timeout, FirstFrameLine);
            if (run.ExitCode != 0 || run.MarkerSeconds < 0) throw new InvalidOperationException($"the game did not show a frame (exit {run.ExitCode}); its log: {Path.Combine(data, "octoblock.log")}");
            return run;
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    private static ChildRun.Outcome RunBare(string bare)
    {
        var marker = Path.Combine(Path.GetTempPath(), $"octoblock-bare-{Environment.ProcessId}.txt");
        File.Delete(marker);
        try
        {
            var run = ChildRun.Run("dotnet", new[] { bare, marker }, marker, Timeout, "first frame");
            if (run.ExitCode != 0 || run.MarkerSeconds < 0) throw new InvalidOperationException($"the bare window did not show a frame (exit {run.ExitCode})");
            return run;
        }
        finally
        {
            File.Delete(marker);
        }
    }

    private static string[] GameArgs(string game, string data, string? trace, double quitAfter)
    {
        var args = new List<string> { game, "--data-dir", data, "--mute", "--quit-after", quitAfter.ToString(CultureInfo.InvariantCulture) };
        if (trace != null) args.AddRange(["--trace", trace]);
        return args.ToArray();
    }

    // The log line the window host writes once the first frame is on screen, right after the trace's
    // "ready": the game is timed without a trace, as ./run starts it.
    private const string FirstFrameLine = " INFO first frame shown: ";

    /// <summary>The game as ./run starts it (built by scripts/prepare), in the checkout this bench was built in.</summary>
    private static string GamePath() => Built(Path.Combine("artifacts", "run", "Octoblock.dll"), "scripts/prepare");

    private static string BarePath() => Built(Path.Combine("bench", "Octoblock.BareWindow", "bin", "Release", "net10.0", "Octoblock.BareWindow.dll"), "dotnet build Octoblock.slnx -c Release");

    private static string Built(string relative, string howToBuild)
    {
        var path = Path.Combine(Root(), relative);
        return File.Exists(path) ? path : throw new FileNotFoundException($"{path} is not built ({howToBuild})");
    }

    internal static string Root()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Octoblock.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException($"no checkout above {AppContext.BaseDirectory}");
    }

    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);

    private static double Median(List<double> values)
    {
        var sorted = values.OrderBy(v => v).ToArray();
        int mid = sorted.Length / 2;
        return sorted.Length % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
    }
}
