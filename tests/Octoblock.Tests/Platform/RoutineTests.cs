/*
 * Checks how routines started on a component advance, wait, nest, stop and fail, and how the
 * clocks they wait on behave. Each test creates a HeadlessHost and moves time by hand with Step or
 * Advance, so the frame in which something resumes can be asserted exactly. The iterator helpers
 * write to a list when they get past a yield, and the tests compare that list before and after a
 * frame. Routines run up to their first yield inside StartRoutine, so many assertions come before
 * the first Step.
 */
using System.Collections;
using Octoblock.Platform.Core;
using Octoblock.Platform.Hosts;
using Octoblock.Platform.Routines;

namespace Octoblock.Tests.Platform;

public class RoutineTests
{
    /// <summary>
    /// The caller gets ownership of the host and has to dispose it. The journal is cleared after
    /// the build, so tests see only what follows; Start is still to come and shows up in the first
    /// frame.
    /// </summary>
    private static (HeadlessHost host, Probe probe) Setup()
    {
        var host = new HeadlessHost();
        Probe probe = null!;
        host.Engine.Build(() =>
        {
            probe = new SceneObject("p").AddComponent<Probe>();
            probe.Tag = "p";
        });
        probe.Journal.Clear();
        return (host, probe);
    }

    [Fact]
    public void First_step_runs_inside_the_start_call_and_later_steps_once_per_frame()
    {
        var (host, p) = Setup();
        using var _ = host;
        p.StartRoutine(p.Steps("s", 2));
        Assert.Equal(new[] { "s0" }, p.Journal);
        host.Step();
        host.Step();
        host.Step();
        // Within a frame the routine resumes after Update, so s1 follows the first p.Update. The
        // third frame adds only p.Update because the routine ended in the second.
        Assert.Equal(new[] { "s0", "p.Start", "p.Update", "s1", "p.Update", "s.end", "p.Update" }, p.Journal);
    }

    /// <summary>
    /// The wait comes from a delegate, so it is created when the routine body runs, not when the
    /// iterator is built.
    /// </summary>
    private static IEnumerator WaitThen(List<double> marks, Func<Wait> wait, GameTime time)
    {
        yield return wait();
        marks.Add(time.Time);
    }

    [Theory]
    [InlineData(0.7, 0.01, 0.69, 0.70)]
    [InlineData(0.3, 0.02, 0.28, 0.30)]
    [InlineData(1.0, 0.1, 0.9, 1.00)]
    public void Seconds_wait_resumes_in_the_frame_its_time_is_reached(double seconds, float step, double before, double at)
    {
        var (host, p) = Setup();
        using var _ = host;
        var marks = new List<double>();
        p.StartRoutine(WaitThen(marks, () => Wait.Seconds((float)seconds), host.Engine.Time));
        host.Advance(before, step);
        Assert.Empty(marks);
        // This second advance spans exactly one step, such as 0.69 to 0.70 with a step of 0.01, so
        // resuming a frame early or late fails the test.
        host.Advance(at - before, step);
        Assert.Single(marks);
        Assert.Equal(at, marks[0], 5);
    }

    [Fact]
    public void Scaled_waits_stop_with_time_scale_zero_and_real_waits_go_on()
    {
        var (host, p) = Setup();
        using var _ = host;
        var scaled = new List<double>();
        var real = new List<double>();
        p.StartRoutine(WaitThen(scaled, () => Wait.Seconds(0.5f), host.Engine.Time));
        p.StartRoutine(WaitThen(real, () => Wait.RealSeconds(0.5f), host.Engine.Time));
        // Both waits have already begun here, so the scale change has to affect a wait in
        // progress.
        host.Engine.Time.TimeScale = 0;
        host.Advance(1.0, 0.05f);
        Assert.Empty(scaled);
        Assert.Single(real);
        host.Engine.Time.TimeScale = 1;
        // No scaled time passed during the first second, so the whole 0.5 s is still owed.
        host.Advance(0.5, 0.05f);
        Assert.Single(scaled);
    }

    [Fact]
    public void Frame_time_is_capped_and_time_scale_applies_to_the_scaled_clock_only()
    {
        using var host = new HeadlessHost();
        var t = host.Engine.Time;
        host.Step(2.0f);
        Assert.Equal(t.MaxFrameTime, t.DeltaTime, 6);
        Assert.Equal(t.MaxFrameTime, t.UnscaledDeltaTime, 6);
        t.TimeScale = 0.5f;
        host.Step(0.04f);
        Assert.Equal(0.02f, t.DeltaTime, 6);
        Assert.Equal(0.04f, t.UnscaledDeltaTime, 6);
        // The first frame ran at scale 1 and adds the cap to both clocks; the second adds 0.04 *
        // 0.5 = 0.02 scaled and 0.04 unscaled.
        Assert.Equal(t.MaxFrameTime + 0.02, t.Time, 5);
        Assert.Equal(t.MaxFrameTime + 0.04, t.UnscaledTime, 5);
    }

    private static IEnumerator CountFixed(List<long> marks, GameTime time)
    {
        while (true)
        {
            yield return Wait.FixedStep;
            marks.Add(time.FixedStepCount);
        }
    }

    [Fact]
    public void Fixed_step_waits_resume_once_per_fixed_step()
    {
        var (host, p) = Setup();
        using var _ = host;
        var marks = new List<long>();
        p.StartRoutine(CountFixed(marks, host.Engine.Time));
        host.Step(0.05f); // two fixed steps are due; 0.01 s is carried over
        host.Step(0.05f);
        // The first frame runs steps 1 and 2. The second has 0.05 + 0.01 carried over = 0.06 s,
        // enough for steps 3 to 5 at 0.02 s each.
        Assert.Equal(new long[] { 1, 2, 3, 4, 5 }, marks);
    }

    private static IEnumerator Outer(List<string> log)
    {
        log.Add("outer.begin");
        // Yielding an IEnumerator makes the outer routine wait until the inner one has finished.
        yield return Inner(log);
        log.Add("outer.end");
    }

    private static IEnumerator Inner(List<string> log)
    {
        log.Add("inner.0");
        yield return null;
        log.Add("inner.1");
    }

    [Fact]
    public void Nested_routine_runs_inline_and_the_outer_resumes_after_it()
    {
        var (host, p) = Setup();
        using var _ = host;
        var log = new List<string>();
        p.StartRoutine(Outer(log));
        Assert.Equal(new[] { "outer.begin", "inner.0" }, log);
        host.Step();
        // The inner routine's end costs no extra frame: outer.end lands in the same Step as
        // inner.1.
        Assert.Equal(new[] { "outer.begin", "inner.0", "inner.1", "outer.end" }, log);
    }

    [Fact]
    public void Until_checks_each_frame_and_an_already_true_condition_does_not_wait()
    {
        var (host, p) = Setup();
        using var _ = host;
        bool flag = false;
        var log = new List<string>();
        // Both routines capture the same flag variable, so setting it later is seen by the one
        // already waiting.
        IEnumerator R(string name)
        {
            yield return Wait.Until(() => flag);
            log.Add(name);
        }
        p.StartRoutine(R("late"));
        host.Step();
        host.Step();
        Assert.Empty(log);
        flag = true;
        p.StartRoutine(R("at once"));
        // The new routine passes its wait inside StartRoutine, while the older one is checked
        // again only in the next frame.
        Assert.Equal(new[] { "at once" }, log);
        host.Step();
        Assert.Equal(new[] { "at once", "late" }, log);
    }

    [Fact]
    public void Stop_marks_the_routine_and_a_stale_handle_cannot_stop_a_recycled_record()
    {
        var (host, p) = Setup();
        using var _ = host;
        var first = p.StartRoutine(p.Steps("a", 100));
        first.Stop();
        host.Step();
        Assert.Equal(HandleState.Stopped, first.State);

        var second = p.StartRoutine(p.Steps("b", 100)); // likely reuses the first record
        first.Stop();
        host.Step();
        Assert.True(second.IsRunning);
        // b0 was logged by the start call, so b1 proves that the routine advanced after the old
        // handle's Stop.
        Assert.Contains("b1", p.Journal);
    }

    /// <summary>
    /// RunsOut and Throws come about inside the routine body; the other endings are triggered by
    /// the test after the start.
    /// </summary>
    public enum Ending
    {
        RunsOut,
        StoppedByHandle,
        OwnerStopsAll,
        OwnerDestroyed,
        Throws,
    }

    [Theory]
    [InlineData(Ending.RunsOut, HandleState.Done)]
    [InlineData(Ending.StoppedByHandle, HandleState.Stopped)]
    [InlineData(Ending.OwnerStopsAll, HandleState.Stopped)]
    [InlineData(Ending.OwnerDestroyed, HandleState.Stopped)]
    [InlineData(Ending.Throws, HandleState.Stopped)]
    public void A_routine_handle_reports_how_it_ended_until_its_record_has_run_again(Ending ending, HandleState expected)
    {
        var (host, p) = Setup();
        using var _ = host;
        // The routine gets its own owner, so destroying it leaves p able to start the follow-up
        // routine.
        var owner = new SceneObject("owner").AddComponent<Quiet>();
        IEnumerator Body()
        {
            // This yield keeps the routine alive past the start call, so the handle reads Running
            // and the stop cases act on a live routine.
            yield return null;
            if (ending == Ending.Throws) throw new InvalidOperationException("planned");
            yield return null;
        }
        Assert.Equal(HandleState.None, default(RoutineHandle).State);
        var routine = owner.StartRoutine(Body());
        Assert.Equal(HandleState.Running, routine.State);

        switch (ending)
        {
            case Ending.StoppedByHandle: routine.Stop(); break;
            case Ending.OwnerStopsAll: owner.StopAllRoutines(); break;
            case Ending.OwnerDestroyed: owner.SceneObject.Destroy(); break;
        }
        // The slowest ending, RunsOut, needs two frames to pass both yields; the third is slack.
        host.Step();
        host.Step();
        host.Step();
        Assert.Equal(expected, routine.State);

        var next = p.StartRoutine(p.Steps("n", 1)); // the pool hands the same record out again
        // Handing the record to a new run must not wipe the first ending, nor let the old handle
        // report the new run as its own.
        Assert.Equal(expected, routine.State);
        Assert.Equal(HandleState.Running, next.State);
        host.Step();
        host.Step();
        // Once the record's next run has ended too, the first one's ending is forgotten.
        Assert.Equal(HandleState.Done, next.State);
        Assert.Equal(HandleState.Ended, routine.State);
    }

    [Fact]
    public void A_routine_that_throws_is_logged_and_ends_without_stopping_others()
    {
        var (host, p) = Setup();
        using var _ = host;
        IEnumerator Bad()
        {
            yield return null;
            throw new InvalidOperationException("kaput");
        }
        var bad = p.StartRoutine(Bad());
        // Started after the failing routine, so an exception that broke off the frame's routine
        // pass would hold this one up. After two frames it has logged g2 and still waits before
        // g.end.
        var good = p.StartRoutine(p.Steps("g", 3));
        host.Step();
        host.Step();
        Assert.False(bad.IsRunning);
        Assert.True(good.IsRunning);
        Assert.Contains(host.Engine.Log.Lines, l => l.Contains("kaput"));
    }

    /// <summary>
    /// Overrides no hooks, so it adds no journal strings of its own to the allocation count below.
    /// </summary>
    private sealed class Quiet : Component
    {
    }

    [Fact]
    public void Waiting_routines_allocate_nothing_per_frame()
    {
        using var host = new HeadlessHost();
        var owner = new SceneObject("quiet").AddComponent<Quiet>();
        IEnumerator Loop()
        {
            while (true)
            {
                // IEnumerator.Current is an object, so a wait boxed or newly created at each yield
                // would show up in the byte count.
                yield return Wait.Seconds(0.05f);
                yield return null;
                yield return Wait.RealSeconds(0.02f);
            }
        }
        for (int i = 0; i < 100; i++) owner.StartRoutine(Loop());
        // A second of warm-up lets first-use costs such as JIT work and growing collections happen
        // before the count is taken.
        host.Advance(1.0);
        // The counter covers this thread only, so allocations on other threads do not disturb the
        // result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Advance(2.0);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
