using System.Numerics;
using Octoblock.Configuration;
using Octoblock.Game.Board;
using Octoblock.Game.Pieces;
using Octoblock.Game.Play;
using Octoblock.Game.Score;
using Octoblock.Game.Screens;
using Octoblock.Platform.Adverts;
using Octoblock.Platform.Diagnostics;
using Octoblock.Platform.Hosts;
using Octoblock.Platform.Interface;
using Octoblock.Platform.Rendering;
using Octoblock.Scenes;
using Octoblock.Tests.Game.Play;

namespace Octoblock.Tests.Game.Screens;

/// <summary>The main scene laid out on screens of every shape: all of it on screen, nothing on top of anything else;
/// upright screens with the tray in a row under the board, wide ones with the tray stacked beside it.</summary>
public sealed class LayoutTests
{
    [Theory]
    [InlineData(540, 960)]   // the reference shape
    [InlineData(480, 2160)]  // far taller
    [InlineData(600, 800)]   // portrait, wider than the reference
    [InlineData(480, 480)]   // square, the smallest
    [InlineData(1000, 1000)]
    [InlineData(960, 540)]   // landscape
    [InlineData(1920, 1080)]
    [InlineData(3840, 2160)] // the largest
    [InlineData(2560, 1080)] // ultra-wide
    [InlineData(3840, 480)]
    [InlineData(1280, 800)]  // laptops
    [InlineData(1366, 768)]
    [InlineData(1280, 1024)] // the squarest monitors, where the column beside the board narrows
    [InlineData(1024, 768)]
    [InlineData(1100, 1000)] // barely wide: the board smaller, the column at its narrowest
    public void Board_tray_and_score_panel_are_on_screen_and_apart(int width, int height) => LaysOutApart(width, height, daily: false);

    /// <summary>The day's game has no undo button but a label naming the day, which must find room too.</summary>
    [Theory]
    [InlineData(540, 960)]
    [InlineData(480, 480)]
    [InlineData(960, 540)]
    [InlineData(1280, 1024)]
    [InlineData(1100, 1000)]
    [InlineData(3840, 480)]
    public void The_days_game_lays_out_apart_too(int width, int height) => LaysOutApart(width, height, daily: true);

    private static void LaysOutApart(int width, int height, bool daily)
    {
        TestWorld.Reset();
        using var host = new HeadlessHost(seed: 1, log: new Log(null, echoToConsole: false), width: width, height: height);
        GameScenes.RegisterAll(host.Engine);
        if (daily) DailyGame.For(host.Engine).Choose();
        // The test network's banner, which the game shows at the bottom as it starts.
        AdvertsBuilder.Build(host.Engine);
        // With undo on, so the panel has all its buttons.
        host.Engine.Prefs.SetInt(PreferenceKeys.Undo.Key, 1);
        host.Engine.Scenes.Load(MainSceneBuilder.Name);
        // Past the intro, the first deal and the banner's load, then the widest and tallest piece in every slot.
        host.Advance(2.0, 1f / 60f);
        var registry = GameFixture.Registry;
        foreach (var slot in registry.nextViewerCtr.listView)
        {
            slot.SetAllBlock();
            slot.SetPattem(registry.pattemCreater.Create(Types.I3, slot.Centre, slot.scale), Types.I3, 0);
        }
        host.Advance(1.0, 1f / 60f);

        var camera = registry.planeViewCrt.camera;
        var screen = new RectF(0, 0, width, height);
        float unit = camera.PixelsPerUnit;
        var parts = new List<(string Name, RectF Rect)> { ("board", Board(registry, camera)) };

        var slots = registry.nextViewerCtr.listView;
        var pieces = new RectF[slots.Length];
        for (int i = 0; i < slots.Length; i++)
        {
            var touch = slots[i].touchArea!;
            parts.Add(($"slot {i}", WorldRect(camera, touch.Transform.Position, touch.Size)));
            pieces[i] = Union(slots[i].listBlock.Select(b => SpriteRect(camera, b.render)));
            Assert.Equal(9, slots[i].listBlock.Count(b => b.render.Sprite != null)); // the five-by-five cross
            // A whole block's width of room would be too much; a quarter of a cell reads as a margin.
            Assert.True(Inside(pieces[i], screen, 0.25f * unit), $"piece in slot {i} at {pieces[i]} is within a quarter cell of the edge of {width}x{height}");
        }
        bool wide = width > height;
        Assert.Equal(wide ? ScreenLayout.Shape.Wide : ScreenLayout.Shape.Upright, registry.screenLayout!.shape);
        var board = Board(registry, camera);
        for (int i = 1; i < pieces.Length; i++)
        {
            // A row under the board, left to right; a column beside it, top to bottom.
            float gap = wide ? pieces[i].Y - pieces[i - 1].Bottom : pieces[i].X - pieces[i - 1].Right;
            Assert.True(gap > 0.3f * unit, $"pieces in slots {i - 1} and {i} only {gap / unit:F2} cells apart at {width}x{height}");
            if (wide) Assert.True(pieces[i].X > board.Right, $"piece in slot {i} at {pieces[i]} is not beside the board {board}");
            else Assert.True(pieces[i].Y > board.Bottom, $"piece in slot {i} at {pieces[i]} is not under the board {board}");
        }
        // From 5:4 on; a window barely wider than tall has no room for the column beside a board that tall.
        if (wide && width >= 1.25f * height)
        {
            // The eight rows of cells, not the frame, against the window's height.
            float rows = 8 * unit / height;
            Assert.True(rows >= 0.8f, $"the board's rows take {rows:P1} of the height of {width}x{height}");
        }

        var panel = MainCanvas.mainCanvas!.inGameScript;
        parts.Add(("score", panel.scoreTxt.RectTransform!.GetScreenRect()));
        var best = panel.bestTxt.RectTransform!.GetScreenRect();
        parts.Add(("best", best));
        parts.Add(("cup", ScorePanelPart(panel, "Cup")));
        // Where there is room beside the board, the best reads at a twentieth of the height (it was 10 px at 960 x 540).
        if (width >= 1.5f * height) Assert.True(best.Height >= 0.05f * height, $"the best label {best} is too small at {width}x{height}");
        var buttons = panel.SceneObject.GetComponentsInChildren<Button>();
        // Statistics, daily, like, rate, sound, the settings gear and, but in the day's game, undo.
        Assert.Equal(daily ? 6 : 7, buttons.Count);
        if (daily) parts.Add(("daily label", ScorePanelPart(panel, "Daily Label")));
        else Assert.DoesNotContain(panel.SceneObject.GetComponentsInChildren<Text>(includeInactive: true), t => t.SceneObject.Name == "Daily Label");
        foreach (var button in buttons) parts.Add((button.SceneObject.Name, button.SceneObject.GetComponent<RectTransform>()!.GetScreenRect()));

        var banner = Assert.Single(AdvertNetwork.Find(host.Engine)!.Banners);
        Assert.True(banner.IsDisplayed);
        parts.Add(("banner advert", banner.Rect));

        // The backdrop reaches every edge: no bare camera colour beside a wide or above a tall layout.
        var backdrop = host.Engine.Objects.Single(o => o.Name == "Backdrop").GetComponent<SpriteRenderer>()!;
        var covered = SpriteRect(camera, backdrop);
        Assert.True(Inside(screen, covered, 0), $"the backdrop {covered} leaves part of {width}x{height} bare");

        foreach (var (name, rect) in parts) Assert.True(Inside(rect, screen, 0), $"{name} at {rect} is not inside {width}x{height}");
        // The new-best banner shows over the score panel's own labels, never over the board or the tray.
        var newBest = ScorePanelPart(panel, "New Best Banner");
        Assert.True(Inside(newBest, screen, 0), $"the new-best banner at {newBest} is not inside {width}x{height}");
        foreach (var (name, rect) in parts.Where(p => p.Name == "board" || p.Name.StartsWith("slot", StringComparison.Ordinal)))
            Assert.False(Overlap(newBest, rect), $"the new-best banner {newBest} overlaps {name} {rect} at {width}x{height}");
        for (int i = 0; i < parts.Count; i++)
        {
            for (int j = i + 1; j < parts.Count; j++)
                Assert.False(Overlap(parts[i].Rect, parts[j].Rect), $"{parts[i].Name} {parts[i].Rect} overlaps {parts[j].Name} {parts[j].Rect} at {width}x{height}");
        }
    }

    [Theory]
    [InlineData(960, 540, 0)] // the end popup
    [InlineData(480, 480, 0)]
    [InlineData(960, 540, 1)] // the full game-over screen
    [InlineData(480, 480, 1)]
    [InlineData(3840, 480, 0)]
    public void The_end_of_a_game_and_its_advert_keep_their_buttons_on_screen(int width, int height, int endScreen)
    {
        string path = Path.Combine(Path.GetTempPath(), $"octoblock-layout-{Guid.NewGuid():N}.jsonl");
        try
        {
            TestWorld.Reset();
            using (var host = new HeadlessHost(seed: 3, log: new Log(null, echoToConsole: false), width: width, height: height, traceFile: path))
            {
                host.Engine.Prefs.SetInt(PreferenceKeys.EndScreen.Key, endScreen);
                GameScenes.RegisterAll(host.Engine);
                AdvertsBuilder.Build(host.Engine);
                host.Engine.Scenes.Load(MainSceneBuilder.Name);
                AutoPlayer.Attach(host.Engine);
                // The end popup asks for an interstitial once it is fully open; the game-over screen asks for none.
                string awaited = endScreen == 1 ? "\"name\":\"LostScript\"" : "\"kind\":\"interstitial\"";
                Assert.True(host.RunUntil(() => File.ReadAllText(path).Contains(awaited, StringComparison.Ordinal), maxSeconds: 1800, step: 1f / 20f));
            }
            var events = File.ReadAllLines(path).Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement).ToList();
            var screens = events.Where(e => e.GetProperty("event").GetString() is "popup" or "advert" && e.TryGetProperty("buttons", out _)).ToList();
            Assert.Contains(screens, e => e.GetProperty("event").GetString() == "popup"
                && e.GetProperty("name").GetString() == (endScreen == 1 ? "LostScript" : "EndPopup"));
            if (endScreen == 0) Assert.Contains(screens, e => e.GetProperty("event").GetString() == "advert");
            foreach (var e in screens)
            {
                foreach (var button in e.GetProperty("buttons").EnumerateObject())
                {
                    var r = new RectF(button.Value.GetProperty("x").GetSingle(), button.Value.GetProperty("y").GetSingle(),
                        button.Value.GetProperty("w").GetSingle(), button.Value.GetProperty("h").GetSingle());
                    string what = $"{e.GetProperty("event").GetString()} {(e.TryGetProperty("name", out var n) ? n.GetString() : "")} {button.Name} {r}";
                    // Big enough to hit, whole on screen.
                    Assert.True(r.Width >= 20 && r.Height >= 20, $"{what} is too small to press at {width}x{height}");
                    Assert.True(Inside(r, new RectF(0, 0, width, height), 0), $"{what} is not inside {width}x{height}");
                }
            }
        }
        finally
        {
            File.Delete(path);
        }
    }

    private static RectF ScorePanelPart(InGameScript panel, string name) =>
        panel.Transform.Children.Single(c => c.SceneObject.Name == name).SceneObject.GetComponent<RectTransform>()!.GetScreenRect();

    /// <summary>The board picture with the four bars of its frame.</summary>
    private static RectF Board(MainObjControl registry, Camera camera)
    {
        var frame = registry.screenCtr;
        var renderers = new[] { registry.colorControl.background }
            .Concat(new[] { frame.partTop, frame.partDown, frame.partLeft, frame.partRight }.Select(t => t.SceneObject.GetComponent<SpriteRenderer>()!));
        return Union(renderers.Select(r => SpriteRect(camera, r)));
    }

    private static RectF SpriteRect(Camera camera, SpriteRenderer r)
    {
        var size = (r.Size ?? r.Sprite!.WorldSize) * new Vector2(r.Transform.LossyScale.X, r.Transform.LossyScale.Y);
        var pivot = r.Sprite!.Pivot;
        var p = r.Transform.Position;
        var centre = new Vector3(p.X + (0.5f - pivot.X) * size.X, p.Y + (0.5f - pivot.Y) * size.Y, 0);
        return WorldRect(camera, centre, size);
    }

    private static RectF WorldRect(Camera camera, Vector3 centre, Vector2 size)
    {
        var a = camera.WorldToScreen(centre + new Vector3(-size.X / 2, size.Y / 2, 0));
        var b = camera.WorldToScreen(centre + new Vector3(size.X / 2, -size.Y / 2, 0));
        return new RectF(a.X, a.Y, b.X - a.X, b.Y - a.Y);
    }

    private static RectF Union(IEnumerable<RectF> rects)
    {
        var all = rects.ToList();
        float x0 = all.Min(r => r.X), y0 = all.Min(r => r.Y), x1 = all.Max(r => r.Right), y1 = all.Max(r => r.Bottom);
        return new RectF(x0, y0, x1 - x0, y1 - y0);
    }

    // Half a pixel of rounding either way is no fault.
    private static bool Inside(RectF r, RectF screen, float margin) =>
        r.X >= screen.X + margin - 0.5f && r.Y >= screen.Y + margin - 0.5f
        && r.Right <= screen.Right - margin + 0.5f && r.Bottom <= screen.Bottom - margin + 0.5f;

    private static bool Overlap(RectF a, RectF b) =>
        a.X < b.Right - 0.5f && b.X < a.Right - 0.5f && a.Y < b.Bottom - 0.5f && b.Y < a.Bottom - 0.5f;
}
