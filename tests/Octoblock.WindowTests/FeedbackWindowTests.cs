using System.Numerics;
using System.Text.Json;

namespace Octoblock.WindowTests;

/// <summary>
/// What the game says back, seen in the window: the lit lines of a preview, the points and word of a double
/// clear, a piece tinted and kept in hand where it does not fit, and the "Paused" veil.
/// </summary>
public sealed class FeedbackWindowTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);
    private readonly string data = Directory.CreateTempSubdirectory("octoblock-window-feedback-").FullName;

    public void Dispose() => Directory.Delete(data, recursive: true);

    /// <summary>
    /// A saved game: row 3 and column 3 full but for their shared cell, in colours without yellow (so the word's
    /// gold stands out), score 120, and the tray a single block, a 2 × 2 square and a three-long line.
    /// </summary>
    private void SaveCrossGame()
    {
        var cells = new int[8, 8];
        for (int r = 0; r < 8; r++)
            for (int c = 0; c < 8; c++)
                cells[r, c] = 9;
        int[] colours = { 0, 3, 4, 5, 6 };
        for (int i = 0; i < 8; i++)
        {
            if (i == 3) continue;
            cells[3, i] = colours[i % colours.Length];
            cells[i, 3] = colours[(i + 2) % colours.Length];
        }
        var text = string.Concat(Enumerable.Range(0, 64).Select(k => $"{cells[k / 8, k % 8]}-")) + "+120+O0-0+O1-0+I1-0";
        var prefs = new Dictionary<string, object> { ["continue"] = 1, ["continuedata"] = text };
        File.WriteAllText(Path.Combine(data, "prefs.json"), JsonSerializer.Serialize(prefs));
    }

    /// <summary>A saved game whose top row and right column are full but for the top-right corner cell, in colours
    /// without white, and a single block in the tray.</summary>
    private void SaveCornerGame()
    {
        var cells = Enumerable.Repeat(9, 64).ToArray();
        for (int i = 0; i < 7; i++)
        {
            cells[7 * 8 + i] = i % 4;
            cells[i * 8 + 7] = 4 + (i % 3);
        }
        var text = string.Concat(cells.Select(c => $"{c}-")) + "+120+O0-0++";
        var prefs = new Dictionary<string, object> { ["continue"] = 1, ["continuedata"] = text };
        File.WriteAllText(Path.Combine(data, "prefs.json"), JsonSerializer.Serialize(prefs));
    }

    private GameProcess StartRestored(Action? save = null)
    {
        (save ?? SaveCrossGame)();
        var game = GameProcess.Start("--data-dir", data);
        var popup = game.WaitForEvent("popup", Patience);
        Assert.Equal("ConfirmPopup", popup.GetProperty("name").GetString());
        var yes = popup.GetProperty("buttons").GetProperty("yes");
        game.ClickInWindow(new Vector2(yes.GetProperty("x").GetSingle() + yes.GetProperty("w").GetSingle() / 2,
            yes.GetProperty("y").GetSingle() + yes.GetProperty("h").GetSingle() / 2));
        game.WaitForEvent("popup_closed", Patience);
        Thread.Sleep(600); // the restored pieces grow into their slots
        return game;
    }

    private static void Key(GameProcess game, string name)
    {
        game.Key(name);
        Thread.Sleep(150); // the piece glides a cell in 0.06 s
    }

    private static Rgba Sample(PngImage shot, Vector2 p) => shot[(int)p.X, (int)p.Y];

    /// <summary>Window point of a fractional board cell (row, col), row 0 at the bottom.</summary>
    private static Vector2 At(RectangleF board, float row, float col) =>
        new(board.X + (col + 0.5f) * board.W / 8, board.Y + (7.5f - row) * board.H / 8);

    /// <summary>Pixels in a box that satisfy <paramref name="match"/>.</summary>
    private static int Count(PngImage shot, Vector2 centre, float halfW, float halfH, Func<Rgba, bool> match)
    {
        int n = 0;
        for (int y = (int)(centre.Y - halfH); y < (int)(centre.Y + halfH); y++)
            for (int x = (int)(centre.X - halfW); x < (int)(centre.X + halfW); x++)
                if (x >= 0 && y >= 0 && x < shot.Width && y < shot.Height && match(shot[x, y])) n++;
        return n;
    }

    private static bool White(Rgba p) => p.R > 215 && p.G > 215 && p.B > 215;

    private static bool Gold(Rgba p) => p.R > 200 && p.G is > 165 and < 240 && p.B < 150;

    [Fact]
    public void A_double_clear_lights_its_lines_then_shows_its_points_and_word_and_a_piece_that_does_not_fit_stays_in_hand()
    {
        using var game = StartRestored();
        var (board, _, _) = game.Trace.Layout();
        float cell = board.W / 8;

        // The single block picked with 1 starts on the free cell (3, 3), completing row 3 and column 3.
        Key(game, "1");
        Thread.Sleep(300);
        var preview = game.Screenshot("feedback-line-preview");
        // A lit block shows lighter than the piece in hand, which has the same colour but no light.
        var held = Sample(preview, board.Cell(3, 3));
        foreach (var (r, c) in new[] { (3, 0), (3, 7), (0, 3), (7, 3) })
        {
            var lit = Sample(preview, board.Cell(r, c));
            Assert.True(lit.Luma > held.Luma + 15, $"cell ({r}, {c}) shows {lit}, the held piece {held}: no light on the line");
        }

        Key(game, "Return");
        var placed = game.WaitForEvent("placement", Patience);
        Assert.Equal(2, placed.GetProperty("lines").GetInt32());
        Assert.Equal(31, placed.GetProperty("points").GetInt32());
        // "+31" rises from cell (3, 3); the gold word sits over the middle of the board, above it.
        int white = 0, gold = 0;
        for (int i = 0; i < 6 && (white < 150 || gold < 400); i++)
        {
            var shot = game.Screenshot("feedback-double-clear");
            white = Count(shot, At(board, 4f, 3), cell, cell * 1.6f, White);
            gold = Count(shot, At(board, 4.8f, 3.5f), cell * 3.5f, cell * 0.9f, Gold);
        }
        Assert.True(white >= 150, $"{white} white pixels where the points rise");
        Assert.True(gold >= 400, $"{gold} gold pixels where the word shows");

        // The square, picked with 2, fits at (3, 3); four cells right it hangs off the board.
        Thread.Sleep(1200); // the texts are gone
        var empty = game.Screenshot("feedback-after-clear");
        Key(game, "2");
        Thread.Sleep(300);
        var fits = Sample(game.Screenshot("feedback-valid-hold"), board.Cell(3, 3));
        for (int i = 0; i < 4; i++) Key(game, "Right");
        Thread.Sleep(200);
        var tinted = Sample(game.Screenshot("feedback-invalid-hold"), board.Cell(3, 7));
        Assert.True(tinted.Luma < fits.Luma * 0.8 && !tinted.IsNear(Sample(empty, board.Cell(3, 7)), 20),
            $"the piece over (3, 7) shows {tinted}; where it fits it showed {fits}");

        Key(game, "Return");
        game.Screenshot("feedback-invalid-enter");
        Thread.Sleep(600);
        var after = Sample(game.Screenshot("feedback-invalid-kept"), board.Cell(3, 7));
        Assert.Single(game.Trace.Of("placement"));
        Assert.True(after.IsNear(tinted, 24), $"after Enter the piece over (3, 7) shows {after}, before {tinted}: it left");

        // One cell back it fits, and Enter drops it there.
        Key(game, "Left");
        Key(game, "Return");
        var second = game.WaitForEvent("placement", Patience, count: 2);
        Assert.Equal(1, second.GetProperty("slot").GetInt32());
        Assert.Contains(second.GetProperty("cells").EnumerateArray(), c => c[0].GetInt32() == 3 && c[1].GetInt32() == 6);

        game.SendSigterm();
        Assert.Equal(0, game.WaitForExit(Patience));
        game.AssertNoErrors();
    }

    [Fact]
    public void Points_of_a_drop_in_the_top_corner_rise_and_fade_inside_the_frame()
    {
        using var game = StartRestored(SaveCornerGame);
        var (board, _, _) = game.Trace.Layout();
        float cell = board.W / 8;

        // Picked in the middle, pushed against the top-right corner (the moves stop at the edges), dropped.
        Key(game, "1");
        for (int i = 0; i < 7; i++)
        {
            Key(game, "Up");
            Key(game, "Right");
        }
        var before = game.Screenshot("feedback-corner-before");
        game.Key("Return");
        var placed = game.WaitForEvent("placement", Patience);
        Assert.Equal(2, placed.GetProperty("lines").GetInt32());
        Assert.Equal(31, placed.GetProperty("points").GetInt32());

        // The band between the frame's top bar and the score panel, over the right-hand columns: nothing of the
        // points may show there. Inside the frame's top-right quarter they do show.
        var band = new Vector2(board.X + 6.9f * cell, board.Y - 0.65f * cell);
        int outsideBefore = Count(before, band, 0.9f * cell, 0.55f * cell, White);
        int inside = 0, outside = 0, shots = 0;
        var started = DateTime.UtcNow;
        while (DateTime.UtcNow - started < TimeSpan.FromSeconds(1.2))
        {
            var shot = game.Screenshot($"feedback-corner-points-{shots++}");
            inside = Math.Max(inside, Count(shot, At(board, 6.25f, 6.5f), 1.5f * cell, 1.75f * cell, White));
            outside = Math.Max(outside, Count(shot, band, 0.9f * cell, 0.55f * cell, White));
        }
        Assert.True(inside >= 100, $"{inside} white pixels of the points inside the frame's corner in {shots} shots");
        Assert.True(outside <= outsideBefore + 5, $"{outside} white pixels above the frame (before the drop {outsideBefore})");

        game.SendSigterm();
        Assert.Equal(0, game.WaitForExit(Patience));
        game.AssertNoErrors();
    }

    [Fact]
    public void Focus_loss_veils_the_game_with_paused_and_focus_back_lifts_the_veil()
    {
        using var game = GameProcess.Start("--data-dir", data);
        game.WaitForEvent("deal", Patience);
        Thread.Sleep(500);
        var (_, _, score) = game.Trace.Layout();
        var centre = new Vector2(game.ScreenWidth / 2f, game.ScreenHeight / 2f);
        var before = game.Screenshot("feedback-before-pause");

        game.Unfocus();
        Assert.True(game.WaitForEvent("pause", Patience).GetProperty("paused").GetBoolean());
        Thread.Sleep(400); // a paused window draws ten frames a second
        var paused = game.Screenshot("feedback-paused");
        Assert.True(Count(paused, centre, 200, 80, White) > 300, "no white \"Paused\" in the middle of the window");
        // The veil dims what lies under it: the score label's white is gone.
        int scoreBefore = Count(before, score.Centre, score.W / 2, score.H / 2, White);
        Assert.True(scoreBefore > 100, $"{scoreBefore} white pixels in the score label before the pause");
        Assert.Equal(0, Count(paused, score.Centre, score.W / 2, score.H / 2, White));

        game.Focus();
        Assert.False(game.WaitForEvent("pause", Patience, count: 2).GetProperty("paused").GetBoolean());
        Thread.Sleep(300);
        var resumed = game.Screenshot("feedback-resumed");
        // The game shows as it did before the pause: no veil, no "Paused", the score label bright again.
        int centreBefore = Count(before, centre, 200, 80, White), centreAfter = Count(resumed, centre, 200, 80, White);
        Assert.True(Math.Abs(centreAfter - centreBefore) < 30, $"{centreBefore} white pixels mid-window before the pause, {centreAfter} after");
        int scoreAfter = Count(resumed, score.Centre, score.W / 2, score.H / 2, White);
        Assert.True(Math.Abs(scoreAfter - scoreBefore) < 10, $"{scoreBefore} white pixels in the score label before the pause, {scoreAfter} after");

        game.SendSigterm();
        Assert.Equal(0, game.WaitForExit(Patience));
        game.AssertNoErrors();
    }
}
