/*
 * Runs the real main scene on a headless host and checks how adverts share the screen, the pointer
 * and the keys with the game. StartWithAdverts builds the service before it loads the scene; most
 * tests then advance a second, so the first loads finish before they ask for an advert. Input goes
 * in through the host as presses, moves and keys, and the outcome is read from the network, the
 * board's state, the log or the trace file. The game and the service are reached through static
 * instances, so the world is reset before each start here.
 */
using System.Numerics;
using System.Text.Json;
using Octoblock.Game.Board;
using Octoblock.Game.Pieces;
using Octoblock.Game.Play;
using Octoblock.Game.Screens;
using Octoblock.Platform.Adverts;
using Octoblock.Platform.Diagnostics;
using Octoblock.Platform.Hosts;
using Octoblock.Platform.Input;
using Octoblock.Scenes;
using Octoblock.Services;
using Octoblock.Tests.Game.Play;

namespace Octoblock.Tests.Services;

/// <summary>Adverts in the running game: the banner at the start, no adverts without the service, presses, autoplay, the trace.</summary>
public sealed class AdvertsInGameTests
{
    /// <summary>
    /// Returns a running host that the caller must dispose. The service is built before the scene
    /// is loaded, because the scene asks for its banner as it starts; the one short step runs that
    /// start.
    /// </summary>
    private static HeadlessHost StartWithAdverts(string? traceFile = null)
    {
        TestWorld.Reset();
        var host = new HeadlessHost(seed: 5, log: new Log(null, echoToConsole: false), traceFile: traceFile);
        GameScenes.RegisterAll(host.Engine);
        AdvertsBuilder.Build(host.Engine);
        host.Engine.Scenes.Load(MainSceneBuilder.Name);
        host.Step(0.01f);
        return host;
    }

    /// <summary>
    /// Projects the slot's world position through the board's camera, so presses land on the piece
    /// wherever the layout puts it. The main scene must be running, or there is no registry to ask.
    /// </summary>
    private static Vector2 SlotOnScreen(int slot)
    {
        var registry = MainObjControl.Instant!;
        return registry.planeViewCrt.camera.WorldToScreen(registry.nextViewerCtr.listView[slot].Transform.Position);
    }

    [Fact]
    public void Without_the_service_the_main_scene_starts_and_plays_with_no_adverts()
    {
        using var host = GameFixture.StartMainScene(seed: 5);
        host.Advance(2, 0.05f);
        Assert.Null(AdManager.Instance);
        Assert.Null(AdvertNetwork.Find(host.Engine));
        Assert.Equal(3, MainObjControl.Instant!.nextViewerCtr.listView.Count(s => s.state == NextViewer.State.Show));
        LogCheck.NothingWentWrong(host.Engine.Log);
    }

    [Fact]
    public void The_main_scene_shows_the_banner_at_its_start_and_again_after_a_reload()
    {
        using var host = StartWithAdverts();
        host.Advance(1, 0.05f);
        var network = AdvertNetwork.Find(host.Engine)!;
        Assert.True(Assert.Single(network.Banners).IsDisplayed);
        host.Engine.Scenes.ReloadActive();
        host.Advance(1, 0.05f);
        // The network fetched before the reload is asked again: it still holds one banner, so the
        // service outlives the scene and the second start shows the existing banner instead of
        // adding another.
        Assert.True(Assert.Single(network.Banners).IsDisplayed);
        Assert.Equal(2, host.Engine.Log.Lines.Count(l => l.EndsWith(" INFO Admob: ShowBanner", StringComparison.Ordinal)));
        LogCheck.NothingWentWrong(host.Engine.Log);
    }

    [Fact]
    public void An_interstitial_takes_every_press_until_its_close_button_is_pressed_and_released()
    {
        using var host = StartWithAdverts();
        host.Advance(1, 0.05f);
        var plane = MainObjControl.Instant!.planeViewCrt;
        var network = AdvertNetwork.Find(host.Engine)!;
        AdManager.Instance!.ShowInterstitial();
        // Read while the advert is up, since the button exists only as long as one is showing.
        var close = network.CloseButton!.Value;

        // A click over three frames, so that the press and the release can fall on different
        // points. The pointer moves while held, which is what the two mixed cases below need.
        void Click(Vector2 down, Vector2 up)
        {
            host.Press(down);
            host.Step(0.02f);
            Assert.Equal(PlaneView.State.Free, plane.state); // the tray below never hears the press
            host.MovePointer(up);
            host.Step(0.02f);
            host.Release();
            host.Step(0.02f);
        }

        Click(SlotOnScreen(1), SlotOnScreen(1));
        Click(SlotOnScreen(1), close.Center); // released on the button, pressed elsewhere
        Click(close.Center, SlotOnScreen(1)); // pressed on the button, released elsewhere
        Assert.NotNull(network.Showing);
        Click(close.Center, close.Center);
        Assert.Null(network.Showing);

        // The same slot that ignored the presses above now starts a drag, which shows that those
        // presses were held back by the advert and not missed by their position.
        host.Press(SlotOnScreen(1));
        host.Step(0.02f);
        Assert.Equal(PlaneView.State.Drag, plane.state);
        host.Release();
        host.Step(0.02f);
        LogCheck.NothingWentWrong(host.Engine.Log);
    }

    [Fact]
    public void A_full_screen_advert_has_the_keys_enter_presses_its_close_and_escape_closes_it_without_the_exit_panel()
    {
        using var host = StartWithAdverts();
        KeyboardPlayer.Attach(host.Engine);
        host.Advance(1, 0.05f);
        var plane = MainObjControl.Instant!.planeViewCrt;
        var network = AdvertNetwork.Find(host.Engine)!;
        var back = host.Engine.Objects.Select(o => o.GetComponent<ListenBackButton>()).Single(b => b != null)!;

        // The 0.3 s after the key also covers the short wait before a rewarded status is
        // delivered, so the result list is complete when Escape's tap returns.
        void Tap(Key key)
        {
            host.PressKey(key);
            host.Advance(0.3, 0.02f);
        }

        AdManager.Instance!.ShowInterstitial();
        Assert.NotNull(network.Showing);
        // The keyboard focus sits on the close button as soon as the advert appears; this is why
        // Enter alone closes it.
        Assert.Equal(network.CloseButton, host.Engine.Focus.FocusRect);
        // One would pick up a piece, as the end of the test shows, and Tab and Left could move the
        // focus. None of them may reach the board or take the focus off the button, or Enter below
        // would not close the advert.
        Tap(Key.One);
        Tap(Key.Tab);
        Tap(Key.Left);
        Assert.Equal(PlaneView.State.Free, plane.state);
        Assert.NotNull(network.Showing);
        Tap(Key.Enter);
        Assert.Null(network.Showing);

        var results = new List<RewardedStatus>();
        AdManager.Instance.ShowRewarded(results.Add);
        Assert.NotNull(network.Showing);
        Tap(Key.Escape);
        Assert.Null(network.Showing);
        Assert.Equal([RewardedStatus.UserCancel], results);
        // Escape is used up by the advert. If it also reached the back-button listener, the exit
        // panel would be open here.
        Assert.False(back.exitPop!.ActiveSelf);

        // Play keys are the board's again.
        Tap(Key.One);
        Assert.Equal(PlaneView.State.Drag, plane.state);
        LogCheck.NothingWentWrong(host.Engine.Log);
    }

    [Fact]
    public void A_press_on_the_banner_is_the_banners_and_not_the_games()
    {
        using var host = StartWithAdverts();
        host.Advance(1, 0.05f);
        var banner = Assert.Single(AdvertNetwork.Find(host.Engine)!.Banners).Rect;
        host.Press(banner.Center);
        host.Step(0.02f);
        Assert.True(host.Engine.Pointer.PressTakenByInterface);
        host.Release();
        host.Step(0.02f);
        // Two pixels above the banner's top edge the press belongs to the game again, so the
        // banner claims no more than its own rectangle.
        host.Press(new Vector2(banner.Center.X, banner.Y - 2));
        host.Step(0.02f);
        Assert.False(host.Engine.Pointer.PressTakenByInterface);
    }

    [Fact]
    public void Autoplay_closes_an_interstitial_with_its_close_button_and_plays_on()
    {
        using var host = StartWithAdverts();
        var player = AutoPlayer.Attach(host.Engine);
        host.Advance(1, 0.05f);
        var network = AdvertNetwork.Find(host.Engine)!;
        AdManager.Instance!.ShowInterstitial();
        var ad = Assert.IsType<InterstitialAdvert>(network.Showing);
        int closedByButton = 0;
        // Counts the close only if the button is already gone and the pointer was released in that
        // same frame, which tells a real click on the button from a close made directly in code.
        ad.Closed += () => closedByButton += network.CloseButton == null && host.Engine.Pointer.Released ? 1 : 0;
        int drops = player.dropsMade;

        // Stops 0.1 s short of the player's delay: the advert must still be up and no piece
        // dropped behind it.
        host.Advance(player.advertCloseDelay - 0.1, 0.05f);
        Assert.Same(ad, network.Showing);
        Assert.Equal(drops, player.dropsMade);
        Assert.True(host.RunUntil(() => network.Showing == null, 1), "the autoplayer did not close the advert");
        Assert.Equal(1, closedByButton);
        Assert.True(host.RunUntil(() => player.dropsMade > drops, 10), "no drop after the advert closed");
        LogCheck.NothingWentWrong(host.Engine.Log, new[] { "Autoplay:" });
    }

    [Fact]
    public void Shown_and_closed_adverts_are_traced_with_the_close_button_in_window_pixels()
    {
        string trace = Path.Combine(Path.GetTempPath(), $"octoblock-adverts-{Guid.NewGuid():N}.jsonl");
        try
        {
            // The inner scope disposes the host, and with it the trace, before the file is deleted
            // in the finally block.
            using (var host = StartWithAdverts(trace))
            {
                host.ResizeWindow(1080, 1920); // twice the game screen: window pixels are twice the screen's
                host.Advance(1, 0.05f);
                AdManager.Instance!.ShowInterstitial();
                var close = AdvertNetwork.Find(host.Engine)!.CloseButton!.Value;
                host.Press(close.Center);
                host.Step(0.02f);
                host.Release();
                host.Step(0.02f);

                // Read while the host is still running, so events must reach the file as they
                // happen and not at shutdown.
                var events = File.ReadAllLines(trace).Select(l => JsonDocument.Parse(l).RootElement).ToList();
                // Single also fails on a second matching event, so one show must write one trace
                // line.
                var shown = events.Single(e => e.GetProperty("event").GetString() == "advert" && e.GetProperty("kind").GetString() == "interstitial");
                var button = shown.GetProperty("buttons").GetProperty("close");
                Assert.Equal(close.X * 2, button.GetProperty("x").GetSingle(), 0.1f);
                Assert.Equal(close.Y * 2, button.GetProperty("y").GetSingle(), 0.1f);
                Assert.Equal(close.Width * 2, button.GetProperty("w").GetSingle(), 0.1f);
                Assert.Equal(close.Height * 2, button.GetProperty("h").GetSingle(), 0.1f);
                Assert.Contains(events, e => e.GetProperty("event").GetString() == "advert_closed" && e.GetProperty("kind").GetString() == "interstitial");
                var banner = events.Single(e => e.GetProperty("event").GetString() == "advert" && e.GetProperty("kind").GetString() == "banner");
                // The banner's top plus its height gives the window's bottom edge, 1920, so its
                // rectangle is in window pixels too.
                Assert.Equal(1920, banner.GetProperty("rect").GetProperty("y").GetSingle() + banner.GetProperty("rect").GetProperty("h").GetSingle(), 0.1f);
            }
        }
        finally
        {
            File.Delete(trace);
        }
    }
}
