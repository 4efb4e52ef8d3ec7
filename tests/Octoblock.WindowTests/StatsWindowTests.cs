using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Octoblock.WindowTests;

/// <summary>
/// The statistics screen in the real window over a history the game itself wrote: opened by a click on the score
/// panel's button and by keys through the exit panel, closed by Escape, and a stored game watched again in the
/// same window, after which the player is back where they were.
/// </summary>
public sealed class StatsWindowTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    // Games played to their end by the game without a window, then the saved game and preferences taken away, so
    // the window starts at a fresh game over a history of those games.
    private static (string Data, int[] Scores) PlayedHistory()
    {
        var data = Directory.CreateTempSubdirectory("octoblock-window-stats-").FullName;
        var trace = Path.Combine(data, "headless.jsonl");
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { TestOutput.GameAssembly, "--headless", "--autoplay", "--seed", "3", "--quit-after", "600", "--mute",
                     "--scene", "MainScene", "--data-dir", data, "--trace", trace })
            start.ArgumentList.Add(a);
        using (var p = Process.Start(start)!)
        {
            p.StandardOutput.ReadToEndAsync();
            p.StandardError.ReadToEndAsync();
            Assert.True(p.WaitForExit(TimeSpan.FromSeconds(120)), "the headless games did not end");
            Assert.Equal(0, p.ExitCode);
        }
        var scores = File.ReadAllLines(trace).Select(l => JsonDocument.Parse(l).RootElement)
            .Where(e => e.GetProperty("event").GetString() == "gameover").Select(e => e.GetProperty("score").GetInt32()).ToArray();
        Assert.True(scores.Length >= 2, $"{scores.Length} games in 600 s");
        foreach (var name in new[] { "prefs.json", "record.json", "octoblock.log", "headless.jsonl" }) File.Delete(Path.Combine(data, name));
        return (data, scores);
    }

    private static RectangleF Rect(JsonElement e) =>
        new(e.GetProperty("x").GetSingle(), e.GetProperty("y").GetSingle(), e.GetProperty("w").GetSingle(), e.GetProperty("h").GetSingle());

    private static List<JsonElement> Stats(GameProcess game, string state) =>
        game.Trace.Of("stats").Where(e => e.GetProperty("state").GetString() == state).ToList();

    private static JsonElement WaitForStats(GameProcess game, string state, int count)
    {
        game.WaitUntil(() => Stats(game, state).Count >= count, Patience, $"stats event {state} #{count}");
        return Stats(game, state)[count - 1];
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(960, 540)]
    public void The_screen_opens_by_a_click_and_by_keys_and_a_best_game_replays_in_this_window_and_gives_the_game_back(int width, int height)
    {
        var (data, scores) = PlayedHistory();
        string size = $"{width}x{height}";
        try
        {
            using var game = GameProcess.Start("--data-dir", data, "--size", size, "--mute");
            game.WaitForEvent("deal", Patience);
            var button = game.Trace.LayoutParts().Single(p => p.Name == "stats").Rect;

            // A click on the score panel's button.
            game.ClickInWindow(button.Centre);
            var shown = WaitForStats(game, "shown", 1);
            Assert.Equal(scores.Length, shown.GetProperty("games").GetInt32());
            Assert.Equal(scores.Max(), shown.GetProperty("best").GetInt32());
            var shot = game.Screenshot($"stats-{size}-1-clicked");
            var popup = game.Trace.Of("popup").Last(p => p.GetProperty("name").GetString() == "stats").GetProperty("buttons");
            var replayButtons = popup.EnumerateObject().Where(b => b.Name.StartsWith("replay_", StringComparison.Ordinal)).ToArray();
            Assert.Equal(Math.Min(10, scores.Length), replayButtons.Length);
            var close = Rect(popup.GetProperty("close"));
            Assert.True(close.X + close.W <= width && close.Y >= 0, $"the close button {close} is off the window");

            game.Key("Escape");
            game.WaitUntil(() => game.Trace.Of("popup_closed").Any(p => p.GetProperty("name").GetString() == "stats"), Patience, "the screen closed by Escape");

            // By keys: Escape opens the exit panel on Yes; Tab goes round past No, the switches, to the row of screens.
            // A back key within 0.2 s of the last one is ignored: tapped again until the panel says it is open.
            for (int tries = 0; ; tries++)
            {
                game.Key("Escape");
                try
                {
                    game.WaitUntil(() => game.Trace.Of("popup").Any(p => p.GetProperty("name").GetString() == "exitPop"), TimeSpan.FromSeconds(2), "the exit panel");
                    break;
                }
                catch (TimeoutException) when (tries < 5)
                {
                }
            }
            game.Key("Tab", "Tab", "Tab", "Tab");
            game.WaitUntil(() => game.Trace.Of("focus").LastOrDefault() is { ValueKind: JsonValueKind.Object } f
                && f.GetProperty("button").GetString() == "Stats Button", Patience, "the focus on the statistics button");
            game.Key("Return");
            WaitForStats(game, "shown", 2);
            game.Screenshot($"stats-{size}-2-by-keys");

            // The best game watched again in this window: it plays to its stored score at 8x.
            game.ClickInWindow(Rect(popup.GetProperty("replay_1")).Centre);
            var started = WaitForStats(game, "replay", 1);
            Assert.Equal(scores.Max(), started.GetProperty("score").GetInt32());
            game.WaitUntil(() => game.Trace.Of("placement").Count >= 3, Patience, "the replay's drops");
            game.Screenshot($"stats-{size}-3-replaying");
            game.Key("plus", "plus", "plus");
            game.WaitUntil(() => game.Trace.Of("replay").Any(e => e.GetProperty("state").GetString() is "ended" or "failed"),
                TimeSpan.FromSeconds(120), "the end of the replay");
            var end = game.Trace.Of("replay").Last();
            Assert.Equal(("ended", scores.Max()), (end.GetProperty("state").GetString(), end.GetProperty("score").GetInt32()));
            Assert.Equal(scores.Max(), game.Trace.Of("gameover").Single().GetProperty("score").GetInt32());
            game.WaitUntil(() => game.Trace.Of("popup").Any(p => p.GetProperty("name").GetString() == "EndPopup"), Patience, "the replayed game's end");
            game.Screenshot($"stats-{size}-4-replay-over");

            // A tap on the card's button: the player is back on the statistics, over their own game as it was.
            var back = Rect(game.Trace.Of("popup").Last(p => p.GetProperty("name").GetString() == "replay").GetProperty("buttons").GetProperty("back"));
            Assert.True(back.X >= 0 && back.Y >= 0 && back.X + back.W <= width && back.Y + back.H <= height, $"the card's button {back} is off the window");
            game.ClickInWindow(back.Centre);
            WaitForStats(game, "replay_ended", 1);
            WaitForStats(game, "shown", 3);
            game.Screenshot($"stats-{size}-5-back");
            int placed = game.Trace.Of("placement").Count;
            game.Key("Escape");
            game.WaitUntil(() => game.Trace.Of("popup_closed").Count(p => p.GetProperty("name").GetString() == "stats") >= 3, Patience, "the screen closed again");
            // The player's game takes its first drop by keys, and the history still holds only the player's games.
            game.Key("1", "Return");
            game.WaitUntil(() => game.Trace.Of("placement").Count > placed, Patience, "the player's own drop");
            Assert.Single(game.Trace.Of("gameover"));
            game.Screenshot($"stats-{size}-6-playing-on");
            Assert.Equal(scores.Length.ToString(CultureInfo.InvariantCulture),
                ExternalTool.Run("sqlite3", [Path.Combine(data, "history.db"), "SELECT COUNT(*) FROM games"]).Trim());
            game.AssertNoErrors();
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }
}
