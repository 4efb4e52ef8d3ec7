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
        // Closed, the popup lets the keys reach the board; keys typed while a piece still grows wait for it.
        game.WaitForEvent("popup_closed", Patience);
        return game;
    }

    private static void Key(GameProcess game, string name)
    {
        game.Key(name);
        Thread.Sleep(150); // a hand's pace between taps; what each tap did is read from the screen
    }

    private static Rgba Sample(PngImage shot, Vector2 p) => shot[(int)p.X, (int)p.Y];

    /// <summary>Shots until the point shows the same colour in two in a row and <paramref name="wanted"/> holds for it.</summary>
    private static PngImage Steady(GameProcess game, string name, Vector2 point, Func<Rgba, bool> wanted, string what) =>
        ShotWhen(game, name, (shot, last) => last != null && wanted(Sample(shot, point)) && Sample(shot, point).IsNear(Sample(last, point), 4), what);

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
        // A lit block shows lighter than the piece in hand, which has the same colour but no light.
        (int, int)[] ends = [(3, 0), (3, 7), (0, 3), (7, 3)];
        ShotWhen(game, "feedback-line-preview", (shot, _) =>
        {
            // Held, the piece covers (3, 3), which no longer looks like the free cell (0, 0).
            var held = Sample(shot, board.Cell(3, 3));
            return !held.IsNear(Sample(shot, board.Cell(0, 0)), 20)
                && ends.All(e => Sample(shot, board.Cell(e.Item1, e.Item2)).Luma > held.Luma + 15);
        }, "the piece over (3, 3) and the ends of row 3 and column 3 lighter than it");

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
        var empty = ShotWhen(game, "feedback-after-clear", (shot, _) =>
            Count(shot, At(board, 4f, 3), cell, cell * 1.6f, White) < 30 && Count(shot, At(board, 4.8f, 3.5f), cell * 3.5f, cell * 0.9f, Gold) < 30,
            "the points and the word to be gone");
        Key(game, "2");
        var fits = Sample(Steady(game, "feedback-valid-hold", board.Cell(3, 3), p => !p.IsNear(Sample(empty, board.Cell(3, 3)), 20),
            "the square to rest over (3, 3)"), board.Cell(3, 3));
        for (int i = 0; i < 4; i++) Key(game, "Right");
        var tinted = Sample(Steady(game, "feedback-invalid-hold", board.Cell(3, 7), p => !p.IsNear(Sample(empty, board.Cell(3, 7)), 20),
            "the square to rest over (3, 7)"), board.Cell(3, 7));
        Assert.True(tinted.Luma < fits.Luma * 0.8 && !tinted.IsNear(Sample(empty, board.Cell(3, 7)), 20),
            $"the piece over (3, 7) shows {tinted}; where it fits it showed {fits}");

        Key(game, "Return");
        game.Screenshot("feedback-invalid-enter");
        // Once its shake is over the piece rests: where, is the question.
        var after = Sample(Steady(game, "feedback-invalid-kept", board.Cell(3, 7), _ => true, "the shaken piece to come to rest"), board.Cell(3, 7));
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
        var (_, _, score) = game.Trace.Layout();
        var centre = new Vector2(game.ScreenWidth / 2f, game.ScreenHeight / 2f);
        int ScoreWhite(PngImage shot) => Count(shot, score.Centre, score.W / 2, score.H / 2, White);
        int CentreWhite(PngImage shot) => Count(shot, centre, 200, 80, White);
        // The deal's pieces have flown in once two shots in a row agree.
        var before = ShotWhen(game, "feedback-before-pause", (shot, last) => last != null && ScoreWhite(shot) > 100
            && Math.Abs(ScoreWhite(shot) - ScoreWhite(last)) < 5 && Math.Abs(CentreWhite(shot) - CentreWhite(last)) < 5, "the dealt game to hold still");

        game.Unfocus();
        Assert.True(game.WaitForEvent("pause", Patience).GetProperty("paused").GetBoolean());
        // A paused window draws ten frames a second: the veil shows within a few of them.
        var paused = ShotWhen(game, "feedback-paused", (shot, _) => CentreWhite(shot) > 300 && ScoreWhite(shot) == 0, "the \"Paused\" veil");
        Assert.True(Count(paused, centre, 200, 80, White) > 300, "no white \"Paused\" in the middle of the window");
        // The veil dims what lies under it: the score label's white is gone.
        int scoreBefore = Count(before, score.Centre, score.W / 2, score.H / 2, White);
        Assert.True(scoreBefore > 100, $"{scoreBefore} white pixels in the score label before the pause");
        Assert.Equal(0, Count(paused, score.Centre, score.W / 2, score.H / 2, White));

        game.Focus();
        Assert.False(game.WaitForEvent("pause", Patience, count: 2).GetProperty("paused").GetBoolean());
        var resumed = ShotWhen(game, "feedback-resumed", (shot, _) => Math.Abs(CentreWhite(shot) - CentreWhite(before)) < 30
            && Math.Abs(ScoreWhite(shot) - ScoreWhite(before)) < 10, "the veil to lift");
        // The game shows as it did before the pause: no veil, no "Paused", the score label bright again.
        int centreBefore = Count(before, centre, 200, 80, White), centreAfter = Count(resumed, centre, 200, 80, White);
        Assert.True(Math.Abs(centreAfter - centreBefore) < 30, $"{centreBefore} white pixels mid-window before the pause, {centreAfter} after");
        int scoreAfter = Count(resumed, score.Centre, score.W / 2, score.H / 2, White);
        Assert.True(Math.Abs(scoreAfter - scoreBefore) < 10, $"{scoreBefore} white pixels in the score label before the pause, {scoreAfter} after");

        game.SendSigterm();
        Assert.Equal(0, game.WaitForExit(Patience));
        game.AssertNoErrors();
    }

    private static PngImage ShotWhen(GameProcess game, string name, Func<PngImage, PngImage?, bool> ready, string what) =>
        game.ShotWhen(name, ready, Patience, what);
}
