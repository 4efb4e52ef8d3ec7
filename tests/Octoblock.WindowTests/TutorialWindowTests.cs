using System.Numerics;
using System.Text.Json;

namespace Octoblock.WindowTests;

/// <summary>
/// A new player's first game in the window: the three lessons played through with a real drag, keys and a click,
/// "Skip" by its key and the lessons gone at the next start, and the combo of two clears in a row.
/// </summary>
public sealed class TutorialWindowTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);
    private readonly string data = Directory.CreateTempSubdirectory("octoblock-window-tutorial-").FullName;

    public void Dispose() => Directory.Delete(data, recursive: true);

    /// <summary>Whether the stored preferences say the lessons are done.</summary>
    private bool LessonsStoredDone()
    {
        try
        {
            using var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "prefs.json")));
            return prefs.RootElement.TryGetProperty("tutorial_done", out var done) && done.GetInt32() == 1;
        }
        catch (Exception e) when (e is IOException or JsonException)
        {
            return false; // not written yet, or being replaced
        }
    }

    private static RectangleF ButtonOf(JsonElement step)
    {
        var b = step.GetProperty("button");
        return new RectangleF(b.GetProperty("x").GetSingle(), b.GetProperty("y").GetSingle(), b.GetProperty("w").GetSingle(), b.GetProperty("h").GetSingle());
    }

    /// <summary>Pixels of the button's middle band as light as its label's letters.</summary>
    private static int LabelPixels(PngImage shot, RectangleF button)
    {
        int n = 0;
        for (int y = (int)(button.Y + button.H * 0.3f); y < button.Y + button.H * 0.7f; y++)
            for (int x = (int)(button.X + button.W * 0.2f); x < button.X + button.W * 0.8f; x++)
                if (shot[x, y].Luma > 200) n++;
        return n;
    }

    /// <summary>Waits for step <paramref name="step"/> to open and for its card to be drawn, and keeps the shot.</summary>
    private static (JsonElement Step, PngImage Shot) SeeStep(GameProcess game, int step, string name)
    {
        var opened = game.WaitForEvent("tutorial", Patience, count: step);
        Assert.Equal(step, opened.GetProperty("step").GetInt32());
        var button = ButtonOf(opened);
        var shot = game.ShotWhen(name, (s, _) => LabelPixels(s, button) > 20, Patience, $"the card of step {step} with its button's label");
        return (opened, shot);
    }

    /// <summary>Drops pieces by the keys (a slot's number, then Enter where the keys put it) until one clears a line.</summary>
    private static void DropByKeysUntilAClear(GameProcess game, int clearsBefore)
    {
        var trace = game.Trace;
        for (int tries = 0; tries < 60; tries++)
        {
            if (trace.Of("placement").Count(p => p.GetProperty("lines").GetInt32() > 0) > clearsBefore) return;
            Assert.Empty(trace.Of("gameover"));
            var free = FilledSlots(trace);
            int before = trace.Of("placement").Count;
            foreach (int slot in free)
            {
                game.Key((slot + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
                Thread.Sleep(150); // a hand's pace: the pickup grows before the drop
                game.Key("Return");
                try
                {
                    game.WaitUntil(() => trace.Of("placement").Count > before, TimeSpan.FromSeconds(2), "a drop by the keys");
                    break;
                }
                catch (TimeoutException)
                {
                    // It did not fit where the keys held it: put it back and try the next piece.
                    game.Key("Escape");
                    Thread.Sleep(300);
                }
            }
        }
        throw game.Failure("sixty drops by the keys and no line cleared");
    }

    /// <summary>The slots holding a piece: all three after a deal, less those dropped since.</summary>
    private static List<int> FilledSlots(GameTraceFile trace)
    {
        var events = trace.Events();
        int lastDeal = events.FindLastIndex(e => e.GetProperty("event").GetString() == "deal");
        var filled = new List<int> { 0, 1, 2 };
        foreach (var e in events.Skip(lastDeal + 1))
            if (e.GetProperty("event").GetString() == "placement") filled.Remove(e.GetProperty("slot").GetInt32());
        return filled;
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(960, 540)]
    public void A_new_player_plays_through_the_three_lessons_and_they_never_show_again(int width, int height)
    {
        string size = $"{width}x{height}";
        using (var game = GameProcess.Start("--data-dir", data, "--size", size, "--seed", "7"))
        {
            var trace = game.Trace;
            SeeStep(game, 1, $"tutorial-{size}-1-drag");

            // Step 1 ends with a piece dragged onto the board by the mouse.
            var (board, slots, _) = trace.Layout();
            for (int slot = 0; slot < 3 && trace.Of("placement").Count == 0; slot++)
            {
                game.Drag(slots[slot].Centre, board.Cell(1, 3), steps: 16);
                try
                {
                    game.WaitForEvent("placement", TimeSpan.FromSeconds(3));
                }
                catch (TimeoutException) when (slot < 2)
                {
                    game.AssertNoErrors();
                }
            }
            SeeStep(game, 2, $"tutorial-{size}-2-clear");
            Assert.DoesNotContain(trace.Of("placement"), p => p.GetProperty("lines").GetInt32() > 0);

            // Step 2 waits for a clear, and drops that clear nothing leave it open.
            DropByKeysUntilAClear(game, 0);
            var (third, _) = SeeStep(game, 3, $"tutorial-{size}-3-end");
            Assert.Equal(3, trace.Of("tutorial").Count);

            // "Got it" ends the lessons: the card goes and the choice is stored.
            var button = ButtonOf(third);
            game.ClickInWindow(button.Centre);
            game.WaitUntil(LessonsStoredDone, Patience, "tutorial_done stored");
            game.ShotWhen($"tutorial-{size}-4-done", (s, _) => LabelPixels(s, button) < 5, Patience, "the card gone");
            Assert.Equal(new[] { 1, 2, 3 }, trace.Of("tutorial").Select(e => e.GetProperty("step").GetInt32()));
            game.AssertNoErrors();
        }

        // The next start is no first start.
        using (var again = GameProcess.Start("--data-dir", data, "--size", size, "--seed", "8"))
        {
            // The first game was left mid-way: No to it starts a fresh game, the kind the lessons open in.
            var popup = again.WaitForEvent("popup", Patience);
            var no = popup.GetProperty("buttons").GetProperty("no");
            again.ClickInWindow(new Vector2(no.GetProperty("x").GetSingle() + no.GetProperty("w").GetSingle() / 2,
                no.GetProperty("y").GetSingle() + no.GetProperty("h").GetSingle() / 2));
            again.WaitForEvent("deal", Patience);
            // The lessons would open with the deal; a drop after it shows the game has gone on without them.
            again.Key("1");
            Thread.Sleep(150);
            again.WaitUntil(() => { again.Key("Return"); return again.Trace.Of("placement").Count > 0; }, Patience, "a drop by the keys");
            Assert.Empty(again.Trace.Of("tutorial"));
        }
    }

    [Fact]
    public void The_S_key_skips_the_lessons_while_the_keys_still_play()
    {
        using var game = GameProcess.Start("--data-dir", data, "--size", "960x540");
        var (step, _) = SeeStep(game, 1, "tutorial-skip-before");
        game.Key("s");
        var button = ButtonOf(step);
        game.ShotWhen("tutorial-skip-after", (s, _) => LabelPixels(s, button) < 5, Patience, "the card gone after S");
        game.WaitUntil(LessonsStoredDone, Patience, "tutorial_done stored");
        Assert.Single(game.Trace.Of("tutorial"));
        // The keys are the game's as before.
        game.Key("1");
        Thread.Sleep(150);
        game.WaitUntil(() => { game.Key("Return"); return game.Trace.Of("placement").Count > 0; }, Patience, "a drop by the keys");
    }

    private static readonly int[] Calm = [0, 3, 4, 5, 6];

    /// <summary>A saved game with rows 0 and 1 full but for column 3, and two single blocks in the tray.</summary>
    private void SaveTwoRowsGame()
    {
        var cells = Enumerable.Repeat(9, 64).ToArray();
        for (int c = 0; c < 8; c++)
        {
            if (c == 3) continue;
            // Red, green, cyan, blue and purple: nothing of the gold of the combo, in the blocks or their bursts.
            cells[c] = Calm[c % Calm.Length];
            cells[8 + c] = Calm[(c + 2) % Calm.Length];
        }
        var text = string.Concat(cells.Select(c => $"{c}-")) + "+120+O0-0+O0-0+";
        var prefs = new Dictionary<string, object> { ["continue"] = 1, ["continuedata"] = text };
        File.WriteAllText(Path.Combine(data, "prefs.json"), JsonSerializer.Serialize(prefs));
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(960, 540)]
    public async Task Two_clears_in_a_row_show_the_combo_beside_the_points(int width, int height)
    {
        SaveTwoRowsGame();
        using var game = GameProcess.Start("--data-dir", data, "--size", $"{width}x{height}");
        var popup = game.WaitForEvent("popup", Patience);
        var yes = popup.GetProperty("buttons").GetProperty("yes");
        game.ClickInWindow(new Vector2(yes.GetProperty("x").GetSingle() + yes.GetProperty("w").GetSingle() / 2,
            yes.GetProperty("y").GetSingle() + yes.GetProperty("h").GetSingle() / 2));
        game.WaitForEvent("popup_closed", Patience);
        var (board, _, _) = game.Trace.Layout();
        // The keys hold a single block at (3, 3); down two rows it completes row 1, down three row 0.
        var rows = new RectangleF(board.X, board.Cell(2, 0).Y, board.W, board.Cell(0, 0).Y - board.Cell(2, 0).Y + board.H / 16);
        foreach (var (key, downs, n) in new[] { ("1", 2, 1), ("2", 3, 2) })
        {
            game.Key(key);
            Thread.Sleep(150);
            for (int i = 0; i < downs; i++)
            {
                game.Key("Down");
                Thread.Sleep(100);
            }
            game.Key("Return");
            // The combo is in the air for under a second and a shot takes more than half of one: four shots
            // a quarter of a second apart, begun with the drop, and at least one must show it.
            if (n == 2)
            {
                var shots = Enumerable.Range(0, 4).Select(i => Task.Run(async () =>
                {
                    await Task.Delay(250 * i);
                    return game.Screenshot($"tutorial-combo-{width}x{height}-{i}");
                })).ToArray();
                var gold = (await Task.WhenAll(shots)).Select(shot => GoldPixels(shot, rows)).ToArray();
                Assert.True(gold.Any(g => g > 30), $"no shot shows the combo's gold letters over the bottom rows: {string.Join(", ", gold)}");
            }
            var placed = game.WaitForEvent("placement", Patience, count: n);
            Assert.Equal(1, placed.GetProperty("lines").GetInt32());
        }
        game.AssertNoErrors();
        Assert.Empty(game.Trace.Of("tutorial"));
    }

    private static int GoldPixels(PngImage shot, RectangleF area)
    {
        int n = 0;
        for (int y = (int)MathF.Max(area.Y, 0); y < MathF.Min(area.Y + area.H, shot.Height); y++)
            for (int x = (int)MathF.Max(area.X, 0); x < MathF.Min(area.X + area.W, shot.Width); x++)
            {
                var p = shot[x, y];
                if (p.R > 180 && p.G > 150 && p.G < 235 && p.B < 140) n++;
            }
        return n;
    }
}
