/*
 * Exercises the toolkit's coroutine-like tasks by stepping a headless engine by hand and checking
 * when callbacks fire, in game time. xUnit builds a new instance of the class per test, so each
 * test gets its own host and an empty call log, while the class-wide task state is reset before
 * the host is made and again before it is disposed. Most tests start a task through Runner,
 * advance frames with a fixed step, then compare the logged times or counters with hand-worked
 * numbers. The tasks that repeat also call back once inside the starting call, so expected counts
 * are one higher than the frames or intervals that pass.
 */
using Octoblock.Platform.Core;
using Octoblock.Platform.Hosts;
using Octoblock.Toolkit;

namespace Octoblock.Tests.Toolkit;

public sealed class RunnerTests : IDisposable
{
    private readonly HeadlessHost host;
    private readonly List<double> calls = new();
    /// <summary>
    /// Logs the host's time at the moment of each callback. That time is scaled by TimeScale, so
    /// logged values are game seconds and not the sum of the raw steps.
    /// </summary>
    private readonly Action record;

    public RunnerTests()
    {
        // The task list is class-wide and outlives engines: start every test from an empty one.
        TestWorld.Reset();
        host = new HeadlessHost();
        record = () => calls.Add(host.Time);
    }

    public void Dispose()
    {
        TestWorld.Reset();
        host.Dispose();
    }

    /// <summary>
    /// Steps with an explicit delta, so the number of callbacks follows from count * dt * TimeScale
    /// and not from the speed of the machine.
    /// </summary>
    private void Frames(int count, float dt)
    {
        for (int i = 0; i < count; i++) host.Step(dt);
    }

    [Fact]
    public void Repeat_calls_at_once_then_every_interval_and_never_after_stop()
    {
        // The first call comes from inside Repeat, before any frame, hence a log of one entry at
        // time 0.
        var task = Runner.Repeat(0.3f, record);
        Assert.Equal(new[] { 0.0 }, calls);

        host.Engine.Time.TimeScale = 2; // the interval is game time
        // Each step of 0.05 s counts as 0.1 s of game time at scale 2, so ten frames cover 1.0 s
        // and the 0.3 s interval fits three times. The logged times are rounded because the float
        // steps do not add up exactly.
        Frames(10, 0.05f);
        Assert.Equal(new[] { 0.0, 0.3, 0.6, 0.9 }, calls.Select(t => Math.Round(t, 5)));

        // Stopping twice checks that a second Stop on the same handle does no harm.
        task.Stop();
        task.Stop();
        Frames(10, 0.05f);
        Assert.Equal(4, calls.Count);
    }

    [Fact]
    public void A_running_task_keeps_the_values_it_started_with()
    {
        int other = 0;
        var task = Runner.Repeat(0.3f, record);
        // These setters act on the handle after the task has started. Twelve frames make 0.6 s, so
        // the 0.3 s interval still gives calls at 0, 0.3 and 0.6, and the new callback is not
        // reached.
        task.SetInterval(10).SetCallback(() => other++);
        Frames(12, 0.05f);
        Assert.Equal(3, calls.Count);
        Assert.Equal(0, other);
    }

    [Fact]
    public void Delay_waits_scaled_time_and_a_null_callback_just_ends()
    {
        Runner.Delay(1, record);
        Runner.Delay(1, null);
        Assert.Equal(2, host.Engine.Routines.RunningCount);

        host.Engine.Time.TimeScale = 0.5f;
        Frames(39, 0.05f); // 0.975 scaled seconds
        Assert.Empty(calls);
        // The fortieth frame brings the scaled time to 40 * 0.05 * 0.5 = 1.0 s, the first frame on
        // which the delay is over.
        host.Step(0.05f);
        Assert.Single(calls);
        Assert.Equal(1.0, calls[0], 5);
        Assert.Equal(0, host.Engine.Routines.RunningCount);
        // The task with a null callback ended on the same frame. A caught exception could also end
        // a routine, so the log is searched to show that it ended without a reported failure.
        Assert.DoesNotContain(host.Engine.Log.Lines, l => l.Contains("fail", StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public void A_task_that_skips_the_list_is_out_of_reach_of_StopAll_but_stops_by_its_own_handle()
    {
        int skipped = 0, listed = 0, stoppedByHandle = 0;
        // The last argument keeps the task out of Runner.RunInfos, the list that StopAll works
        // through.
        var skipping = Runner.Delay(0.5f, () => skipped++, true);
        var inList = Runner.Delay(0.5f, () => listed++);
        Assert.True(skipping.IsSkipAdd());
        Assert.DoesNotContain(skipping, Runner.RunInfos);
        Assert.Contains(inList, Runner.RunInfos);

        Runner.StopAll();
        // Started after StopAll, so only its own Stop can be what keeps it from firing. Twenty
        // frames make 1.0 s, twice the delay, and the one task nobody stopped fires once.
        var own = Runner.Delay(0.5f, () => stoppedByHandle++, true);
        own.Stop();
        Frames(20, 0.05f);

        Assert.Equal((1, 0, 0), (skipped, listed, stoppedByHandle));
    }

    [Fact]
    public void StopAll_empties_the_list_of_finished_tasks_and_stopping_them_later_touches_nothing()
    {
        var finished = Runner.DelayOneFrame(record);
        // A kind that matches no task type: Run must neither throw nor start anything that
        // outlives the test, yet the task still joins the list.
        var unknownKind = new RunInfo(Runner.GetInstance()).SetType((RunInfoType)99);
        unknownKind.Run();
        host.Step(0.05f);
        Assert.Single(calls);
        // Ending does not remove a task from the list. Finished entries stay, in the order they
        // were started, until StopAll clears them.
        Assert.Equal(new[] { finished, unknownKind }, Runner.RunInfos);

        Runner.StopAll();
        Assert.Empty(Runner.RunInfos);

        // The finished task's routine record is reused by the next task; its old handle must not reach it.
        int ticks = 0;
        Runner.EveryFrame(() => ticks++);
        finished.Stop();
        unknownKind.Stop();
        Frames(3, 0.05f);
        // One call inside EveryFrame plus three frames. A lower count would mean that one of the
        // stale handles had stopped the new task.
        Assert.Equal(4, ticks);
    }

    [Fact]
    public void Lerp_reports_eased_progress_each_frame_and_ends_with_one_and_finished()
    {
        var seen = new List<(float, bool)>();
        Runner.Lerp(0.25f, Easings.Functions.QuadIn, (p, done) => seen.Add((p, done)));
        Assert.Equal(new[] { (0f, false) }, seen);

        // Steps of 1/16 s are exact in binary, so the values can be compared without tolerance.
        // Progress over 0.25 s is 0.25, 0.5, 0.75 and 1, which QuadIn squares to 0.0625, 0.25,
        // 0.5625 and 1; the last two of the six frames must add no report.
        Frames(6, 1 / 16f);
        Assert.Equal(new[] { (0f, false), (0.0625f, false), (0.25f, false), (0.5625f, false), (1f, true) }, seen);
    }

    [Fact]
    public void Lerp_of_zero_time_ends_on_the_next_frame_even_when_no_time_passes()
    {
        var seen = new List<(float, bool)>();
        Runner.Lerp(0, (p, done) => seen.Add((p, done)));
        // With game time frozen the ending cannot depend on elapsed time. The remaining two frames
        // show that the final report comes once.
        host.Engine.Time.TimeScale = 0;
        Frames(3, 0.05f);
        Assert.Equal(new[] { (0f, false), (1f, true) }, seen);
    }

    [Fact]
    public void WaitCondition_runs_inside_the_call_when_already_true_and_otherwise_on_the_first_true_frame()
    {
        int early = 0;
        // The counter is checked before any step, so the callback must have run synchronously.
        Runner.WaitCondition(() => true, () => early++);
        Assert.Equal(1, early);

        bool open = false;
        Runner.WaitCondition(() => open, record);
        Frames(3, 0.05f);
        Assert.Empty(calls);
        open = true;
        Frames(3, 0.05f);
        Assert.Single(calls);
        Assert.Equal(1, early);
    }

    [Fact]
    public void EveryPhysicsStep_follows_fixed_steps_and_EveryFrame_follows_frames()
    {
        int steps = 0, frames = 0;
        Runner.EveryPhysicsStep(() => steps++);
        Runner.EveryFrame(() => frames++);
        Assert.Equal((1, 1), (steps, frames));

        // 25 * 0.04 s is 1.0 s, or 50 fixed steps, on top of the first call of each task: 51 steps
        // against 26 frames.
        Frames(25, 0.04f); // two fixed steps of 0.02 s per frame
        Assert.Equal((51, 26), (steps, frames));
        // Two frames of 0.01 s together fill one fixed step, so the step count rises by one while
        // the frame count rises by two.
        Frames(2, 0.01f); // half a step per frame
        Assert.Equal((52, 28), (steps, frames));
    }

    [Fact]
    public void The_host_is_one_kept_object_named_Runner_that_survives_scene_loads()
    {
        host.Engine.Scenes.Register("First", 0, engine => _ = new SceneObject("first-thing"));
        host.Engine.Scenes.Register("Second", 1, engine => _ = new SceneObject("second-thing"));
        // The load is followed by a frame so that the first scene is active before the task and
        // its host object are created.
        host.Engine.Scenes.Load("First");
        host.Step(0.05f);

        Runner.Repeat(0.1f, record);
        var runner = Runner.GetInstance();
        Assert.Equal("Runner", runner.SceneObject.Name);
        Assert.True(runner.SceneObject.KeepAcrossLoads);

        host.Engine.Scenes.Load("Second");
        Frames(10, 0.05f);
        Assert.Equal("Second", host.Engine.Scenes.ActiveName);
        Assert.Same(runner, Runner.GetInstance());
        // One call at the start plus five in the 0.5 s after the second load: the task went on,
        // not just its object.
        Assert.Equal(6, calls.Count);
        Assert.Single(host.Engine.Objects, o => o.Name == "Runner");
    }

    [Fact]
    public void A_destroyed_host_is_replaced_and_old_handles_stop_nothing()
    {
        int oldTicks = 0;
        var old = Runner.EveryFrame(() => oldTicks++);
        var first = Runner.GetInstance();
        // Destroyed before any frame has run, so the only tick is the one made inside EveryFrame.
        first.SceneObject.Destroy();
        host.Step(0.05f);
        Assert.Equal(1, oldTicks);

        Runner.DelayOneFrame(null); // a finished routine on the new host, so records get reused
        host.Step(0.05f);
        var fresh = Runner.Repeat(0.05f, record);
        Assert.NotSame(first, Runner.GetInstance());
        Assert.False(Runner.GetInstance().IsDestroyed);

        // The old handle is stopped after the new task has started. If it still pointed at a
        // reused routine record it would stop the new task, and the count would stay below one
        // first call plus three intervals.
        old.Stop();
        Frames(3, 0.05f);
        Assert.Equal(4, calls.Count);
        Assert.Equal(1, oldTicks);
        fresh.Stop();
    }

    [Fact]
    public void A_task_handle_reports_running_then_done_or_stopped()
    {
        Assert.Equal(HandleState.None, new RunInfo(Runner.GetInstance()).SetType(RunInfoType.Delay).State); // not run
        Assert.Equal(HandleState.Done, Runner.WaitCondition(() => true, null).State); // ended inside the call
        var delay = Runner.Delay(0.2f, record);
        var lerp = Runner.Lerp(0.2f, (_, _) => { });
        var repeat = Runner.Repeat(0.1f, record);
        var listed = Runner.EveryFrame(null);
        Assert.All(new[] { delay, lerp, repeat, listed }, t => Assert.Equal(HandleState.Running, t.State));

        // 0.4 s is twice the delay and the lerp time, so both have ended by themselves while the
        // repeating tasks go on.
        Frames(4, 0.1f);
        Assert.Equal(HandleState.Done, delay.State);
        Assert.Equal(HandleState.Done, lerp.State);
        Assert.Equal(HandleState.Running, repeat.State);

        repeat.Stop();
        Assert.Equal(HandleState.Stopped, repeat.State);
        Runner.StopAll();
        Assert.Equal(HandleState.Stopped, listed.State);
        Assert.Equal(HandleState.Done, delay.State); // stopping a finished task changes nothing

        // Kept out of the list and never stopped by hand, so only the destruction of its host can
        // change its state.
        var kept = Runner.Delay(1f, record, skipAddToList: true);
        Runner.GetInstance().SceneObject.Destroy();
        host.Step(0.1f);
        Assert.Equal(HandleState.Stopped, kept.State);
    }

    [Fact]
    public void A_host_left_over_from_another_engine_is_not_used()
    {
        var first = Runner.GetInstance();
        // Two engines are alive at once here. GetInstance must hand out a host that belongs to the
        // newer one, although the first host has not been destroyed.
        using var second = new HeadlessHost();
        var next = Runner.GetInstance();
        Assert.NotSame(first, next);
        Assert.Same(second.Engine, next.Engine);

        int ticks = 0;
        Runner.EveryFrame(() => ticks++);
        second.Step(0.05f);
        Assert.Equal(2, ticks);
    }

    [Fact]
    public void Running_tasks_allocate_nothing_per_frame()
    {
        int n = 0;
        // The delegates are made once, up front, so that their own allocation falls outside the
        // measured stretch.
        Action tick = () => n++;
        Action<float, bool> lerp = (_, _) => n++;
        Func<bool> never = () => false;
        Runner.Repeat(0.05f, tick);
        Runner.EveryFrame(tick);
        Runner.EveryPhysicsStep(tick);
        Runner.WaitCondition(never, tick);
        Runner.Lerp(100, Easings.Functions.ElasticInOut, lerp);
        // Warm-up: costs paid only on first use, such as growing buffers, are spent before the
        // counter is read. The 100 s lerp outlasts both advances, so it is still running while
        // measured.
        host.Advance(1.0);

        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Advance(2.0);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(n > 0);
    }
}
