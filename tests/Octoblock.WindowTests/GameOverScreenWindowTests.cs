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
