using System.Diagnostics;
using System.Globalization;
using Octoblock.Game.Play;
using Octoblock.Platform.Diagnostics;
using Octoblock.Platform.Hosts;
using Octoblock.Scenes;

namespace Octoblock.Bench;

/// <summary>
/// The game alone (MainScene) on the headless host, autoplayed and paced in real time at 60 frames a second,
/// its files in a folder of its own: the longest frames and how well the game kept its pace. Run under
/// <c>strace -f -e inject=fsync:delay_exit=500000</c> it shows whether a slow flush to disk holds up a frame.
/// </summary>
public static class SaveStallBench
{
    /// <summary>Plays for <paramref name="seconds"/> of wall time with its files in <paramref name="dataDir"/>.</summary>
    public static void Run(string dataDir, double seconds)
    {
        Directory.CreateDirectory(dataDir);
        using var log = new Log(Path.Combine(dataDir, "octoblock.log"), echoToConsole: false);
        using var host = new HeadlessHost(dataDir, seed: 5, log: log);
        var engine = host.Engine;
        GameScenes.RegisterAll(engine);
        engine.Scenes.Load("MainScene");
        var player = AutoPlayer.Attach(engine);

        const double Frame = 1.0 / 60;
        var frames = new List<double>();
        var clock = Stopwatch.StartNew();
        double played = 0;
        for (int i = 0; clock.Elapsed.TotalSeconds < seconds; i++)
        {
            long start = Stopwatch.GetTimestamp();
            host.Step((float)Frame);
            played += Frame;
            frames.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            // Paced as a window at 60 Hz is: a late frame is not made up for, the next one starts at once.
            var ahead = TimeSpan.FromSeconds((i + 1) * Frame) - clock.Elapsed;
            if (ahead > TimeSpan.Zero) Thread.Sleep(ahead);
            else i = (int)(clock.Elapsed.TotalSeconds / Frame);
        }
        double wall = clock.Elapsed.TotalSeconds;
        long drainStart = Stopwatch.GetTimestamp();
        engine.SendPause(true);
        double pauseMs = Stopwatch.GetElapsedTime(drainStart).TotalMilliseconds;

        var steady = frames.Skip(1).Order().ToList(); // the first frame builds the scene
        string Ms(double v) => v.ToString("F1", CultureInfo.InvariantCulture);
        double limit = 2 * Frame * 1000;
        Console.WriteLine($"frames {steady.Count}, {player.dropsMade} drops; game time {Ms(played)} s in {Ms(wall)} s wall ({Ms(100 * played / wall)} % of real time)");
        Console.WriteLine($"frame median {Ms(steady[steady.Count / 2])} ms, p99 {Ms(steady[(int)(steady.Count * 0.99)])} ms, max {Ms(steady[^1])} ms; " +
                          $"frames over two frame times ({Ms(limit)} ms): {steady.Count(f => f > limit)}");
        Console.WriteLine($"the pause at the end (saves drained): {Ms(pauseMs)} ms");
    }
}
