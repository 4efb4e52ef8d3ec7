using System.Numerics;
using Octoblock.Platform.Hosts;

namespace Octoblock.Bench;

/// <summary>Bytes allocated per frame in steady state on the headless host: routines waiting, tweens
/// running, bursts replaying, the pointer moving, and the draw list built every frame and compared with the
/// last by the still watch, as the window host has it.</summary>
public static class AllocationProbe
{
    /// <summary>Runs the probe and prints the figure; returns bytes per frame.</summary>
    public static double Run(int warmupFrames = 600, int frames = 3000)
    {
        using var host = new HeadlessHost(seed: 3);
        host.Engine.Still.Enabled = true;
        var contents = BenchScene.Build(host.Engine);
        BenchScene.StartTweens(host.Engine, contents);
        void Frame(int i)
        {
            host.MovePointer(new Vector2(270 + 200 * MathF.Sin(i * 0.05f), 600 + 100 * MathF.Cos(i * 0.03f)));
            host.Step(1f / 60f);
            host.Engine.BuildDrawList();
        }
        for (int i = 0; i < warmupFrames; i++) Frame(i);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++) Frame(warmupFrames + i);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        double perFrame = bytes / (double)frames;
        Console.WriteLine($"allocation: {bytes} B over {frames} frames = {perFrame:F2} B/frame " +
                          $"(draw commands per frame: {host.Engine.DrawList.Count})");
        return perFrame;
    }
}
