/*
 * Checks who holds the static instance of the two singleton bases as components are created,
 * duplicated, reloaded and destroyed. With the scene-bound base the newest component takes over;
 * with the base that survives loads the first one stays and a later copy is removed together with
 * its object. The instances are static, so each test makes its own headless host and disposes it,
 * which clears them for the next test. Scene loads and reloads are followed by a step before their
 * result is checked.
 */
using Octoblock.Game.Board;
using Octoblock.Game.Screens;
using Octoblock.Platform.Core;
using Octoblock.Platform.Diagnostics;
using Octoblock.Platform.Hosts;
using Octoblock.Scenes;
using Octoblock.Toolkit;

namespace Octoblock.Tests.Toolkit;

public class SingletonTests
{
    /// <summary>
    /// Live passes on the base's Current so that the tests can read it. The flag records whether
    /// Current already pointed at this component when OnAwake ran, which creation code in a
    /// subclass may rely on.
    /// </summary>
    private sealed class SceneThing : MonoSingleton<SceneThing>
    {
        public static SceneThing? Live => Current;
        public bool sawItselfInOnAwake;
        protected override void OnAwake() => sawItselfInOnAwake = Current == this;
    }

    /// <summary>
    /// awakes counts how often the creation work ran, and state marks one particular instance so
    /// that a silent replacement would show.
    /// </summary>
    private sealed class Service : DontDestroyMonoSingleon<Service>
    {
        public int awakes;
        public int state;
        protected override void OnAwake() => awakes++;
    }

    /// <summary>Another component on a service's object, to see it go with the object.</summary>
    private sealed class Passenger : Component;

    [Fact]
    public void A_scene_singleton_is_set_on_creation_replaced_by_a_newer_one_and_cleared_when_the_live_one_goes()
    {
        using var host = new HeadlessHost();
        Assert.Null(SceneThing.Live);

        var first = new SceneObject("first").AddComponent<SceneThing>();
        Assert.Same(first, SceneThing.Live);
        Assert.True(first.sawItselfInOnAwake);

        var second = new SceneObject("second").AddComponent<SceneThing>();
        Assert.Same(second, SceneThing.Live);

        // Clearing must compare identities: if any destroyed component reset the static, the newer
        // one would be lost here.
        first.SceneObject.Destroy(); // the replaced one leaves the newer alone
        Assert.Same(second, SceneThing.Live);

        second.Destroy(); // the component alone, its object stays
        Assert.Null(SceneThing.Live);
    }

    [Fact]
    public void A_reloaded_scene_hands_out_its_new_components_never_a_destroyed_one()
    {
        using var host = new HeadlessHost();
        host.Engine.Scenes.Register("S", 0, engine => new SceneObject(engine, "thing").AddComponent<SceneThing>());
        host.Engine.Scenes.Load("S");
        host.Step();
        // Kept across the reload on purpose. The C# reference stays usable after the component is
        // destroyed, so IsDestroyed tells the two apart and a null check would not.
        var before = SceneThing.Live;
        Assert.NotNull(before);

        host.Engine.Scenes.ReloadActive();
        host.Step();
        Assert.True(before!.IsDestroyed);
        Assert.NotNull(SceneThing.Live);
        Assert.NotSame(before, SceneThing.Live);
        Assert.False(SceneThing.Live!.IsDestroyed);
    }

    [Fact]
    public void The_first_service_stays_and_a_second_is_destroyed_with_its_object_before_its_own_creation_work()
    {
        using var host = new HeadlessHost();
        Assert.Null(Service.Instance);
        var first = new SceneObject("first").AddComponent<Service>();
        first.state = 42;
        Assert.Same(first, Service.Instance);
        Assert.True(first.SceneObject.KeepAcrossLoads);

        // Components on an inactive object do not wake when added. Activating the object
        // afterwards wakes the copy with the passenger already in place, which shows that the
        // whole object goes and not just the duplicate component.
        var copyObject = new SceneObject("copy");
        copyObject.SetActive(false); // both components are on the object before either wakes
        var copy = copyObject.AddComponent<Service>();
        var passenger = copyObject.AddComponent<Passenger>();
        copyObject.SetActive(true);

        Assert.Same(first, Service.Instance);
        Assert.Equal(42, first.state);
        Assert.Equal(1, first.awakes);
        // Zero here means that the duplicate was turned away before OnAwake, so a subclass's setup
        // does not run for a copy that is about to vanish.
        Assert.Equal(0, copy.awakes);
        Assert.True(copyObject.IsDestroyed);
        Assert.True(passenger.IsDestroyed);
    }

    [Fact]
    public void A_service_survives_scene_loads_and_the_scene_that_carries_it_loaded_again_leaves_only_the_first()
    {
        using var host = new HeadlessHost();
        host.Engine.Scenes.Register("Services", 0, engine => new SceneObject(engine, "service").AddComponent<Service>());
        host.Engine.Scenes.Register("Other", 1, engine => _ = new SceneObject(engine, "other"));
        host.Engine.Scenes.Load("Services");
        host.Step();
        var first = Service.Instance!;
        first.state = 7;

        host.Engine.Scenes.Load("Other");
        host.Step();
        // The scene builder runs again and creates a second service while the first is still alive
        // from the earlier load. The copy must remove itself, leaving one object named "service"
        // with state 7 and a single awake.
        host.Engine.Scenes.Load("Services");
        host.Step();

        Assert.Same(first, Service.Instance);
        Assert.False(first.IsDestroyed);
        Assert.Equal(7, first.state);
        Assert.Equal(1, first.awakes);
        Assert.Single(host.Engine.Objects, o => o.Name == "service");
    }

    [Fact]
    public void A_destroyed_service_clears_its_instance_so_the_next_one_created_takes_its_place()
    {
        using var host = new HeadlessHost();
        var first = new SceneObject("first").AddComponent<Service>();
        // No frame is stepped after this, so the instance must be cleared within Destroy itself.
        // Otherwise the next service would be treated as a duplicate and removed.
        first.SceneObject.Destroy();
        Assert.Null(Service.Instance);

        var next = new SceneObject("next").AddComponent<Service>();
        Assert.Same(next, Service.Instance);
        Assert.Equal(1, next.awakes);
    }

    [Fact]
    public void Disposing_the_engine_clears_every_singleton_of_the_game()
    {
        // Disposed by hand instead of with a using declaration, because the checks that matter
        // come after the disposal.
        var host = new HeadlessHost(log: new Log(null, echoToConsole: false));
        GameScenes.RegisterAll(host.Engine);
        host.Engine.Scenes.Load(MainSceneBuilder.Name);
        host.Step();
        var service = new SceneObject("service").AddComponent<Service>();
        // Without these checks the null checks at the end would also pass if the scene had never
        // set the singletons.
        Assert.NotNull(MainObjControl.Instant);
        Assert.NotNull(MainCanvas.Main);
        Assert.NotNull(MainAudio.Main);

        // The task host is created by this call, so the disposal has to reach an object that no
        // scene built.
        var runner = Runner.GetInstance();
        host.Dispose();

        Assert.Null(MainObjControl.Instant);
        Assert.Null(MainCanvas.Main);
        Assert.Null(MainAudio.Main);
        Assert.Null(Service.Instance);
        Assert.True(runner.IsDestroyed);
        Assert.True(service.IsDestroyed);
    }
}
