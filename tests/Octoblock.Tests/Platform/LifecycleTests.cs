/*
 * Pins down the order in which the engine calls a component's hooks, by having Probe components
 * write tagged entries to a journal that is compared as a whole. Objects are made in a scene
 * build, inside Engine.Build or directly at run time, and that decides whether Awake waits until
 * the fields are set. The tests then step the headless host and change, pause or destroy objects
 * between frames. Further tests cover hooks that throw, which must end up in the log without
 * stopping the frame, and the transform arithmetic between parent and child.
 */
using Octoblock.Platform.Core;
using Octoblock.Platform.Hosts;

namespace Octoblock.Tests.Platform;

public class LifecycleTests
{
    [Fact]
    public void Scene_build_wakes_every_component_before_any_starts_and_starts_before_first_update()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        host.Engine.Scenes.Register("S", 0, _ =>
        {
            var a = new SceneObject("a").AddComponent<Probe>();
            a.Journal = journal; a.Tag = "a"; // set after AddComponent, still before Awake
            var b = new SceneObject("b").AddComponent<Probe>();
            b.Journal = journal; b.Tag = "b";
        });
        host.Engine.Scenes.Load("S");
        host.Step();
        // The second frame shows that Start is not repeated: it adds only the two updates.
        host.Step();

        Assert.Equal(new[]
        {
            "a.Awake", "a.OnEnable", "b.Awake", "b.OnEnable",
            "a.Start", "b.Start",
            "a.Update", "b.Update",
            "a.Update", "b.Update",
        }, journal);
    }

    [Fact]
    public void Component_added_at_run_time_wakes_at_once_and_starts_next_frame()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        host.Step();
        // Outside a build, Awake and OnEnable run inside AddComponent, before Journal and Tag can
        // be set. They therefore go to the probe's own journal with an empty tag, as ".Awake" and
        // ".OnEnable".
        var p = new SceneObject("late").AddComponent<Probe>();
        journal.Add("added");
        // Copies those early entries over before the probe's journal is replaced on the next line;
        // they would be missing from the comparison otherwise.
        p.Journal.ForEach(journal.Add);
        p.Journal = journal;
        p.Tag = "p";
        host.Step();
        Assert.Equal(new[] { "added", ".Awake", ".OnEnable", "p.Start", "p.Update" }, journal);
    }

    [Fact]
    public void Component_on_inactive_object_wakes_when_first_activated()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var so = new SceneObject("off");
        so.SetActive(false);
        // The build lets Journal and Tag be set first, so an Awake that came too early would show
        // up in the empty check below.
        host.Engine.Build(() =>
        {
            var p = so.AddComponent<Probe>();
            p.Journal = journal; p.Tag = "p";
        });
        host.Step();
        Assert.Empty(journal);
        so.SetActive(true);
        host.Step();
        Assert.Equal(new[] { "p.Awake", "p.OnEnable", "p.Start", "p.Update" }, journal);
    }

    [Fact]
    public void Deactivating_a_parent_disables_children_and_stops_their_routines()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var parent = new SceneObject("parent");
        Probe child = null!;
        host.Engine.Build(() =>
        {
            child = new SceneObject("child", parent.Transform).AddComponent<Probe>();
            child.Journal = journal; child.Tag = "c";
        });
        // The routine's first entry, r0, comes before Start, and each later one after the frame's
        // Update.
        child.StartRoutine(child.Steps("r", 10));
        host.Step();
        // Only the parent is switched off, yet the child gets OnDisable. After the parent returns
        // there is an OnEnable and an Update, but no second Start and no r2: a stopped routine
        // does not resume.
        parent.SetActive(false);
        host.Step();
        host.Step();
        parent.SetActive(true);
        host.Step();

        Assert.Equal(new[]
        {
            "c.Awake", "c.OnEnable", "r0", "c.Start", "c.Update", "r1",
            "c.OnDisable",
            "c.OnEnable", "c.Update",
        }, journal);
    }

    [Fact]
    public void Destroy_runs_disable_and_destroy_once_and_ends_routines_and_updates()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var so = new SceneObject("doomed");
        Probe p = null!;
        host.Engine.Build(() =>
        {
            p = so.AddComponent<Probe>();
            p.Journal = journal; p.Tag = "p";
        });
        var handle = p.StartRoutine(p.Steps("r", 10));
        host.Step();
        so.Destroy();
        // Repeated on purpose: the journal must still hold one OnDisable and one OnDestroy.
        so.Destroy();
        host.Step();

        Assert.Equal(new[] { "p.Awake", "p.OnEnable", "r0", "p.Start", "p.Update", "r1", "p.OnDisable", "p.OnDestroy" }, journal);
        Assert.False(handle.IsRunning);
        Assert.DoesNotContain(so, host.Engine.Objects);
    }

    [Fact]
    public void An_exception_in_one_update_is_logged_with_the_object_name_and_others_still_run()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        // Added before "fine", so its exception comes up while the other component still has its
        // update to run.
        var bad = new SceneObject("broken").AddComponent<Probe>();
        bad.OnUpdate = _ => throw new InvalidOperationException("boom");
        var good = new SceneObject("fine").AddComponent<Probe>();
        good.Journal = journal; good.Tag = "g";
        journal.Clear();
        host.Step();
        host.Step();
        Assert.Equal(new[] { "g.Start", "g.Update", "g.Update" }, journal);
        Assert.Contains(host.Engine.Log.Lines, l => l.Contains("ERROR") && l.Contains("'broken'") && l.Contains("boom"));
    }

    [Theory]
    [InlineData("Awake")]
    [InlineData("OnEnable")]
    [InlineData("Start")]
    [InlineData("Update")]
    [InlineData("OnApplicationPause")]
    [InlineData("OnDisable")]
    [InlineData("OnDestroy")]
    public void Every_hook_that_throws_is_logged_in_one_form_and_the_frame_goes_on(string hook)
    {
        using var host = new HeadlessHost();
        var so = new SceneObject("broken");
        so.SetActive(false); // holds Awake back until the hook to break is chosen
        so.AddComponent<Thrower>().Hook = hook;
        so.SetActive(true);
        // Together these steps reach every hook in the list: activation has run Awake and
        // OnEnable, the frames run Start and Update, Pause runs OnApplicationPause, and Destroy
        // runs OnDisable and OnDestroy.
        host.Step();
        host.Step();
        host.Pause(true);
        so.Destroy();
        host.Step();

        var errors = host.Engine.Log.Lines.Where(l => l.Contains("ERROR")).ToList();
        // Exactly one error, so the hooks after the broken one must run without adding any of
        // their own.
        var line = Assert.Single(errors);
        Assert.Contains($"{hook} of Thrower on 'broken' failed: System.InvalidOperationException: {hook}", line);
    }

    /// <summary>Throws once, from the hook it is told.</summary>
    private sealed class Thrower : Component
    {
        public string? Hook;

        private void Fail(string hook)
        {
            if (Hook != hook) return;
            // Cleared before the throw, because Update runs in each frame and would otherwise log
            // a second error.
            Hook = null;
            throw new InvalidOperationException(hook);
        }

        protected override void Awake() => Fail("Awake");
        protected override void OnEnable() => Fail("OnEnable");
        protected override void Start() => Fail("Start");
        protected override void Update() => Fail("Update");
        protected override void OnApplicationPause(bool paused) => Fail("OnApplicationPause");
        protected override void OnDisable() => Fail("OnDisable");
        protected override void OnDestroy() => Fail("OnDestroy");
    }

    [Fact]
    public void Pause_and_resume_reach_every_live_component()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var p = new SceneObject("p").AddComponent<Probe>();
        p.Journal = journal; p.Tag = "p";
        journal.Clear();
        // No frame has been stepped, so the pause reaches a component that has not started yet,
        // and the entry is written during the call.
        host.Pause(true);
        host.Pause(false);
        Assert.Equal(new[] { "p.Pause(True)", "p.Pause(False)" }, journal);
    }

    [Fact]
    public void Transform_world_position_follows_parent_scale_and_rotation()
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("parent");
        parent.Transform.LocalPosition = new(10, 0, 0);
        parent.Transform.LocalScale = new(2, 2, 1);
        parent.Transform.LocalRotation = 90;
        var child = new SceneObject("child", parent.Transform);
        child.Transform.LocalPosition = new(1, 0, 0);

        // Scale, then rotation, then position: (1, 0) doubled is (2, 0), turned by 90 degrees is
        // (0, 2), and moved by the parent is (10, 2).
        var world = child.Transform.Position;
        Assert.Equal(10, world.X, 4);
        Assert.Equal(2, world.Y, 4);

        // Setting the world position runs the same steps backwards: (10, -4) less the parent's
        // (10, 0) is (0, -4), turned back is (-4, 0), and halved is (-2, 0).
        child.Transform.Position = new(10, -4, 0);
        Assert.Equal(-2, child.Transform.LocalPosition.X, 4);
        Assert.Equal(0, child.Transform.LocalPosition.Y, 4);
    }
}
