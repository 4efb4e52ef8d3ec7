using System.Text.Json;

namespace Octoblock.WindowTests;

/// <summary>
/// The day's game in the real window: started by <c>--daily</c> upright and wide, with its lit Daily button and no
/// undo, and reached by a click on the Daily button from a classic game, which the same button brings back.
/// </summary>
public sealed class DailyWindowTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);
    private const string Day = "2026-12-26";

    private static string Pieces(JsonElement deal) => string.Join(" ", deal.GetProperty("pieces").EnumerateArray()
        .Select(p => $"{p.GetProperty("type").GetString()}/{p.GetProperty("turns").GetInt32()}"));

    private static RectangleF Rect(JsonElement e) => new(e.GetProperty("x").GetSingle(), e.GetProperty("y").GetSingle(),
        e.GetProperty("w").GetSingle(), e.GetProperty("h").GetSingle());

    private static RectangleF Part(GameProcess game, string name)
    {
        var parts = game.Trace.LayoutParts();
        var found = parts.Where(p => p.Name == name).ToList();
        if (found.Count != 1) throw game.Failure($"no single '{name}' in the layout: {string.Join(", ", parts.Select(p => p.Name))}");
        return found[0].Rect;
    }

    /// <summary>How gold the Daily icon's top band is drawn: red over blue, about 160 for the gold and 0 for white.</summary>
    private static int Gold(PngImage shot, RectangleF button)
    {
        int best = int.MinValue;
        for (float fx = 0.3f; fx <= 0.7f; fx += 0.05f)
        {
            var px = shot[(int)(button.X + fx * button.W), (int)(button.Y + 0.36f * button.H)];
            if (px.Luma > 120) best = Math.Max(best, px.R - px.B);
        }
        if (best == int.MinValue) throw new InvalidOperationException($"no bright pixel in the Daily icon at {button}");
        return best;
    }

    /// <summary>Tab and Enter until a piece lands, as a keyboard player does.</summary>
    private static void PlacePiece(GameProcess game)
    {
        int placed = game.Trace.Of("placement").Count;
        var deadline = DateTime.UtcNow + Patience;
        for (int attempt = 0; ; attempt++)
        {
            if (DateTime.UtcNow > deadline) throw game.Failure("no piece placed by keys");
            if (attempt % 2 == 0) game.Key("Tab");
            game.Key("Return");
            try
            {
                game.WaitForEvent("placement", TimeSpan.FromSeconds(1.5), count: placed + 1);
                return;
            }
            catch (TimeoutException)
            {
            }
        }
    }

    [Theory]
    [InlineData("540x960", "upright")]
    [InlineData("960x540", "wide")]
    public void Daily_starts_the_days_game_with_its_button_lit_and_no_undo(string size, string shape)
    {
        using var game = GameProcess.Start("--daily", "--date", Day, "--undo", "on", "--size", size);
        var daily = game.WaitForEvent("daily", Patience);
        Assert.Equal(Day, daily.GetProperty("date").GetString());
        game.WaitForEvent("deal", Patience);
        Assert.Equal(shape, game.Trace.LayoutShape());
        Assert.DoesNotContain(game.Trace.LayoutParts(), p => p.Name == "undo");
        var button = Part(game, "daily");
        var shot = game.Screenshot($"daily-{shape}-start");
        Assert.True(Gold(shot, button) > 90, $"the Daily button at {button} is not lit in the day's game");

        // Ctrl+Z after a drop takes nothing back, though undo is on for the classic game; Escape opens the exit panel.
        PlacePiece(game);
        game.Key("ctrl+z");
        game.Key("Escape");
        var panel = game.WaitForEvent("popup", Patience);
        Assert.True(panel.GetProperty("buttons").TryGetProperty("daily", out _), $"the exit panel has no Daily button: {panel}");
        game.Screenshot($"daily-{shape}-exit-panel");
        Assert.Empty(game.Trace.Of("undo"));

        // Keys alone lead back to the classic game: Shift+Tab from Yes reaches the panel's Daily button.
        int layouts = game.Trace.Of("layout").Count;
        game.Key("shift+Tab");
        game.WaitUntil(() => game.Trace.Of("focus") is var f && f.Count > 0 && f[^1].GetProperty("button").GetString() == "Daily Button",
            Patience, "the focus on the Daily button");
        game.Key("Return");
        game.WaitForEvent("popup_closed", Patience);
        game.WaitForEvent("layout", Patience, count: layouts + 1);
        var classic = game.ShotWhen($"daily-{shape}-classic-by-keys", (s, _) => Gold(s, Part(game, "daily")) < 40, Patience, "the Daily button unlit");
        Assert.Single(game.Trace.Of("daily"));
        Assert.Contains(game.Trace.LayoutParts(), p => p.Name == "undo");
        game.AssertNoErrors();
    }

    [Fact]
    public void A_click_on_Daily_leaves_the_classic_game_for_the_days_and_a_second_click_brings_it_back()
    {
        using var game = GameProcess.Start("--date", Day);
        game.WaitForEvent("deal", Patience);
        Assert.Empty(game.Trace.Of("daily"));
        var button = Part(game, "daily");
        Assert.True(Gold(game.Screenshot("daily-click-1-classic"), button) < 40, "the Daily button is lit in the classic game");
        PlacePiece(game);

        game.ClickInWindow(button.Centre);
        var daily = game.WaitForEvent("daily", Patience);
        Assert.Equal(Day, daily.GetProperty("date").GetString());
        var deal = game.WaitForEvent("deal", Patience, count: 2);
        var shot = game.ShotWhen("daily-click-2-daily", (s, _) => Gold(s, Part(game, "daily")) > 90, Patience, "the lit Daily button");
        WindowLifecycleTests.AssertEmptyBoard(shot);

        // The same day in another run deals the same pieces.
        using (var other = GameProcess.Start("--daily", "--date", Day))
            Assert.Equal(Pieces(other.WaitForEvent("deal", Patience)), Pieces(deal));

        // Back to the classic game: its drop is offered back and restored. The other run took the focus; it comes back first.
        game.Focus();
        game.WaitUntil(() => game.Trace.Of("pause") is var p && (p.Count == 0 || !p[^1].GetProperty("paused").GetBoolean()), Patience, "play resumed");
        game.ClickInWindow(Part(game, "daily").Centre);
        var question = game.WaitForEvent("popup", Patience);
        Assert.Equal("ConfirmPopup", question.GetProperty("name").GetString());
        game.ClickInWindow(Rect(question.GetProperty("buttons").GetProperty("yes")).Centre);
        game.WaitForEvent("popup_closed", Patience);
        var back = game.ShotWhen("daily-click-3-classic-again", (s, _) => Gold(s, Part(game, "daily")) < 40, Patience, "the Daily button unlit");
        Assert.Single(game.Trace.Of("daily"));
        var board = Part(game, "board");
        int filled = 0;
        for (int r = 0; r < 8; r++)
            for (int c = 0; c < 8; c++)
                if (back[(int)board.Cell(r, c).X, (int)board.Cell(r, c).Y].Luma >= 45) filled++;
        Assert.True(filled > 0, "the classic game's drop did not come back");
        game.AssertNoErrors();
    }
}
