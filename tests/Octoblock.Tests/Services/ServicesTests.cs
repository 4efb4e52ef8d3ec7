/*
 * Checks on a headless host how AppController and FirebaseManager survive scene loads, and how
 * analytics events depend on the dependency check. Whole-scene tests go through StartAtServices,
 * which loads the service scene and runs until the main scene is active. Event tests instead
 * create a lone manager with FirebaseAlone, then call CheckDelivered before they expect its
 * result. Managers are reached through static Instance properties, and the constructor calls
 * TestWorld.Reset before it makes each host.
 */
using System.Text.Json;
using Octoblock.Configuration;
using Octoblock.Game.Board;
using Octoblock.Platform.Analytics;
using Octoblock.Platform.Core;
using Octoblock.Platform.Hosts;
using Octoblock.Scenes;
using Octoblock.Services;

namespace Octoblock.Tests.Services;

public sealed class ServicesTests : IDisposable
{
    private readonly HeadlessHost host;

    public ServicesTests()
    {
        TestWorld.Reset();
        host = new HeadlessHost();
        // Tests load scenes by name, so the names are registered before any test body runs.
        GameScenes.RegisterAll(host.Engine);
    }

    public void Dispose() => host.Dispose();

    private Engine Engine => host.Engine;

    /// <summary>
    /// Destroyed objects add nothing, so a duplicate that has been removed does not spoil the
    /// count.
    /// </summary>
    private int Count<T>() where T : Component => Engine.Objects.Sum(o => o.IsDestroyed ? 0 : o.GetComponentsInChildren<T>(true).Count);

    /// <summary>
    /// Only the service scene is loaded here; the move to the main scene must come from the
    /// services themselves.
    /// </summary>
    private void StartAtServices()
    {
        Engine.Scenes.Load(ServiceSceneBuilder.Name);
        host.Step();
        Assert.True(host.RunUntil(() => Engine.Scenes.ActiveName == MainSceneBuilder.Name, 1));
    }

    [Theory]
    // The stored battery saver (missing, off, on) and the refreshes per drawn frame once the services start.
    [InlineData(null, 1)]
    [InlineData(0, 1)]
    [InlineData(1, 2)]
    public void The_battery_saver_draws_one_frame_per_two_refreshes_and_without_it_every_refresh(int? saver, int vSyncCount)
    {
        // Stored before the services start, because the setting is expected to take effect at
        // their start-up. A null fails the pattern and leaves the preference missing.
        if (saver is int stored) Engine.Prefs.SetInt(PreferenceKeys.BatterySaver.Key, stored);
        StartAtServices();
        Assert.Equal(vSyncCount, Engine.Screen.VSyncCount);
    }

    [Fact]
    public void The_services_outlive_every_load_of_the_game_and_a_second_service_scene_leaves_one_of_each_the_first()
    {
        StartAtServices();
        var app = AppController.Instance!;
        var firebase = FirebaseManager.Instance!;
        // The check is finished before the reloads, so the status compared at the end shows that
        // it was kept.
        Assert.True(host.RunUntil(() => firebase.dependencyStatus == DependencyStatus.Available, 5));
        Assert.Equal(Screen.NeverSleep, Engine.Screen.SleepTimeout);

        for (int i = 0; i < 2; i++)
        {
            Engine.Scenes.ReloadActive();
            host.Step();
        }
        // This scene brings its own managers while the first ones are still alive; the frames
        // after it let the copies go.
        Engine.Scenes.Load(ServiceSceneBuilder.Name);
        host.Step();
        host.Step();

        Assert.Same(app, AppController.Instance);
        Assert.Same(firebase, FirebaseManager.Instance);
        Assert.False(app.IsDestroyed || firebase.IsDestroyed);
        Assert.Equal(1, Count<AppController>());
        Assert.Equal(1, Count<FirebaseManager>());
        Assert.Equal(DependencyStatus.Available, firebase.dependencyStatus);
        // The copy went before its own start-up: it did not load the game again.
        Assert.Equal(ServiceSceneBuilder.Name, Engine.Scenes.ActiveName);
        // A second line would mean that the copy had begun its own initialisation.
        Assert.Single(Engine.Log.Lines, l => l.Contains("INFO InitializeFirebase", StringComparison.Ordinal));
        LogCheck.NothingWentWrong(Engine.Log);
    }

    [Fact]
    public void The_game_started_alone_runs_without_services()
    {
        // Going straight to the main scene skips the one that creates the managers, so the game
        // must cope with null instances and leave no events file.
        Engine.Scenes.Load(MainSceneBuilder.Name);
        host.Advance(1.0);
        Assert.Null(AppController.Instance);
        Assert.Null(FirebaseManager.Instance);
        Assert.All(MainObjControl.Instant!.nextViewerCtr.listView, v => Assert.NotEmpty(v.listBlock));
        Assert.False(File.Exists(Engine.Analytics.EventsPath));
        LogCheck.NothingWentWrong(Engine.Log);
    }

    private FirebaseManager FirebaseAlone(DependencyStatus? forced = null)
    {
        // Set before the step below, since Start begins the check in that frame.
        Engine.Analytics.ForcedStatus = forced;
        var firebase = new SceneObject(Engine, "FirebaseManager").AddComponent<FirebaseManager>();
        host.Step(); // Start: the check begins
        return firebase;
    }

    /// <summary>
    /// Waiting completes the check itself, and the step then lets the manager receive its result in
    /// a frame. It needs a check already begun, as FirebaseAlone does; otherwise LastCheck is null.
    /// </summary>
    private void CheckDelivered()
    {
        Engine.Analytics.LastCheck!.Wait();
        host.Step();
    }

    /// <summary>
    /// A missing file reads as no events, so a test need not care whether one was ever created.
    /// </summary>
    private string[] Events() => File.Exists(Engine.Analytics.EventsPath) ? File.ReadAllLines(Engine.Analytics.EventsPath) : [];

    [Fact]
    public void Events_wait_for_the_check_then_go_out_by_name_alone_or_with_their_data_in_order()
    {
        var firebase = FirebaseAlone();
        // Dropped rather than queued: the names asserted below do not include it.
        firebase.LogEvent("too_early", null);
        Assert.False(Engine.Analytics.CollectionEnabled);

        CheckDelivered();
        Assert.True(Engine.Analytics.CollectionEnabled);
        firebase.LogEvent("no_data", null);
        firebase.LogEvent("empty", new Dictionary<string, string>());
        // The keys are added as b then a, so the assertion below would catch any sorting by name.
        firebase.LogEvent("data", new Dictionary<string, string> { ["b"] = "2", ["a"] = "1" });

        var events = Events().Select(l => JsonDocument.Parse(l).RootElement).ToArray();
        Assert.Equal(["no_data", "empty", "data"], events.Select(e => e.GetProperty("event").GetString()));
        Assert.False(events[0].TryGetProperty("params", out _));
        Assert.False(events[1].TryGetProperty("params", out _));
        Assert.Equal(["b", "a"], events[2].GetProperty("params").EnumerateArray().Select(p => p.GetProperty("name").GetString()));
        LogCheck.NothingWentWrong(Engine.Log);
    }

    [Fact]
    public void A_failed_check_is_one_error_naming_the_status_and_every_event_is_refused_for_good()
    {
        var firebase = FirebaseAlone(DependencyStatus.UnavailableMissing);
        CheckDelivered();

        // Refused once with collection untouched and once with it switched on, so the refusal
        // cannot rest on that switch alone.
        firebase.LogEvent("refused", null);
        Engine.Analytics.SetAnalyticsCollectionEnabled(true); // even with collection forced on, the manager refuses
        firebase.LogEvent("refused", new Dictionary<string, string> { ["k"] = "v" });

        Assert.Equal(DependencyStatus.UnavailableMissing, firebase.dependencyStatus);
        Assert.Empty(Events());
        Assert.Contains(Engine.Log.Lines, l => l.Contains("ERROR Could not resolve all Firebase dependencies: UnavailableMissing", StringComparison.Ordinal));
        // The failed check accounts for the single error, so refused events must not log errors of
        // their own.
        Assert.Equal(1, Engine.Log.ErrorCount);
    }
}
