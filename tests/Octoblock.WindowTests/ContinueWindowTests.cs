using System.Numerics;
using System.Text.Json;

namespace Octoblock.WindowTests;

/// <summary>
/// A game stopped with SIGTERM and offered back at the next start on the same data folder: yes brings
/// back the board and the score as they were drawn, no starts afresh and nothing is asked after that.
/// </summary>
public sealed class ContinueWindowTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);
    private readonly string data = Directory.CreateTempSubdirectory("octoblock-window-continue-").FullName;

    public void Dispose() => Directory.Delete(data, recursive: true);

    [Fact]
    public void A_game_stopped_with_sigterm_comes_back_with_its_board_and_score_when_yes_is_pressed()
    {
        JsonElement placed;
        PngImage empty, stopped;
        RectangleF board, score;
        using (var game = StartApp(1))
        {
            game.WaitForEvent("deal", TimeSpan.FromSeconds(40));
            (board, _, score) = game.Trace.Layout();
            empty = game.Screenshot("continue-1-dealt");
            placed = PlaceAPiece(game);
            // The score counts up after the drop: wait until it has changed, then until it holds still.
            game.WaitUntil(() => AreaDiffers(empty, game.Screenshot("continue-1-placed"), score), Patience, "the score label to change");
            stopped = Settled(game, score, "continue-1-placed");
            game.SendSigterm();
            Assert.Equal(0, game.WaitForExit(Patience));
            game.AssertNoErrors();
        }

        using (var game = StartApp(2))
        {
            var popup = game.WaitForEvent("popup", TimeSpan.FromSeconds(40));
            Assert.Equal("ConfirmPopup", popup.GetProperty("name").GetString());
            game.Screenshot("continue-2-asked");
            Assert.Empty(game.Trace.Of("deal")); // the first deal waits for the answer
            game.ClickInWindow(ButtonRect(popup, "yes").Centre);
            Assert.Equal("ConfirmPopup", game.WaitForEvent("popup_closed", Patience).GetProperty("name").GetString());
            (board, _, score) = game.Trace.Layout();
            var restored = Settled(game, score, "continue-2-restored");

            var cells = placed.GetProperty("cells").EnumerateArray().Select(c => (c[0].GetInt32(), c[1].GetInt32())).ToHashSet();
            for (int r = 0; r < 8; r++)
            {
                for (int c = 0; c < 8; c++)
                {
                    var p = board.Cell(r, c);
                    var now = Sample(restored, p);
                    if (cells.Contains((r, c)))
                    {
                        Assert.False(now.IsNear(Sample(empty, p), 40), $"placed cell ({r}, {c}) is drawn empty after the restore: {now}");
                        Assert.True(now.IsNear(Sample(stopped, p), 24), $"cell ({r}, {c}) was {Sample(stopped, p)} before the stop, {now} after the restore");
                    }
                    else
                    {
                        // Dark, whichever board picture this start drew.
                        Assert.True(now.Luma < 45, $"cell ({r}, {c}) was empty before the stop but is {now} after the restore");
                    }
                }
            }
            // The same score is drawn at once, not the 0 of a fresh game.
            Assert.False(AreaDiffers(stopped, restored, score), "the score label differs from the one drawn before the stop");
            Assert.True(AreaDiffers(empty, restored, score), "the score label shows a fresh game's score");
            game.SendSigterm();
            Assert.Equal(0, game.WaitForExit(Patience));
            game.AssertNoErrors();
        }
    }

    [Fact]
    public void No_to_the_offer_gives_an_empty_board_and_the_next_start_asks_nothing()
    {
        using (var game = StartAtGame(1))
        {
            game.WaitForEvent("deal", Patience);
            PlaceAPiece(game);
            game.SendSigterm();
            Assert.Equal(0, game.WaitForExit(Patience));
        }

        using (var game = StartAtGame(2))
        {
            var popup = game.WaitForEvent("popup", Patience);
            Assert.Equal("ConfirmPopup", popup.GetProperty("name").GetString());
            game.ClickInWindow(ButtonRect(popup, "no").Centre);
            game.WaitForEvent("popup_closed", Patience);
            game.WaitForEvent("deal", Patience);
            WindowLifecycleTests.AssertEmptyBoard(game.Screenshot("continue-no-fresh"));
            game.SendSigterm();
            Assert.Equal(0, game.WaitForExit(Patience));
            game.AssertNoErrors();
        }

        using (var game = StartAtGame(3))
        {
            game.WaitForEvent("deal", Patience);
            Assert.Empty(game.Trace.Of("popup"));
            WindowLifecycleTests.AssertEmptyBoard(game.Screenshot("continue-no-next-start"));
            game.SendSigterm();
            Assert.Equal(0, game.WaitForExit(Patience));
            game.AssertNoErrors();
        }
    }

    /// <summary>The whole app, from the splash as ./run starts it; each run on this data folder has its own trace.</summary>
    private GameProcess StartApp(int run) =>
        GameProcess.StartFromSplash("--data-dir", data, "--trace", Path.Combine(data, $"trace-{run}.jsonl"));

    private GameProcess StartAtGame(int run) =>
        GameProcess.Start("--data-dir", data, "--trace", Path.Combine(data, $"trace-{run}.jsonl"));

    /// <summary>Drags tray pieces to the lower middle of the board until one is placed; returns its placement.</summary>
    private static JsonElement PlaceAPiece(GameProcess game)
    {
        var (board, slots, _) = game.Trace.Layout();
        for (int slot = 0; ; slot++)
        {
            // The piece rides above the pointer, so aim low on the board: its blocks then land mid-board.
            game.Drag(slots[slot].Centre, board.Cell(1, 3), steps: 16);
            try
            {
                return game.WaitForEvent("placement", TimeSpan.FromSeconds(3));
            }
            catch (TimeoutException) when (slot < 2)
            {
                // That piece did not fit there and flew home; try the next one.
                game.AssertNoErrors();
            }
        }
    }

    /// <summary>Shots until the score label looks the same in two in a row (its count-up has ended).</summary>
    private static PngImage Settled(GameProcess game, RectangleF score, string name)
    {
        var last = game.Screenshot(name);
        game.WaitUntil(() =>
        {
            Thread.Sleep(300);
            var next = game.Screenshot(name);
            bool still = !AreaDiffers(last, next, score);
            last = next;
            return still;
        }, Patience, "the score label to hold still");
        return last;
    }

    private static Rgba Sample(PngImage shot, Vector2 p) => shot[(int)p.X, (int)p.Y];

    private static RectangleF ButtonRect(JsonElement popup, string button)
    {
        var r = popup.GetProperty("buttons").GetProperty(button);
        return new(r.GetProperty("x").GetSingle(), r.GetProperty("y").GetSingle(), r.GetProperty("w").GetSingle(), r.GetProperty("h").GetSingle());
    }

    /// <summary>The box (window pixels) differs between two shots in more than a few sampled pixels.</summary>
    private static bool AreaDiffers(PngImage a, PngImage b, RectangleF box)
    {
        int changed = 0;
        for (int y = (int)box.Y; y < (int)(box.Y + box.H); y += 2)
            for (int x = (int)box.X; x < (int)(box.X + box.W); x += 2)
                if (!a[x, y].IsNear(b[x, y], 30)) changed++;
        return changed > 20;
    }
}
