/*
 * Places elements under canvases and compares their screen boxes, and the draw commands made from
 * them, with numbers worked out by hand. Layout values have y pointing up from the parent's
 * bottom-left corner, while screen boxes have y pointing down from the top-left, so many expected
 * values come from flipping y. Screen boxes are read straight from the rect transform after a
 * change; draw commands must first be rebuilt with BuildDrawList. Unless a test adds its own
 * scaler, one canvas unit is one pixel on a 540 × 960 screen.
 */
using System.Numerics;
using Octoblock.Platform.Core;
using Octoblock.Platform.Hosts;
using Octoblock.Platform.Interface;
using Octoblock.Platform.Rendering;
using static Octoblock.Tests.Platform.InterfaceTests;

namespace Octoblock.Tests.Platform;

public class InterfaceLayoutTests
{
    private static Vector2 V(float x, float y) => new(x, y);

    /// <summary>
    /// Anchors are fractions of the parent rectangle, and the size is added to the span between
    /// them. It is therefore the full size only on an axis where both anchors are equal.
    /// </summary>
    private static RectTransform Element(Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var rt = new SceneObject("element", parent).AddComponent<RectTransform>();
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.Pivot = pivot;
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return rt;
    }

    /// <summary>
    /// Each of the four numbers may differ by less than 0.001, which absorbs float rounding in the
    /// chained scale and anchor sums.
    /// </summary>
    private static void AssertRect(RectF expected, RectF actual, string because = "")
    {
        Assert.True(MathF.Abs(expected.X - actual.X) < 1e-3 && MathF.Abs(expected.Y - actual.Y) < 1e-3
            && MathF.Abs(expected.Width - actual.Width) < 1e-3 && MathF.Abs(expected.Height - actual.Height) < 1e-3,
            $"{because}: expected {expected}, got {actual}");
    }

    /// <summary>The screen box a sprite or rectangle command covers before rotation.</summary>
    private static RectF QuadBox(DrawCommand c) =>
        new(c.Destination.X - c.Origin.X, c.Destination.Y - c.Origin.Y, c.Destination.Width, c.Destination.Height);

    /// <summary>
    /// The columns are anchor min, anchor max, pivot, position, size delta and the expected screen
    /// box. In "stretched with margins" the anchors span 400 × 300, the delta leaves 380 × 260, and
    /// the centred pivot splits the margins: x = 40 + 10 = 50, y = 60 + 20 = 80. In "bottom strip
    /// lifted" the lower edge is at 360 - 30 = 330, so the top is at 210.
    /// </summary>
    public static TheoryData<string, Vector2, Vector2, Vector2, Vector2, Vector2, RectF> Placements => new()
    {
        // Inside a parent at screen (40, 60), 400 × 300, so its bottom-left corner is at screen (40, 360).
        { "point anchor at the centre", V(0.5f, 0.5f), V(0.5f, 0.5f), V(0.5f, 0.5f), V(0, 0), V(100, 50), new(190, 185, 100, 50) },
        { "bottom-left anchor and pivot", V(0, 0), V(0, 0), V(0, 0), V(10, 20), V(100, 50), new(50, 290, 100, 50) },
        { "top-right anchor and pivot", V(1, 1), V(1, 1), V(1, 1), V(-10, -10), V(80, 80), new(350, 70, 80, 80) },
        { "stretched with margins", V(0, 0), V(1, 1), V(0.5f, 0.5f), V(0, 0), V(-20, -40), new(50, 80, 380, 260) },
        { "bottom strip lifted", V(0, 0), V(1, 0), V(0.5f, 0), V(0, 30), V(0, 120), new(40, 210, 400, 120) },
        { "stretched, moved by its pivot offset", V(0, 0), V(1, 1), V(0, 0), V(5, 5), V(0, 0), new(45, 55, 400, 300) },
        { "middle half", V(0.25f, 0), V(0.75f, 1), V(0.5f, 0.5f), V(0, 0), V(0, 0), new(140, 60, 200, 300) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Anchors_pivot_and_size_place_an_element_in_its_parent(
        string because, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size, RectF expected)
    {
        using var host = new HeadlessHost();
        var canvas = MakeCanvas("c");
        var parent = Box(canvas, "parent", 40, 60, 400, 300);
        // An object without a rect transform in between does not change the parent rectangle.
        var plain = new SceneObject("plain", parent.Transform);
        var rt = Element(plain.Transform, anchorMin, anchorMax, pivot, position, size);

        AssertRect(expected, rt.GetScreenRect(), because);
        // The local rectangle is measured from the pivot with y up, so the parent's place does not
        // enter into it. The top-right case, 80 × 80 with pivot (1, 1), gives (-80, -80, 80, 80).
        AssertRect(new RectF(-pivot.X * expected.Width, -pivot.Y * expected.Height, expected.Width, expected.Height), rt.Rect, because);
    }

    [Fact]
    public void Scale_and_rotation_turn_about_the_pivot_and_reach_children()
    {
        using var host = new HeadlessHost();
        var canvas = MakeCanvas("c");
        var texture = new Texture("t.png", 64, 64);
        var rt = Element(canvas.Transform, V(0.5f, 0.5f), V(0.5f, 0.5f), V(0, 0), V(0, 0), V(100, 100));
        var image = rt.SceneObject.AddComponent<Image>();
        image.Sprite = new Sprite(texture, new RectF(0, 0, 64, 64), 64, V(0.5f, 0.5f), "t");
        var child = Element(rt.Transform, V(0.5f, 0.5f), V(0.5f, 0.5f), V(0.5f, 0.5f), V(0, 0), V(50, 50));
        var t = rt.Transform;
        host.Step();

        // The pivot (bottom-left corner) stays at the screen centre (270, 480).
        t.LocalScale = new Vector3(2, 2, 1);
        // Unscaled, the square covers (270, 380, 100, 100). Doubling it about its bottom-left
        // corner moves the top from 380 to 280 while the bottom stays at 480.
        AssertRect(new RectF(270, 280, 200, 200), rt.GetScreenRect(), "scaled");
        // The child spans 25 to 75 in its parent's units on both axes. Doubled, that is 50 to 150
        // from the pivot: x from 320 to 420, y from 330 to 430.
        AssertRect(new RectF(320, 330, 100, 100), child.GetScreenRect(), "child of the scaled");

        t.LocalScale = new Vector3(-1, 1, 1);
        AssertRect(new RectF(170, 380, 100, 100), rt.GetScreenRect(), "mirrored");
        host.Engine.BuildDrawList();
        var mirrored = host.Engine.DrawList.Commands[0];
        AssertRect(new RectF(170, 380, 100, 100), QuadBox(mirrored), "mirrored quad");
        // A mirrored image keeps a positive destination size; the flip is in the source, which
        // starts at the right edge, 64, and runs back with a negative width.
        Assert.Equal(new RectF(64, 0, -64, 64), mirrored.Source);

        t.LocalScale = Vector3.One;
        t.LocalRotation = 90; // counter-clockwise: the square swings to the left of the pivot
        AssertRect(new RectF(170, 380, 100, 100), rt.GetScreenRect(), "rotated");
        // The first point lies in the rotated square; the second lies only where the square was
        // before it turned, so a hit test that ignores rotation would fail here.
        Assert.True(rt.ContainsScreenPoint(V(220, 430)));
        Assert.False(rt.ContainsScreenPoint(V(320, 430)));
        host.Engine.BuildDrawList();
        var rotated = host.Engine.DrawList.Commands[0];
        // The destination's position is the pivot on screen, and the origin is the pivot's offset
        // from the quad's top-left corner, here 100 pixels down. The angle changes sign because
        // the layout turns counter-clockwise with y up, while the command is for a screen with y
        // down.
        Assert.Equal(new RectF(270, 480, 100, 100), rotated.Destination);
        Assert.Equal(V(0, 100), rotated.Origin);
        Assert.Equal(-90, rotated.Rotation);
    }

    /// <summary>
    /// The scale is widthRatio^(1 - match) × heightRatio^match. At 0.5 that is √(1 × 0.5625) =
    /// 0.75, where a plain average would give about 0.78.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(1f, 0.5625f)]
    [InlineData(0.5f, 0.75f)]  // geometric mean of the width and height ratios
    public void Canvas_scaler_blends_width_and_height_ratios_logarithmically(float match, float expectedScale)
    {
        // A square screen under a tall reference: the width ratio is 1, the height ratio 0.5625.
        using var host = new HeadlessHost(width: 1080, height: 1080);
        var so = new SceneObject("c");
        var canvas = so.AddComponent<Canvas>();
        var scaler = so.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = V(1080, 1920);
        scaler.MatchWidthOrHeight = match;
        var full = Element(canvas.Transform, V(0, 0), V(1, 1), V(0.5f, 0.5f), V(0, 0), V(0, 0));
        var corner = Element(canvas.Transform, V(0, 0), V(0, 0), V(0, 0), V(0, 0), V(100, 100));

        Assert.Equal(expectedScale, canvas.ScaleFactor, 4);
        Assert.Equal(1080 / expectedScale, canvas.Size.Y, 2);
        AssertRect(new RectF(0, 0, 1080, 1080), full.GetScreenRect(), "stretched");
        // At scale 0.75 the 100-unit corner box is 75 pixels wide and starts at y = 1005, while
        // the stretched element still fills the screen.
        float px = 100 * expectedScale;
        AssertRect(new RectF(0, 1080 - px, px, px), corner.GetScreenRect(), "bottom-left");
    }

    /// <summary>
    /// Expand takes the smaller of the two ratios. For 540 × 1920 these are 0.5 and 1, so the scale
    /// is 0.5 and the canvas becomes 1080 × 3840 units: it grows on the spare axis and does not cut
    /// the reference.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0.5f)]   // the reference shape
    [InlineData(1080, 1080, 0.5625f)] // square: the height limits
    [InlineData(540, 1920, 0.5f)]  // tall: the width limits
    public void An_expanding_canvas_keeps_the_whole_reference_on_screen(int width, int height, float expectedScale)
    {
        using var host = new HeadlessHost(width: width, height: height);
        var so = new SceneObject("c");
        var canvas = so.AddComponent<Canvas>();
        var scaler = so.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = V(1080, 1920);
        scaler.ScaleMode = CanvasScaleMode.Expand;

        Assert.Equal(expectedScale, canvas.ScaleFactor, 4);
        Assert.True(canvas.Size.X >= 1080 - 0.01f && canvas.Size.Y >= 1920 - 0.01f, $"canvas {canvas.Size}");
    }

    [Fact]
    public void Set_size_with_current_anchors_keeps_the_anchors_and_adjusts_the_size_delta()
    {
        using var host = new HeadlessHost();
        var canvas = MakeCanvas("c");
        var rt = Element(canvas.Transform, V(0, 0.5f), V(1, 0.5f), V(0.5f, 0.5f), V(0, 0), V(0, 40));
        // Horizontally the anchors already span 540 units, so a width of 300 needs a delta of 300
        // - 540 = -240. Vertically they meet, so the delta is the height itself.
        rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, 300);
        rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, 60);
        Assert.Equal(V(-240, 60), rt.SizeDelta);
        AssertRect(new RectF(120, 450, 300, 60), rt.GetScreenRect(), "resized");
    }

    /// <summary>
    /// The first four numbers are the expected quad, the last four the texture region. The
    /// uncropped image covers (170, 430, 200, 100) on screen and (40, 20, 200, 100) in the sheet. A
    /// quarter filled from the right keeps the last 50 pixels of each: the quad starts at 170 + 150
    /// = 320 and the source at 40 + 150 = 190.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, FillOrigin.Left, 170, 430, 50, 100, 40, 20, 50, 100)]
    [InlineData(FillMethod.Horizontal, FillOrigin.Right, 320, 430, 50, 100, 190, 20, 50, 100)]
    [InlineData(FillMethod.Vertical, FillOrigin.Bottom, 170, 505, 200, 25, 40, 95, 200, 25)]
    [InlineData(FillMethod.Vertical, FillOrigin.Top, 170, 430, 200, 25, 40, 20, 200, 25)]
    public void Fill_amount_crops_the_quad_and_its_texture_region(FillMethod method, FillOrigin origin,
        float x, float y, float w, float h, float sx, float sy, float sw, float sh)
    {
        using var host = new HeadlessHost();
        var canvas = MakeCanvas("c");
        var image = Element(canvas.Transform, V(0.5f, 0.5f), V(0.5f, 0.5f), V(0.5f, 0.5f), V(0, 0), V(200, 100))
            .SceneObject.AddComponent<Image>();
        // The region sits inside a larger sheet, so an offset that is lost shows.
        image.Sprite = new Sprite(new Texture("sheet.png", 400, 200), new RectF(40, 20, 200, 100), 64, V(0.5f, 0.5f), "bar");
        image.FillMethod = method;
        image.FillOrigin = origin;
        image.FillAmount = 0.25f;
        host.Step();
        host.Engine.BuildDrawList();

        var c = Assert.Single(host.Engine.DrawList.Commands.ToArray());
        AssertRect(new RectF(x, y, w, h), QuadBox(c), "quad");
        AssertRect(new RectF(sx, sy, sw, sh), c.Source, "source");
    }

    [Fact]
    public void Plain_rectangles_crop_too_empty_fills_draw_nothing_and_aspect_is_kept_about_the_pivot()
    {
        using var host = new HeadlessHost();
        var canvas = MakeCanvas("c");
        Image Centred(float w, float h) =>
            Element(canvas.Transform, V(0.5f, 0.5f), V(0.5f, 0.5f), V(0.5f, 0.5f), V(0, 0), V(w, h)).SceneObject.AddComponent<Image>();
        var plain = Centred(200, 100);
        plain.FillAmount = 0.5f;
        // A fill of zero must add no command, which is why only two are expected from three
        // images.
        Centred(200, 100).FillAmount = 0;
        var kept = Centred(100, 100);
        kept.Sprite = new Sprite(new Texture("wide.png", 200, 100), new RectF(0, 0, 200, 100), 64, V(0.5f, 0.5f), "wide");
        // A 2:1 sprite in a 100 × 100 box shrinks to 100 × 50. The centred pivot shares the spare
        // height equally, so the top moves from 430 to 455.
        kept.PreserveAspect = true;
        host.Step();
        host.Engine.BuildDrawList();

        var commands = host.Engine.DrawList.Commands.ToArray();
        Assert.Equal(2, commands.Length);
        Assert.Equal(DrawKind.Rectangle, commands[0].Kind);
        AssertRect(new RectF(170, 430, 100, 100), commands[0].Destination, "half a plain rectangle");
        AssertRect(new RectF(220, 455, 100, 50), QuadBox(commands[1]), "wide sprite in a square");
    }

    [Fact]
    public void Text_command_carries_its_box_alignment_and_size_in_screen_pixels()
    {
        using var host = new HeadlessHost();
        var so = new SceneObject("c");
        var canvas = so.AddComponent<Canvas>();
        so.AddComponent<CanvasScaler>().ReferenceResolution = V(1080, 1920); // half scale on 540 × 960
        var text = Element(canvas.Transform, V(0.5f, 0.5f), V(0.5f, 0.5f), V(0.5f, 0.5f), V(0, 0), V(400, 100))
            .SceneObject.AddComponent<Text>();
        text.Content = "1234";
        text.Font = new Font("score.ttf");
        text.FontSize = 40;
        text.Align = TextAlign.Right;
        text.Color = new Color4(1, 0.5f, 0, 1);
        host.Step();
        host.Engine.BuildDrawList();

        var c = Assert.Single(host.Engine.DrawList.Commands.ToArray());
        Assert.Equal(DrawKind.Text, c.Kind);
        Assert.Equal("1234", c.Text);
        Assert.Same(text.Font, c.Font);
        // The command holds pixels, not canvas units: size 40 becomes 20, and the 400 × 100 box
        // becomes 200 × 50 around the screen centre.
        Assert.Equal(20, c.FontSize);
        Assert.Equal(TextAlign.Right, c.Align);
        AssertRect(new RectF(170, 455, 200, 50), c.Destination, "box");
        Assert.Equal(text.Color, c.Tint);
    }

    [Fact]
    public void Without_the_default_font_file_texts_draw_nothing_and_say_so_once()
    {
        // The random folder name makes sure no font file can be found there. The label below sets
        // no font, so it depends on the default one.
        using var host = new HeadlessHost(assetRoot: Path.Combine(Path.GetTempPath(), "octoblock-no-assets-" + Guid.NewGuid()));
        var canvas = MakeCanvas("c");
        new SceneObject("label", canvas.Transform).AddComponent<Text>().Content = "Best";
        host.Step();
        host.Engine.BuildDrawList();
        // The second build is what would repeat the message if it were logged on each draw.
        host.Engine.BuildDrawList();

        Assert.Equal(0, host.Engine.DrawList.Count);
        Assert.Single(host.Engine.Log.Lines, l => l.Contains("Fonts/DejaVuSans-Bold.ttf"));
    }
}
