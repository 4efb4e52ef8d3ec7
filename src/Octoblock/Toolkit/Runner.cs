using Octoblock.Platform.Core;

namespace Octoblock.Toolkit;

/// <summary>
/// Runs callbacks later or repeatedly for anyone, on one hidden host kept across scene loads, and hands
/// back a <see cref="RunInfo"/> to stop them. The first step of every task runs inside the request.
/// </summary>
public sealed class Runner : MonoSingleton<Runner>
{
    // Finished tasks stay listed until StopAll; it is the only thing that empties the list.
    private static readonly List<RunInfo> runInfos = new();

    /// <summary>The tasks entered so far and not yet cleared by <see cref="StopAll"/>.</summary>
    internal static IReadOnlyList<RunInfo> RunInfos => runInfos;

    /// <summary>Makes sure the host exists.</summary>
    public static void CreateInstanceIfNot() => GetInstance();

    /// <summary>The host, created when missing: never made, destroyed, or left over from another engine
    /// that is still alive (a new host on the current engine then takes over).</summary>
    public static Runner GetInstance()
    {
        if (Current is { } live && live.Engine == Engine.Current) return live;
        var holder = new SceneObject("Runner") { KeepAcrossLoads = true };
        return holder.AddComponent<Runner>();
    }

    /// <summary>Runs <paramref name="callback"/> once after <paramref name="seconds"/> of scaled time;
    /// with <paramref name="skipAddToList"/> the task is out of reach of <see cref="StopAll"/>.</summary>
    public static RunInfo Delay(float seconds, Action? callback, bool skipAddToList = false)
    {
        var info = new RunInfo(GetInstance()).SetType(RunInfoType.Delay).SetDelay(seconds).SetCallback(callback);
        if (skipAddToList) info.SkipAdd();
        info.Run();
        return info;
    }

    /// <summary>Runs <paramref name="callback"/> once on the next frame.</summary>
    public static RunInfo DelayOneFrame(Action? callback) =>
        Start(new RunInfo(GetInstance()).SetType(RunInfoType.DelayOneFrame).SetCallback(callback));

    /// <summary>Runs <paramref name="callback"/> once, the first time <paramref name="condition"/> is true (possibly now).</summary>
    public static RunInfo WaitCondition(Func<bool> condition, Action? callback) =>
        Start(new RunInfo(GetInstance()).SetType(RunInfoType.WaitCondition).SetCondition(condition).SetCallback(callback));

    /// <summary>Runs <paramref name="callback"/> now and then every <paramref name="interval"/> seconds until stopped.</summary>
    public static RunInfo Repeat(float interval, Action? callback) =>
        Start(new RunInfo(GetInstance()).SetType(RunInfoType.Repeat).SetInterval(interval).SetCallback(callback));

    /// <summary>Runs <paramref name="callback"/> now and then once per frame until stopped.</summary>
    public static RunInfo EveryFrame(Action? callback) =>
        Start(new RunInfo(GetInstance()).SetType(RunInfoType.EveryFrame).SetCallback(callback));

    /// <summary>Runs <paramref name="callback"/> now and then after every fixed step until stopped.</summary>
    public static RunInfo EveryPhysicsStep(Action? callback) =>
        Start(new RunInfo(GetInstance()).SetType(RunInfoType.EveryPhysicsStep).SetCallback(callback));

    /// <summary>Calls <paramref name="lerpCallback"/> once per frame with the eased progress over
    /// <paramref name="time"/> seconds, ending with (eased 1, true).</summary>
    public static RunInfo Lerp(float time, Easings.Functions easing, Action<float, bool>? lerpCallback) =>
        Start(new RunInfo(GetInstance()).SetType(RunInfoType.Lerp).SetLerpTime(time)
            .SetEasingFunction(easing).SetLerpCallback(lerpCallback));

    /// <summary>Like the eased <see cref="Lerp(float, Easings.Functions, Action{float, bool})"/>, without easing.</summary>
    public static RunInfo Lerp(float time, Action<float, bool>? lerpCallback) =>
        Lerp(time, Easings.Functions.Linear, lerpCallback);

    /// <summary>Enters a task in the list that <see cref="StopAll"/> walks, unless it skips the list.</summary>
    public static void AddRunInfo(RunInfo runInfo)
    {
        if (!runInfo.IsSkipAdd()) runInfos.Add(runInfo);
    }

    /// <summary>Stops every listed task in list order, then empties the list.</summary>
    public static void StopAll()
    {
        for (int i = 0; i < runInfos.Count; i++) runInfos[i].Stop();
        runInfos.Clear();
    }

    private static RunInfo Start(RunInfo info)
    {
        info.Run();
        return info;
    }
}
