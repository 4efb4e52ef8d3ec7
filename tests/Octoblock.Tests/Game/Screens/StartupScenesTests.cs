/*
 * Steps the start of the game, from splash through loading and service scenes to the main scene,
 * and checks when each scene comes, what a key or click skips and what Escape does. The
 * constructor listens to Scenes.Loaded before anything is loaded, so loads holds every scene's
 * name with its host time, in order. The tests register scenes, load one and step a frame before
 * looking for objects, since a load shows only in the next frame. Time limits are given in frames,
 * because a wait can end only on a frame.
 */
using Octoblock.Configuration;
using Octoblock.Game.Screens;
using Octoblock.Platform.Core;
using Octoblock.Platform.Diagnostics;
using Octoblock.Platform.Hosts;
using Octoblock.Platform.Input;
using Octoblock.Platform.Links;
using Octoblock.Platform.Rendering;
using Octoblock.Scenes;

namespace Octoblock.Tests.Game.Screens;

public sealed class StartupScenesTests : IDisposable
{
    // A power of two: the frame times add up exactly.
    private const float Frame = 1f / 64f;

    private readonly HeadlessHost host;
    /// <summary>
    /// Filled by the Loaded handler in the order the scenes come; the tests compare both the times
    /// and the whole sequence.
    /// </summary>
    private readonly List<(string Name, double At)> loads = new();

    /// <summary>
    /// The static world is reset before the host is made, and the handler is attached before any
    /// load, or the first scene would be missing from the list.
    /// </summary>
    public StartupScenesTests()
    {
        TestWorld.Reset();
        host = new HeadlessHost();
        host.Engine.Scenes.Loaded += name => loads.Add((name, host.Time));
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Single throws if the scene never loaded or loaded twice, so reading a time also checks that
    /// it came exactly once.
    /// </summary>
    private double LoadedAt(string name) => loads.Single(l => l.Name == name).At;

    [Fact]
    public void The_splash_stays_two_seconds_the_bar_fills_in_its_time_and_the_game_follows_the_service_scene()
    {
        GameScenes.RegisterAll(host.Engine);
        host.Engine.Scenes.Load(SplashSceneBuilder.Name);
        host.Step(Frame);
        double splash = LoadedAt(SplashSceneBuilder.Name);

        Assert.True(host.RunUntil(() => host.Engine.Scenes.ActiveName == MainSceneBuilder.Name, 10, Frame));
        // Each wait ends in the first frame at or past its time; a load shows at the start of the next frame.
        Assert.InRange(LoadedAt(LoadingSceneBuilder.Name) - splash, SplashScreen.Delay, SplashScreen.Delay + 2 * Frame);
        double bar = LoadingSceneBuilder.DelayStart + LoadingSceneBuilder.Duration + LoadingSceneBuilder.Delay;
        // The wait, the fill and the closing delay follow one another, so their sum is the
        // earliest time. The three spare frames, 3/64 s or about 0.047 s, allow for each stage
        // ending on a frame.
        Assert.InRange(LoadedAt(ServiceSceneBuilder.Name) - LoadedAt(LoadingSceneBuilder.Name), bar, bar + 3 * Frame);
        // The service scene hands over in the very next frame: the gap is one frame, 0.015625 s,
        // compared to six decimals.
        Assert.Equal(Frame, LoadedAt(MainSceneBuilder.Name) - LoadedAt(ServiceSceneBuilder.Name), 6);
        Assert.Equal([SplashSceneBuilder.Name, LoadingSceneBuilder.Name, ServiceSceneBuilder.Name, MainSceneBuilder.Name], loads.Select(l => l.Name));
        LogCheck.NothingWentWrong(host.Engine.Log);
    }

    [Fact]
    public void The_art_decoded_while_the_window_opens_is_what_the_splash_draws_first()
    {
        GameScenes.RegisterAll(host.Engine);
        host.Engine.Scenes.Load(SplashSceneBuilder.Name);
        host.Step(Frame);
        host.Engine.BuildDrawList();

        // Sorted and without repeats, as only the set of files matters. The preload list is not
        // made distinct, so a file named twice there fails the test just as a missing or needless
        // one does.
        var drawn = host.Engine.DrawList.Commands.ToArray().Where(c => c.Kind == DrawKind.Sprite).Select(c => c.Texture!.Path).Distinct().Order();
        var preload = GameScenes.FirstFrameArt(SplashSceneBuilder.Name).Select(host.Engine.Assets.FullPath).Order();
        Assert.Equal(drawn, preload);
        // Nothing is decoded ahead for a start in another scene.
        Assert.Empty(GameScenes.FirstFrameArt(MainSceneBuilder.Name));
    }

    /// <summary>The loading scene with its own times, over an empty next scene.</summary>
    private Loading LoadingScene(float delayStart, float duration, float delay)
    {
        // Only the loading scene and an empty service scene are registered. The empty one does not
        // move on, so it stays active for the test to see.
        host.Engine.Scenes.Register(LoadingSceneBuilder.Name, 1, engine =>
        {
            LoadingSceneBuilder.Build(engine);
            var loading = engine.Objects.Select(o => o.GetComponent<Loading>()).Single(l => l != null)!;
            // Set while the scene is being built, so its own times are replaced before the first
            // frame uses them.
            loading.delayStart = delayStart;
            loading.duration = duration;
            loading.delay = delay;
        });
        host.Engine.Scenes.Register(ServiceSceneBuilder.Name, 2, _ => { });
        host.Engine.Scenes.Load(LoadingSceneBuilder.Name);
        host.Step(Frame);
        return host.Engine.Objects.Select(o => o.GetComponent<Loading>()).Single(l => l != null)!;
    }

    [Fact]
    public void The_bar_waits_then_fills_as_timer_over_duration_and_the_next_scene_activates_no_sooner_than_all_three_times()
    {
        var loading = LoadingScene(0.5f, 2f, 0.3f);
        double start = LoadedAt(LoadingSceneBuilder.Name);
        Assert.Equal(0f, loading.image.FillAmount);
        Assert.Equal(Screen.NeverSleep, host.Engine.Screen.SleepTimeout);
        // The next scene loads in the background but is held back until the bar has run its
        // course.
        Assert.False(loading.async!.AllowActivation);

        // Up to the end of the 0.5 s wait the bar must not have moved.
        host.Advance(0.5 - Frame, Frame);
        Assert.Equal(0f, loading.image.FillAmount);
        host.Advance(1.0, Frame);
        // 1 s into the 2 s fill, give or take the frame the wait ended in.
        Assert.InRange(loading.image.FillAmount, 0.5f - Frame, 0.5f + Frame);
        host.Advance(1.0, Frame);
        // About 2.5 s in, the 2 s fill is over, yet the last 0.3 s still keeps the loading scene
        // active.
        Assert.Equal(1f, loading.image.FillAmount);
        Assert.Equal(LoadingSceneBuilder.Name, host.Engine.Scenes.ActiveName);

        Assert.True(host.RunUntil(() => host.Engine.Scenes.ActiveName == ServiceSceneBuilder.Name, 2, Frame));
        // 0.5 + 2 + 0.3 = 2.8 s at the earliest, with up to three frames on top.
        Assert.InRange(LoadedAt(ServiceSceneBuilder.Name) - start, 2.8, 2.8 + 3 * Frame);
        Assert.True(loading.async.IsDone);
    }

    [Fact]
    public void The_loading_scene_sets_time_back_to_normal_speed_and_its_rate_link_is_the_apps_store_page()
    {
        var opened = new List<string>();
        // Needs a host of its own, as the link opener is passed to the constructor. The function
        // given here notes the last argument and returns true, so no browser is started.
        using var linked = new HeadlessHost(links: new LinkOpener(Log.Null, start => { opened.Add(start.ArgumentList.Last()); return true; }));
        GameScenes.RegisterAll(linked.Engine);
        // Stopped beforehand, so that a speed of 1 afterwards can only come from the loading
        // scene.
        linked.Engine.Time.TimeScale = 0;
        linked.Engine.Scenes.Load(LoadingSceneBuilder.Name);
        linked.Step();
        Assert.Equal(1f, linked.Engine.Time.TimeScale);

        string id = AppValues.ApplicationId;
        try
        {
            AppValues.ApplicationId = "org.example.game";
            linked.Engine.Objects.Select(o => o.GetComponent<Loading>()).Single(l => l != null)!.RateClick();
        }
        finally
        {
            // The id is static and shared with other tests, so it is put back even if the click
            // throws.
            AppValues.ApplicationId = id;
        }
        Assert.Equal([AppValues.StoreAddress + "/store/apps/details?id=org.example.game"], opened);
    }

    [Fact]
    public void An_object_that_asks_to_be_kept_survives_the_next_scene_and_its_neighbours_do_not()
    {
        host.Engine.Scenes.Register("A", 0, engine =>
        {
            new SceneObject(engine, "kept").AddComponent<DontDestroyOnLoadObj>();
            _ = new SceneObject(engine, "plain");
        });
        host.Engine.Scenes.Register("B", 1, _ => { });
        host.Engine.Scenes.Load("A");
        host.Step();
        // Loads by number: 1 is the one that B was registered with.
        host.Engine.Scenes.Load(1);
        host.Step();
        Assert.Equal(["kept"], host.Engine.Objects.Where(o => !o.IsDestroyed).Select(o => o.Name));
    }

    /// <summary>The splash and the loading screen as the game runs them, the splash started.</summary>
    private void StartAtSplash()
    {
        GameScenes.RegisterAll(host.Engine);
        host.Engine.Scenes.Load(SplashSceneBuilder.Name);
        host.Step(Frame);
    }

    /// <summary>
    /// For use only while the loading scene is there; Single throws otherwise.
    /// </summary>
    private Loading LoadingNow() => host.Engine.Objects.Select(o => o.GetComponent<Loading>()).Single(l => l != null)!;

    /// <summary>
    /// Sends one input, a click or a key by its Key name, and runs exactly one frame for either,
    /// which the callers' time limits count on. The release of a click is seen only in the caller's
    /// next step. An unknown name throws in Enum.Parse.
    /// </summary>
    private void Give(string input)
    {
        if (input == "click")
        {
            host.Press(new System.Numerics.Vector2(270, 480));
            host.Step(Frame);
            host.Release();
            return;
        }
        host.PressKey(Enum.Parse<Key>(input));
        host.Step(Frame);
    }

    public static TheoryData<string, bool> SplashInputs => new()
    {
        { "Enter", true },
        { "Space", true },
        { "Tab", true },
        { "click", true },
        // The fullscreen switch is not a wish to go on.
        { "F11", false },
    };

    [Theory]
    [MemberData(nameof(SplashInputs))]
    public void A_click_or_a_key_on_the_splash_moves_on_to_loading_in_the_next_frame(string input, bool skips)
    {
        StartAtSplash();
        // Half a second is well within the splash's own delay, so a move to loading can only come
        // from the input, and after F11 the splash must still be active.
        host.Advance(0.5, Frame);
        double at = host.Time;
        Give(input);
        host.Step(Frame);
        Assert.Equal(skips, host.Engine.Scenes.ActiveName == LoadingSceneBuilder.Name);
        if (skips) Assert.InRange(LoadedAt(LoadingSceneBuilder.Name) - at, Frame, 2 * Frame);
        Assert.False(host.Engine.QuitRequested);
    }

    [Fact]
    public void A_key_once_the_service_scene_has_loaded_behind_the_bar_lets_it_take_over_at_once()
    {
        StartAtSplash();
        Give("Enter");
        host.Step(Frame);
        // Gives the background load time to finish while the bar is still far from full.
        host.Advance(0.1, Frame);
        var loading = LoadingNow();
        // 0.9 is where a load stops that is ready but not yet allowed to activate; IsDone turns
        // true only after it takes over.
        Assert.Equal(0.9f, loading.async!.Progress);
        double at = host.Time;

        Give("click");
        Assert.True(host.RunUntil(() => host.Engine.Scenes.ActiveName == MainSceneBuilder.Name, 1, Frame));
        // One or two frames after the click, where the bar alone would have taken its full time.
        Assert.InRange(LoadedAt(ServiceSceneBuilder.Name) - at, Frame, 2 * Frame);
        Assert.True(loading.async.IsDone);
        Assert.Equal([SplashSceneBuilder.Name, LoadingSceneBuilder.Name, ServiceSceneBuilder.Name, MainSceneBuilder.Name], loads.Select(l => l.Name));
        LogCheck.NothingWentWrong(host.Engine.Log);
    }

    [Fact]
    public void A_key_before_the_service_scene_has_loaded_waits_for_the_load_and_then_moves_on()
    {
        GameScenes.RegisterAll(host.Engine);
        host.Engine.Scenes.Load(LoadingSceneBuilder.Name);
        // Seen in the loading scene's first frame, when its background load has only been asked for.
        Give("Space");
        var loading = LoadingNow();
        // The key gives its permission at once, though nothing has loaded yet; the load then
        // activates without a second key.
        Assert.True(loading.async!.AllowActivation);
        Assert.Equal(0f, loading.async.Progress);
        Assert.Equal(LoadingSceneBuilder.Name, host.Engine.Scenes.ActiveName);

        host.Step(Frame);
        Assert.True(loading.async.IsDone);
        // Still the service scene, since it passes on to the main scene only a frame later.
        Assert.Equal(ServiceSceneBuilder.Name, host.Engine.Scenes.ActiveName);
        Assert.Single(loads, l => l.Name == ServiceSceneBuilder.Name);
    }

    [Theory]
    [InlineData(SplashSceneBuilder.Name)]
    [InlineData(LoadingSceneBuilder.Name)]
    public void Escape_on_the_splash_and_the_loading_screen_quits_through_the_pause_and_skips_nothing(string scene)
    {
        GameScenes.RegisterAll(host.Engine);
        host.Engine.Scenes.Load(scene);
        host.Step(Frame);
        host.Advance(0.1, Frame);
        Give("Escape");
        Assert.True(host.Engine.QuitRequested);
        Assert.True(host.Engine.IsPaused);
        // A skip would show in the frame after the key, so one more is run before the active scene
        // is checked.
        host.Step(Frame);
        Assert.Equal(scene, host.Engine.Scenes.ActiveName);
    }
}
