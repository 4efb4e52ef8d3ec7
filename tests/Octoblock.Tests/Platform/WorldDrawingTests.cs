/*
 * Checks what the engine's draw list holds for sprites and world texts, and how the camera maps
 * board cells to screen pixels. The tests share one setup: a headless host with a camera placed so
 * that a cell is 60 pixels wide. They add scene objects, call BuildDrawList and read the resulting
 * commands, so the order, tint, size and position of what would be drawn are checked without a
 * window.
 */
using System.Numerics;
using Octoblock.Platform.Core;
using Octoblock.Platform.Hosts;
using Octoblock.Platform.Rendering;

namespace Octoblock.Tests.Platform;

public class WorldDrawingTests
{
    /// <summary>
    /// An orthographic size of 8 is half the visible height: 16 cells over 960 pixels give 60
    /// pixels a cell. The camera's y of -1.5 puts that world height at screen y 480. The caller
    /// owns the host and must dispose it.
    /// </summary>
    private static (HeadlessHost, Camera) HostWithCamera()
    {
        var host = new HeadlessHost();
        var cam = new SceneObject("cam");
        cam.Transform.LocalPosition = new Vector3(0, -1.5f, -10);
        var camera = cam.AddComponent<Camera>();
        camera.OrthographicSize = 8;
        return (host, camera);
    }

    /// <summary>
    /// Every sprite uses the same image, so tests tell them apart by tint or by kind of command.
    /// </summary>
    private static SpriteRenderer Sprite(HeadlessHost host, string name, int order, Vector3 at)
    {
        var so = new SceneObject(name);
        so.Transform.LocalPosition = at;
        var r = so.AddComponent<SpriteRenderer>();
        r.Sprite = host.Engine.Assets.Sprite("shadow_cell.png");
        r.SortingOrder = order;
        return r;
    }

    [Fact]
    public void Sprites_draw_by_order_then_creation_and_skip_hidden_ones()
    {
        var (host, _) = HostWithCamera();
        // A deconstructed variable can't be declared with using, so a second name takes over the
        // disposal.
        using var _h = host;
        // The highest order is created first, so drawing in creation order alone would fail. midA
        // and midB share order 0 and must keep their creation order.
        var top = Sprite(host, "top", 5, Vector3.Zero);
        var low = Sprite(host, "low", -3, Vector3.Zero);
        var midA = Sprite(host, "midA", 0, Vector3.Zero);
        var midB = Sprite(host, "midB", 0, Vector3.Zero);
        var hidden = Sprite(host, "hidden", 1, Vector3.Zero);
        // Its order of 1 would put it between midB and top if it were drawn.
        hidden.SceneObject.SetActive(false);
        top.Color = new Color4(1, 0, 0);
        low.Color = new Color4(0, 1, 0);
        midA.Color = new Color4(0, 0, 1);
        midB.Color = new Color4(0, 0, 0.5f);

        host.Engine.BuildDrawList();
        var tints = host.Engine.DrawList.Commands.ToArray().Select(c => c.Tint).ToArray();
        Assert.Equal(new[] { low.Color, midA.Color, midB.Color, top.Color }, tints);
    }

    [Fact]
    public void A_world_text_is_centred_on_its_cell_sized_in_cells_and_drawn_by_order_over_its_shadow()
    {
        var (host, _) = HostWithCamera();
        using var _h = host;
        var so = new SceneObject("points");
        // Column 3 and row 2 on a board whose cell centres run from -3.5 to 3.5, so the text sits
        // at (-0.5, -1.5).
        so.Transform.LocalPosition = new Vector3(3 - 3.5f, 2 - 3.5f, 0);
        var text = so.AddComponent<TextRenderer>();
        text.Content = "+13";
        text.Size = 0.75f;
        text.SortingOrder = 12;
        text.Color = new Color4(1, 1, 1, 0.5f);
        text.ShadowColor = new Color4(0, 0, 0, 0.8f);
        var under = Sprite(host, "burst", 10, Vector3.Zero);

        host.Engine.BuildDrawList();
        var commands = host.Engine.DrawList.Commands.ToArray();
        // The burst has order 10 and the text 12, so the sprite comes first. One text gives two
        // commands, the shadow before the face so that the face covers it.
        Assert.Equal(new[] { DrawKind.Sprite, DrawKind.Text, DrawKind.Text }, commands.Select(c => c.Kind));
        var shadow = commands[1];
        var face = commands[2];
        // 60 pixels a cell: cell (2, 3) is centred at (240, 480), letters 45 pixels high.
        Assert.Equal(new Vector2(240, 480), new Vector2(face.Destination.X + face.Destination.Width / 2, face.Destination.Y + face.Destination.Height / 2));
        // 0.75 of a cell at 60 pixels a cell.
        Assert.Equal(45f, face.FontSize, 3);
        Assert.Equal("+13", face.Text);
        // 0.8 of the shadow times 0.5 of the text.
        Assert.Equal(0.4f, shadow.Tint.A, 4); // the shadow fades with the text
        Assert.True(shadow.Destination.Y > face.Destination.Y, "the shadow is not below the text");

        // A fully transparent text must drop both of its commands, leaving just the burst.
        text.Alpha = 0;
        host.Engine.BuildDrawList();
        Assert.Equal(DrawKind.Sprite, Assert.Single(host.Engine.DrawList.Commands.ToArray()).Kind);
        Assert.NotNull(under);
    }

    /// <summary>
    /// World y grows upwards and screen y downwards: row 0 is at world y -3.5, two cells below the
    /// camera, so 480 + 2 * 60 = 600.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 60, 600)]
    [InlineData(7, 7, 480, 180)]
    [InlineData(2, 3, 240, 480)]
    public void Board_cells_land_where_the_camera_puts_them(int row, int col, float x, float y)
    {
        var (host, camera) = HostWithCamera();
        using var _h = host;
        var cell = new Vector3(col - 3.5f, row - 3.5f, 0);
        Assert.Equal(new Vector2(x, y), camera.WorldToScreen(cell));
        // The way back must return the same cell centre, within four decimals.
        var back = camera.ScreenToWorld(new Vector2(x, y));
        Assert.Equal(cell.X, back.X, 4);
        Assert.Equal(cell.Y, back.Y, 4);
    }

    [Fact]
    public void Drawing_the_world_allocates_nothing_once_warm()
    {
        var (host, _) = HostWithCamera();
        using var _h = host;
        // Orders run from -3 to 3 and repeat, so the sort has both unequal and equal keys to
        // handle.
        for (int i = 0; i < 300; i++) Sprite(host, "s" + i, i % 7 - 3, new Vector3(i % 8, i / 40, 0));
        // The first build may allocate while its buffers grow, so it stays outside the
        // measurement.
        host.Engine.BuildDrawList();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++) host.Engine.BuildDrawList();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Shows that the measured builds really drew all the sprites and not an empty list.
        Assert.Equal(300, host.Engine.DrawList.Count);
    }
}
