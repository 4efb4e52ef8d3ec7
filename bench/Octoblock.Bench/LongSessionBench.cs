using System.Diagnostics;
using System.Globalization;
using Octoblock.Configuration;
using Octoblock.Game.Board;
using Octoblock.Game.Play;
using Octoblock.Platform.Core;
using Octoblock.Platform.Diagnostics;
using Octoblock.Platform.Hosts;
using Octoblock.Platform.Interface;
using Octoblock.Platform.Links;
using Octoblock.Platform.Storage;
using Octoblock.Platform.Web;
using Octoblock.Scenes;

namespace Octoblock.Bench;

/// <summary>
/// Many games in one window with the web features on: the sample server on a free port, the app from the
/// service scene, autoplay, and in each game the more-games screen opened until its icons have arrived.
/// Each game starts on a crowded board so it ends after a few drops; the resident set is read after every game.
/// </summary>
public static class LongSessionBench
{
    private const int Icons = 12;

    /// <summary>Plays <paramref name="games"/> games against <paramref name="origin"/>, or a sample server of its own.</summary>
    public static void Run(int games, string? origin, float timeScale)
    {
        Process? server = null;
        try
        {
            if (origin == null) (server, origin) = StartServer();
            Play(games, origin, timeScale);
        }
        finally
        {
            if (server is { HasExited: false })
            {
                server.Kill();
                server.WaitForExit();
            }
        }
    }

    private static void Play(int games, string origin, float timeScale)
    {
        AppValues.CrossPromotionAndroidConfig = origin + "/config.json";
        AppValues.MoreGamesListAddress = origin + "/list?id=";
        string data = Directory.CreateTempSubdirectory("octoblock-long-").FullName;
        using var log = new Log(Path.Combine(data, "octoblock.log"), echoToConsole: false);
        using var engine = new Engine(new EngineOptions
        {
            DataDirectory = data,
            AssetRoot = Path.Combine(AppContext.BaseDirectory, "Assets"),
            Log = log,
            Seed = 5,
            ScreenWidth = 540,
            ScreenHeight = 960,
            Web = new HttpWebRequests(),
            // The entries' links are never followed: a bench opens no browser.
            Links = new LinkOpener(log, _ => false),
        });
        engine.Prefs.Set(PreferenceKeys.EndScreen, 0);
        GameScenes.RegisterAll(engine);
        engine.Scenes.Load(ServiceSceneBuilder.Name);
        var player = AutoPlayer.Attach(engine);
        var driver = new SceneObject(engine, "LongSession") { KeepAcrossLoads = true }.AddComponent<Driver>();
        driver.Player = player;
        driver.Games = games;
        driver.TimeScale = timeScale;

        var clock = Stopwatch.StartNew();
        using (var host = new WindowHost(engine, new WindowHostOptions { Title = "Octoblock long session" }))
            host.Run();
        Directory.Delete(data, recursive: true);

        var rss = driver.Rss;
        if (rss.Count < games)
        {
            Console.Error.WriteLine($"long-session: only {rss.Count} of {games} games were played");
            return;
        }
        string Mib(double v) => v.ToString("F1", CultureInfo.InvariantCulture);
        int early = Math.Min(20, games) - 1;
        Console.WriteLine($"long-session: {games} games in {clock.Elapsed.TotalSeconds:F0} s, {driver.IconsShown} icons shown, " +
                          $"{driver.ScreensWithoutIcons} screens whose icons did not all arrive");
        for (int g = 0; g < rss.Count; g += Math.Max(1, games / 20))
            Console.WriteLine($"  after game {g + 1,3}: RSS {Mib(rss[g].Rss)} MiB, managed heap {Mib(rss[g].Heap)} MiB");
        for (int i = 1; i < driver.Regions.Count; i++)
        {
            var (from, to) = (driver.Regions[i - 1], driver.Regions[i]);
            Console.WriteLine($"  where it went from game {from.Game} to game {to.Game}: " + string.Join(", ",
                to.Mib.Keys.Select(k => (k, d: to.Mib[k] - from.Mib.GetValueOrDefault(k))).OrderByDescending(e => Math.Abs(e.d)).Take(6)
                    .Select(e => $"{e.k} {e.d:+0.0;-0.0} MiB")));
        }
        Console.WriteLine(Invariant($"{{\"games\":{games},\"rss_game_1_mib\":{Mib(rss[0].Rss)},\"rss_game_{early + 1}_mib\":{Mib(rss[early].Rss)},\"rss_game_{games}_mib\":{Mib(rss[^1].Rss)},\"growth_mib\":{Mib(rss[^1].Rss - rss[early].Rss)}}}"));
    }

    private static (Process Server, string Origin) StartServer()
    {
        var dll = Path.Combine(StartupBench.Root(), "tools", "Octoblock.SampleServer", "bin", "Release", "net10.0", "Octoblock.SampleServer.dll");
        if (!File.Exists(dll)) throw new FileNotFoundException($"{dll} is not built (dotnet build Octoblock.slnx -c Release)");
        int port = FreePort();
        var server = Process.Start(new ProcessStartInfo("dotnet", [dll, "--port", port.ToString(CultureInfo.InvariantCulture)])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        })!;
        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        // The server says it is serving once it listens; the requests it prints after that are drained.
        var ready = new TaskCompletionSource();
        server.OutputDataReceived += (_, e) =>
        {
            if (e.Data?.StartsWith("Serving", StringComparison.Ordinal) == true) ready.TrySetResult();
        };
        server.BeginOutputReadLine();
        if (!ready.Task.Wait(TimeSpan.FromSeconds(60)))
        {
            server.Kill();
            throw new TimeoutException("the sample server did not start listening within 60 s");
        }
        return (server, $"http://127.0.0.1:{port}");
    }

    private static int FreePort()
    {
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        int port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);

    /// <summary>Resident MiB by mapping: the native heap, anonymous memory, the runtime's code and each file.</summary>
    internal static Dictionary<string, double> ResidentByRegion()
    {
        var sums = new Dictionary<string, double>(StringComparer.Ordinal);
        string region = "";
        foreach (var line in File.ReadLines("/proc/self/smaps"))
        {
            if (line.Length > 0 && char.IsAsciiHexDigit(line[0]) && line.Contains('-', StringComparison.Ordinal))
            {
                var fields = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
                region = fields.Length < 6 ? "anonymous" : Path.GetFileName(fields[5].Trim()) is { Length: > 0 } name ? name : fields[5].Trim();
            }
            else if (line.StartsWith("Rss:", StringComparison.Ordinal))
                sums[region] = sums.GetValueOrDefault(region) + double.Parse(line.AsSpan(4).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture) / 1024;
        }
        return sums;
    }

    /// <summary>Resident set of this process in MiB, from the kernel's status file.</summary>
    internal static double ResidentMib()
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                return double.Parse(line.AsSpan(6).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture) / 1024;
        return double.NaN;
    }

    /// <summary>Runs each game's more-games screen and crowded board, and reads the resident set as each game ends.</summary>
    private sealed class Driver : Component
    {
        private enum Step { Settle, Icons, Playing }

        private Step step;
        private int load = -1, frames, replays;

        public AutoPlayer Player = null!;
        public int Games;
        public float TimeScale = 1;
        public readonly List<(double Rss, double Heap)> Rss = new();
        public int IconsShown, ScreensWithoutIcons;
        public readonly List<(int Game, Dictionary<string, double> Mib)> Regions = new();

        protected override void Update()
        {
            Engine.Time.TimeScale = TimeScale;
            if (Player.gamesReplayed != replays)
            {
                replays = Player.gamesReplayed;
                Rss.Add((ResidentMib(), GC.GetTotalMemory(false) / 1048576.0));
                if (Rss.Count == Math.Min(20, Games) || Rss.Count == Games || (Rss.Count > 20 && Rss.Count % 50 == 0))
                    Regions.Add((Rss.Count, ResidentByRegion()));
                if (Rss.Count % 10 == 0) Console.WriteLine($"  game {Rss.Count}: RSS {Rss[^1].Rss:F1} MiB");
                if (Rss.Count >= Games) Engine.Quit();
            }
            if (Engine.Scenes.ActiveName != MainSceneBuilder.Name) return;
            if (Engine.Scenes.LoadCount != load)
            {
                load = Engine.Scenes.LoadCount;
                step = Step.Settle;
                frames = 0;
            }
            frames++;
            var screen = Engine.Objects.FirstOrDefault(o => o.Name == "SplaceExit" && !o.IsDestroyed);
            switch (step)
            {
                case Step.Settle when frames >= 30 && screen != null:
                    // Autoplay waits while the screen is up, so its drags never land on an entry.
                    Engine.RemovePointerDriver(Player);
                    screen.SetActive(true);
                    step = Step.Icons;
                    frames = 0;
                    break;
                case Step.Icons:
                    int shown = screen?.GetComponentsInChildren<Image>().Count(i => i.Sprite?.Name == "more_games_icon") ?? 0;
                    // At 60 frames a second, ten seconds for the list and its icons.
                    if (shown < Icons && frames < 600) break;
                    IconsShown += shown;
                    if (shown < Icons) ScreensWithoutIcons++;
                    screen?.SetActive(false);
                    Crowd();
                    Engine.AddPointerDriver(Player, AutoPlayer.PointerPriority);
                    step = Step.Playing;
                    break;
            }
        }

        // Every cell filled but one in each three-by-three corner: only single blocks fit, so the game ends
        // after a drop or two, through the board's own test for the end.
        private static void Crowd()
        {
            var registry = MainObjControl.Instant!;
            var grid = registry.grid;
            for (int r = 0; r < 8; r++)
                for (int c = 0; c < 8; c++)
                {
                    if ((r % 3 == 0 && c % 3 == 0) || grid.grid[r, c] != null) continue;
                    var b = registry.pattemCreater.CreateABlock(new System.Numerics.Vector2(c - 3.5f, r - 3.5f), CubeUnit.RestScale);
                    b.SetSprite(registry.colorControl.GetSpriteData((r + c) % 8));
                    b.row = r;
                    b.col = c;
                    grid.PutBlock(r, c, b, (r + c) % 8);
                }
            registry.nextViewerCtr.CheckImpossiblePattem();
            registry.nextViewerCtr.CheckGameOver();
        }
    }
}
