using System.Text.Json;
using System.Text.RegularExpressions;

namespace Octoblock.WindowTests;

/// <summary>The whole app from a start without a scene: the splash, the loading bar, the game, and the exit panel.</summary>
public sealed class StartupScenesWindowTests
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(15);

    [Fact]
    public void A_start_without_flags_shows_the_splash_then_a_filling_bar_then_the_game_and_the_exit_panel_quits_it()
    {
        using var game = GameProcess.StartFromSplash();
        Assert.Equal("Splash", game.WaitForEvent("scene", Wait).GetProperty("name").GetString());
        var splash = game.Screenshot("startup-splash");
        // The logo's top-left block is the red one of the block art, above the middle of the screen.
        var red = splash[204, 344];
        Assert.True(red.R > red.G + 60 && red.R > red.B + 60, $"the logo's first block is {red}");

        Assert.Equal("Loading", game.WaitForEvent("scene", Wait, count: 2).GetProperty("name").GetString());
        // Shots until one catches the bar part-way: green at its left end, the dark trough at its right.
        game.WaitUntil(() => game.Screenshot("startup-loading") is var s && IsGreen(s[95, 760]) && !IsGreen(s[445, 760]) && s[445, 760].Luma < 60,
            Wait, "a part-filled loading bar");

        Assert.Equal(["Splash", "Loading", "main Screen", "MainScene"],
            WaitForScenes(game, 4).Select(e => e.GetProperty("name").GetString()));
        game.WaitForEvent("layout", Wait);
        game.WaitForEvent("deal", Wait);
        WindowLifecycleTests.AssertEmptyBoard(game.Screenshot("startup-game"));

        game.Key("Escape");
        var panel = game.WaitForEvent("popup", Wait);
        Assert.Equal("exitPop", panel.GetProperty("name").GetString());
        game.Screenshot("startup-exit-panel");
        Press(game, panel, "no");
        game.WaitForEvent("popup_closed", Wait);

        game.Key("Escape");
        Press(game, game.WaitForEvent("popup", Wait, count: 2), "yes");
        Assert.Equal(0, game.WaitForExit(TimeSpan.FromSeconds(20)));
        game.AssertNoErrors();
        var log = game.ReadLog();
        Assert.Matches(new Regex(@"quitting: the player asked to\s*\n.*INFO Paused"), log);
        Assert.Contains("INFO InitializeFirebase", log);
    }

    [Fact]
    public void The_still_splash_keeps_its_picture_and_a_start_up_screen_fills_a_window_resized_under_it()
    {
        using var game = GameProcess.StartFromSplash("--size", "540x960");
        Assert.Equal("Splash", game.WaitForEvent("scene", Wait).GetProperty("name").GetString());
        // Once nothing changes the frame cap drops; every frame still has to show the whole picture.
        game.WaitUntil(() => game.Trace.Of("frame_rate").Any(e => e.GetProperty("still").GetBoolean()), Wait, "the still splash");
        var still = game.Screenshot("startup-splash-still");
        Assert.Equal("Splash", game.Trace.Of("scene")[^1].GetProperty("name").GetString());
        Assert.Null(WhyNotFilled(still, 540, 960));

        // Shots until the screen has taken the new size: the splash, or the loading screen after it.
        game.Resize(700, 500);
        game.WaitUntil(() => WhyNotFilled(game.Screenshot("startup-splash-resized-700x500"), 700, 500) == null, Wait,
            "the start-up screen in the resized window");
        Assert.Contains(game.Trace.Of("scene")[^1].GetProperty("name").GetString(), new[] { "Splash", "Loading" });

        game.SendSigterm();
        Assert.Equal(0, game.WaitForExit(TimeSpan.FromSeconds(20)));
        game.AssertNoErrors();
    }

    /// <summary>
    /// Null when the backdrop reaches every edge of the window (a picture of another size leaves black or stale
    /// parts) and the logo's red block stands left of the middle, not far; else what is wrong.
    /// </summary>
    private static string? WhyNotFilled(PngImage shot, int width, int height)
    {
        if ((shot.Width, shot.Height) != (width, height)) return $"the shot is {shot.Width}x{shot.Height}";
        foreach (var (x, y) in new[] { (2, 2), (width - 3, 2), (2, height - 3), (width - 3, height - 3), (width / 2, 2), (width / 2, height - 3), (2, height / 2), (width - 3, height / 2) })
        {
            var c = shot[x, y];
            if (c.B <= c.R + 15 || c.Luma <= 10) return $"the window at ({x}, {y}) is {c}, not the backdrop";
        }
        int red = 0, redX = 0;
        for (int y = 0; y < height; y += 2)
        {
            for (int x = 0; x < width; x += 2)
            {
                var c = shot[x, y];
                if (c.R <= c.G + 60 || c.R <= c.B + 60) continue;
                red++;
                redX += x;
            }
        }
        if (red < 20) return "no red logo block";
        return redX / red is var at && at >= width / 4 && at <= width / 2 ? null : $"the red logo block is at x {redX / red}";
    }

    private static List<JsonElement> WaitForScenes(GameProcess game, int count)
    {
        game.WaitForEvent("scene", Wait, count);
        return game.Trace.Of("scene");
    }

    private static void Press(GameProcess game, JsonElement popup, string button)
    {
        var r = popup.GetProperty("buttons").GetProperty(button);
        // Traced in window pixels; the window has the game's size, so they are game-screen pixels too.
        game.Click(r.GetProperty("x").GetSingle() + r.GetProperty("w").GetSingle() / 2, r.GetProperty("y").GetSingle() + r.GetProperty("h").GetSingle() / 2);
    }

    private static bool IsGreen(Rgba c) => c.G > c.R + 40 && c.G > c.B + 30;
}
