using System.Globalization;
using System.Numerics;

namespace Octoblock.WindowTests;

/// <summary>A window without focus is paused and draws slowly, yet still answers at once.</summary>
public sealed class UnfocusedWindowTests
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(10);

    [Fact]
    public void An_unfocused_window_draws_about_ten_frames_a_second_and_resumes_on_focus()
    {
        using var game = GameProcess.Start();
        game.WaitForEvent("layout", Wait);

        game.Unfocus();
        var paused = game.WaitForEvent("pause", Wait);
        Assert.True(paused.GetProperty("paused").GetBoolean());
        // A stretch of unfocused time to count frames over; its length is read back from the log.
        Thread.Sleep(2500);
        game.Focus();
        var resumed = game.WaitForEvent("pause", Wait, count: 2);
        Assert.False(resumed.GetProperty("paused").GetBoolean());

        // Frames from the trace, seconds from the log's clock between the same two moments.
        int frames = resumed.GetProperty("frame").GetInt32() - paused.GetProperty("frame").GetInt32();
        var log = game.ReadLog();
        double seconds = (Stamp(log, "INFO Resumed") - Stamp(log, "INFO Paused")).TotalSeconds;
        Assert.True(seconds >= 2, $"unfocused for {seconds:F2} s only");
        double rate = frames / seconds;
        Assert.True(rate is > 5 and < 15, $"{frames} frames in {seconds:F2} s unfocused ({rate:F1} a second)");

        game.SendSigterm();
        Assert.Equal(0, game.WaitForExit(TimeSpan.FromSeconds(20)));
        game.AssertNoErrors();
    }

    [Fact]
    public void A_piece_held_when_the_window_loses_focus_flies_home_and_the_later_release_places_nothing()
    {
        using var game = GameProcess.Start("--scene", "MainScene", "--seed", "5");
        game.WaitForEvent("deal", Wait);
        var (board, slots, _) = game.Trace.Layout();
        var from = slots[0].Centre;
        var to = board.Cell(1, 3);
        // The dealt piece has grown into its slot once two shots in a row agree there.
        var home = WhenShot(game, "focus-lost-home", (shot, last) => last != null && !AreaDiffers(last, shot, slots[0]), "the dealt piece to rest in its slot");

        // Pick the piece up and hold it over the board, the button still down.
        game.MouseMove(from.X, from.Y);
        game.MouseDown();
        for (int i = 1; i <= 12; i++)
        {
            var p = Vector2.Lerp(from, to, i / 12f);
            game.MouseMove(p.X, p.Y);
            Thread.Sleep(20);
        }
        WhenShot(game, "focus-lost-holding", (shot, _) => AreaDiffers(home, shot, slots[0]), "the piece to leave its slot");
        game.Unfocus();
        game.WaitForEvent("pause", Wait);
        game.MouseUp();
        game.Focus();
        game.WaitForEvent("pause", Wait, count: 2);
        WhenShot(game, "focus-lost-returned", (shot, _) => !AreaDiffers(home, shot, slots[0]), "the piece to fly home");
        Assert.Empty(game.Trace.Of("placement"));

        // The same drag let go in the focused window is placed: the cell was a legal one.
        game.Drag(from, to, steps: 16);
        var placed = game.WaitForEvent("placement", Wait);
        Assert.Equal(0, placed.GetProperty("slot").GetInt32());

        // Once the game has ended, its trace holds everything it did: that one placement alone.
        game.SendSigterm();
        Assert.Equal(0, game.WaitForExit(TimeSpan.FromSeconds(20)));
        Assert.Single(game.Trace.Of("placement"));
        game.AssertNoErrors();
    }

    private static bool AreaDiffers(PngImage a, PngImage b, RectangleF box)
    {
        int changed = 0;
        for (int y = (int)box.Y; y < (int)(box.Y + box.H); y += 2)
            for (int x = (int)box.X; x < (int)(box.X + box.W); x += 2)
                if (!a[x, y].IsNear(b[x, y], 30)) changed++;
        return changed > 20;
    }

    private static DateTime Stamp(string log, string text)
    {
        var line = log.Split('\n').First(l => l.Contains(text, StringComparison.Ordinal));
        return DateTime.ParseExact(line[..23], "yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture);
    }

    private static PngImage WhenShot(GameProcess game, string name, Func<PngImage, PngImage?, bool> ready, string what) =>
        game.ShotWhen(name, ready, Wait, what);
}
