/*
 * Checks tweens and sequences by stepping a headless host with fixed frame times and comparing
 * values, handle states and callback counts after a known number of frames. Single tweens come
 * first, then sequences built from them, and last an allocation check under load. Tweens and
 * sequences run on records taken from a pool, and a handle stays tied to one use of its record;
 * several tests end one use and start another to see that the old handle neither acts on nor
 * reports the new one. Expected numbers follow from the frame length times the frame count, so
 * changing either means working them out again.
 */
using System.Collections;
using System.Numerics;
using Octoblock.Platform.Core;
using Octoblock.Platform.Hosts;
using Octoblock.Platform.Routines;
using Octoblock.Platform.Tweens;
using Octoblock.Toolkit;
using F = Octoblock.Toolkit.Easings.Functions;

namespace Octoblock.Tests.Platform;

public class TweenTests
{
    /// <summary>
    /// The smallest target an alpha tween can drive. It starts at 0 and is no scene object, so a
    /// tween on it ends with an object only when SetLink names one.
    /// </summary>
    private sealed class Fader : IHasAlpha
    {
        public float Alpha { get; set; }
    }

    private static void Frames(HeadlessHost host, int count, float dt)
    {
        for (int i = 0; i < count; i++) host.Step(dt);
    }

    // ---- single tweens ----

    [Theory]
    [InlineData(1f / 60f, 18)]
    [InlineData(0.1f, 3)]
    [InlineData(0.07f, 5)]
    public void Tween_sets_exactly_its_end_value_in_the_frame_its_duration_is_reached(float dt, int endFrame)
    {
        using var host = new HeadlessHost();
        var box = new SceneObject("box");
        var to = new Vector3(1.1f, -2.3f, 0.7f);
        int completed = 0;
        // The end frame is the first at which the summed time reaches 0.3 s: 18 frames of 1/60, 3
        // of 0.1, or 5 of 0.07, since four of those make only 0.28. BackOut runs past the target
        // before settling, so being near the end is not enough; the exact end value must be set.
        var tween = host.Engine.Tweens.MoveLocal(box.Transform, to, 0.3f).SetEase(F.BackOut).OnComplete(() => completed++);

        Frames(host, endFrame - 1, dt);
        Assert.NotEqual(to, box.Transform.LocalPosition);
        Assert.True(tween.IsActive);
        Assert.Equal(0, completed);

        host.Step(dt);
        Assert.Equal(to, box.Transform.LocalPosition);
        Assert.Equal(1, completed);
        Assert.True(tween.IsDone);

        // Further frames must neither repeat the completion callback nor move the box.
        Frames(host, 10, dt);
        Assert.Equal(1, completed);
        Assert.Equal(to, box.Transform.LocalPosition);
    }

    [Fact]
    public void Tween_follows_its_curve_between_the_ends()
    {
        using var host = new HeadlessHost();
        var fader = new Fader();
        var box = new SceneObject("box");
        box.Transform.LocalScale = new Vector3(1.5f);
        host.Engine.Tweens.Alpha(fader, 1f, 1f).SetEase(F.QuadOut);
        host.Engine.Tweens.ScaleLocal(box.Transform, Vector3.One, 1f).SetEase(t => t * t * t);
        float plain = 0;
        host.Engine.Tweens.Float(() => plain, v => plain = v, 10f, 1f); // no curve: constant speed

        Frames(host, 5, 0.1f);

        // Halfway through, QuadOut gives 1 - 0.5 * 0.5 = 0.75. The cubic curve gives 0.125, so the
        // scale has covered an eighth of the way from 1.5 to 1, and the tween without a curve
        // stands at half of 10.
        Assert.Equal(0.75f, fader.Alpha, 5);
        Assert.Equal(1.5f - 0.5f * 0.125f, box.Transform.LocalScale.X, 5);
        Assert.Equal(5f, plain, 4);
    }

    [Fact]
    public void World_move_reaches_the_world_point_under_a_moved_parent()
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("parent");
        parent.Transform.LocalPosition = new Vector3(2, 1, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 1);
        var child = new SceneObject("child", parent.Transform);
        host.Engine.Tweens.Move(child.Transform, new Vector3(-1, 3, 0), 0.2f);

        Frames(host, 2, 0.1f);

        Assert.Equal(new Vector3(-1, 3, 0), child.Transform.Position);
        // The local value undoes the parent's offset and then its scale: (-1 - 2) / 2 = -1.5 and
        // (3 - 1) / 2 = 1.
        Assert.Equal(new Vector3(-1.5f, 1, 0), child.Transform.LocalPosition);
    }

    [Fact]
    public void Delay_holds_the_tween_and_the_start_value_is_read_when_it_ends()
    {
        using var host = new HeadlessHost();
        var fader = new Fader();
        var tween = host.Engine.Tweens.Alpha(fader, 1f, 0.2f).SetEase(F.Linear).SetDelay(0.1f);

        host.Step(0.05f);
        fader.Alpha = 0.5f; // changed during the delay: the tween must start from here
        // This step uses up the 0.1 s delay exactly and leaves no time for the fade, so the alpha
        // is still 0.5. The next 0.1 s is half of the duration and goes half of the way from 0.5
        // to 1, to 0.75.
        host.Step(0.05f);
        Assert.Equal(0.5f, fader.Alpha);
        host.Step(0.1f);
        Assert.Equal(0.75f, fader.Alpha, 5);
        Assert.True(tween.IsActive);
        host.Step(0.1f);
        Assert.Equal(1f, fader.Alpha);
        Assert.True(tween.IsDone);
    }

    [Fact]
    public void Unscaled_tween_runs_while_time_scale_is_zero_and_a_scaled_one_waits()
    {
        using var host = new HeadlessHost();
        var scaled = new Fader();
        var unscaled = new Fader();
        host.Engine.Tweens.Alpha(scaled, 1f, 0.3f);
        host.Engine.Tweens.Alpha(unscaled, 1f, 0.3f).SetUnscaled();
        host.Engine.Time.TimeScale = 0;

        // Six frames of 0.05 s make the full 0.3 s. The unscaled tween finishes in them, while the
        // scaled one gathers no time and needs the same six frames again once the scale is back at
        // 1.
        Frames(host, 6, 0.05f);
        Assert.Equal(0f, scaled.Alpha);
        Assert.Equal(1f, unscaled.Alpha);

        host.Engine.Time.TimeScale = 1;
        Frames(host, 6, 0.05f);
        Assert.Equal(1f, scaled.Alpha);
    }

    [Theory]
    [InlineData(false, 0.4f, 0)]
    [InlineData(true, 1f, 1)]
    public void Kill_stops_where_it_stands_or_jumps_to_the_end(bool complete, float expected, int completions)
    {
        using var host = new HeadlessHost();
        var fader = new Fader();
        int completed = 0;
        var tween = host.Engine.Tweens.Alpha(fader, 1f, 1f).SetEase(F.Linear).OnComplete(() => completed++);
        // Four tenths of a linear one-second fade leave the alpha at 0.4, which is where a plain
        // Kill must hold it. Kill(true) sets 1 and calls OnComplete once.
        Frames(host, 4, 0.1f);

        tween.Kill(complete);
        Assert.Equal(expected, fader.Alpha, 5);
        Assert.True(tween.IsDone);
        Frames(host, 10, 0.1f);
        tween.Kill(true); // already done: no second completion, no jump
        tween.Complete();

        Assert.Equal(expected, fader.Alpha, 5);
        Assert.Equal(completions, completed);
    }

    /// <summary>
    /// The ways a tween or sequence can end in the two handle tests; End carries out the chosen
    /// one.
    /// </summary>
    public enum Ending
    {
        RunsOut,
        Killed,
        Completed,
        LinkDestroyed,
    }

    [Theory]
    [InlineData(Ending.RunsOut, HandleState.Done)]
    [InlineData(Ending.Killed, HandleState.Stopped)]
    [InlineData(Ending.Completed, HandleState.Done)]
    [InlineData(Ending.LinkDestroyed, HandleState.Stopped)]
    public void A_tween_handle_reports_how_it_ended_until_its_record_has_run_again(Ending ending, HandleState expected)
    {
        using var host = new HeadlessHost();
        var owner = new SceneObject("owner");
        var tweens = host.Engine.Tweens;
        var tween = tweens.Alpha(new Fader(), 1f, 0.2f).SetDelay(0.1f).SetLink(owner);
        Assert.Equal(HandleState.Running, tween.State);
        host.Step(0.1f); // the delay is running time too
        Assert.Equal(HandleState.Running, tween.State);

        // RunsOut does nothing here, so the three frames below must be enough for the remaining
        // 0.2 s. After the other endings they show that the state does not change later.
        End(ending, owner, tween.Kill, tween.Complete);
        Frames(host, 3, 0.1f);
        Assert.Equal(expected, tween.State);

        // The ended tween's record goes back to the pool and is handed out again at once. The old
        // handle must still tell its own ending while the new tween is running on the shared
        // record.
        var next = tweens.Alpha(new Fader(), 1f, 0.1f);
        Assert.Same(tween.Record, next.Record);
        Assert.Equal(expected, tween.State);
        Frames(host, 2, 0.1f);
        // Once the record's next use has ended too, the first one's ending is forgotten.
        Assert.Equal(HandleState.Done, next.State);
        Assert.Equal(HandleState.Ended, tween.State);
        // A default handle was never given a record, which is reported differently from one whose
        // ending has been forgotten.
        Assert.Equal(HandleState.None, default(Tween).State);
    }

    [Theory]
    [InlineData(Ending.RunsOut, HandleState.Done)]
    [InlineData(Ending.Killed, HandleState.Stopped)]
    [InlineData(Ending.Completed, HandleState.Done)]
    [InlineData(Ending.LinkDestroyed, HandleState.Stopped)]
    public void A_sequence_handle_and_its_unfinished_tween_report_how_it_ended(Ending ending, HandleState expected)
    {
        using var host = new HeadlessHost();
        var owner = new SceneObject("owner");
        var tweens = host.Engine.Tweens;
        var fadeIn = tweens.Alpha(new Fader(), 1f, 0.1f);
        var fadeOut = tweens.Alpha(new Fader(), 0f, 0.2f);
        // The steps take 0.1, 0.1 and 0.2 s. After two frames the first fade is over and the
        // second has yet to move, but a tween waiting its turn in a sequence already reports
        // Running.
        var seq = tweens.Sequence().Append(fadeIn).AppendInterval(0.1f).Append(fadeOut).SetLink(owner);
        Assert.Equal(HandleState.Running, seq.State);
        Frames(host, 2, 0.1f);
        Assert.Equal(HandleState.Running, seq.State);
        Assert.Equal(HandleState.Done, fadeIn.State);
        Assert.Equal(HandleState.Running, fadeOut.State);

        End(ending, owner, seq.Kill, seq.Complete);
        Frames(host, 3, 0.1f);
        Assert.Equal(expected, seq.State);
        Assert.Equal(HandleState.Done, fadeIn.State);
        // The tween that had not finished takes over the sequence's ending, while the first fade
        // stays Done even when the sequence was killed.
        Assert.Equal(expected, fadeOut.State);

        var next = tweens.Sequence().AppendInterval(0.1f);
        Assert.Same(seq.Record, next.Record);
        Assert.Equal(expected, seq.State);
        Frames(host, 2, 0.1f);
        // Once the record's next use has ended too, the first one's ending is forgotten.
        Assert.Equal(HandleState.Done, next.State);
        Assert.Equal(HandleState.Ended, seq.State);
        Assert.Equal(HandleState.None, default(Sequence).State);
    }

    /// <summary>
    /// Takes Kill and Complete as delegates so that one switch serves both tweens and sequences,
    /// which share no type here.
    /// </summary>
    private static void End(Ending ending, SceneObject owner, Action<bool> kill, Action complete)
    {
        switch (ending)
        {
            case Ending.RunsOut: break;
            case Ending.Killed: kill(false); break;
            case Ending.Completed: complete(); break;
            case Ending.LinkDestroyed: owner.Destroy(); break;
        }
    }

    [Fact]
    public void A_routine_yielding_a_tween_resumes_in_the_frame_after_it_ends()
    {
        using var host = new HeadlessHost();
        var probe = new SceneObject("waiter").AddComponent<Probe>();
        var fader = new Fader();
        var marks = new List<int>();
        var tween = host.Engine.Tweens.Alpha(fader, 1f, 0.3f);
        // The sequence counts time from here and not from when the routine starts waiting for it.
        // It ends in frame 10 (0.5 / 0.05) and the tween in frame 6, which gives the marks 11 and
        // 7.
        var seq = host.Engine.Tweens.Sequence().AppendInterval(0.5f);
        probe.StartRoutine(WaitFor(tween, seq, host.Engine.Time, marks));

        Frames(host, 30, 0.05f);

        // Routines run before tweens in a frame, so each wait ends one frame after its tween.
        Assert.Equal(new[] { 7, 11 }, marks);
    }

    private static IEnumerator WaitFor(Tween tween, Sequence seq, GameTime time, List<int> marks)
    {
        // Covers both ways of waiting: yielding the handle itself, and wrapping it in Wait.For.
        yield return tween;
        marks.Add(time.FrameCount);
        yield return Wait.For(seq);
        marks.Add(time.FrameCount);
    }

    [Fact]
    public void Destroying_the_linked_object_kills_the_tween_without_completing_it()
    {
        using var host = new HeadlessHost();
        var box = new SceneObject("box");
        var owner = new SceneObject("owner");
        float value = 0;
        int completed = 0;
        // This tween has no SetLink, because moving a transform already ties it to the object that
        // owns the transform. The number tween below drives only two delegates, so it has to be
        // told which object it depends on.
        var move = host.Engine.Tweens.MoveLocal(box.Transform, Vector3.One, 1f).OnComplete(() => completed++);
        var number = host.Engine.Tweens.Float(() => value, v => value = v, 10f, 1f).SetLink(owner).OnComplete(() => completed++);
        Frames(host, 3, 0.1f);

        box.Destroy();
        owner.Destroy();
        // Taken after the destruction, so one more call of the setter during the next 20 frames
        // would show up as a difference.
        float held = value;
        Frames(host, 20, 0.1f);

        Assert.True(move.IsDone);
        Assert.True(number.IsDone);
        Assert.Equal(held, value);
        Assert.Equal(0, completed);
    }

    [Fact]
    public void A_stale_handle_cannot_touch_the_tween_that_reuses_its_record()
    {
        using var host = new HeadlessHost();
        var first = new Fader();
        var second = new Fader();
        var old = host.Engine.Tweens.Alpha(first, 1f, 0.1f);
        Frames(host, 2, 0.1f);

        var fresh = host.Engine.Tweens.Alpha(second, 1f, 0.3f);
        Assert.Same(old.Record, fresh.Record); // the pool handed the same record back
        // Kill, SetEase and OnComplete through the old handle must do nothing. Had the callback
        // been attached to the new tween, its exception would be logged and not thrown, which is
        // why the error count is checked at the end.
        old.Kill();
        old.SetEase(F.BackIn).OnComplete(() => throw new InvalidOperationException("stale"));
        Assert.True(old.IsDone);
        Assert.True(fresh.IsActive);

        Frames(host, 3, 0.1f);
        Assert.Equal(1f, second.Alpha);
        Assert.Equal(0, host.Engine.Log.ErrorCount);
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_the_other_tweens_go_on()
    {
        using var host = new HeadlessHost();
        var a = new Fader();
        var b = new Fader();
        host.Engine.Tweens.Alpha(a, 1f, 0.1f).OnComplete(() => throw new InvalidOperationException("boom"));
        host.Engine.Tweens.Alpha(b, 1f, 0.2f);

        // The first tween ends and throws in frame 1, and the second needs frame 2, so it finishes
        // only if the exception did not stop the stepping.
        Frames(host, 2, 0.1f);

        Assert.Equal(1f, a.Alpha);
        Assert.Equal(1f, b.Alpha);
        Assert.Equal(1, host.Engine.Log.ErrorCount);
    }

    [Fact]
    public void A_tween_made_during_a_frame_counts_time_from_the_next_frame()
    {
        using var host = new HeadlessHost();
        var fader = new Fader();
        var chained = new Fader();
        // Made inside the step by a callback: it must not take that frame's time too.
        host.Engine.Tweens.Alpha(fader, 1f, 0.1f)
            .OnComplete(() => host.Engine.Tweens.Alpha(chained, 1f, 0.2f).SetEase(F.Linear));

        Frames(host, 1, 0.1f);
        // The chained tween was created within this frame and has moved nothing yet. The next
        // frame gives it 0.1 of its 0.2 s, which is half.
        Assert.Equal(0f, chained.Alpha);
        Frames(host, 1, 0.1f);
        Assert.Equal(0.5f, chained.Alpha, 5);
        Frames(host, 1, 0.1f);
        Assert.Equal(1f, chained.Alpha);
    }

    // ---- sequences ----

    /// <summary>The panel pattern: fade in 0.3 s, hold 0.15 s, callback, hold 0.15 s, fade out 0.3 s.</summary>
    private static (Sequence seq, Fader panel, List<double> calls) PanelSequence(HeadlessHost host, F ease)
    {
        var panel = new Fader();
        var calls = new List<double>();
        var tweens = host.Engine.Tweens;
        var seq = tweens.Sequence()
            .Append(tweens.Alpha(panel, 1f, 0.3f).SetEase(ease))
            .AppendInterval(0.15f)
            .AppendCallback(() => calls.Add(host.Time))
            .AppendInterval(0.15f)
            .Append(tweens.Alpha(panel, 0f, 0.3f).SetEase(ease));
        // The completion time is stored as a negative number so that one list shows both which
        // callback ran and in what order.
        seq.OnComplete(() => calls.Add(-host.Time));
        return (seq, panel, calls);
    }

    [Fact]
    public void Sequence_runs_each_step_at_its_exact_frame()
    {
        using var host = new HeadlessHost();
        var (seq, panel, calls) = PanelSequence(host, F.QuadOut);
        const float dt = 1f / 60f;
        // The steps add up: 0.3 + 0.15 + 0.15 + 0.3 = 0.9 s.
        Assert.Equal(0.9f, seq.Duration, 5);

        // After 17 of 18 frames the fade is at 17/18 of its time, where QuadOut gives 1 - (1/18)²
        // ≈ 0.997: close to the end, but not there yet.
        Frames(host, 17, dt);
        Assert.InRange(panel.Alpha, 0.99f, 0.9999f);
        host.Step(dt); // 0.30
        Assert.Equal(1f, panel.Alpha);

        Frames(host, 8, dt); // 0.4333
        Assert.Empty(calls);
        host.Step(dt); // 0.45
        Assert.Single(calls);
        Assert.Equal(0.45, calls[0], 5);

        Frames(host, 9, dt); // 0.60: the fade-out has just started from the alpha it found
        Assert.Equal(1f, panel.Alpha, 5);
        Frames(host, 17, dt); // 0.8833
        Assert.True(panel.Alpha > 0);
        Assert.True(seq.IsActive);
        host.Step(dt); // 0.90
        Assert.Equal(0f, panel.Alpha);
        // The callback comes first at 0.45 s and the completion last at 0.9 s. Rounding removes
        // the small error of adding up frames.
        Assert.Equal(new[] { 0.45, -0.9 }, calls.Select(c => Math.Round(c, 5)));
        Assert.True(seq.IsDone);
    }

    [Fact]
    public void A_step_ending_mid_frame_hands_the_rest_of_the_frame_to_the_next()
    {
        using var host = new HeadlessHost();
        var (seq, panel, calls) = PanelSequence(host, F.Linear);

        Frames(host, 5, 0.1f); // 0.5: the callback at 0.45 fell inside this frame
        Assert.Single(calls);
        Frames(host, 2, 0.1f); // 0.7: the fade-out began at 0.6, not at the frame after the callback
        // At 0.7 s the fade-out has run for 0.1 of its 0.3 s, leaving 2/3. Had the interval after
        // the callback begun at the frame's end, 0.5, the fade would have started at 0.65 and the
        // alpha would be about 0.83.
        Assert.Equal(2f / 3f, panel.Alpha, 4);
        Frames(host, 2, 0.1f); // 0.9
        Assert.Equal(0f, panel.Alpha);
        Assert.True(seq.IsDone);
    }

    [Fact]
    public void Join_runs_with_the_previous_step_and_the_next_append_waits_for_the_longer()
    {
        using var host = new HeadlessHost();
        var box = new SceneObject("box");
        var fader = new Fader();
        var tweens = host.Engine.Tweens;
        // The move and the scale start together and the fade waits for the longer one. At 0.2 s
        // the move is finished and the scale is halfway from 1 to 3; the fade starts at 0.4 s and
        // ends at 0.5 s.
        var seq = tweens.Sequence()
            .Append(tweens.MoveLocal(box.Transform, new Vector3(2, 0, 0), 0.2f).SetEase(F.Linear))
            .Join(tweens.ScaleLocal(box.Transform, new Vector3(3, 3, 1), 0.4f).SetEase(F.Linear))
            .Append(tweens.Alpha(fader, 1f, 0.1f).SetEase(F.Linear));

        Frames(host, 2, 0.1f);
        Assert.Equal(new Vector3(2, 0, 0), box.Transform.LocalPosition);
        Assert.Equal(2f, box.Transform.LocalScale.X, 5);
        Assert.Equal(0f, fader.Alpha);

        Frames(host, 2, 0.1f);
        Assert.Equal(new Vector3(3, 3, 1), box.Transform.LocalScale);
        Assert.Equal(0f, fader.Alpha, 5);
        Assert.True(seq.IsActive);

        Frames(host, 1, 0.1f);
        Assert.Equal(1f, fader.Alpha);
        Assert.True(seq.IsDone);
    }

    [Theory]
    [InlineData(false, 0.5f, 0)]
    [InlineData(true, 0f, 1)]
    public void Killing_a_sequence_stops_it_or_runs_everything_left_at_once(bool complete, float alpha, int callbacks)
    {
        using var host = new HeadlessHost();
        var (seq, panel, calls) = PanelSequence(host, F.Linear);
        Frames(host, 3, 0.05f); // 0.15: halfway through the fade-in

        seq.Kill(complete);
        // These 1.5 s are longer than the whole sequence, so a killed one that kept running would
        // have reached its callbacks by now.
        Frames(host, 30, 0.05f);

        // A plain kill leaves the alpha at the 0.5 it had reached. Kill(true) also runs the steps
        // not yet begun, so the panel ends at the fade-out's 0 and not at the 1 of the fade it was
        // in.
        Assert.Equal(alpha, panel.Alpha, 5);
        Assert.Equal(callbacks * 2, calls.Count); // the callback and OnComplete, or neither
        Assert.True(seq.IsDone);
    }

    [Fact]
    public void Unscaled_sequence_runs_at_time_scale_zero()
    {
        using var host = new HeadlessHost();
        var (seq, panel, _) = PanelSequence(host, F.Linear);
        // Only the sequence is made unscaled. Its tweens follow along without a setting of their
        // own, because the sequence hands them their time.
        seq.SetUnscaled();
        host.Engine.Time.TimeScale = 0;

        Frames(host, 10, 0.1f);

        Assert.True(seq.IsDone);
        Assert.Equal(0f, panel.Alpha);
    }

    [Fact]
    public void In_a_sequence_a_destroyed_tween_target_is_skipped_and_a_destroyed_sequence_link_ends_it_all()
    {
        using var host = new HeadlessHost();
        var tweens = host.Engine.Tweens;
        var box = new SceneObject("box");
        var popup = new SceneObject("popup");
        var panel = new Fader();
        var other = new Fader();
        int done = 0;
        // The move loses its target halfway, but the sequence passes over it and still runs the
        // fade. The link of the second sequence covers the sequence as a whole, so destroying it
        // stops the fade inside, at 0.1 of 0.4 s or 0.25.
        var goesOn = tweens.Sequence()
            .Append(tweens.MoveLocal(box.Transform, Vector3.One, 0.2f))
            .Append(tweens.Alpha(panel, 1f, 0.2f))
            .OnComplete(() => done++);
        var endsWithPopup = tweens.Sequence()
            .Append(tweens.Alpha(other, 1f, 0.4f).SetEase(F.Linear))
            .OnComplete(() => done += 10)
            .SetLink(popup);
        Frames(host, 1, 0.1f);

        box.Destroy();
        popup.Destroy();
        Frames(host, 4, 0.1f);

        Assert.Equal(1f, panel.Alpha);
        Assert.Equal(0.25f, other.Alpha, 5);
        Assert.True(goesOn.IsDone);
        Assert.True(endsWithPopup.IsDone);
        // The two callbacks add 1 and 10, so the total tells which of them ran: 1 means the first
        // sequence alone completed.
        Assert.Equal(1, done);
    }

    [Fact]
    public void Sequence_misuse_is_refused()
    {
        using var host = new HeadlessHost();
        var tweens = host.Engine.Tweens;
        var fader = new Fader();
        var seq = tweens.Sequence();
        var owned = tweens.Alpha(fader, 1f, 0.1f);
        seq.Append(owned);
        // A tween belongs to at most one sequence, since two would both drive its time.
        Assert.Throws<ArgumentException>(() => tweens.Sequence().Append(owned));

        var running = tweens.Alpha(fader, 1f, 1f);
        // After this step the free tween has begun, so it can no longer join a sequence, and the
        // first sequence has run, so no further step can be added to it.
        host.Step(0.1f);
        Assert.Throws<ArgumentException>(() => tweens.Sequence().Join(running));
        Assert.Throws<InvalidOperationException>(() => seq.AppendInterval(1f));
    }

    [Fact]
    public void A_stale_sequence_handle_cannot_kill_a_newer_sequence()
    {
        using var host = new HeadlessHost();
        var tweens = host.Engine.Tweens;
        var old = tweens.Sequence().AppendInterval(0.1f);
        Frames(host, 2, 0.1f);

        int done = 0;
        var fresh = tweens.Sequence().AppendInterval(0.2f).OnComplete(() => done++);
        Assert.Same(old.Record, fresh.Record);
        // Kill(true) is the harsher test: if the old handle still reached the record, it would
        // complete the newer sequence at once and count a callback.
        old.Kill(true);
        Assert.Equal(0, done);

        Frames(host, 2, 0.1f);
        Assert.Equal(1, done);
    }

    // ---- load ----

    [Fact]
    public void Running_tweens_and_sequences_step_without_allocating()
    {
        using var host = new HeadlessHost();
        var tweens = host.Engine.Tweens;
        float value = 0;
        // Each round adds four entries: three tweens and one sequence. The shortest of them lasts
        // 51 s and the test runs under 2 s, so none ends and the measured frames contain plain
        // stepping alone.
        for (int i = 0; i < 200; i++)
        {
            var box = new SceneObject("box" + i);
            // Going round 31 enum values spreads the boxes over many curves, so an allocation in
            // one of them would be noticed.
            tweens.MoveLocal(box.Transform, new Vector3(i, 1, 0), 100f).SetEase((F)(i % 31));
            tweens.ScaleLocal(box.Transform, Vector3.Zero, 100f).SetEase(t => t);
            tweens.Float(() => value, v => value = v, 5f, 100f).SetUnscaled();
            tweens.Sequence().Append(tweens.Alpha(new Fader(), 1f, 50f)).AppendInterval(1f).AppendCallback(() => value++);
        }
        // The first frames do one-time work, such as reading start values and compiling methods,
        // which must stay outside the measurement.
        Frames(host, 5, 1f / 60f);

        // The counter covers this thread only, which is the one that steps the host, so other
        // tests running in parallel do not disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Frames(host, 100, 1f / 60f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(800, tweens.ActiveCount); // the tweens inside sequences are counted with their sequence
    }
}
