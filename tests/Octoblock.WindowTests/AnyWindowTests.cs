using System.Text.Json;

namespace Octoblock.WindowTests;

/// <summary>The game at window sizes of every shape: the board, the tray and the score panel all on screen, apart;
/// the tray under the board in an upright window, beside it in a wide one, live as the window changes.</summary>
public sealed class AnyWindowTests
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(15);

    [Theory]
    [InlineData("540x960")]
    [InlineData("600x800")]
    [InlineData("960x540")]
    [InlineData("1280x800")]
    [InlineData("480x480")]
    public void Every_part_of_the_game_shows_whole_and_apart(string size)
    {
        using var game = GameProcess.Start("--size", size);
        var shot = ShotAfterTheDeal(game, $"game-{size}");
        AssertLaidOut(game, shot);
        game.SendSigterm();
        Assert.Equal(0, game.WaitForExit(TimeSpan.FromSeconds(20)));
        game.AssertNoErrors();
    }

    [Theory]
    [InlineData("1920x1080")] // a window of the monitor's own shape
    [InlineData("540x960")]   // the default shape: upright in the window, wide in fullscreen
    public void Fullscreen_on_a_1920x1080_monitor_shows_every_part(string size)
    {
        using var server = OwnXServer.Start("1920x1080").MakeCurrent();
        using var game = GameProcess.Start("--size", size);
        game.WaitForEvent("layout", Wait);
        game.Key("F11");
        game.WaitUntil(() => game.Geometry() is { Width: 1920, Height: 1080 }, Wait, "a fullscreen window");
        // The board of the wide layout is at least 80 % of the window's height.
        game.WaitUntil(() => game.Trace.LayoutShape() == "wide" && game.Trace.Layout().Board.H >= 0.8f * 1080, Wait,
            "the wide layout traced for the fullscreen window");
        var shot = ShotAfterTheDeal(game, $"fullscreen-{size}");
        Assert.Equal((1920, 1080), (shot.Width, shot.Height));
        AssertLaidOut(game, shot);
        game.SendSigterm();
        Assert.Equal(0, game.WaitForExit(TimeSpan.FromSeconds(20)));
    }

    [Fact]
    public void A_window_resized_from_upright_to_wide_lays_the_game_out_sideways_and_a_piece_still_drags_onto_the_board()
    {
        using var game = GameProcess.Start("--size", "540x960");
        ShotAfterTheDeal(game, "live-resize-upright");
        Assert.Equal("upright", game.Trace.LayoutShape());

        game.Resize(1280, 800);
        game.WaitUntil(() => game.Trace.LayoutShape() == "wide" && game.Trace.Layout().Board.H >= 0.8f * 800, Wait,
            "the wide layout traced for the 1280x800 window");
        var shot = ShotAfterTheDeal(game, "live-resize-wide");
        Assert.Equal((1280, 800), (shot.Width, shot.Height));
        AssertLaidOut(game, shot);

        // From the middle slot beside the board to the board's middle; the piece rides three cells above the pointer.
        var (board, slots, _) = game.Trace.Layout();
        float cell = board.W / 8;
        var target = board.Centre + new System.Numerics.Vector2(0, 3 * cell);
        game.Drag(slots[1].Centre, target);
        var placement = game.WaitForEvent("placement", Wait);
        Assert.True(placement.GetProperty("cells").GetArrayLength() > 0);
        game.Screenshot("live-resize-wide-placed");

        game.SendSigterm();
        Assert.Equal(0, game.WaitForExit(TimeSpan.FromSeconds(20)));
        game.AssertNoErrors();
    }

    [Theory]
    [InlineData("960x540")]
    [InlineData("480x480")]
    public void Start_up_screens_the_exit_panel_and_the_more_games_screen_fit_and_answer(string size)
    {
        using var server = SampleServerProcess.Start();
        using var game = GameProcess.StartFromSplash("--size", size, "--cross-promo-url", server.ConfigAddress, "--more-games-url", server.ListAddress);
        game.WaitForEvent("scene", Wait);
        var splash = game.Screenshot($"startup-splash-{size}");
        game.WaitForEvent("scene", Wait, count: 2);
        var loading = game.Screenshot($"startup-loading-{size}");
        // The logo's eight blocks stand in the middle of the splash: its middle is the backdrop, the blocks around it colour.
        Assert.True(Any(splash, new RectangleF(0, 0, splash.Width, splash.Height), IsPiece), "no logo block on the splash");
        AssertTitleUnder(splash, loading);

        game.WaitForEvent("scene", Wait, count: 4);
        game.WaitForEvent("deal", Wait);
        var banner = game.WaitForEvent("advert", Wait).GetProperty("rect");
        var shot = ShotAfterTheDeal(game, $"startup-game-{size}");
        AssertLaidOut(game, shot);
        // The banner at the bottom keeps off the tray.
        var bannerTop = banner.GetProperty("y").GetSingle();
        foreach (var (name, r) in game.Trace.LayoutParts().Where(p => p.Name.StartsWith("slot", StringComparison.Ordinal)))
            Assert.True(r.Y + r.H <= bannerTop + 0.5f, $"{name} {r} runs under the banner advert at y {bannerTop}");

        game.Key("Escape");
        var panel = game.WaitForEvent("popup", Wait);
        Assert.Equal("exitPop", panel.GetProperty("name").GetString());
        var more = AssertButtonsInside(panel, shot, "more_games");
        game.Screenshot($"exit-panel-{size}"); // traced once fully open
        game.ClickInWindow(more.Centre);
        JsonElement screen = default;
        game.WaitUntil(() => game.Trace.Of("popup").Any(p => (screen = p).GetProperty("name").GetString() == "splaceExit"), Wait, "the more-games screen");
        var close = AssertButtonsInside(screen, shot, "close");
        // Let the served icons arrive before the picture.
        game.WaitUntil(() => server.Output.Contains("GET /list?id=0 -> 200", StringComparison.Ordinal), Wait, "the more-games list served");
        game.Screenshot($"more-games-{size}");
        // Its close button answers where the trace says it is.
        game.ClickInWindow(close.Centre);
        Assert.Equal("splaceExit", game.WaitForEvent("popup_closed", Wait).GetProperty("name").GetString());

        game.SendSigterm();
        Assert.Equal(0, game.WaitForExit(TimeSpan.FromSeconds(20)));
        game.AssertNoErrors();
    }

    /// <summary>Every button of a popup event whole inside the window and big enough to hit; returns the one named.</summary>
    private static RectangleF AssertButtonsInside(JsonElement popup, PngImage window, string wanted)
    {
        RectangleF? found = null;
        foreach (var button in popup.GetProperty("buttons").EnumerateObject())
        {
            var e = button.Value;
            var r = new RectangleF(e.GetProperty("x").GetSingle(), e.GetProperty("y").GetSingle(), e.GetProperty("w").GetSingle(), e.GetProperty("h").GetSingle());
            Assert.True(r.W >= 20 && r.H >= 20 && r.X >= -0.5f && r.Y >= -0.5f && r.X + r.W <= window.Width + 0.5f && r.Y + r.H <= window.Height + 0.5f,
                $"{popup.GetProperty("name").GetString()} {button.Name} {r} is not whole in the {window.Width}x{window.Height} window");
            if (button.Name == wanted) found = r;
        }
        return found ?? throw new InvalidOperationException($"{popup.GetProperty("name").GetString()} has no {wanted} button");
    }

    /// <summary>
    /// Photographs once the first deal shows in every slot and the intro's frame bars have had time to leave
    /// (1.1 s after the deal at 0.7 s): only the picture waits for that, nothing is timed by it.
    /// </summary>
    private static PngImage ShotAfterTheDeal(GameProcess game, string name)
    {
        game.WaitForEvent("deal", Wait);
        var introOver = DateTime.UtcNow + TimeSpan.FromSeconds(1.3);
        PngImage shot = null!;
        game.WaitUntil(() => DateTime.UtcNow > introOver && PiecesInEverySlot(game, shot = game.Screenshot(name)), Wait,
            "the dealt pieces in the tray");
        return shot;
    }

    private static bool PiecesInEverySlot(GameProcess game, PngImage shot) =>
        game.Trace.LayoutParts().Where(p => p.Name.StartsWith("slot", StringComparison.Ordinal)).All(p => Any(shot, p.Rect, IsPiece));

    private static bool IsPiece(Rgba c) => Saturation(c) > 90 && Math.Max(c.R, Math.Max(c.G, c.B)) > 120;

    private static void AssertLaidOut(GameProcess game, PngImage shot)
    {
        var parts = game.Trace.LayoutParts();
        bool wide = shot.Width > shot.Height;
        Assert.Equal(wide ? "wide" : "upright", game.Trace.LayoutShape());
        var laidBoard = parts.Single(p => p.Name == "board").Rect;
        foreach (var (name, r) in parts.Where(p => p.Name.StartsWith("slot", StringComparison.Ordinal)))
        {
            // Beside the board in a wide window, under it in an upright one.
            Assert.True(wide ? r.X >= laidBoard.X + laidBoard.W : r.Y >= laidBoard.Y + laidBoard.H, $"{name} {r} against the board {laidBoard}");
        }
        Assert.Contains(parts, p => p.Name == "sound");
        Assert.Contains(parts, p => p.Name == "rate");
        Assert.Contains(parts, p => p.Name == "like");
        foreach (var (name, r) in parts)
        {
            Assert.True(r.X >= -0.5f && r.Y >= -0.5f && r.X + r.W <= shot.Width + 0.5f && r.Y + r.H <= shot.Height + 0.5f,
                $"{name} {r} is not inside the {shot.Width}x{shot.Height} window");
        }
        for (int i = 0; i < parts.Count; i++)
        {
            for (int j = i + 1; j < parts.Count; j++)
            {
                var (a, b) = (parts[i].Rect, parts[j].Rect);
                bool overlap = a.X < b.X + b.W - 0.5f && b.X < a.X + a.W - 0.5f && a.Y < b.Y + b.H - 0.5f && b.Y < a.Y + a.H - 0.5f;
                Assert.False(overlap, $"{parts[i].Name} {a} overlaps {parts[j].Name} {b}");
            }
        }

        // What the trace says is where the picture has it: a piece in every slot, white score and icons, the gold best.
        foreach (var (name, r) in parts.Where(p => p.Name.StartsWith("slot", StringComparison.Ordinal)))
            Assert.True(Any(shot, r, IsPiece), $"no piece drawn in {name} {r}");
        foreach (var (name, r) in parts.Where(p => p.Name is "score" or "sound" or "rate" or "like"))
            Assert.True(Any(shot, r, c => c.R > 220 && c.G > 220 && c.B > 220), $"nothing white in {name} {r}");
        var best = parts.Single(p => p.Name == "best").Rect;
        Assert.True(Any(shot, best, c => c.R > 200 && c.G > 160 && c.B < 140), $"no gold figure in best {best}");
        var board = parts.Single(p => p.Name == "board").Rect;
        var cell = shot[(int)board.Cell(0, 0).X, (int)board.Cell(0, 0).Y];
        for (int row = 0; row < 8; row++)
        {
            for (int col = 0; col < 8; col++)
            {
                var at = board.Cell(row, col);
                var c = shot[(int)at.X, (int)at.Y];
                Assert.True(c.IsNear(cell, 14), $"cell ({row}, {col}) at {at} is {c}, cell (0, 0) is {cell}: not an empty board there");
            }
        }
    }

    // The loading screen's title is drawn after its font has loaded every letter (the splash's held only the
    // title's): white letters under the logo, where a stale atlas would draw coloured scraps.
    private static void AssertTitleUnder(PngImage splash, PngImage loading)
    {
        int logoBottom = 0;
        for (int y = 0; y < splash.Height; y++)
            for (int x = 0; x < splash.Width; x++)
                if (IsPiece(splash[x, y])) logoBottom = y;
        var band = new RectangleF(0, logoBottom + 3, loading.Width, loading.Height * 0.12f);
        Assert.False(Any(loading, band, IsPiece), $"coloured scraps where the title stands under the logo (rows {band.Y} to {band.Y + band.H})");
        int white = 0;
        for (int y = (int)band.Y; y < (int)(band.Y + band.H); y++)
            for (int x = 0; x < loading.Width; x++)
                if (loading[x, y] is { R: > 235, G: > 235, B: > 235 }) white++;
        Assert.True(white > 200, $"{white} white pixels of the title under the logo");
    }

    private static int Saturation(Rgba c) => Math.Max(c.R, Math.Max(c.G, c.B)) - Math.Min(c.R, Math.Min(c.G, c.B));

    private static bool Any(PngImage shot, RectangleF r, Func<Rgba, bool> test)
    {
        for (int y = (int)MathF.Max(0, r.Y); y < (int)MathF.Min(shot.Height, r.Y + r.H); y++)
        {
            for (int x = (int)MathF.Max(0, r.X); x < (int)MathF.Min(shot.Width, r.X + r.W); x++)
                if (test(shot[x, y])) return true;
        }
        return false;
    }
}
