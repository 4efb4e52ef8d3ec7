using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Octoblock.Bench;

/// <summary>
/// Start-up time of the whole app in a window: the built game is launched several times as <c>./run</c>
/// starts it (at the splash), and each run's trace is watched for the splash's first frame on screen
/// ("ready", written once the frame is presented) and for the game's scene ("scene" MainScene, written at
/// the start of the frame that first draws it). Times are from process start; medians over the runs.
/// </summary>
public static class StartupBench
{
    /// <summary>Launches the game <paramref name="runs"/> times and prints the medians.</summary>
    public static void Run(int runs = 7)
    {
        var game = Path.Combine(AppContext.BaseDirectory, "Octoblock.dll");
        var ready = new List<double>();
        var main = new List<double>();
        for (int i = 0; i < runs; i++)
        {
            var (r, m) = OneRun(game);
            ready.Add(r);
            main.Add(m);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"run {i + 1}: splash first frame {r:F0} ms, MainScene {m:F0} ms"));
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"startup over {runs} runs: splash first frame median {Median(ready):F0} ms (min {ready.Min():F0}, max {ready.Max():F0}); "
            + $"MainScene median {Median(main):F0} ms (min {main.Min():F0}, max {main.Max():F0})"));
    }

    private static (double Ready, double Main) OneRun(string game)
    {
        var data = Directory.CreateTempSubdirectory("octoblock-startup-").FullName;
        var trace = Path.Combine(data, "trace.jsonl");
        try
        {
            var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { game, "--data-dir", data, "--trace", trace, "--mute", "--quit-after", "7" }) start.ArgumentList.Add(a);
            var clock = Stopwatch.StartNew();
            using var process = Process.Start(start) ?? throw new InvalidOperationException("dotnet did not start");
            process.OutputDataReceived += (_, _) => { };
            process.ErrorDataReceived += (_, _) => { };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            double readyAt = -1, mainAt = -1;
            int seenLines = 0;
            while (mainAt < 0 && clock.Elapsed < TimeSpan.FromSeconds(30) && !process.HasExited)
            {
                Thread.Sleep(2);
                foreach (var line in NewLines(trace, ref seenLines))
                {
                    using var e = JsonDocument.Parse(line);
                    var name = e.RootElement.GetProperty("event").GetString();
                    if (name == "ready" && readyAt < 0) readyAt = clock.Elapsed.TotalMilliseconds;
                    if (name == "scene" && e.RootElement.GetProperty("name").GetString() == "MainScene") mainAt = clock.Elapsed.TotalMilliseconds;
                }
            }
            if (!process.WaitForExit(TimeSpan.FromSeconds(30))) process.Kill(entireProcessTree: true);
            if (readyAt < 0 || mainAt < 0) throw new InvalidOperationException($"the game did not reach MainScene (exit {(process.HasExited ? process.ExitCode : -1)})");
            return (readyAt, mainAt);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    private static List<string> NewLines(string path, ref int seen)
    {
        var fresh = new List<string>();
        if (!File.Exists(path)) return fresh;
        string[] lines;
        using (var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite))
        using (var reader = new StreamReader(stream))
            lines = reader.ReadToEnd().Split('\n');
        // The last piece may be a line still being written.
        for (int i = seen; i < lines.Length - 1; i++) fresh.Add(lines[i]);
        seen = Math.Max(seen, lines.Length - 1);
        return fresh;
    }

    private static double Median(List<double> values)
    {
        var sorted = values.OrderBy(v => v).ToArray();
        int mid = sorted.Length / 2;
        return sorted.Length % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
    }
}
