/*
 * Checks scene loading on a headless host, where frames run only when a test asks for them.
 * HostWithScenes registers two scenes whose builders write their name to a shared list and create
 * one named object. The load tests then request a scene, step the host and compare the active
 * scene with that list or with the live objects. A request takes effect during a later step, so
 * checks placed before and after the step see different scenes.
 */
using Octoblock.Platform.Core;
using Octoblock.Platform.Hosts;

namespace Octoblock.Tests.Platform;

public class SceneTests
{
    private static HeadlessHost HostWithScenes(List<string> built)
    {
        var host = new HeadlessHost();
        host.Engine.Scenes.Register("First", 0, engine => { built.Add("First"); _ = new SceneObject("first-object"); });
        host.Engine.Scenes.Register("Second", 1, engine => { built.Add("Second"); _ = new SceneObject("second-object"); });
        return host;
    }

    [Fact]
    public void Load_replaces_the_scene_at_the_next_frame_and_keeps_objects_marked_to_survive()
    {
        var built = new List<string>();
        using var host = HostWithScenes(built);
        host.Engine.Scenes.Load(0);
        host.Step();
        var keeper = new SceneObject("keeper") { KeepAcrossLoads = true };
        // The child is not marked itself; it survives the load only because its parent is.
        var keeperChild = new SceneObject("keeper-child", keeper.Transform);

        host.Engine.Scenes.Load("Second");
        // Load has only queued the change here, so the old scene stays active until the step
        // below.
        Assert.Equal("First", host.Engine.Scenes.ActiveName);
        host.Step();

        Assert.Equal("Second", host.Engine.Scenes.ActiveName);
        Assert.Equal(1, host.Engine.Scenes.ActiveBuildIndex);
        var names = host.Engine.Objects.Select(o => o.Name).ToList();
        Assert.Contains("keeper", names);
        Assert.Contains("keeper-child", names);
        Assert.Contains("second-object", names);
        Assert.DoesNotContain("first-object", names);
        Assert.False(keeperChild.IsDestroyed);
    }

    [Fact]
    public void Reload_builds_the_active_scene_afresh()
    {
        var built = new List<string>();
        using var host = HostWithScenes(built);
        host.Engine.Scenes.Load("First");
        host.Step();
        var old = host.Engine.Objects.Single(o => o.Name == "first-object");
        host.Engine.Scenes.ReloadActive();
        host.Step();
        // Two entries show that the builder ran again, rather than the old objects being kept or
        // reset.
        Assert.Equal(new[] { "First", "First" }, built);
        Assert.True(old.IsDestroyed);
        Assert.Single(host.Engine.Objects, o => o.Name == "first-object");
    }

    [Fact]
    public void Background_load_waits_for_activation()
    {
        var built = new List<string>();
        using var host = HostWithScenes(built);
        host.Engine.Scenes.Load("First");
        host.Step();
        var op = host.Engine.Scenes.LoadInBackground("Second");
        // A whole second of frames is not enough: progress holds at 0.9 until AllowActivation is
        // set, and the next step then finishes the load.
        host.Advance(1.0);
        Assert.Equal("First", host.Engine.Scenes.ActiveName);
        Assert.Equal(0.9f, op.Progress);
        Assert.False(op.IsDone);

        op.AllowActivation = true;
        host.Step();
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Equal("Second", host.Engine.Scenes.ActiveName);
    }

    [Fact]
    public void Unknown_scene_names_and_indexes_are_refused()
    {
        using var host = HostWithScenes(new List<string>());
        Assert.Throws<ArgumentException>(() => host.Engine.Scenes.Load("Nope"));
        Assert.Throws<ArgumentException>(() => host.Engine.Scenes.Load(7));
        // Index 5 is free, but the name "First" is already taken, and that alone is enough for a
        // refusal.
        Assert.Throws<ArgumentException>(() => host.Engine.Scenes.Register("First", 5, _ => { }));
    }
}
