using System.Numerics;
using System.Text.Json;

namespace Octoblock.WindowTests;

/// <summary>Playing the real game in its window: a mouse drag, a keyboard drop, and autoplay to the end.</summary>
public sealed class GamePlayWindowTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    private static void WaitForDeal(GameProcess game) => game.WaitForEvent("deal", Patience);

    private static Rgba Sample(PngImage shot, Vector2 p) => shot[(int)p.X, (int)p.Y];

    [Fact]
    public void A_piece_dragged_from_the_tray_lands_on_the_board_and_scores()
    {
        using var game = GameProcess.Start("--scene", "MainScene");
        var trace = game.Trace;
        WaitForDeal(game);
        var (board, slots, score) = trace.Layout();
        var before = game.Screenshot("drag-before");

        // Held where it was grabbed, the piece lands around the cell it is let go over, low on the board.
        JsonElement? placed = null;
        for (int slot = 0; slot < 3 && placed == null; slot++)
        {
            game.Drag(slots[slot].Centre, board.Cell(1, 3), steps: 16);
            try
            {
                placed = game.WaitForEvent("placement", TimeSpan.FromSeconds(3));
            }
            catch (TimeoutException) when (slot < 2)
            {
                // That piece did not fit where it was let go; it flew home. Try the next one, unless the
                // drop went wrong inside the game (a game that ended fails the wait with its log instead).
                game.AssertNoErrors();
            }
        }
        Assert.NotNull(placed);
        // The score counts up after the drop; look once the label has changed.
        PngImage after = before;
        game.WaitUntil(() => ScoreAreaChanged(before, after = game.Screenshot("drag-after"), score), Patience, "the score label to change");

        foreach (var cell in placed.Value.GetProperty("cells").EnumerateArray())
        {
            var p = board.Cell(cell[0].GetInt32(), cell[1].GetInt32());
            var was = Sample(before, p);
            var now = Sample(after, p);
            Assert.False(now.IsNear(was, 40), $"cell ({cell[0]}, {cell[1]}) still looks empty: {was} -> {now}");
        }
        Assert.True(placed.Value.GetProperty("points").GetInt32() > 0);
        game.SendSigterm();
        Assert.Equal(0, game.WaitForExit(Patience));
        game.AssertNoErrors();
    }

    [Fact]
    public void A_piece_picked_with_a_key_and_dropped_with_enter_lands_on_the_board()
    {
        using var game = GameProcess.Start("--scene", "MainScene");
        WaitForDeal(game);
        game.Key("1");
        game.Key("Left");
        game.Key("Down");
        game.Screenshot("keyboard-aiming");
        game.Key("Return");
        var placement = game.WaitForEvent("placement", Patience);
        Assert.Equal(0, placement.GetProperty("slot").GetInt32());
        var (board, _, _) = game.Trace.Layout();
        var cell = placement.GetProperty("cells")[0];
        var p = board.Cell(cell[0].GetInt32(), cell[1].GetInt32());
        // The block flies to its cell in a few frames; look until it is there.
        game.WaitUntil(() => Sample(game.Screenshot("keyboard-after"), p).Luma > 60, Patience,
            $"the placed block at ({cell[0]}, {cell[1]}) to be drawn");
        game.SendSigterm();
        Assert.Equal(0, game.WaitForExit(Patience));
        game.AssertNoErrors();
    }

    [Fact]
    public void Autoplay_plays_to_the_gray_board_and_replay_pressed_on_the_end_popup_starts_a_fresh_board()
    {
        using var game = GameProcess.Start("--scene", "MainScene", "--autoplay", "--seed", "3");
        var trace = game.Trace;
        game.WaitForEvent("gameover", TimeSpan.FromSeconds(240));
        var (board, _, _) = trace.Layout();
        // The gray-out starts 1 s after the end and walks the board block by block, well before the end
        // popup opens 2.8 s later.
        (int Blocks, int Gray) cells = default;
        game.WaitUntil(() => (cells = GrayCells(game.Screenshot("autoplay-gray"), board)).Blocks > 0 && cells.Gray * 2 > cells.Blocks,
            Patience, "the board to turn gray");
        Assert.True(trace.Of("placement").Count >= 5, "autoplay made fewer than five placements");

        var popup = game.WaitForEvent("popup", Patience);
        Assert.Equal("EndPopup", popup.GetProperty("name").GetString());
        var replay = Rect(popup.GetProperty("buttons").GetProperty("replay"));
        var shot = game.Screenshot("end-popup");
        // The green replay button is drawn where the trace says, on the dark panel.
        var face = Sample(shot, replay.Centre);
        Assert.True(face.G > face.R + 40 && face.G > face.B + 20, $"no green button face at the replay button's centre: {face}");
        var panel = Sample(shot, replay.Centre - new Vector2(0, replay.H * 1.5f));
        Assert.True(panel.B > panel.R && panel.Luma < 120, $"no panel above the replay button: {panel}");

        game.ClickInWindow(replay.Centre);
        Assert.Equal("EndPopup", game.WaitForEvent("popup_closed", Patience).GetProperty("name").GetString());
        var reload = game.WaitForEvent("scene", Patience, count: 2);
        double since = reload.GetProperty("t").GetDouble();
        game.WaitForEmptyBoard(board, since, "replay-fresh-board", Patience);
        // The new game deals and is played on.
        game.WaitUntil(() => trace.Of("deal").Any(d => d.GetProperty("t").GetDouble() > since), Patience, "a deal in the new game");
        Assert.DoesNotContain("Autoplay: game over", game.ReadLog()); // the click above pressed replay, not autoplay
        game.SendSigterm();
        Assert.Equal(0, game.WaitForExit(Patience));
        game.AssertNoErrors();
    }

    /// <summary>Cells showing a block, and of those the gray ones.</summary>
    private static (int Blocks, int Gray) GrayCells(PngImage shot, RectangleF board)
    {
        int blocks = 0, gray = 0;
        for (int r = 0; r < 8; r++)
            for (int c = 0; c < 8; c++)
            {
                var px = Sample(shot, board.Cell(r, c));
                if (px.Luma < 45) continue; // an empty cell
                blocks++;
                int spread = Math.Max(px.R, Math.Max(px.G, px.B)) - Math.Min(px.R, Math.Min(px.G, px.B));
                if (spread < 60) gray++;
            }
        return (blocks, gray);
    }

    private static RectangleF Rect(JsonElement r) =>
        new(r.GetProperty("x").GetSingle(), r.GetProperty("y").GetSingle(), r.GetProperty("w").GetSingle(), r.GetProperty("h").GetSingle());

    /// <summary>The score label's box (window pixels, from the layout) differs between two shots.</summary>
    private static bool ScoreAreaChanged(PngImage a, PngImage b, RectangleF box)
    {
        int changed = 0;
        for (int y = (int)box.Y; y < (int)(box.Y + box.H); y += 2)
            for (int x = (int)box.X; x < (int)(box.X + box.W); x += 2)
                if (!a[x, y].IsNear(b[x, y], 30)) changed++;
        return changed > 20;
    }
}
