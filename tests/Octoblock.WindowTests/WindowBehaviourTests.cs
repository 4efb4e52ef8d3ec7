using System.Text.RegularExpressions;
using Octoblock.Platform;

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
        Assert.True(game.WaitForEvent("pause", Wait).GetProperty("paused").GetBoolean());
        game.Focus();
        Assert.False(game.WaitForEvent("pause", Wait, count: 2).GetProperty("paused").GetBoolean());
        game.Unfocus();
        game.WaitForEvent("pause", Wait, count: 3);
        game.SendSigterm();

        Assert.Equal(0, game.WaitForExit(TimeSpan.FromSeconds(20)));
        Assert.Equal(new[] { true, false, true }, game.Trace.Of("pause").Select(p => p.GetProperty("paused").GetBoolean()));
        var log = game.ReadLog();
        Assert.Equal(2, Count(log, "INFO Paused"));
        Assert.Equal(1, Count(log, "INFO Resumed"));
        game.AssertNoErrors();
    }

    [Theory]
    [InlineData(1000, 700)] // bars left and right
    [InlineData(540, 1000)] // bars above and below
    public void A_resized_window_shows_the_whole_game_centred_between_bars_of_darkened_backdrop(int width, int height)
    {
        using var game = GameProcess.Start();
        game.WaitForEvent("layout", Wait);
        var board = game.Trace.Layout().Board; // the window has the screen's size: game-screen pixels

        game.Resize(width, height);
        // The first frames after the resize may still be drawn at the old size (anchored at the bottom
        // left, as GL draws), so wait until both opposite corners are bars.
        game.WaitUntil(() => game.Screenshot($"resized-{width}x{height}") is var s && s.Width == width && s.Height == height
                && IsBar(s, 0, 0) && IsBar(s, width - 1, height - 1),
            Wait, "a letterboxed frame");
        var shot = PngImage.Load(GameProcess.ScreenshotPath($"resized-{width}x{height}"));

        Assert.False(IsBar(shot, width / 2, height / 2));
        // Along the whole length of a bar, not only at the corner.
        for (int i = 1; i < 10; i++)
        {
            int x = width > height ? 2 : width * i / 10, y = width > height ? height * i / 10 : 2;
            Assert.True(IsBar(shot, x, y), $"({x}, {y}) is {shot[x, y]}, not the darkened backdrop {DarkenedBackdrop(x, y, width, height)}");
        }
        WindowLifecycleTests.AssertEmptyBoard(shot, game.ToWindow);
        game.WaitUntil(() => LayoutFollowsWindow(game, board), Wait, "the layout traced for the new size");
        game.SendSigterm();
        Assert.Equal(0, game.WaitForExit(TimeSpan.FromSeconds(20)));
    }

    [Fact]
    public void F11_fills_the_screen_and_brings_the_window_back()
    {
        using var game = GameProcess.Start();
        var windowed = game.Geometry();
        game.WaitForEvent("layout", Wait);
        var board = game.Trace.Layout().Board;

        game.Key("F11");
        game.WaitUntil(() => game.Geometry().Width > windowed.Width, Wait, "a fullscreen window");
        var full = game.Geometry();
        game.WaitUntil(() => game.Screenshot("fullscreen") is var s && s.Width == full.Width && IsBar(s, 0, full.Height / 2), Wait,
            "a letterboxed fullscreen frame");
        WindowLifecycleTests.AssertEmptyBoard(PngImage.Load(GameProcess.ScreenshotPath("fullscreen")), game.ToWindow);
        game.WaitUntil(() => LayoutFollowsWindow(game, board), Wait, "the layout traced for the fullscreen window");

        game.Key("F11");
        game.WaitUntil(() => game.Geometry() is { Width: var w, Height: var h } && w == windowed.Width && h == windowed.Height,
            Wait, "the window at its old size");
        game.WaitUntil(() => LayoutFollowsWindow(game, board), Wait, "the layout traced for the window at its old size");
        game.SendSigterm();
        Assert.Equal(0, game.WaitForExit(TimeSpan.FromSeconds(20)));
    }

    /// <summary>The latest traced board is the game-screen board mapped through the window's letterbox now.</summary>
    private static bool LayoutFollowsWindow(GameProcess game, RectangleF screenBoard)
    {
        var traced = game.Trace.Layout().Board;
        var (x0, y0) = game.ToWindow(screenBoard.X, screenBoard.Y);
        var (x1, y1) = game.ToWindow(screenBoard.X + screenBoard.W, screenBoard.Y + screenBoard.H);
        return Math.Abs(traced.X - x0) < 1.5f && Math.Abs(traced.Y - y0) < 1.5f
            && Math.Abs(traced.X + traced.W - x1) < 1.5f && Math.Abs(traced.Y + traced.H - y1) < 1.5f;
    }

    private static readonly PngImage Backdrop = PngImage.Load(Path.Combine(AppContext.BaseDirectory, "Assets", "Backgrounds", "screen.png"));

    /// <summary>The backdrop stretched over the whole window, at the shade the bars keep of it.</summary>
    private static Rgba DarkenedBackdrop(int x, int y, int width, int height)
    {
        var c = Backdrop[x * Backdrop.Width / width, y * Backdrop.Height / height];
        const float shade = Screen.BarShade;
        return new Rgba((byte)MathF.Round(c.R * shade), (byte)MathF.Round(c.G * shade), (byte)MathF.Round(c.B * shade));
    }

    private static bool IsBar(PngImage shot, int x, int y) => shot[x, y].IsNear(DarkenedBackdrop(x, y, shot.Width, shot.Height), 6);

    private static int Count(string text, string what) => Regex.Count(text, Regex.Escape(what));
}
