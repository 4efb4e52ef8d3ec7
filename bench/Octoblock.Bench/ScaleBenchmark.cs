/*
 * Measures how one engine step scales with many live routines and tweens. Setup fills a headless
 * host with Count of each, Frame is the timed step, and Dispose releases the host afterwards. The
 * load has to stay alive throughout, so the routines loop forever and the tweens are given a huge
 * length.
 */
using System.Collections;
using BenchmarkDotNet.Attributes;
using Octoblock.Platform.Core;
using Octoblock.Platform.Hosts;
using Octoblock.Toolkit;

namespace Octoblock.Bench;

/// <summary>One frame with 10,000 live routines (each stepping every frame) and 10,000 live tweens.</summary>
[MemoryDiagnoser]
public class ScaleBenchmark : IDisposable
{
    private HeadlessHost host = null!;
    /// <summary>
    /// Shared by all the tweens, so each one reads and writes a real value without needing its own
    /// target.
    /// </summary>
    private static float sink;

    /// <summary>Live routines and tweens.</summary>
    [Params(10_000)]
    public int Count { get; set; }

    /// <summary>Builds the load.</summary>
    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(seed: 5);
        var owner = new SceneObject("Owner").AddComponent<Holder>();
        Func<float> get = () => sink;
        Action<float> set = v => sink = v;
        for (int i = 0; i < Count; i++)
        {
            owner.StartRoutine(EveryFrame());
            host.Engine.Tweens.Float(get, set, 1f, 1e6f).SetEase(Easings.Functions.QuadOut);
        }
        // Takes the first step of the new load here, outside the timed frames.
        host.Step(1f / 60f);
    }

    /// <summary>Disposes the host.</summary>
    [GlobalCleanup]
    public void Dispose()
    {
        host?.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>One whole engine frame.</summary>
    [Benchmark]
    public void Frame() => host.Step(1f / 60f);

    private static IEnumerator EveryFrame()
    {
        while (true) yield return null;
    }

    private sealed class Holder : Component
    {
    }
}
