using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Octoblock.Platform.Core;
using Octoblock.Platform.Diagnostics;
using Octoblock.Platform.Hosts;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Octoblock.Bench;

/// <summary>
/// Per-frame cost of our renderer drawing a full game frame against a bare raylib loop drawing the same
/// sprites, texts and shards, in one run, in a real window (Xvfb where there is no display). Both draw
/// into a render texture and present it; no frame cap, no vsync. CPU time is the main thread's.
/// </summary>
public static class FrameHarness
{
    private const int Width = 540, Height = 960;

    /// <summary>Runs both loops and prints median and p99 per frame; returns the ratio of the medians.</summary>
    public static double Run(int warmup = 200, int frames = 1500)
    {
        var opened = OpenWindow("frame", seed: 11);
        if (opened == null) return double.NaN;
        var (engine, renderer, data) = opened.Value;
        var contents = BenchScene.Build(engine);
        BenchScene.StartTweens(engine, contents);

        var bare = new BareLoop(contents, engine.Assets);
        Action oursFrame = () =>
        {
            engine.RunFrame(1f / 60f);
            Present(renderer.Target);
        };
        Action bareFrame = () =>
        {
            bare.Frame(1f / 60f);
            Present(bare.Target);
        };
        // Rounds alternate between the two loops so both run under the same conditions: whichever
        // loop ran second in one long stretch was measured markedly slower under Mesa's software GL.
        var (ours, baseline) = MeasureAlternating(warmup, frames, oursFrame, bareFrame);
        int commands = engine.DrawList.Count;

        bare.Dispose();
        renderer.Dispose();
        CloseWindow();
        Directory.Delete(data, recursive: true);

        Console.WriteLine($"frame: {commands} draw commands per frame, {frames} frames each, {Width}x{Height}");
        Report("ours", ours);
        Report("bare raylib", baseline);
        double ratio = Median(ours.Cpu) / Median(baseline.Cpu);
        Console.WriteLine($"frame: CPU median ratio ours/bare = {ratio:F3}; wall median ratio = {Median(ours.Wall) / Median(baseline.Wall):F3}");
        return ratio;
    }

    /// <summary>An uncapped window at the game size with an engine drawing into it; null without a display.</summary>
    private static (Engine Engine, RaylibRenderer Renderer, string DataDirectory)? OpenWindow(string mode, int seed)
    {
        SetTraceLogLevel(TraceLogLevel.Warning);
        InitWindow(Width, Height, "Octoblock bench");
        if (!IsWindowReady())
        {
            Console.Error.WriteLine($"{mode}: no window (run under xvfb-run)");
            return null;
        }
        SetTargetFPS(0);
        var log = new Log(null, echoToConsole: false);
        string data = Directory.CreateTempSubdirectory("octoblock-bench-").FullName;
        var engine = new Engine(new EngineOptions
        {
            DataDirectory = data,
            AssetRoot = Path.Combine(AppContext.BaseDirectory, "Assets"),
            Log = log,
            Seed = seed,
            ScreenWidth = Width,
            ScreenHeight = Height,
        });
        var renderer = new RaylibRenderer(Width, Height, log);
        engine.Renderer = renderer;
        return (engine, renderer, data);
    }

    private static void Present(RenderTexture2D target)
    {
        BeginDrawing();
        ClearBackground(Color.Black);
        DrawTexturePro(target.Texture, new Rectangle(0, 0, Width, -Height), new Rectangle(0, 0, Width, Height),
            Vector2.Zero, 0, Color.White);
        EndDrawing();
    }

    private sealed record Samples(double[] Cpu, double[] Wall);

    private const int RoundLength = 50;

    private static (Samples A, Samples B) MeasureAlternating(int warmup, int frames, Action a, Action b)
    {
        for (int i = 0; i < warmup; i++) { a(); b(); }
        var sa = new Samples(new double[frames], new double[frames]);
        var sb = new Samples(new double[frames], new double[frames]);
        for (int done = 0; done < frames; done += RoundLength)
        {
            int n = Math.Min(RoundLength, frames - done);
            Record(a, sa, done, n);
            Record(b, sb, done, n);
        }
        return (sa, sb);
    }

    private static void Record(Action frame, Samples into, int from, int count)
    {
        for (int i = from; i < from + count; i++)
        {
            long c0 = ThreadCpuNanoseconds();
            long w0 = Stopwatch.GetTimestamp();
            frame();
            into.Wall[i] = Stopwatch.GetElapsedTime(w0).TotalMilliseconds;
            into.Cpu[i] = (ThreadCpuNanoseconds() - c0) / 1e6;
        }
    }

    private static void Report(string name, Samples s) =>
        Console.WriteLine($"frame: {name,-12} CPU median {Median(s.Cpu):F3} ms, p99 {Percentile(s.Cpu, 0.99):F3} ms; " +
                          $"wall median {Median(s.Wall):F3} ms, p99 {Percentile(s.Wall, 0.99):F3} ms");

    internal static double Median(double[] v) => Percentile(v, 0.5);

    internal static double Percentile(double[] values, double p)
    {
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        int index = (int)Math.Ceiling(p * sorted.Length) - 1;
        return sorted[Math.Clamp(index, 0, sorted.Length - 1)];
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    private const int ClockThreadCpuTime = 3;

    private static long ThreadCpuNanoseconds()
    {
        if (!OperatingSystem.IsLinux()) return Stopwatch.GetTimestamp() * (1_000_000_000L / Stopwatch.Frequency);
        // A failed call leaves t zero: the sample then reads as no CPU time, which the report shows.
        _ = ClockGetTime(ClockThreadCpuTime, out var t);
        return t.Seconds * 1_000_000_000L + t.Nanoseconds;
    }

    /// <summary>
    /// The worst frame of the game: the real main scene in a window, an eight-line clear (64 bursts
    /// with particles, the count-up running) repeated 30 times; CPU per frame over the two seconds after
    /// each placement.
    /// </summary>
    public static void RunEightLineClear(int repetitions = 30)
    {
        var opened = OpenWindow("clear8", seed: 13);
        if (opened == null) return;
        var (engine, renderer, data) = opened.Value;
        void Step(float dt)
        {
            engine.RunFrame(dt);
            Present(renderer.Target);
        }
        var registry = GameBench.Start(engine, Step);
        var samples = new List<double>();
        for (int rep = 0; rep < repetitions; rep++)
        {
            GameBench.FillAllButColumnThree(registry);
            long c0 = ThreadCpuNanoseconds();
            GameBench.PlaceColumnThree(registry);
            Step(1f / 60f);
            samples.Add((ThreadCpuNanoseconds() - c0) / 1e6);
            for (int f = 0; f < 120; f++)
            {
                c0 = ThreadCpuNanoseconds();
                Step(1f / 60f);
                samples.Add((ThreadCpuNanoseconds() - c0) / 1e6);
            }
        }
        renderer.Dispose();
        CloseWindow();
        Directory.Delete(data, recursive: true);
        var all = samples.ToArray();
        Console.WriteLine($"clear8: {repetitions} eight-line clears, {all.Length} frames: CPU median {Median(all):F3} ms, " +
                          $"p99 {Percentile(all, 0.99):F3} ms, max {all.Max():F3} ms");
    }
}
