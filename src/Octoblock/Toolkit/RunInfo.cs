using System.Collections;
using Octoblock.Platform.Core;
using Octoblock.Platform.Routines;

namespace Octoblock.Toolkit;

/// <summary>
/// One deferred task and its handle: set its fields, <see cref="Run"/> it, <see cref="Stop"/> it.
/// The routine takes copies of the fields when it starts, so later setter calls do not reach a running task.
/// </summary>
public sealed class RunInfo
{
    private readonly Component host;
    private RunInfoType type;
    private float delay;
    private float interval;
    private Action? callback;
    private RoutineHandle? routine;
    private Func<bool>? condition;
    private Action<float, bool>? lerpCallback;
    private float lerpTime;
    private Easings.Functions easingFunction;
    private bool skipAdd;

    /// <summary>A task that will run its routine on <paramref name="host"/>.</summary>
    public RunInfo(Component host) => this.host = host;

    /// <summary>Sets the kind of task.</summary>
    public RunInfo SetType(RunInfoType value) { type = value; return this; }

    /// <summary>Sets the wait of a delay, in scaled seconds.</summary>
    public RunInfo SetDelay(float value) { delay = value; return this; }

    /// <summary>Sets the period of a repeat, in scaled seconds.</summary>
    public RunInfo SetInterval(float value) { interval = value; return this; }

    /// <summary>Sets the callback of every kind but the eased one; null is allowed and skipped.</summary>
    public RunInfo SetCallback(Action? value) { callback = value; return this; }

    /// <summary>Sets the condition a waiting task polls once per frame.</summary>
    public RunInfo SetCondition(Func<bool>? value) { condition = value; return this; }

    /// <summary>Sets the eased task's callback, given (progress, finished).</summary>
    public RunInfo SetLerpCallback(Action<float, bool>? value) { lerpCallback = value; return this; }

    /// <summary>Sets the eased task's duration, in scaled seconds.</summary>
    public RunInfo SetLerpTime(float value) { lerpTime = value; return this; }

    /// <summary>Sets the eased task's curve.</summary>
    public RunInfo SetEasingFunction(Easings.Functions value) { easingFunction = value; return this; }

    /// <summary>Keeps the task out of the service's list, so a stop-all leaves it running.</summary>
    public RunInfo SkipAdd() { skipAdd = true; return this; }

    /// <summary>True when the task is kept out of the service's list.</summary>
    public bool IsSkipAdd() => skipAdd;

    /// <summary>Where the task is, read from its routine: none before <see cref="Run"/> (or for a kind with no
    /// routine), running, done once it ran to its end, stopped by <see cref="Stop"/> or with its host, ended long ago.</summary>
    public HandleState State => routine is RoutineHandle handle ? handle.State : HandleState.None;

    /// <summary>Starts the routine for the task's kind (its first step runs now), then registers the task.</summary>
    public void Run()
    {
        var body = Body();
        if (body != null) routine = host.StartRoutine(body);
        Runner.AddRunInfo(this);
    }

    /// <summary>Stops the routine if the host is still there; stopping again, or a finished task, does nothing.</summary>
    public void Stop()
    {
        if (host.IsDestroyed || routine is not RoutineHandle handle) return;
        handle.Stop();
        callback = null;
    }

    private IEnumerator? Body() => type switch
    {
        RunInfoType.Delay => DelayRoutine(delay, callback),
        RunInfoType.DelayOneFrame => DelayOneFrameRoutine(callback),
        RunInfoType.WaitCondition => WaitConditionRoutine(condition, callback),
        RunInfoType.Repeat => RepeatRoutine(interval, callback),
        RunInfoType.EveryFrame => EveryFrameRoutine(callback),
        RunInfoType.Lerp => LerpRoutine(host.Time, lerpTime, easingFunction, lerpCallback),
        RunInfoType.EveryPhysicsStep => EveryPhysicsStepRoutine(callback),
        _ => null,
    };

    private static IEnumerator DelayRoutine(float delay, Action? callback)
    {
        yield return Wait.Seconds(delay);
        callback?.Invoke();
    }

    private static IEnumerator DelayOneFrameRoutine(Action? callback)
    {
        yield return null;
        callback?.Invoke();
    }

    private static IEnumerator WaitConditionRoutine(Func<bool>? condition, Action? callback)
    {
        // No condition means nothing to wait for.
        while (condition != null && !condition()) yield return null;
        callback?.Invoke();
    }

    private static IEnumerator RepeatRoutine(float interval, Action? callback)
    {
        while (true)
        {
            callback?.Invoke();
            yield return Wait.Seconds(interval);
        }
    }

    private static IEnumerator EveryFrameRoutine(Action? callback)
    {
        while (true)
        {
            callback?.Invoke();
            yield return null;
        }
    }

    private static IEnumerator EveryPhysicsStepRoutine(Action? callback)
    {
        while (true)
        {
            callback?.Invoke();
            yield return Wait.FixedStep;
        }
    }

    private static IEnumerator LerpRoutine(GameTime time, float lerpTime, Easings.Functions easing, Action<float, bool>? lerpCallback)
    {
        float speed = 1 / lerpTime;
        float value = 0;
        while (true)
        {
            if (value >= 1)
            {
                lerpCallback?.Invoke(Easings.Interpolate(1, easing), true);
                yield break;
            }
            lerpCallback?.Invoke(Easings.Interpolate(value, easing), false);
            yield return null;
            // Advanced by the frame that has just passed; an infinite speed (time 0) finishes
            // even on a frame of no time, where infinity × 0 would not.
            value = float.IsPositiveInfinity(speed) ? 1 : value + (speed * time.DeltaTime);
        }
    }
}
