/*
 * Runs scenes on a headless host to check how interface elements catch presses, turn them into
 * clicks and draw. A test usually builds its scene, calls Step, then either moves the pointer and
 * steps again or calls BuildDrawList and reads the commands. Press, MovePointer and Release only
 * set up input that the following Step handles, so two changes that must be seen separately need a
 * Step between them. Listeners write names into lists, which the assertions compare in order.
 * MakeCanvas and Box also serve the other interface tests.
 */
using System.Numerics;
using Octoblock.Platform.Core;
using Octoblock.Platform.Hosts;
using Octoblock.Platform.Input;
using Octoblock.Platform.Interface;
using Octoblock.Platform.Rendering;

namespace Octoblock.Tests.Platform;

public class InterfaceTests
{
    // The headless screen is 540 × 960; canvases here use one canvas unit per pixel unless a test says otherwise.

    /// <summary>A canvas object with a scaler whose reference is the screen itself (scale 1).</summary>
    internal static Canvas MakeCanvas(string name, int sortOrder = 0)
    {
        // The reference is read from the engine's screen and not written as 540 × 960, so the
        // scale stays 1 on a host of another size.
        var so = new SceneObject(name);
        var canvas = so.AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        var scaler = so.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(so.Engine.Screen.Width, so.Engine.Screen.Height);
        return canvas;
    }

    /// <summary>An image placed like a screen box: x right and y down from its parent's top-left corner.</summary>
    internal static Image Box(Component parent, string name, float x, float y, float w, float h)
    {
        var so = new SceneObject(name, parent.Transform);
        var rt = so.AddComponent<RectTransform>();
        // Anchor and pivot both sit at the parent's top-left corner, so the position is the offset
        // between the two corners. Layout y points up, hence the minus sign below: y = 500 becomes
        // -500 and puts the box 500 units under the parent's top.
        rt.SetAnchors(new Vector2(0, 1));
        rt.Pivot = new Vector2(0, 1);
        rt.AnchoredPosition = new Vector2(x, -y);
        rt.SizeDelta = new Vector2(w, h);
        return so.AddComponent<Image>();
    }

    /// <summary>
    /// Press and release each get their own step, so the interface sees the button held before it
    /// is let go.
    /// </summary>
    private static void Click(HeadlessHost host, Vector2 at)
    {
        host.Press(at);
        host.Step();
        host.Release();
        host.Step();
    }

    private static InterfaceSystem Ui(HeadlessHost host) => host.Engine.Interface;

    /// <summary>
    /// Two canvases; the upper one is created first so only its sort order puts it on top.
    /// Small boxes on the right half each test one rule, over a full-screen back panel.
    /// </summary>
    private static void BuildHitFixture()
    {
        var high = MakeCanvas("high", sortOrder: 5);
        Box(high, "top", 0, 0, 100, 100);

        var low = MakeCanvas("low");
        // This panel covers the whole screen, so a press that passes through a small box reports
        // "back" and not null.
        Box(low, "back", 0, 0, 540, 960);
        var left = Box(low, "left", 0, 0, 270, 960);
        Box(left, "badge", 200, 500, 50, 50);
        Box(low, "ghost", 300, 100, 50, 50).Alpha = 0;
        Box(low, "decor", 300, 200, 50, 50).RaycastTarget = false;
        Box(low, "hidden", 300, 300, 50, 50).SceneObject.SetActive(false);
        Box(low, "off", 300, 400, 50, 50).Enabled = false;

        var passthrough = Box(low, "passthrough", 300, 500, 100, 100);
        // The box itself must not be a target, or it would catch the press and hide what its child
        // does. The child is an ordinary target, so only the group can let the press through.
        passthrough.RaycastTarget = false;
        passthrough.SceneObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        Box(passthrough, "inside", 0, 0, 50, 50);

        var faded = Box(low, "faded", 300, 700, 100, 100);
        // Again only the child can be hit, which shows that a group's zero alpha stops drawing but
        // not presses.
        faded.RaycastTarget = false;
        faded.SceneObject.AddComponent<CanvasGroup>().Alpha = 0;
        Box(faded, "fadedChild", 0, 0, 50, 50);
    }

    [Theory]
    [InlineData(10, 10, "top")]            // higher sort order wins over a canvas created later
    [InlineData(150, 10, "left")]           // beside the upper canvas's box
    [InlineData(210, 510, "badge")]         // a child is drawn after its parent, so it is on top
    [InlineData(400, 10, "back")]
    [InlineData(310, 110, "ghost")]         // alpha 0 is still hit
    [InlineData(310, 210, "back")]          // not a raycast target
    [InlineData(310, 310, "back")]          // inactive
    [InlineData(310, 410, "back")]          // disabled graphic
    [InlineData(310, 510, "back")]          // group that lets presses through
    [InlineData(310, 710, "fadedChild")]    // group faded to 0 still blocks
    [InlineData(-5, 10, null)]              // off screen
    public void Hit_test_finds_the_topmost_element_that_catches_presses(float x, float y, string? expected)
    {
        using var host = new HeadlessHost();
        host.Engine.Build(BuildHitFixture);
        host.Step();
        // Off screen there is no element at all, and the null-conditional access turns that into
        // the expected null.
        Assert.Equal(expected, Ui(host).HitTest(new Vector2(x, y))?.SceneObject.Name);
    }

    /// <summary>
    /// Each row has a point, whether the interface takes the press, and the one area that should
    /// hear it. The first point lies on both the panel and the slot, which overlap from y 736 to
    /// 750, so it shows that the panel keeps the press from the world.
    /// </summary>
    [Theory]
    [InlineData(270, 745, true, null)]      // on the panel over the tray slot
    [InlineData(300, 770, false, "slot")]   // on the slot, below the panel
    [InlineData(310, 840, false, "upper")]  // overlap: higher sorting order wins
    [InlineData(230, 840, false, "later")]  // overlap with equal order: the later created wins
    [InlineData(100, 830, false, null)]     // on nothing
    public void A_press_reaches_a_touch_area_only_when_the_interface_did_not_take_it(
        float x, float y, bool taken, string? expectedArea)
    {
        using var host = new HeadlessHost();
        var heard = new List<string>();
        host.Engine.Build(() =>
        {
            // 15 world units tall on 960 pixels: 64 pixels per unit, world (0, 0) at the screen centre.
            new SceneObject("camera").AddComponent<Camera>().OrthographicSize = 7.5f;
            TouchArea Area(string name, Vector3 at, Vector2 size, int order)
            {
                var area = new SceneObject(name).AddComponent<TouchArea>();
                area.Transform.LocalPosition = at;
                area.Size = size;
                area.SortingOrder = order;
                area.PointerDown += () => heard.Add(name);
                return area;
            }
            // The slot: world (0, -5), 2 × 2, on screen x 206..334, y 736..864.
            Area("slot", new Vector3(0, -5, 0), new Vector2(2, 2), 0);
            // Half the size but scaled twice: screen x 270..334, y 800..864, over the slot's lower right.
            Area("upper", new Vector3(0.5f, -5.5f, 0), new Vector2(0.5f, 0.5f), 1).Transform.LocalScale = new Vector3(2, 2, 1);
            // Same order as the slot, made later: screen x 206..270, y 800..864.
            Area("later", new Vector3(-0.5f, -5.5f, 0), new Vector2(1, 1), 0);

            var canvas = MakeCanvas("hud");
            Box(canvas, "panel", 200, 700, 140, 50);
        });
        host.Step();
        host.Press(new Vector2(x, y));
        host.Step();

        Assert.Equal(taken, host.Engine.Pointer.PressTakenByInterface);
        // The whole list is compared, so where areas overlap the test also fails if the lower one
        // hears the press too.
        Assert.Equal(expectedArea == null ? Array.Empty<string>() : new[] { expectedArea }, heard);
    }

    /// <summary>
    /// Ok gives tests the button whose state they check or change. Clicks is the same list the
    /// listeners write to, so a test can add its own listener and see the order of calls.
    /// </summary>
    private sealed record ButtonScene(Button Ok, List<string> Clicks);

    private static ButtonScene BuildButtons(HeadlessHost host)
    {
        var clicks = new List<string>();
        // Set inside the Build callback, so it is nullable here and is asserted non-null only
        // after the build and the first step.
        Button? ok = null;
        host.Engine.Build(() =>
        {
            var canvas = MakeCanvas("popup");
            var okImage = Box(canvas, "ok", 100, 100, 200, 80);
            ok = okImage.SceneObject.AddComponent<Button>();
            ok.OnClick += () => clicks.Add("ok");

            // A button whose only hit area is its label.
            var labelled = new SceneObject("labelled", canvas.Transform);
            var rt = labelled.AddComponent<RectTransform>();
            // This is the same top-left placement as Box, but without an image: the button's own
            // object has no graphic, and a press can only land on the label below it.
            rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0, 1);
            rt.AnchoredPosition = new Vector2(100, -300);
            rt.SizeDelta = new Vector2(200, 80);
            labelled.AddComponent<Button>().OnClick += () => clicks.Add("labelled");
            var label = new SceneObject("label", labelled.Transform);
            label.AddComponent<Text>().Content = "Go";

            var locked = Box(canvas, "locked", 100, 500, 200, 80).SceneObject;
            locked.AddComponent<Button>().Interactable = false;
            locked.GetComponent<Button>()!.OnClick += () => clicks.Add("locked");

            var group = Box(canvas, "frozen", 0, 0, 540, 960);
            // The group's box fills the screen and is made last, so it lies above the other
            // buttons. As a target it would take their presses.
            group.RaycastTarget = false;
            // The button inside keeps its own Interactable value; only the group above it blocks
            // the click.
            group.SceneObject.AddComponent<CanvasGroup>().Interactable = false;
            var frozen = Box(group, "frozenButton", 100, 700, 200, 80);
            frozen.SceneObject.AddComponent<Button>().OnClick += () => clicks.Add("frozen");
        });
        host.Step();
        return new ButtonScene(ok!, clicks);
    }

    /// <summary>
    /// The points are where the pointer is pressed, where it moves while held, and where it is
    /// released. A click depends on the first and last: going from 150 to 450 and back still
    /// counts, but ending at 450 does not.
    /// </summary>
    [Theory]
    [InlineData("press on, release on", 150, 140, 150, 140, 150, 140, "ok")]
    [InlineData("release outside cancels", 150, 140, 150, 140, 450, 140, "")]
    [InlineData("leaving and coming back still clicks", 150, 140, 450, 140, 150, 140, "ok")]
    [InlineData("pressed elsewhere, released on", 450, 140, 150, 140, 150, 140, "")]
    [InlineData("a child graphic is the hit area", 150, 340, 150, 340, 150, 340, "labelled")]
    [InlineData("not interactable", 150, 540, 150, 540, 150, 540, "")]
    [InlineData("in a group that is not interactable", 150, 740, 150, 740, 150, 740, "")]
    public void A_click_needs_a_press_and_a_release_on_the_same_interactable_button(
        string because, float pressX, float pressY, float moveX, float moveY, float releaseX, float releaseY, string expected)
    {
        using var host = new HeadlessHost();
        var scene = BuildButtons(host);
        host.Press(new Vector2(pressX, pressY));
        host.Step();
        // The held move gets its own step, so the interface really sees the pointer leave the
        // button before it may return.
        host.MovePointer(new Vector2(moveX, moveY));
        host.Step();
        host.MovePointer(new Vector2(releaseX, releaseY));
        host.Release();
        host.Step();
        // Joining the names catches extra clicks as well: two would read "ok,ok", and none gives
        // an empty text.
        string clicks = string.Join(",", scene.Clicks);
        Assert.True(expected == clicks, $"{because}: clicked '{clicks}'");
    }

    [Fact]
    public void Button_is_pressed_while_held_and_swallows_the_press_even_when_not_interactable()
    {
        using var host = new HeadlessHost();
        var scene = BuildButtons(host);
        host.Press(new Vector2(150, 140));
        host.Step();
        Assert.True(scene.Ok.IsPressed);
        Assert.Empty(scene.Clicks); // the click comes with the release
        // A step without new input must leave the button pressed.
        host.Step();
        Assert.True(scene.Ok.IsPressed);
        host.Release();
        host.Step();
        Assert.False(scene.Ok.IsPressed);
        Assert.Equal(new[] { "ok" }, scene.Clicks);

        // This point is on the locked button. It takes the press, so nothing behind it in the
        // world reacts, yet it does not become the pressed button.
        host.Press(new Vector2(150, 540));
        host.Step();
        Assert.True(host.Engine.Pointer.PressTakenByInterface);
        Assert.Null(Ui(host).PressedButton);
    }

    [Fact]
    public void A_button_hidden_while_held_does_not_click()
    {
        using var host = new HeadlessHost();
        var scene = BuildButtons(host);
        host.Press(new Vector2(150, 140));
        host.Step();
        scene.Ok.SceneObject.SetActive(false);
        // The step while hidden is where the press is dropped. The button is shown again before
        // the release, so a missing click can only come from the forgotten press and not from the
        // button being hidden.
        host.Step();
        Assert.False(scene.Ok.IsPressed);
        scene.Ok.SceneObject.SetActive(true);
        host.Release();
        host.Step();
        Assert.Empty(scene.Clicks);
    }

    [Fact]
    public void A_failing_click_listener_is_logged_and_the_others_still_run()
    {
        using var host = new HeadlessHost();
        var scene = BuildButtons(host);
        // The throwing listener sits between the "ok" listener from BuildButtons and "after", so
        // the test shows that calls go on past the failure. The log line must name the object and
        // carry the exception's message.
        scene.Ok.OnClick += () => throw new InvalidOperationException("boom");
        scene.Ok.OnClick += () => scene.Clicks.Add("after");
        Click(host, new Vector2(150, 140));
        Assert.Equal(new[] { "ok", "after" }, scene.Clicks);
        Assert.Contains(host.Engine.Log.Lines, l => l.Contains("ERROR") && l.Contains("'ok'") && l.Contains("boom"));
    }

    [Fact]
    public void Canvases_draw_by_sort_order_and_each_depth_first_in_child_order()
    {
        using var host = new HeadlessHost();
        var font = new Font("test.ttf");
        var tags = new List<string>();
        // Each box's red channel is its index in tags, so the commands can be told apart.
        Image Tagged(Component parent, string name)
        {
            var image = Box(parent, name, 0, 0, 10, 10);
            // The count is read before the name is added, so it equals the index the name will
            // get: the fourth box, "a1x", gets red 0.03. Tests that use this can tell apart about
            // a hundred boxes.
            image.Color = new Color4(tags.Count / 100f, 0, 0, 1);
            tags.Add(name);
            return image;
        }
        host.Engine.Build(() =>
        {
            var upper = MakeCanvas("upper", sortOrder: 1);
            Tagged(upper, "u");
            var lower = MakeCanvas("lower");
            var a = Tagged(lower, "a");
            var a1 = Tagged(a, "a1");
            Tagged(a1, "a1x");
            var label = new SceneObject("a1label", a1.Transform).AddComponent<Text>();
            label.Content = "a1label";
            label.Font = font;
            Tagged(a, "a2");
            Tagged(a, "hidden").SceneObject.SetActive(false);
            // Boxes with zero alpha, by themselves or through a group, leave no command, although
            // the hit test above still finds them.
            Tagged(a, "clear").Alpha = 0;
            var faded = Tagged(lower, "faded");
            faded.SceneObject.AddComponent<CanvasGroup>().Alpha = 0;
            Tagged(faded, "fadedChild");
            Tagged(lower, "b");
        });
        host.Step();
        host.Engine.BuildDrawList();

        var drawn = new List<string>();
        // Rounding undoes float error, since 0.03 × 100 may come out just under 3 and a plain cast
        // would pick the wrong name. A text has no index in its colour and is known by its
        // content.
        foreach (var c in host.Engine.DrawList.Commands)
            drawn.Add(c.Kind == DrawKind.Text ? c.Text! : tags[(int)MathF.Round(c.Tint.R * 100)]);
        // Each element comes before its children, and a whole branch before the next sibling, so
        // "a1label" precedes "a2". "u" was built first but comes last because of its canvas's sort
        // order.
        Assert.Equal(new[] { "a", "a1", "a1x", "a1label", "a2", "b", "u" }, drawn);
    }

    [Fact]
    public void Canvas_group_alpha_multiplies_into_every_tint_below_it()
    {
        using var host = new HeadlessHost();
        var font = new Font("test.ttf");
        host.Engine.Build(() =>
        {
            var canvas = MakeCanvas("c");
            var outer = Box(canvas, "outer", 0, 0, 100, 100);
            outer.Color = new Color4(0.2f, 0.4f, 0.6f, 1f);
            outer.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
            var inner = Box(outer, "inner", 0, 0, 50, 50);
            inner.Color = new Color4(1, 1, 1, 0.8f);
            inner.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
            var text = new SceneObject("t", inner.Transform).AddComponent<Text>();
            text.Content = "7";
            text.Font = font;
            text.Color = new Color4(0, 0, 0, 0.5f);
        });
        host.Step();
        host.Engine.BuildDrawList();

        var tints = host.Engine.DrawList.Commands.ToArray().Select(c => c.Tint).ToArray();
        Assert.Equal(3, tints.Length);
        Assert.Equal(new Color4(0.2f, 0.4f, 0.6f, 0.5f), tints[0]); // the group's own object too
        // The inner image's own alpha is multiplied by both groups: 0.8 × 0.5 × 0.5 = 0.2. The
        // text gets 0.5 × 0.25 = 0.125. Red stays at 1, as only alpha is scaled.
        Assert.Equal(0.2f, tints[1].A, 5);
        Assert.Equal(1f, tints[1].R);
        Assert.Equal(0.125f, tints[2].A, 5);
    }

    [Fact]
    public void Interface_frames_allocate_nothing_after_warm_up()
    {
        using var host = new HeadlessHost();
        var font = new Font("test.ttf");
        var texture = new Texture("bar.png", 200, 20);
        host.Engine.Build(() =>
        {
            new SceneObject("camera").AddComponent<Camera>();
            var area = new SceneObject("slot").AddComponent<TouchArea>();
            area.Size = new Vector2(20, 20);
            area.PointerDown += () => { };

            var canvas = MakeCanvas("hud");
            var panel = Box(canvas, "panel", 0, 0, 540, 200);
            panel.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.9f;
            for (int i = 0; i < 4; i++)
            {
                var icon = Box(panel, "icon" + i, 20 + i * 120, 20, 100, 100);
                icon.SceneObject.AddComponent<Button>();
                icon.Sprite = new Sprite(texture, new RectF(0, 0, 200, 20), 64, new Vector2(0.5f, 0.5f), "bar");
                icon.FillAmount = 0.5f;
                icon.Transform.LocalScale = new Vector3(1.1f, 1.1f, 1);
                var label = new SceneObject("label" + i, icon.Transform).AddComponent<Text>();
                label.Content = "Score";
                label.Font = font;
            }
        });
        var engine = host.Engine;
        host.Step();

        // Feeds the pointer and builds the draw list directly, without Step, so only these two
        // paths are measured. Dividing i by 2 keeps the point the same for a press and its
        // release: frames 0 and 1 use the button, 2 and 3 the panel, 4 and 5 the world, then it
        // starts over.
        void Frame(int i)
        {
            // Press and release on a button, on the panel and on the world, in turn.
            var at = (i / 2 % 3) switch { 0 => new Vector2(50, 50), 1 => new Vector2(500, 150), _ => new Vector2(270, 700) };
            bool down = i % 2 == 0;
            engine.Pointer.Feed(at, down, down, !down);
            engine.Interface.HandlePointer();
            engine.BuildDrawList();
        }

        // Twelve frames are two full rounds of the six-frame cycle, so each path has run and its
        // buffers have grown before counting starts. The last one is a release, so the measured
        // run starts with a fresh press.
        for (int i = 0; i < 12; i++) Frame(i);
        // The count is for this thread alone, so work on other threads does not disturb it.
        // Anything added between the two readings must not allocate.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) Frame(i);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // One panel, four icons and four labels make nine commands. Without this check the test
        // would also pass if nothing were drawn.
        Assert.True(engine.DrawList.Count >= 9);
    }
}
