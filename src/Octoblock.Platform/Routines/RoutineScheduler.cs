/*
 * Advances iterators until each reaches a wait, and resumes them once that wait is over. Start
 * steps a new routine at once and lists it only if it is still running; RunFixedStep and RunFrame
 * then walk the active list and step what is due. Step drives the iterators, and SetWait turns
 * what they yield into the wait fields that IsDue reads. Each walk ends with Compact, which
 * returns ended records to the pool and takes in the routines started meanwhile.
 */
using System.Collections;
using Octoblock.Platform.Core;

namespace Octoblock.Platform.Routines;

/// <summary>
/// Runs stepped routines. A stop only marks a routine; finished and stopped ones are removed at one
/// point, after the frame's walk. Routines started during the walk are queued and joined afterwards.
/// </summary>
public sealed class RoutineScheduler
{
    /// <summary>
    /// Slack in seconds for rounding in summed times: a wait due at 1.5 already passes at
    /// 1.4999995.
    /// </summary>
    private const double Tolerance = 1e-6;

    private readonly Engine engine;
    private readonly List<Routine> active = new();
    private readonly List<Routine> started = new();
    private readonly Pile<Routine> pool = new();
    private bool walking;

    internal RoutineScheduler(Engine engine) => this.engine = engine;

    /// <summary>Number of routines that have not ended.</summary>
    public int RunningCount
    {
        get
        {
            int n = 0;
            foreach (var r in active) if (r.State == HandleState.Running) n++;
            foreach (var r in started) if (r.State == HandleState.Running) n++;
            return n;
        }
    }

    internal RoutineHandle Start(Component owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (owner.IsDestroyed || !owner.SceneObject.ActiveInHierarchy)
        {
            engine.Log.Warning($"Routine not started: '{owner.SceneObject.Name}' is inactive or destroyed.");
            return default;
        }

        var routine = pool.Count > 0 ? pool.Pop() : new Routine();
        routine.Begin(owner, body);
        // The handle is taken before the first step: if the routine ends within that step, End
        // raises the generation and the handle reads the saved end state.
        var handle = new RoutineHandle(routine);
        owner.RoutineCount++;
        Step(routine);

        if (routine.State == HandleState.Running)
        {
            routine.InList = true;
            (walking ? started : active).Add(routine);
        }
        else
        {
            End(routine);
        }
        return handle;
    }

    internal void StopAllOf(Component owner)
    {
        if (owner.RoutineCount == 0) return;
        // Marking leaves both lists unchanged, so this can run from inside a walk; RoutineCount
        // drops later, in End.
        foreach (var r in active) if (r.Owner == owner) r.MarkStopped();
        foreach (var r in started) if (r.Owner == owner) r.MarkStopped();
    }

    /// <summary>Resumes the routines waiting for a fixed step.</summary>
    internal void RunFixedStep()
    {
        walking = true;
        long step = engine.Time.FixedStepCount;
        for (int i = 0; i < active.Count; i++)
        {
            var r = active[i];
            // A wait taken at step count 7 resumes once the count is 8 or more, so it is not over
            // within the same fixed step. LastStepFrame is not checked here, so a routine can
            // resume in several fixed steps of one frame.
            if (r.State == HandleState.Running && r.WaitKind == WaitKind.FixedStep && r.WaitFixedStep < step)
                Step(r);
        }
        walking = false;
        Compact();
    }

    /// <summary>Resumes every routine whose wait is over; each steps at most once per frame.</summary>
    internal void RunFrame()
    {
        walking = true;
        int frame = engine.Time.FrameCount;
        for (int i = 0; i < active.Count; i++)
        {
            var r = active[i];
            // A routine already stepped in this frame, by Start or a fixed step, is left until a
            // later frame even if its wait is over.
            if (r.State != HandleState.Running || r.LastStepFrame == frame) continue;
            if (IsDue(r)) Step(r);
        }
        walking = false;
        Compact();
    }

    private bool IsDue(Routine r)
    {
        switch (r.WaitKind)
        {
            case WaitKind.NextFrame: return true;
            case WaitKind.Seconds: return engine.Time.Time + Tolerance >= r.WaitUntil;
            case WaitKind.RealSeconds: return engine.Time.UnscaledTime + Tolerance >= r.WaitUntil;
            case WaitKind.Waitable: return r.Target == null || r.Target.IsDone;
            case WaitKind.FixedStep: return false;
            case WaitKind.Until:
                try
                {
                    return r.Condition == null || r.Condition();
                }
                catch (Exception ex)
                {
                    // A throwing condition stops only its own routine; the walk goes on with the
                    // others.
                    engine.Log.Error($"Routine condition failed on '{r.Owner?.SceneObject.Name}'", ex);
                    r.MarkStopped();
                    return false;
                }
            default: return true;
        }
    }

    private void Step(Routine r)
    {
        r.LastStepFrame = engine.Time.FrameCount;
        // Loops until the routine waits or ends, so entering a nested iterator and returning to
        // its parent both happen without losing a frame.
        while (true)
        {
            bool moved;
            var it = r.Current;
            try
            {
                moved = it.MoveNext();
            }
            catch (Exception ex)
            {
                engine.Log.Error($"Routine failed on '{r.Owner?.SceneObject.Name}'", ex);
                r.MarkStopped();
                return;
            }
            if (r.State != HandleState.Running) return; // stopped itself
            if (!moved)
            {
                if (r.PopNested()) continue;
                r.MarkDone();
                return;
            }
            if (!SetWait(r, it.Current)) continue;
            if (r.WaitKind == WaitKind.Until && IsDue(r)) continue; // an already-true condition does not cost a frame
            return;
        }
    }

    /// <summary>Reads what the routine yielded; false when it must be stepped again at once (a nested routine).</summary>
    private bool SetWait(Routine r, object? yielded)
    {
        switch (yielded)
        {
            case null:
                r.WaitKind = WaitKind.NextFrame;
                return true;
            case Wait w:
                r.WaitKind = w.Kind;
                r.Condition = w.Condition;
                r.Target = w.Target;
                r.WaitUntil = w.Kind == WaitKind.RealSeconds
                    ? engine.Time.UnscaledTime + w.Duration
                    : engine.Time.Time + w.Duration;
                r.WaitFixedStep = engine.Time.FixedStepCount;
                // Release clears the condition and target and lets the instance be reused, so the
                // fields are copied first.
                w.Release();
                return true;
            // Tested before IWaitable, so an object that is both is run as a nested routine rather
            // than waited on.
            case IEnumerator inner:
                r.PushNested(inner);
                return false;
            case IWaitable waitable:
                r.WaitKind = WaitKind.Waitable;
                r.Target = waitable;
                return true;
            default:
                r.WaitKind = WaitKind.NextFrame;
                return true;
        }
    }

    private void Compact()
    {
        // Closes gaps while keeping the order: running A, stopped B, running C becomes A, C with
        // write at 2, and the one leftover slot is cut off.
        int write = 0;
        for (int read = 0; read < active.Count; read++)
        {
            var r = active[read];
            if (r.State == HandleState.Running) active[write++] = r;
            else End(r);
        }
        active.RemoveRange(write, active.Count - write);
        if (started.Count > 0)
        {
            foreach (var r in started)
            {
                if (r.State == HandleState.Running) active.Add(r);
                else End(r);
            }
            started.Clear();
        }
    }

    private void End(Routine r)
    {
        // Undoes the increment made in Start; it must come before Recycle, which clears Owner.
        if (r.Owner != null) r.Owner.RoutineCount--;
        r.Recycle();
        pool.Push(r);
    }
}
