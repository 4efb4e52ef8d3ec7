using System.Text.RegularExpressions;

namespace Octoblock.WindowTests;

/// <summary>What the window host does while the game runs: focus, resizing, fullscreen.</summary>
public sealed class WindowBehaviourTests
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(10);

    [Fact]
    public void Losing_focus_pauses_focus_back_resumes_and_a_quit_while_unfocused_does_not_pause_twice()
    {
        using var game = GameProcess.Start();

        game.Unfocus();
        game.WaitForLog("INFO Paused", Wait);
        game.Focus();
        game.WaitForLog("INFO Resumed", Wait);
        game.Unfocus();
        game.WaitUntil(() => Count(game.ReadLog(), "INFO Paused") == 2, Wait, "the second pause");
        game.SendSigterm();

        Assert.Equal(0, game.WaitForExit(TimeSpan.FromSeconds(20)));
        var log = game.ReadLog();
        Assert.Equal(2, Count(log, "INFO Paused"));
        Assert.Equal(1, Count(log, "INFO Resumed"));
        game.AssertNoErrors();
    }

    [Theory]
    [InlineData(1000, 700)] // bars left and right
    [InlineData(540, 1000)] // bars above and below
    public void A_resized_window_shows_the_whole_game_centred_between_black_bars(int width, int height)
    {
        using var game = GameProcess.Start();

        game.Resize(width, height);
        // The first frames after the resize may still be drawn at the old size (anchored at the bottom
        // left, as GL draws), so wait until both opposite corners are bars.
        game.WaitUntil(() => game.Screenshot($"resized-{width}x{height}") is var s && s.Width == width && s.Height == height
                && IsBar(s[0, 0]) && IsBar(s[width - 1, height - 1]),
            Wait, "a letterboxed frame");
        var shot = PngImage.Load(GameProcess.ScreenshotPath($"resized-{width}x{height}"));

        Assert.False(IsBar(shot[width / 2, height / 2]));
        WindowLifecycleTests.AssertEmptyBoard(shot, game.ToWindow);
        game.SendSigterm();
        Assert.Equal(0, game.WaitForExit(TimeSpan.FromSeconds(20)));
    }

    [Fact]
    public void F11_fills_the_screen_and_brings_the_window_back()
    {
        using var game = GameProcess.Start();
        var windowed = game.Geometry();

        game.Key("F11");
        game.WaitUntil(() => game.Geometry().Width > windowed.Width, Wait, "a fullscreen window");
        var full = game.Geometry();
        game.WaitUntil(() => IsBar(game.Screenshot("fullscreen")[0, full.Height / 2]), Wait, "a letterboxed fullscreen frame");
        WindowLifecycleTests.AssertEmptyBoard(PngImage.Load(GameProcess.ScreenshotPath("fullscreen")), game.ToWindow);

        game.Key("F11");
        game.WaitUntil(() => game.Geometry() is { Width: var w, Height: var h } && w == windowed.Width && h == windowed.Height,
            Wait, "the window at its old size");
        game.SendSigterm();
        Assert.Equal(0, game.WaitForExit(TimeSpan.FromSeconds(20)));
    }

    private static bool IsBar(Rgba c) => c.R < 3 && c.G < 3 && c.B < 3;

    private static int Count(string text, string what) => Regex.Count(text, Regex.Escape(what));
}
