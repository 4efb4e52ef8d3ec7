using System.Text.RegularExpressions;
using Octoblock.Platform.Core;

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
    [InlineData(1000, 700, "wide")]
    [InlineData(540, 1000, "upright")]
    public void A_resized_window_is_filled_by_the_game_laid_out_for_its_shape(int width, int height, string shape)
    {
        using var game = GameProcess.Start();
        game.WaitForEvent("layout", Wait);

        game.Resize(width, height);
        game.WaitUntil(() => LayoutFits(game, width, height, shape), Wait, $"the {shape} layout traced for {width}x{height}");
        // The first frames after the resize may still be drawn at the old size (anchored at the bottom left,
        // as GL draws), so wait until the top right corner shows the game's own backdrop.
        game.WaitUntil(() => game.Screenshot($"resized-{width}x{height}") is var s && s.Width == width && s.Height == height
                && !IsBar(s, width - 1, 0) && !IsBar(s, 0, height - 1),
            Wait, "a frame filling the window");
        var shot = PngImage.Load(GameProcess.ScreenshotPath($"resized-{width}x{height}"));
        // No bars: along every edge the backdrop is drawn at full brightness.
        for (int i = 1; i < 10; i++)
        {
            int x = width * i / 10, y = height * i / 10;
            Assert.False(IsBar(shot, 2, y), $"(2, {y}) is {shot[2, y]}, a bar of darkened backdrop");
            Assert.False(IsBar(shot, x, 2), $"({x}, 2) is {shot[x, 2]}, a bar of darkened backdrop");
        }
        var board = game.Trace.Layout().Board;
        WindowLifecycleTests.AssertEmptyBoard(shot, (x, y) => BoardPoint(board, x, y));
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
        string fullShape = full.Width > full.Height ? "wide" : "upright";
        game.WaitUntil(() => LayoutFits(game, full.Width, full.Height, fullShape), Wait, "the layout traced for the fullscreen window");
        game.WaitUntil(() => game.Screenshot("fullscreen") is var s && s.Width == full.Width && !IsBar(s, full.Width - 1, 0), Wait,
            "a fullscreen frame");
        var fullBoard = game.Trace.Layout().Board;
        WindowLifecycleTests.AssertEmptyBoard(PngImage.Load(GameProcess.ScreenshotPath("fullscreen")), (x, y) => BoardPoint(fullBoard, x, y));

        game.Key("F11");
        game.WaitUntil(() => game.Geometry() is { Width: var w, Height: var h } && w == windowed.Width && h == windowed.Height,
            Wait, "the window at its old size");
        game.WaitUntil(() => game.Trace.Layout().Board == board, Wait, "the first layout traced again for the window at its old size");
        game.SendSigterm();
        Assert.Equal(0, game.WaitForExit(TimeSpan.FromSeconds(20)));
    }

    /// <summary>The latest traced layout is of the shape for the window and all inside it, the board of a wide one at
    /// least 80 % of its height.</summary>
    private static bool LayoutFits(GameProcess game, int width, int height, string shape)
    {
        if (game.Trace.LayoutShape() != shape) return false;
        var parts = game.Trace.LayoutParts();
        var board = parts.Single(p => p.Name == "board").Rect;
        if (shape == "wide" && board.H < 0.8f * height) return false;
        return parts.All(p => p.Rect.X >= -0.5f && p.Rect.Y >= -0.5f && p.Rect.X + p.Rect.W <= width + 0.5f && p.Rect.Y + p.Rect.H <= height + 0.5f);
    }

    /// <summary>A point of the 540 × 960 layout's board (30, 150 to 510, 630) at the same place of another board; a
    /// point above the board is held inside the window, where a wide layout's backdrop is a thin strip.</summary>
    private static (int X, int Y) BoardPoint(RectangleF board, float x, float y) =>
        ((int)MathF.Round(board.X + (x - 30) * board.W / 480), Math.Max(0, (int)MathF.Round(board.Y + (y - 150) * board.H / 480)));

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
