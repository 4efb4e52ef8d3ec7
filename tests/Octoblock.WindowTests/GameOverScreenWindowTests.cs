using System.Numerics;
using System.Text.Json;

namespace Octoblock.WindowTests;

/// <summary>The full-screen game-over screen in the real window, chosen with --end-screen full.</summary>
public sealed class GameOverScreenWindowTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    private static Rgba Sample(PngImage shot, Vector2 p) => shot[(int)p.X, (int)p.Y];

    private static RectangleF Rect(JsonElement r) =>
        new(r.GetProperty("x").GetSingle(), r.GetProperty("y").GetSingle(), r.GetProperty("w").GetSingle(), r.GetProperty("h").GetSingle());

    /// <summary>Gold pixels (the title's and the ribbon's colour) in a band of rows.</summary>
    private static int GoldIn(PngImage shot, float top, float bottom)
    {
        int gold = 0;
        for (int y = (int)top; y < (int)bottom; y++)
            for (int x = 0; x < shot.Width; x++)
                if (shot[x, y] is { R: > 220, G: > 150, B: < 140 }) gold++;
        return gold;
    }

    private static bool Green(Rgba c) => c.G > c.R + 40 && c.G > c.B + 20;

    /// <summary>Pixels that differ clearly between two shots in a box.</summary>
    private static int Differing(PngImage a, PngImage b, Vector2 centre, float halfW, float halfH)
    {
        int n = 0;
        for (int y = (int)(centre.Y - halfH); y < (int)(centre.Y + halfH); y++)
            for (int x = (int)(centre.X - halfW); x < (int)(centre.X + halfW); x++)
                if (!a[x, y].IsNear(b[x, y], 40)) n++;
        return n;
    }

    [Fact]
    public void A_new_best_shows_on_the_best_pane_only_once_the_count_reaches_it()
    {
        // A saved game of 118 points against a best of 118: every other cell full, so the single block in the
        // first slot fits and then the three-long line in the second fits nowhere. Dropping the block ends the
        // game at 119, a new best by one, on the game-over screen: the longest count (40 steps of 3).
        string data = Directory.CreateTempSubdirectory("octoblock-window-best-").FullName;
        try
        {
            var cells = Enumerable.Range(0, 64).Select(k => (k / 8 + k % 8) % 2 == 0 ? (k % 7).ToString(System.Globalization.CultureInfo.InvariantCulture) : "9");
            var text = string.Concat(cells.Select(c => c + "-")) + "+118+O0-0-3+I1-0-5+";
            var prefs = new Dictionary<string, object> { ["continue"] = 1, ["continuedata"] = text, ["best"] = 118, ["end_screen"] = 1 };
            File.WriteAllText(Path.Combine(data, "prefs.json"), JsonSerializer.Serialize(prefs));
            using var game = GameProcess.Start("--data-dir", data);
            var offer = game.WaitForEvent("popup", Patience);
            Assert.Equal("ConfirmPopup", offer.GetProperty("name").GetString());
            game.ClickInWindow(Rect(offer.GetProperty("buttons").GetProperty("yes")).Centre);
            game.WaitForEvent("popup_closed", Patience);
            game.Key("1");
            game.WaitUntil(() => { game.Key("Return"); return game.Trace.Of("placement").Count > 0; }, Patience, "the block dropped");
            game.WaitForEvent("gameover", Patience);

            // Fully open: the count (0.05 s a step) is still short of the old best for about 0.9 s. Shots from now
            // until the score stops changing.
            var popup = game.WaitForEvent("popup", Patience, count: 2);
            Assert.Equal("LostScript", popup.GetProperty("name").GetString());
            var replay = Rect(popup.GetProperty("buttons").GetProperty("replay"));
            float unit = replay.W / 260; // canvas units to window pixels: the play button is 260 wide
            var scorePane = replay.Centre - new Vector2(0, 680 * unit);
            var bestPane = replay.Centre - new Vector2(0, 360 * unit);
            var shots = new List<PngImage> { game.Screenshot("game-over-best-0") };
            for (int i = 1; i < 12; i++)
            {
                shots.Add(game.Screenshot($"game-over-best-{i}"));
                if (i >= 2 && Differing(shots[i], shots[i - 1], scorePane, 300 * unit, 110 * unit) == 0
                    && Differing(shots[i - 1], shots[i - 2], scorePane, 300 * unit, 110 * unit) == 0) break;
            }
            var (first, last) = (shots[0], shots[^1]);
            Assert.True(Differing(first, last, scorePane, 300 * unit, 110 * unit) > 100, "the score had stopped counting by the first shot");
            // While the score still counted, the best pane showed the old best, not the final one.
            Assert.True(Differing(first, last, bestPane, 250 * unit, 70 * unit) > 30, "the best pane showed the new best before the count reached it");
            game.SendSigterm();
            Assert.Equal(0, game.WaitForExit(Patience));
            game.AssertNoErrors();
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public void Autoplay_ends_on_the_game_over_screen_and_replay_pressed_there_starts_a_fresh_board()
    {
        using var game = GameProcess.Start("--autoplay", "--seed", "3", "--end-screen", "full");
        var trace = game.Trace;
        game.WaitForEvent("gameover", TimeSpan.FromSeconds(240));
        var (board, _, _) = trace.Layout();

        var popup = game.WaitForEvent("popup", Patience);
        Assert.Equal("LostScript", popup.GetProperty("name").GetString());
        var buttons = popup.GetProperty("buttons");
        var replay = Rect(buttons.GetProperty("replay"));
        var rate = Rect(buttons.GetProperty("rate"));
        var sound = Rect(buttons.GetProperty("sound"));
        var shot = game.Screenshot("game-over-screen");

        // Three round green buttons in a row where the trace says, each with its white glyph in the middle;
        // the face shows between the glyph and the rim.
        Assert.True(rate.Centre.X < replay.Centre.X && replay.Centre.X < sound.Centre.X, "the buttons are not rate, play, sound from the left");
        foreach (var (name, r) in new[] { ("replay", replay), ("rate", rate), ("sound", sound) })
        {
            var face = Sample(shot, r.Centre - new Vector2(r.W * 0.33f, 0));
            Assert.True(Green(face), $"no green face on the {name} button: {face}");
            var glyph = Sample(shot, r.Centre + new Vector2(r.W * 0.04f, 0));
            Assert.True(glyph.Luma > 200, $"no white glyph in the middle of the {name} button: {glyph}");
        }
        // "GAME OVER" in gold across the top, over the veiled board.
        int gold = GoldIn(shot, 0, replay.Y / 3);
        Assert.True(gold > 2000, $"only {gold} gold pixels in the top third: no title");
        // The first game always sets a best: once the count ends the gold "NEW BEST!" ribbon comes up over the
        // score pane's top edge, between the title and the score.
        game.WaitUntil(() => GoldIn(game.Screenshot("game-over-screen-new-best"), replay.Y * 0.36f, replay.Y * 0.48f) > 3000, Patience,
            "the new-best ribbon");
        // The end popup did not open instead.
        Assert.DoesNotContain(trace.Of("popup"), p => p.GetProperty("name").GetString() == "EndPopup");

        game.ClickInWindow(replay.Centre);
        Assert.Equal("LostScript", game.WaitForEvent("popup_closed", Patience).GetProperty("name").GetString());
        var reload = game.WaitForEvent("scene", Patience, count: 2);
        double since = reload.GetProperty("t").GetDouble();
        var fresh = game.WaitForEmptyBoard(board, since, "game-over-screen-replayed", Patience);
        // The screen went with the old scene: where its play button was, the veil and the button are gone.
        Assert.False(Green(Sample(fresh, replay.Centre - new Vector2(replay.W * 0.33f, 0))) && Sample(fresh, replay.Centre).Luma > 200,
            "the play button is still drawn after replay");
        game.WaitUntil(() => trace.Of("deal").Any(d => d.GetProperty("t").GetDouble() > since), Patience, "a deal in the new game");
        Assert.DoesNotContain("Autoplay: game over", game.ReadLog()); // the click above pressed replay, not autoplay

        game.SendSigterm();
        Assert.Equal(0, game.WaitForExit(Patience));
        game.AssertNoErrors();
        // The choice is stored for later runs.
        using var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(game.DataDirectory, "prefs.json")));
        Assert.Contains(prefs.RootElement.EnumerateObject(), p => p.Name == "end_screen" && p.Value.ToString() == "1");
    }
}
