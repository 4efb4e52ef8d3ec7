using System.Diagnostics;
using System.Globalization;
using Octoblock.Configuration;
using Octoblock.Game.Play;
using Octoblock.Platform.Diagnostics;
using Octoblock.Platform.Hosts;
using Octoblock.Platform.Input;
using Octoblock.Platform.Web;
using Octoblock.Scenes;

namespace Octoblock.Bench;

/// <summary>
/// The whole app from the splash on the headless host, paced in real time at 60 frames a second with the
/// real downloader and both web addresses set: autoplay, the exit panel opened at 6 s and the more-games
/// screen shown at 7 s, both closed at 9 s. Prints the longest frames, so a response that blocks the frame shows.
/// </summary>
public static class WebBench
{
    /// <summary>Runs for <paramref name="seconds"/> against <paramref name="origin"/> with its files in <paramref name="dataDir"/>.</summary>
    public static void Run(string origin, string dataDir, double seconds)
    {
        AppValues.CrossPromotionAndroidConfig = origin + "/config.json";
        AppValues.MoreGamesListAddress = origin + "/list?id=";
        Directory.CreateDirectory(dataDir);
        using var log = new Log(Path.Combine(dataDir, "octoblock.log"), echoToConsole: false);
        using var host = new HeadlessHost(dataDir, seed: 7, log: log, web: new HttpWebRequests());
        var engine = host.Engine;
        GameScenes.RegisterAll(engine);
        engine.Scenes.Load(GameScenes.DefaultScene);
        AutoPlayer.Attach(engine);

        const double Frame = 1.0 / 60;
        var frames = new List<(double At, double Ms, string Scene)>();
        bool panel = false, more = false, closed = false;
        var clock = Stopwatch.StartNew();
        for (int i = 0; i * Frame < seconds; i++)
        {
            double at = i * Frame;
            if (!panel && at >= 6)
            {
                panel = true;
                host.PressKey(Key.Escape);
            }
            if (!more && at >= 7)
            {
                more = true;
                engine.Objects.FirstOrDefault(o => o.Name == "SplaceExit")?.SetActive(true);
            }
            // Both closed again at 9 s, so autoplay's drags do not land on the screen's entries.
            if (!closed && at >= 9)
            {
                closed = true;
                foreach (var name in new[] { "SplaceExit", "exitPop" })
                    engine.Objects.FirstOrDefault(o => o.Name == name)?.SetActive(false);
            }
            long start = Stopwatch.GetTimestamp();
            host.Step((float)Frame);
            frames.Add((at, Stopwatch.GetElapsedTime(start).TotalMilliseconds, engine.Scenes.ActiveName ?? ""));
            var ahead = TimeSpan.FromSeconds((i + 1) * Frame) - clock.Elapsed;
            if (ahead > TimeSpan.Zero) Thread.Sleep(ahead);
        }
        engine.SendPause(true);

        // Frames that build a scene are long whatever the network does; they are shown apart.
        var steady = frames.Where((f, i) => i > 0 && f.Scene == frames[i - 1].Scene && (i + 1 >= frames.Count || frames[i + 1].Scene == f.Scene)).ToList();
        var sorted = steady.Select(f => f.Ms).Order().ToList();
        string Ms(double v) => v.ToString("F2", CultureInfo.InvariantCulture);
        Console.WriteLine($"frames {frames.Count}, wall {Ms(clock.Elapsed.TotalSeconds)} s, late frames (>{Ms(Frame * 1000)} ms) {frames.Count(f => f.Ms > Frame * 1000)}");
        Console.WriteLine($"steady frames {steady.Count}: median {Ms(sorted[sorted.Count / 2])} ms, p99 {Ms(sorted[(int)(sorted.Count * 0.99)])} ms, max {Ms(sorted[^1])} ms");
        Console.WriteLine("longest steady: " + string.Join(", ", steady.OrderByDescending(f => f.Ms).Take(3).Select(f => $"{Ms(f.Ms)} ms at {Ms(f.At)} s")));
        Console.WriteLine("longest with scene builds: " + string.Join(", ", frames.OrderByDescending(f => f.Ms).Take(3).Select(f => $"{Ms(f.Ms)} ms at {Ms(f.At)} s ({f.Scene})")));
    }
}
