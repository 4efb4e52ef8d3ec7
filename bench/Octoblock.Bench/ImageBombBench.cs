using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Octoblock.Configuration;
using Octoblock.Platform.Core;
using Octoblock.Platform.Diagnostics;
using Octoblock.Platform.Hosts;
using Octoblock.Platform.Web;
using Octoblock.Scenes;

namespace Octoblock.Bench;

/// <summary>
/// The more-games screen of twelve icons in the real window, against the sample server's good icons and
/// its bombs (1024 × 1024 headers whose data inflates to 256 MB, 1 GB and 2 GB). Each run is a child
/// process of this bench: the whole app from the service scene, muted, with the still watch off so every
/// frame is drawn at the window's full rate; once the game has run 1.5 s the screen is shown and the
/// interval between frames is taken for 10 s. The longest interval, the frames over 50 ms and the
/// child's peak RSS (wait4) are printed per run, the bomb runs against the good ones.
/// </summary>
public static class ImageBombBench
{
    private const double OpenAfter = 1.5;
    private const double MeasureSeconds = 10;
    private const double SlowFrameMs = 50;
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(180);

    private sealed record Figures(double MaxMs, int Slow, int Frames, double PeakRssMib, int Refused);

    /// <summary>Runs <paramref name="rounds"/> rounds, each a good run then a bomb run, and prints one JSON line.</summary>
    public static void Run(int rounds)
    {
        string server = Built(Path.Combine("tools", "Octoblock.SampleServer", "bin", "Release", "net10.0", "Octoblock.SampleServer.dll"));
        using var good = SampleServer.Start(server, "sample");
        using var bombs = SampleServer.Start(server, "bombs");
        var runs = new List<(string Kind, Figures Figures)>();
        for (int r = 0; r < rounds; r++)
        {
            foreach (var (kind, origin) in new[] { ("good", good.Origin), ("bombs", bombs.Origin) })
            {
                var f = Child(origin);
                runs.Add((kind, f));
                Console.WriteLine(Invariant($"round {r + 1}, {kind,-5} icons: longest frame {f.MaxMs:F1} ms, {f.Slow} of {f.Frames} frames over {SlowFrameMs} ms, peak RSS {f.PeakRssMib:F1} MiB, {f.Refused} refusals logged"));
            }
        }
        double Median(string kind, Func<Figures, double> of) => FrameHarness.Median(runs.Where(x => x.Kind == kind).Select(x => of(x.Figures)).ToArray());
        double maxBomb = runs.Where(x => x.Kind == "bombs").Max(x => x.Figures.MaxMs);
        int slowBomb = runs.Where(x => x.Kind == "bombs").Sum(x => x.Figures.Slow);
        double extra = Median("bombs", f => f.PeakRssMib) - Median("good", f => f.PeakRssMib);
        Console.WriteLine(Invariant($"{{\"bomb_longest_frame_ms\":{maxBomb:F1},\"bomb_frames_over_50ms\":{slowBomb},\"good_longest_frame_ms\":{runs.Where(x => x.Kind == "good").Max(x => x.Figures.MaxMs):F1},\"good_rss_mib\":{Median("good", f => f.PeakRssMib):F1},\"bomb_rss_mib\":{Median("bombs", f => f.PeakRssMib):F1},\"bomb_extra_rss_mib\":{extra:F1}}}"));
    }

    private static Figures Child(string origin)
    {
        var data = Directory.CreateTempSubdirectory("octoblock-bombs-").FullName;
        var result = Path.Combine(data, "result.json");
        try
        {
            var outcome = ChildRun.Run("dotnet", [typeof(ImageBombBench).Assembly.Location, "image-bombs-run", origin, data, result], result, Patience, "\"frames\"");
            if (outcome.ExitCode != 0 || !File.Exists(result)) throw new InvalidOperationException($"the run against {origin} ended with code {outcome.ExitCode}; see {data}");
            using var json = JsonDocument.Parse(File.ReadAllText(result));
            var root = json.RootElement;
            return new Figures(root.GetProperty("max_ms").GetDouble(), root.GetProperty("slow").GetInt32(), root.GetProperty("frames").GetInt32(),
                outcome.PeakRssMib, root.GetProperty("refused").GetInt32());
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>
    /// One measured run in this process, as the game starts in a window: the web addresses at
    /// <paramref name="origin"/>, files in <paramref name="dataDir"/>, the figures written to <paramref name="resultFile"/>.
    /// </summary>
    public static int RunOne(string origin, string dataDir, string resultFile)
    {
        AppValues.CrossPromotionAndroidConfig = origin + "/config.json";
        AppValues.MoreGamesListAddress = origin + "/list?id=";
        using var log = new Log(Path.Combine(dataDir, "octoblock.log"), echoToConsole: false);
        using var engine = new Engine(new EngineOptions
        {
            DataDirectory = dataDir,
            AssetRoot = Path.Combine(AppContext.BaseDirectory, "Assets"),
            Log = log,
            Seed = 5,
            ScreenWidth = 540,
            ScreenHeight = 960,
            Web = new HttpWebRequests(),
        });
        GameScenes.RegisterAll(engine);
        engine.Scenes.Load("main Screen");
        var clock = new SceneObject(engine, "bench frame clock") { KeepAcrossLoads = true }.AddComponent<FrameClock>();
        using var host = new WindowHost(engine, new WindowHostOptions { Title = "Octoblock bench" });
        int code = host.Run();
        // Refused as they arrive (a failed download), or as a file on disk is decoded.
        int refused = log.Lines.Count(l => l.Contains(" refused: ", StringComparison.Ordinal)
            || l.Contains("did not arrive (a PNG that does not decode", StringComparison.Ordinal));
        var intervals = clock.Intervals.ToArray();
        File.WriteAllText(resultFile, Invariant(
            $"{{\"max_ms\":{(intervals.Length == 0 ? 0 : intervals.Max()):F2},\"slow\":{intervals.Count(i => i > SlowFrameMs)},\"refused\":{refused},\"frames\":{intervals.Length}}}"));
        return code;
    }

    /// <summary>Shows the more-games screen once the game has run a moment, times every frame after it, then quits.</summary>
    private sealed class FrameClock : Component
    {
        private long last, opened;

        public List<double> Intervals { get; } = new();

        protected override void Update()
        {
            // Every frame drawn, at the full rate: a still screen would otherwise hide a slow frame in its 20 a second.
            Engine.Still.Enabled = false;
            long now = Stopwatch.GetTimestamp();
            if (opened == 0)
            {
                if (Engine.Time.UnscaledTime < OpenAfter || Engine.Scenes.ActiveName != "MainScene") return;
                var screen = Engine.Objects.FirstOrDefault(o => o.Name == "SplaceExit") ?? throw new InvalidOperationException("no more-games screen");
                screen.SetActive(true);
                opened = now;
            }
            else
            {
                Intervals.Add(Stopwatch.GetElapsedTime(last, now).TotalMilliseconds);
                if (Stopwatch.GetElapsedTime(opened, now).TotalSeconds >= MeasureSeconds) Engine.Quit();
            }
            last = now;
        }
    }

    /// <summary>The sample server in its own process on a free port.</summary>
    private sealed class SampleServer : IDisposable
    {
        private readonly Process process;

        private SampleServer(Process process, string origin)
        {
            this.process = process;
            Origin = origin;
        }

        public string Origin { get; }

        public static SampleServer Start(string dll, string mode)
        {
            var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
            probe.Start();
            int port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { dll, "--port", port.ToString(CultureInfo.InvariantCulture), "--mode", mode }) start.ArgumentList.Add(a);
            var process = Process.Start(start) ?? throw new InvalidOperationException("dotnet did not start");
            using var serving = new ManualResetEventSlim();
            process.OutputDataReceived += (_, e) =>
            {
                if (e.Data?.StartsWith("Serving ", StringComparison.Ordinal) == true) serving.Set();
            };
            process.ErrorDataReceived += (_, _) => { };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            if (!serving.Wait(TimeSpan.FromSeconds(30)))
            {
                process.Kill(entireProcessTree: true);
                throw new InvalidOperationException($"the sample server ({mode}) did not start");
            }
            return new SampleServer(process, $"http://127.0.0.1:{port}");
        }

        public void Dispose()
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
                process.WaitForExit();
            }
            process.Dispose();
        }
    }

    private static string Built(string relative)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var path = Path.Combine(dir.FullName, relative);
            if (File.Exists(path)) return path;
        }
        throw new FileNotFoundException($"{relative} is not built (dotnet build Octoblock.slnx -c Release)");
    }

    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
