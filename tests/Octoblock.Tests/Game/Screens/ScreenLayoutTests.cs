/*
 * Checks that board, tray and score panel rearrange themselves when the window changes shape, and
 * that the pieces go with their slots. The tests run the main scene on a headless host, resize it
 * or start it wide, and compare the mean position of a slot's blocks with the slot's centre. The
 * first test also reads the layout events from a trace file, once the host is disposed. The drag
 * tests turn world points into window points with the scene's own camera, so they hold for
 * whatever view the layout has set.
 */
using System.Numerics;
using System.Text.Json;
using Octoblock.Game.Board;
using Octoblock.Game.Pieces;
using Octoblock.Game.Play;
using Octoblock.Game.Screens;
using Octoblock.Platform.Rendering;
using Octoblock.Scenes;
using Octoblock.Tests.Game.Play;

namespace Octoblock.Tests.Game.Screens;

/// <summary>The layout following the window live: upright to wide and back, with pieces in the tray and in hand.</summary>
public sealed class ScreenLayoutTests
{
    private static string TempTrace() => Path.Combine(Path.GetTempPath(), $"octoblock-layout-{Guid.NewGuid():N}.jsonl");

    private static List<JsonElement> Layouts(string path) =>
        File.ReadAllLines(path).Select(l => JsonDocument.Parse(l).RootElement)
            .Where(e => e.GetProperty("event").GetString() == "layout").ToList();

    private static RectF Rect(JsonElement e) =>
        new(e.GetProperty("x").GetSingle(), e.GetProperty("y").GetSingle(), e.GetProperty("w").GetSingle(), e.GetProperty("h").GetSingle());

    /// <summary>
    /// The plain average of the block positions, used as the middle of the piece. The slot must
    /// hold a piece: an empty list would divide by zero and give NaN, which fails any comparison.
    /// </summary>
    private static Vector2 MeanBlock(NextViewer slot)
    {
        var sum = Vector2.Zero;
        foreach (var b in slot.listBlock) sum += new Vector2(b.Transform.Position.X, b.Transform.Position.Y);
        return sum / slot.listBlock.Count;
    }

    private static Vector2 OnScreen(Camera camera, Vector2 world) => camera.WorldToScreen(new Vector3(world, 0));

    [Fact]
    public void A_resize_to_wide_moves_the_tray_and_the_panel_beside_the_board_and_back_and_the_trace_follows()
    {
        string path = TempTrace();
        try
        {
            using (var host = GameFixture.StartMainScene(seed: 4, traceFile: path))
            {
                TraceWatcher.Attach(host.Engine);
                host.Advance(1.2); // past the deal and the grow-in
                var slots = GameFixture.Registry.nextViewerCtr.listView;
                // Kept from before the resize, so that the way back can be compared with where
                // each piece really stood.
                var uprightMeans = slots.Select(MeanBlock).ToArray();

                host.ResizeScreen(1280, 800);
                // Gives the layout a few frames to notice the new window size before anything is
                // read.
                host.Advance(0.1);
                var layout = GameFixture.Registry.screenLayout!;
                Assert.Equal(ScreenLayout.Shape.Wide, layout.shape);
                for (int i = 0; i < slots.Length; i++)
                {
                    // The piece came along: still centred on its slot, at the column's block size.
                    Assert.Equal(slots[i].Centre.X, MeanBlock(slots[i]).X, 3);
                    Assert.Equal(slots[i].Centre.Y, MeanBlock(slots[i]).Y, 3);
                    Assert.All(slots[i].listBlock, b => Assert.Equal(MainSceneBuilder.WideTrayBlockScale, b.Transform.LocalScale.X, 4));
                }

                host.ResizeScreen(540, 960);
                host.Advance(0.1);
                Assert.Equal(ScreenLayout.Shape.Upright, layout.shape);
                for (int i = 0; i < slots.Length; i++)
                {
                    // The slot centres must return to the builder's values exactly; the block
                    // means below are sums of floats and get three decimals of tolerance.
                    Assert.Equal(MainSceneBuilder.SlotCentres[i], slots[i].Centre);
                    Assert.Equal(uprightMeans[i].X, MeanBlock(slots[i]).X, 3);
                    Assert.Equal(uprightMeans[i].Y, MeanBlock(slots[i]).Y, 3);
                    Assert.All(slots[i].listBlock, b => Assert.Equal(MainSceneBuilder.TrayBlockScale, b.Transform.LocalScale.X, 4));
                }
            }

            var layouts = Layouts(path);
            // One event for the start and one for each change of shape. A layout that traced on
            // every frame would make this list longer.
            Assert.Equal(new[] { "upright", "wide", "upright" }, layouts.Select(l => l.GetProperty("shape").GetString()));
            var wide = layouts[1];
            var board = Rect(wide.GetProperty("board"));
            // 8 rows of 80 % of 800 px at least, and all of the board in the window.
            Assert.True(board.Height >= 640, $"board {board} at 1280x800");
            Assert.True(board.Y >= 0 && board.Bottom <= 800 && board.X >= 0, $"board {board} at 1280x800");
            var slotRects = wide.GetProperty("slots").EnumerateArray().Select(Rect).ToList();
            Assert.Equal(3, slotRects.Count);
            // Y grows downwards in the window, so a slot under another one starts at or below the
            // other's bottom edge.
            for (int i = 0; i < slotRects.Count; i++)
            {
                Assert.True(slotRects[i].X > board.Right && slotRects[i].Right <= 1280, $"slot {i} {slotRects[i]} is not beside the board {board}");
                if (i > 0) Assert.True(slotRects[i].Y >= slotRects[i - 1].Bottom, $"slot {i} {slotRects[i]} is not under slot {i - 1} {slotRects[i - 1]}");
            }
            // The score panel heads the column, over the first slot.
            foreach (var name in new[] { "score", "best" })
            {
                var r = Rect(wide.GetProperty(name));
                Assert.True(r.X > board.Right && r.Bottom <= slotRects[0].Y, $"{name} {r} is not over the tray beside the board");
            }
            foreach (var button in wide.GetProperty("buttons").EnumerateObject())
            {
                var r = Rect(button.Value);
                Assert.True(r.X > board.Right && r.Bottom <= slotRects[0].Y && r.Right <= 1280, $"{button.Name} {r} is not over the tray");
            }
            // Back upright: the first layout again.
            Assert.Equal(Rect(layouts[0].GetProperty("board")), Rect(layouts[2].GetProperty("board")));
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Theory]
    [InlineData(false)] // resized while the piece is in hand
    [InlineData(true)]  // resized while it flies back
    public void A_piece_held_through_a_resize_goes_home_to_its_slot_in_the_new_layout(bool afterLettingGo)
    {
        using var host = GameFixture.StartMainScene(seed: 5);
        host.Advance(1.2);
        var registry = GameFixture.Registry;
        var camera = registry.planeViewCrt.camera;
        var slot = registry.nextViewerCtr.listView[1];
        // The press point is worked out with the camera of the upright layout, before any resize
        // changes the view.
        host.Press(OnScreen(camera, slot.Centre));
        host.Advance(0.1);
        // Over the backdrop left of the board in either layout, where nothing fits.
        host.MovePointer(new Vector2(5, 300));
        host.Advance(0.1);
        Assert.Equal(PlaneView.State.Drag, registry.planeViewCrt.state);

        if (!afterLettingGo)
        {
            host.ResizeScreen(1280, 800);
            host.Advance(0.1);
            // A further move in the new window keeps the drag going there, so the release happens
            // with the wide layout in force.
            host.MovePointer(new Vector2(5, 400));
            host.Advance(0.05);
        }
        host.Release();
        host.Advance(0.05);
        if (afterLettingGo)
        {
            // Proves the piece is still on its way 0.05 s after the release, so the resize really
            // falls into the flight home.
            Assert.True(slot.isRunningHome);
            host.ResizeScreen(1280, 800);
        }
        // Time for the rest of the flight, which has to end at the slot's new centre and not at
        // the place it was heading for when released.
        host.Advance(1.0);

        Assert.Equal(PlaneView.State.Free, registry.planeViewCrt.state);
        Assert.False(slot.isRunningHome);
        Assert.Equal(ScreenLayout.Shape.Wide, registry.screenLayout!.shape);
        var home = MeanBlock(slot);
        Assert.Equal(slot.Centre.X, home.X, 3);
        Assert.Equal(slot.Centre.Y, home.Y, 3);
        // The wide layout's tray is to the right of the framed board, so a slot still at its
        // upright place fails here.
        Assert.True(slot.Centre.X > MainSceneBuilder.FramedBoardExtent / 2, $"slot at {slot.Centre} is not beside the board");
        Assert.All(slot.listBlock, b => Assert.Equal(MainSceneBuilder.WideTrayBlockScale, b.Transform.LocalScale.X, 4));
    }

    /// <summary>
    /// Two wide windows of different proportions, both wide from the start, so dragging is tested
    /// without a resize.
    /// </summary>
    [Theory]
    [InlineData(960, 540)]
    [InlineData(2560, 1080)]
    public void A_piece_dragged_from_the_column_beside_the_board_lands_on_it(int width, int height)
    {
        using var host = GameFixture.StartMainScene(seed: 6, width: width, height: height);
        host.Advance(1.2);
        var registry = GameFixture.Registry;
        var camera = registry.planeViewCrt.camera;
        // The test only asks that more cells are filled afterwards, because the number of blocks
        // depends on the piece dealt.
        int before = Filled(registry.grid);
        var slot = registry.nextViewerCtr.listView[0];
        // The empty board takes any piece near its middle; the piece rides above the pointer.
        host.Press(OnScreen(camera, slot.Centre));
        host.Advance(0.1);
        // The pointer goes below the middle of the board by the offset, which puts the piece
        // itself over the world's origin.
        host.MovePointer(OnScreen(camera, new Vector2(0, -registry.planeViewCrt.offsetAbovePointer)));
        host.Advance(0.2);
        host.Release();
        host.Advance(0.1);
        Assert.True(Filled(registry.grid) > before, $"the piece from the slot at {slot.Centre} did not land at {width}x{height}");
    }

    private static int Filled(Grid grid)
    {
        int n = 0;
        // foreach visits every cell of the array, and an empty cell is null.
        foreach (var cell in grid.grid) if (cell != null) n++;
        return n;
    }
}
