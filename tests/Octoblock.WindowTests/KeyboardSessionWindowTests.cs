using System.Text.Json;

namespace Octoblock.WindowTests;

/// <summary>
/// A whole session played with key taps only, no mouse at all: the start-up skipped by keys, a game left
/// through the exit panel, the continue question at the next start, a game played to its end, the end
/// popup and its advert, replay, the exit panel again and the quit. The gold focus ring is looked for
/// round the focused button in the screenshots.
/// </summary>
public sealed class KeyboardSessionWindowTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);
    private readonly string data = Directory.CreateTempSubdirectory("octoblock-window-keys-").FullName;

    public void Dispose() => Directory.Delete(data, recursive: true);

    private GameProcess StartApp(int run) =>
        GameProcess.StartFromSplash("--data-dir", data, "--trace", Path.Combine(data, $"trace-{run}.jsonl"));

    /// <summary>One quick tap, pressed and released back to back as xdotool's key does.</summary>
    private static void Tap(string key) => ExternalTool.Run("xdotool", ["key", key]);

    [Fact]
    public void A_session_from_the_splash_to_the_quit_needs_no_mouse()
    {
        using (var game = StartApp(1))
        {
            SkipStartUp(game);
            game.WaitForEvent("deal", Patience);
            // A piece picked and dropped where it fits, so there is a game to offer back.
            PlacePiece(game, TimeSpan.FromSeconds(30));

            var panel = OpenExitPanel(game, 1);
            Assert.Equal("Yes Button", Focus(game, 1).Name);
            var shot = ShotWithRing(game, "keys-1-exit-panel", Button(panel, "yes"), "the exit panel's Yes");
            AssertNoRing(shot, Button(panel, "no"), "the exit panel's No");
            Tap("Return");
            Assert.Equal(0, game.WaitForExit(Patience));
            game.AssertNoErrors();
        }

        using (var game = StartApp(2))
        {
            SkipStartUp(game);
            var question = game.WaitForEvent("popup", Patience);
            Assert.Equal("ConfirmPopup", question.GetProperty("name").GetString());
            Assert.Equal("Yes Button", Focus(game, 1).Name);
            var shot = ShotWithRing(game, "keys-2-continue-question", Button(question, "yes"), "the continue question's Yes");
            AssertNoRing(shot, Button(question, "no"), "the continue question's No");
            Tap("Return");
            Assert.Equal("ConfirmPopup", game.WaitForEvent("popup_closed", Patience).GetProperty("name").GetString());

            PlayToTheEnd(game);
            var end = game.WaitForEvent("popup", TimeSpan.FromSeconds(30), count: 2);
            Assert.Equal("EndPopup", end.GetProperty("name").GetString());

            // The interstitial comes over the end popup once it is open; its close holds the focus.
            var advert = WaitForAdvert(game, "advert");
            var close = Rect(advert.GetProperty("buttons").GetProperty("close"));
            game.WaitUntil(() => game.Trace.Of("focus").Any(f => f.GetProperty("button").GetString() == "overlay"), Patience, "the focus on the advert's close");
            ShotWithRing(game, "keys-2-advert", close, "the advert's close");
            Tap("Return");
            WaitForAdvert(game, "advert_closed");

            var replay = Button(end, "replay");
            ShotWithRing(game, "keys-2-end-popup", replay, "the end popup's replay");
            Tap("space");
            Assert.Equal("EndPopup", game.WaitForEvent("popup_closed", Patience, count: 2).GetProperty("name").GetString());
            int deals = game.Trace.Of("deal").Count;
            game.WaitForEvent("deal", Patience, count: deals + 1);

            var panel = OpenExitPanel(game, 1);
            // The panel takes the focus for its Yes in the frame after it opens.
            int opened = panel.GetProperty("frame").GetInt32();
            game.WaitUntil(() => game.Trace.Of("focus").Any(f => f.GetProperty("frame").GetInt32() >= opened
                && f.GetProperty("button").GetString() == "Yes Button"), Patience, "the exit panel's Yes focused");
            int focusEvents = game.Trace.Of("focus").Count;
            Tap("Tab");
            game.WaitForEvent("focus", Patience, count: focusEvents + 1);
            Assert.Equal("No Button", Focus(game, focusEvents + 1).Name);
            var moved = ShotWithRing(game, "keys-2-exit-panel-no", Button(panel, "no"), "the exit panel's No after Tab");
            AssertNoRing(moved, Button(panel, "yes"), "the exit panel's Yes after Tab");
            Tap("shift+Tab");
            game.WaitForEvent("focus", Patience, count: focusEvents + 2);
            Assert.Equal("Yes Button", Focus(game, focusEvents + 2).Name);
            // Escape closes the panel as No does; play goes on.
            Tap("Escape");
            game.WaitForEvent("popup_closed", Patience, count: 3);
            Assert.False(game.HasExited);

            OpenExitPanel(game, 2);
            Tap("Return");
            Assert.Equal(0, game.WaitForExit(Patience));
            game.AssertNoErrors();
        }
    }

    /// <summary>A key on the splash and another on the loading screen: each moves on long before its own time.</summary>
    private static void SkipStartUp(GameProcess game)
    {
        var splash = game.WaitForEvent("scene", Patience);
        Assert.Equal("Splash", splash.GetProperty("name").GetString());
        Tap("Return");
        var loading = game.WaitForEvent("scene", Patience, count: 2);
        Assert.Equal("Loading", loading.GetProperty("name").GetString());
        Tap("space");
        var services = game.WaitForEvent("scene", Patience, count: 3);
        Assert.Equal("main Screen", services.GetProperty("name").GetString());
        game.WaitForEvent("scene", Patience, count: 4);
        double t0 = splash.GetProperty("t").GetDouble(), t1 = loading.GetProperty("t").GetDouble(), t2 = services.GetProperty("t").GetDouble();
        // The splash waits 2 s and the bar 2 s without input.
        Assert.True(t1 - t0 < 1.9, $"the splash stayed {t1 - t0:0.00} s after the key");
        Assert.True(t2 - t1 < 1.9, $"the loading screen stayed {t2 - t1:0.00} s after the key");
    }

    /// <summary>Escape until the exit panel opens: a press within 0.2 s of the last handled one is ignored.</summary>
    private static JsonElement OpenExitPanel(GameProcess game, int nth)
    {
        var deadline = DateTime.UtcNow + Patience;
        JsonElement panel = default;
        bool Shown()
        {
            var shown = game.Trace.Of("popup").Where(p => p.GetProperty("name").GetString() == "exitPop").ToList();
            if (shown.Count >= nth) panel = shown[nth - 1];
            return shown.Count >= nth;
        }
        while (true)
        {
            Tap("Escape");
            try
            {
                game.WaitUntil(Shown, TimeSpan.FromSeconds(1), $"the exit panel open ({nth})");
                return panel;
            }
            catch (TimeoutException) when (DateTime.UtcNow < deadline)
            {
            }
        }
    }

    /// <summary>Tab picks a piece, Enter drops it where it fits, until nothing fits.</summary>
    private static void PlayToTheEnd(GameProcess game)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(240);
        while (game.Trace.Of("gameover").Count == 0)
        {
            if (!PlacePiece(game, deadline - DateTime.UtcNow)) break;
        }
    }

    /// <summary>
    /// Tab and Enter, then Enter alone, until a piece lands (true) or the game ends (false). A tap while the
    /// dealt pieces still grow in picks nothing, an Enter in the very frame of the pick is not kept, and a
    /// piece that fits nowhere near the middle shakes in hand: the next Tab then picks another.
    /// </summary>
    private static bool PlacePiece(GameProcess game, TimeSpan within)
    {
        var deadline = DateTime.UtcNow + within;
        int placed = game.Trace.Of("placement").Count;
        for (int attempt = 0; ; attempt++)
        {
            if (DateTime.UtcNow > deadline) throw game.Failure($"no piece placed by keys within {within.TotalSeconds:0} s");
            if (attempt % 2 == 0) Tap("Tab");
            Tap("Return");
            try
            {
                game.WaitUntil(() => game.Trace.Of("placement").Count > placed || game.Trace.Of("gameover").Count > 0,
                    TimeSpan.FromSeconds(2), "a placement or the end of the game");
                return game.Trace.Of("gameover").Count == 0;
            }
            catch (TimeoutException)
            {
            }
        }
    }

    private static JsonElement WaitForAdvert(GameProcess game, string name)
    {
        JsonElement found = default;
        game.WaitUntil(() =>
        {
            var hit = game.Trace.Of(name).Where(e => e.GetProperty("kind").GetString() == "interstitial").ToList();
            if (hit.Count > 0) found = hit[0];
            return hit.Count > 0;
        }, Patience, $"an '{name}' event of an interstitial");
        return found;
    }

    private static (string Name, RectangleF Rect) Focus(GameProcess game, int nth)
    {
        var focus = game.WaitForEvent("focus", Patience, count: nth);
        return (focus.GetProperty("button").GetString()!, Rect(focus.GetProperty("rect")));
    }

    private static RectangleF Button(JsonElement popup, string name) => Rect(popup.GetProperty("buttons").GetProperty(name));

    private static RectangleF Rect(JsonElement r) =>
        new(r.GetProperty("x").GetSingle(), r.GetProperty("y").GetSingle(), r.GetProperty("w").GetSingle(), r.GetProperty("h").GetSingle());

    private static bool IsGold(Rgba c) => c.R > 200 && c.G > 150 && c.B < 150 && c.R - c.B > 90;

    /// <summary>Gold pixels in the strip just outside the button, above and below it.</summary>
    private static int Ring(PngImage shot, RectangleF button)
    {
        int found = 0;
        float margin = Math.Min(button.W, button.H) * 0.08f + 2;
        for (int x = (int)(button.X + button.W / 4); x < (int)(button.X + button.W * 3 / 4); x++)
        {
            for (int y = (int)(button.Y - margin - 1); y < (int)button.Y; y++)
                if (y >= 0 && IsGold(shot[x, y])) found++;
            for (int y = (int)(button.Y + button.H); y < (int)(button.Y + button.H + margin + 1); y++)
                if (y < shot.Height && IsGold(shot[x, y])) found++;
        }
        return found;
    }

    /// <summary>Screenshots until one shows the ring round the button (the frame after the focus moved is drawn a little later).</summary>
    private static PngImage ShotWithRing(GameProcess game, string name, RectangleF button, string what)
    {
        PngImage shot = game.Screenshot(name);
        game.WaitUntil(() => Ring(shot = game.Screenshot(name), button) > 20, TimeSpan.FromSeconds(5), $"a gold ring round {what} at {button}");
        return shot;
    }

    private static void AssertNoRing(PngImage shot, RectangleF button, string what) =>
        Assert.True(Ring(shot, button) <= 5, $"a gold ring round {what} at {button}: {Ring(shot, button)} gold pixels");
}
