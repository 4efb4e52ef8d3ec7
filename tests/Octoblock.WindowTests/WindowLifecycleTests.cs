using System.Text.RegularExpressions;

namespace Octoblock.WindowTests;

/// <summary>Starting the game in a real window and every way it ends.</summary>
public sealed class WindowLifecycleTests
{
    private static readonly TimeSpan ExitTimeout = TimeSpan.FromSeconds(20);

    [Theory]
    // how it is ended  -> the reason it logs
    [InlineData("SIGTERM", "SIGTERM received")]
    [InlineData("SIGINT", "SIGINT received")]
    [InlineData("close button", "window closed")]
    public void Shows_the_board_then_pauses_and_quits_cleanly(string ending, string reason)
    {
        using var game = GameProcess.Start();
        // By the first deal the intro's frame bars are nearly home; before it the top bar slides through
        // the backdrop's sample point and can be taken for it.
        game.WaitForEvent("deal", ExitTimeout);

        var shot = game.Screenshot($"startup-{ending.Replace(' ', '-').ToLowerInvariant()}");
        Assert.Equal((540, 960), (shot.Width, shot.Height));
        AssertEmptyBoard(shot);

        switch (ending)
        {
            case "SIGTERM": game.SendSigterm(); break;
            case "SIGINT": game.SendSigint(); break;
            default: game.CloseWindow(); break;
        }
        Assert.Equal(0, game.WaitForExit(ExitTimeout));

        var log = game.ReadLog();
        Assert.True(File.Exists(game.LogPath));
        game.AssertNoErrors();
        // The pause (which makes the game save) comes after the quit is decided and before the end.
        Assert.Matches(new Regex($"quitting: {reason}\\s*\\n.*INFO Paused"), log);
    }

    [Fact]
    public void Quits_by_itself_after_the_quit_after_time()
    {
        using var game = GameProcess.Start("--quit-after", "1.5");

        Assert.Equal(0, game.WaitForExit(ExitTimeout));
        var log = game.ReadLog();
        Assert.Contains("quitting: quit after 1.5 s", log);
        Assert.Contains("INFO Paused", log);
        game.AssertNoErrors();
    }

    [Fact]
    public void Without_a_display_the_game_says_so_and_exits_with_1()
    {
        using var game = GameProcess.Launch([], new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });

        Assert.Equal(1, game.WaitForExit(ExitTimeout));
        Assert.Contains("ERROR cannot open a window: DISPLAY is not set", game.ReadLog());
    }

    /// <summary>Every cell centre shows the same empty-cell colour, unlike the backdrop around the board.</summary>
    internal static void AssertEmptyBoard(PngImage shot, Func<float, float, (int X, int Y)>? toImage = null)
    {
        toImage ??= (x, y) => ((int)x, (int)y);
        var first = Sample(shot, toImage, 0, 0);
        var (bx, by) = toImage(270, 60);
        var backdrop = shot[bx, by];
        Assert.False(first.IsNear(backdrop, 30), $"cell (0, 0) is {first}, the same as the backdrop {backdrop}");
        for (int row = 0; row < 8; row++)
        {
            for (int col = 0; col < 8; col++)
            {
                var c = Sample(shot, toImage, row, col);
                Assert.True(c.IsNear(first, 12), $"cell ({row}, {col}) is {c}, cell (0, 0) is {first}");
            }
        }
    }

    private static Rgba Sample(PngImage shot, Func<float, float, (int X, int Y)> toImage, int row, int col)
    {
        var centre = BoardLayout.CellCentre(row, col);
        var (x, y) = toImage(centre.X, centre.Y);
        return shot[x, y];
    }
}
