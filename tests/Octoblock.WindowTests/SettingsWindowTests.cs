/*
 * Drives the real game window with keys and clicks, and judges the outcome by traced events and by
 * pixels in screenshots. Each test lands a piece first, steps the theme, closes the settings
 * screen and then checks that the piece's cells are still drawn filled. The trace only grows, so
 * the helpers wait for the nth event of a kind. A theme step opens the settings screen anew, which
 * is why the expected popup count runs one ahead of the setting count.
 */
using System.Text.Json;

namespace Octoblock.WindowTests;

/// <summary>
/// The settings screen in the real window: opened from the exit panel by keys alone and from the score panel's
/// gear by a click, stepping the theme through dark, high contrast and back while the game in play stays on the board.
/// </summary>
public sealed class SettingsWindowTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    private static void Tap(string key) => ExternalTool.Run("xdotool", ["key", key]);

    private static RectangleF Rect(JsonElement e) =>
        new(e.GetProperty("x").GetSingle(), e.GetProperty("y").GetSingle(), e.GetProperty("w").GetSingle(), e.GetProperty("h").GetSingle());

    /// <summary>
    /// Counts only popups of this name: ("settings", 1) is the first settings screen even when
    /// exitPop was traced before it. The list that met the count is kept in seen, so the index is
    /// in range.
    /// </summary>
    private static JsonElement WaitForPopup(GameProcess game, string name, int count)
    {
        List<JsonElement> seen = [];
        game.WaitUntil(() => (seen = game.Trace.Of("popup").Where(p => p.GetProperty("name").GetString() == name).ToList()).Count >= count,
            Patience, $"the {name} popup opened {count} times");
        return seen[count - 1];
    }

    /// <summary>
    /// With no focus event yet, LastOrDefault gives a default JsonElement whose kind is Undefined;
    /// the pattern turns that into null.
    /// </summary>
    private static string? Focused(GameProcess game) =>
        game.Trace.Of("focus").LastOrDefault() is { ValueKind: JsonValueKind.Object } f ? f.GetProperty("button").GetString() : null;

    // Taps the key until the focus lands on the button, at most ten times.
    private static void FocusBy(GameProcess game, string key, string button)
    {
        // The focus is checked before each tap, so no key is sent when the button already has it.
        for (int i = 0; i < 10 && Focused(game) != button; i++)
        {
            // Counted before the tap so that only a new event ends the wait: with 2 traced, it
            // waits for the third. A tap that moves no focus times out.
            int before = game.Trace.Of("focus").Count;
            Tap(key);
            game.WaitForEvent("focus", Patience, count: before + 1);
        }
        Assert.Equal(button, Focused(game));
    }

    /// <summary>
    /// The count covers all setting events, whatever their value, so ("contrast", 2) demands that
    /// the second change was to contrast.
    /// </summary>
    private static JsonElement WaitForSetting(GameProcess game, string value, int count)
    {
        var setting = game.WaitForEvent("setting", Patience, count: count);
        Assert.Equal("theme", setting.GetProperty("name").GetString());
        Assert.Equal(value, setting.GetProperty("value").GetString());
        return setting;
    }

    /// <summary>Tab and Enter until a piece lands; returns its placement event.</summary>
    private static JsonElement PlacePiece(GameProcess game)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        for (int attempt = 0; ; attempt++)
        {
            if (DateTime.UtcNow > deadline) throw game.Failure("no piece placed by keys within 30 s");
            // Tab picks a piece and Return drops it. Attempts 0, 2, 4 tap both; the odd ones tap
            // Return alone, a second try at dropping without another pick.
            if (attempt % 2 == 0) Tap("Tab");
            Tap("Return");
            try
            {
                // A timeout here only means that no piece landed, so it is swallowed and the loop
                // goes on until the 30 s deadline.
                return game.WaitForEvent("placement", TimeSpan.FromSeconds(1.5));
            }
            catch (TimeoutException)
            {
            }
        }
    }

    private static void AssertCellsFilled(GameProcess game, PngImage shot, JsonElement placement, string what)
    {
        // Read at the time of the check, so the cells are looked up in the layout then traced, not
        // the one the piece was placed in.
        var board = game.Trace.Layout().Board;
        foreach (var cell in placement.GetProperty("cells").EnumerateArray())
        {
            var at = board.Cell(cell[0].GetInt32(), cell[1].GetInt32());
            // One pixel per cell decides. Luma weighs blue lightly: pure blue gives about 29 and
            // would count as empty.
            Assert.True(shot[(int)at.X, (int)at.Y].Luma >= 45, $"{what}: cell ({cell[0]}, {cell[1]}) shows empty\n{game.Output}");
        }
    }

    // A point of bare backdrop: the window's bottom-left corner, clear of the board, the tray and the panel.
    private static Rgba Backdrop(PngImage shot) => shot[3, shot.Height - 3];

    /// <summary>
    /// Compared with ==, so all four channels must match exactly, with alpha at its default of 255.
    /// </summary>
    private static readonly Rgba Black = new(0, 0, 0);

    /// <summary>
    /// Portrait and landscape: the backdrop is sampled at (3, 957) in the first and (3, 537) in the
    /// second.
    /// </summary>
    [Theory]
    [InlineData("540x960")]
    [InlineData("960x540")]
    public void Keys_alone_open_it_from_the_exit_panel_and_step_the_theme_with_the_game_kept(string size)
    {
        using var game = GameProcess.Start("--size", size);
        game.WaitForEvent("deal", Patience);
        var placed = PlacePiece(game);
        // Taken before any panel opens, as the reference for the bare look.
        var classic = Backdrop(game.Screenshot($"settings-keys-{size}-0-classic"));

        Tap("Escape");
        WaitForPopup(game, "exitPop", 1);
        FocusBy(game, "Tab", "Settings Button");
        Tap("Return");
        WaitForPopup(game, "settings", 1);
        FocusBy(game, "Down", "theme");
        var open = Backdrop(game.Screenshot($"settings-keys-{size}-1-open"));

        Tap("Return");
        WaitForSetting(game, "dark", 1);
        // Built anew in the new look, the screen open again on its theme row.
        WaitForPopup(game, "settings", 2);
        // Under the screen's veil too, the new backdrop differs from the classic one.
        var dark = game.ShotWhen($"settings-keys-{size}-2-dark", (shot, _) => Backdrop(shot) != open && Backdrop(shot) != classic, Patience, "the dark backdrop");

        // No FocusBy is needed, but the reopened screen must have been waited for, since this
        // Return acts on its focused theme row.
        Tap("Return");
        WaitForSetting(game, "contrast", 2);
        WaitForPopup(game, "settings", 3);
        var contrast = game.ShotWhen($"settings-keys-{size}-3-contrast", (shot, _) => Backdrop(shot) == Black, Patience, "the black backdrop");
        // The dark shot was only known to differ from the two earlier backdrops; this rules out
        // that it was black as well.
        Assert.NotEqual(Backdrop(dark), Backdrop(contrast));

        // Popups may have closed earlier in the test, so the wait is for one more than the count
        // before Escape.
        int closed = game.Trace.Of("popup_closed").Count;
        Tap("Escape");
        game.WaitForEvent("popup_closed", Patience, count: closed + 1);
        AssertCellsFilled(game, game.ShotWhen($"settings-keys-{size}-4-closed", (shot, _) => true, Patience, "the game"), placed, "after two new looks");
        game.AssertNoErrors();
    }

    [Theory]
    [InlineData("540x960")]
    [InlineData("960x540")]
    public void A_click_on_the_gear_opens_it_and_clicks_step_the_theme_back_to_the_classic_look(string size)
    {
        // Contrast is the last look in the cycle, so a single step wraps round to classic.
        using var game = GameProcess.Start("--size", size, "--theme", "contrast");
        game.WaitForEvent("deal", Patience);
        var placed = PlacePiece(game);
        var start = game.Screenshot($"settings-click-{size}-0-contrast");
        Assert.True(Backdrop(start) == Black, $"--theme contrast starts on the black backdrop, not {Backdrop(start)}");

        var gear = game.Trace.LayoutParts().Single(p => p.Name == "settings").Rect;
        game.ClickInWindow(gear.Centre);
        var screen = WaitForPopup(game, "settings", 1);
        game.Screenshot($"settings-click-{size}-1-open");
        game.ClickInWindow(Rect(screen.GetProperty("buttons").GetProperty("theme")).Centre);
        WaitForSetting(game, "classic", 1);
        // Replaces the earlier event, so that the close button below is clicked where the reopened
        // screen has it.
        screen = WaitForPopup(game, "settings", 2);
        // The contrast backdrop has luma 0, so anything above 10 shows that the new look is drawn.
        var classic = game.ShotWhen($"settings-click-{size}-2-classic", (shot, _) => Backdrop(shot).Luma > 10, Patience, "the classic backdrop");

        int closed = game.Trace.Of("popup_closed").Count;
        game.ClickInWindow(Rect(screen.GetProperty("buttons").GetProperty("close")).Centre);
        game.WaitForEvent("popup_closed", Patience, count: closed + 1);
        AssertCellsFilled(game, game.ShotWhen($"settings-click-{size}-3-closed", (shot, _) => true, Patience, "the game"), placed, "after the classic look came back");
        Assert.True(Backdrop(classic).B > Backdrop(classic).R, "the classic backdrop is navy");
        game.AssertNoErrors();
    }
}
