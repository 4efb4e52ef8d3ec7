using System.Text.Json;

namespace Octoblock.WindowTests;

/// <summary>The exit panel as a player sees it: two answers that do not look alike, and a more-games button whose
/// words fit on it.</summary>
public sealed class ExitPanelWindowTests
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(20);

    private static RectangleF Rect(JsonElement popup, string button)
    {
        var e = popup.GetProperty("buttons").GetProperty(button);
        return new RectangleF(e.GetProperty("x").GetSingle(), e.GetProperty("y").GetSingle(), e.GetProperty("w").GetSingle(), e.GetProperty("h").GetSingle());
    }

    private static int Saturation(Rgba c) => Math.Max(c.R, Math.Max(c.G, c.B)) - Math.Min(c.R, Math.Min(c.G, c.B));

    private static bool White(Rgba p) => p.R > 215 && p.G > 215 && p.B > 215;

    /// <summary>The average colour of a small patch of a button's face, left of its label.</summary>
    private static Rgba Face(PngImage shot, RectangleF r)
    {
        int x0 = (int)(r.X + r.W * 0.1f), y0 = (int)(r.Y + r.H * 0.35f);
        int n = 0, red = 0, green = 0, blue = 0;
        for (int y = y0; y < y0 + 6; y++)
            for (int x = x0; x < x0 + 6; x++, n++)
            {
                var p = shot[x, y];
                (red, green, blue) = (red + p.R, green + p.G, blue + p.B);
            }
        return new Rgba((byte)(red / n), (byte)(green / n), (byte)(blue / n), 255);
    }

    [Fact]
    public void Yes_and_no_look_different_no_the_calm_one_and_more_games_fits_its_words()
    {
        using var server = SampleServerProcess.Start();
        using var game = GameProcess.Start("--more-games-url", server.ListAddress);
        game.WaitForEvent("deal", Wait);
        var before = game.Screenshot("exit-panel-before");
        game.Key("Escape");
        var panel = game.WaitForEvent("popup", Wait);
        Assert.Equal("exitPop", panel.GetProperty("name").GetString());
        // The trace can come before the frame that shows the panel reaches the screen.
        var shot = game.ShotWhen("exit-panel", (s, _) => !Face(s, Rect(panel, "yes")).IsNear(Face(before, Rect(panel, "yes")), 40), Wait, "the exit panel on screen");

        var yes = Face(shot, Rect(panel, "yes"));
        var no = Face(shot, Rect(panel, "no"));
        Assert.False(yes.IsNear(no, 40), $"yes shows {yes}, no {no}: the two answers look alike");
        // Calm: a greyer face, and no brighter.
        Assert.True(Saturation(no) + 20 < Saturation(yes) && no.Luma <= yes.Luma, $"no ({no}) is not calmer than yes ({yes})");

        // The label's white letters keep three quarters of the button's height clear at each end: its rounded
        // end and about a letter's width of flat face, so the words do not run into the edges.
        var more = Rect(panel, "more_games");
        float margin = more.H * 0.75f;
        int inside = 0, onEnds = 0;
        for (int y = (int)more.Y; y < (int)(more.Y + more.H); y++)
            for (int x = (int)more.X; x < (int)(more.X + more.W); x++)
            {
                if (!White(shot[x, y])) continue;
                if (x < more.X + margin || x > more.X + more.W - margin) onEnds++;
                else inside++;
            }
        Assert.True(inside >= 200, $"{inside} white pixels of the label on the more-games button");
        Assert.True(onEnds == 0, $"{onEnds} white pixels of the label within {margin} px of the button's ends");

        // No still answers: the panel closes and play goes on.
        var no2 = Rect(panel, "no");
        game.ClickInWindow(no2.Centre);
        Assert.Equal("exitPop", game.WaitForEvent("popup_closed", Wait).GetProperty("name").GetString());
        game.SendSigterm();
        Assert.Equal(0, game.WaitForExit(Wait));
        game.AssertNoErrors();
    }
}
