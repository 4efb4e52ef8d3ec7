using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Octoblock.WindowTests;

/// <summary>
/// The window draws at the full rate while a piece is dragged and drops to its still rate once nothing
/// moves; the battery saver halves the full rate. The rates are the caps the game traces; what they give
/// in frames a second is measured by the frame-rate bench, not here.
/// </summary>
public sealed partial class FrameRateWindowTests : IDisposable
{
    // The first game's lessons pulse on a first start, and a pulse is drawn at the full rate: these games are not first starts.
    private readonly string data = GameProcess.DataWithLessonsDone("octoblock-window-frame-rate-");

    public void Dispose() => Directory.Delete(data, recursive: true);

    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    private static JsonElement WaitForCap(GameProcess game, bool still, int after)
    {
        JsonElement found = default;
        game.WaitUntil(() =>
        {
            var caps = game.Trace.Of("frame_rate").Where(e => e.GetProperty("frame").GetInt32() > after && e.GetProperty("still").GetBoolean() == still).ToList();
            if (caps.Count > 0) found = caps[0];
            return caps.Count > 0;
        }, Patience, still ? "the still frame rate" : "the full frame rate");
        return found;
    }

    [Theory]
    // The battery saver, and the full rate as a share of the monitor's (Xvfb reports none: 60 is assumed).
    [InlineData("off", 1)]
    [InlineData("on", 2)]
    public void A_drag_draws_at_the_full_rate_and_a_still_window_at_its_low_rate(string saver, int refreshesPerFrame)
    {
        // From the service scene, which applies the display settings.
        using var game = GameProcess.Start("--data-dir", data, "--scene", "main Screen", "--battery-saver", saver);
        game.WaitForEvent("deal", Patience);
        int monitor = int.Parse(MonitorRate().Match(game.ReadLog()).Groups[1].Value, CultureInfo.InvariantCulture);
        var settled = WaitForCap(game, still: true, after: 0);
        Assert.Equal(20, settled.GetProperty("fps").GetInt32());
        var stillShot = game.Screenshot($"frame-rate-{saver}-still");

        // Pick up the first piece and move it over the board, the button held. A press is sometimes not
        // heard by the tray (a fault of the input, not of the frame rate): then let go and press again.
        var (board, slots, _) = game.Trace.Layout();
        var from = slots[0].Centre;
        int since = settled.GetProperty("frame").GetInt32();
        PngImage dragShot = stillShot;
        for (int attempt = 0; attempt < 4 && Differing(stillShot, dragShot, board) <= 100; attempt++)
        {
            if (attempt > 0) game.MouseUp();
            game.MouseMove(from.X, from.Y);
            Thread.Sleep(150);
            game.MouseDown();
            // A hand rests a moment on the piece before it drags: xdotool's first move would otherwise
            // jump the pointer onto the board before the frame that reads the press.
            Thread.Sleep(100);
            for (int i = 0; i < 40; i++)
            {
                var p = board.Centre + new Vector2(80 * MathF.Cos(i * 0.3f), 80 * MathF.Sin(i * 0.3f));
                game.MouseMove(p.X, p.Y);
                Thread.Sleep(15);
            }
            dragShot = game.Screenshot($"frame-rate-{saver}-drag");
        }
        var moving = WaitForCap(game, still: false, after: since);
        Assert.Equal(monitor / refreshesPerFrame, moving.GetProperty("fps").GetInt32());
        // Let go at the top of the screen: the piece, riding above the pointer, is off the board and flies home.
        game.MouseMove(from.X, 20);
        game.MouseUp();

        // Once the piece is home and nothing moves, the low rate again; and the still window still shows the game.
        var again = WaitForCap(game, still: true, after: moving.GetProperty("frame").GetInt32());
        Assert.Equal(20, again.GetProperty("fps").GetInt32());
        var backShot = game.Screenshot($"frame-rate-{saver}-still-again");
        // The still window shows the game as it was before the drag (the piece is home), and the drag showed the piece.
        Assert.True(backShot[(int)board.Centre.X, (int)board.Centre.Y].Luma > 20, "the still window shows no board");
        int changedAfter = Differing(stillShot, backShot, board);
        int changedInDrag = Differing(stillShot, dragShot, board);
        Assert.True(changedAfter < 10, $"{changedAfter} samples of the board differ between the two still pictures");
        Assert.True(changedInDrag > 100, $"only {changedInDrag} samples of the board differ while a piece is held over it");

        game.SendSigterm();
        Assert.Equal(0, game.WaitForExit(Patience));
        game.AssertNoErrors();
    }

    /// <summary>Samples every fourth pixel of a rectangle in both pictures; how many are not alike.</summary>
    private static int Differing(PngImage a, PngImage b, RectangleF area)
    {
        int count = 0;
        for (int y = (int)area.Y; y < (int)(area.Y + area.H); y += 4)
            for (int x = (int)area.X; x < (int)(area.X + area.W); x += 4)
                if (!a[x, y].IsNear(b[x, y], 16)) count++;
        return count;
    }

    [GeneratedRegex(@"INFO frame rate: up to (\d+) a second")]
    private static partial Regex MonitorRate();
}
