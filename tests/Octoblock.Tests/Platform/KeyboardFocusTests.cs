/*
 * Drives the engine's keyboard focus through a headless host: a test builds canvases and panels,
 * feeds keys, steps frames and reads back which button has the focus. Buttons made by AddButton
 * write their names to a shared list when clicked, so the list shows both which were pressed and
 * in what order. A panel takes part through its FocusScope, and most tests use the six-button one
 * from Keypad. Changes to the scene or the keys are looked at when the host steps, so a step comes
 * between a change and the check of its effect.
 */
using System.Numerics;
using Octoblock.Platform.Core;
using Octoblock.Platform.Hosts;
using Octoblock.Platform.Input;
using Octoblock.Platform.Interface;
using Octoblock.Platform.Rendering;
using static Octoblock.Tests.Platform.InterfaceTests;

namespace Octoblock.Tests.Platform;

/// <summary>The keyboard's focus over the buttons of the topmost open panel, on hand-built canvases.</summary>
public sealed class KeyboardFocusTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so every test starts with its own
    /// engine and an empty click list.
    /// </summary>
    private readonly HeadlessHost host = new();
    private readonly List<string> clicks = new();

    public void Dispose() => host.Dispose();

    private KeyboardFocus Focus => host.Engine.Focus;

    private string? FocusedName => Focus.Focused?.SceneObject.Name;

    /// <summary>
    /// Feeding the key alone moves nothing; the frame stepped after it is what handles it.
    /// </summary>
    private void Tap(Key key)
    {
        host.PressKey(key);
        host.Step();
    }

    private Button AddButton(Component parent, string name, float x, float y, float w = 100, float h = 60)
    {
        var button = Box(parent, name, x, y, w, h).SceneObject.AddComponent<Button>();
        button.OnClick += () => clicks.Add(name);
        return button;
    }

    /// <summary>
    /// A panel laid out as a keypad, built out of reading order so only the layout sets it:
    ///   a     b     c        (row at y 100; b a little lower, still the same row)
    ///         d              (y 300)
    ///   e           f        (y 500)
    /// </summary>
    private FocusScope Keypad(Canvas canvas)
    {
        // The scope sits on the panel itself and covers the buttons beneath it. It is returned so
        // that a test can set its Default, or hide and show the panel through its object.
        var panel = Box(canvas, "panel", 0, 0, 540, 960);
        var scope = panel.SceneObject.AddComponent<FocusScope>();
        AddButton(panel, "f", 400, 500);
        AddButton(panel, "d", 200, 300);
        AddButton(panel, "c", 400, 100);
        AddButton(panel, "a", 40, 100);
        AddButton(panel, "b", 220, 120);
        AddButton(panel, "e", 40, 500);
        return scope;
    }

    [Fact]
    public void Tab_walks_the_buttons_in_reading_order_and_wraps_and_shift_tab_walks_back()
    {
        Keypad(MakeCanvas("ui"));
        host.Step();
        // One frame without any key is enough to list the targets and to focus the first.
        Assert.Equal(["a", "b", "c", "d", "e", "f"], Focus.Targets.Select(b => b.SceneObject.Name));
        Assert.Equal("a", FocusedName);

        var seen = new List<string?>();
        // Six presses from "a" on six buttons: the last one goes from "f" round to "a".
        for (int i = 0; i < 6; i++)
        {
            Tap(Key.Tab);
            seen.Add(FocusedName);
        }
        Assert.Equal(["b", "c", "d", "e", "f", "a"], seen);

        // Down but not newly pressed, as for a key held since an earlier frame. It stays down over
        // both Tabs, so the focus goes from "a" round to "f" and on to "e".
        host.Engine.Keyboard.Feed(Key.Shift, isDown: true, wasPressed: false);
        Tap(Key.Tab);
        Assert.Equal("f", FocusedName);
        Tap(Key.Tab);
        Assert.Equal("e", FocusedName);

        // A quick tap of both: Shift already up when the frame looks, its press seen.
        host.Engine.Keyboard.Feed(Key.Shift, isDown: false, wasPressed: false);
        // This press lasts for one frame only: the Tab in that frame goes back from "e" to "d",
        // the next one goes forward again.
        host.PressKey(Key.Shift);
        Tap(Key.Tab);
        Assert.Equal("d", FocusedName);
        Tap(Key.Tab);
        Assert.Equal("e", FocusedName);
        Assert.Empty(clicks);
    }

    /// <summary>
    /// Worked from the left edges in Keypad: below "d" (200), "e" (40) is 160 to the side and "f"
    /// (400) is 200, so Down takes "e". From "a" (40), "d" is closer in height but 160 to the side,
    /// while "e" is straight below, so Down skips "d".
    /// </summary>
    public static TheoryData<string, Key, string> Moves => new()
    {
        // from, arrow, to: the nearest that way, straight ahead before off to the side; a neighbour in the
        // same row is not below; nothing that way stays
        { "a", Key.Right, "b" },
        { "b", Key.Right, "c" },
        { "c", Key.Right, "c" },
        { "a", Key.Left, "a" },
        { "b", Key.Down, "d" },
        { "d", Key.Up, "b" },
        { "d", Key.Down, "e" },
        { "a", Key.Down, "e" },
        { "c", Key.Down, "f" },
        { "e", Key.Right, "f" },
        { "f", Key.Left, "e" },
        { "f", Key.Up, "c" },
        { "e", Key.Up, "a" },
        { "a", Key.Up, "a" },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void The_arrows_move_to_the_nearest_button_that_way(string from, Key arrow, string to)
    {
        Keypad(MakeCanvas("ui"));
        // Gives "a" the focus. The loop then tabs to the starting button, and it ends because Tab
        // passes through all six.
        host.Step();
        while (FocusedName != from) Tap(Key.Tab);
        Tap(arrow);
        Assert.Equal(to, FocusedName);
    }

    [Fact]
    public void Enter_and_space_click_the_focused_button_once_and_the_default_is_focused_first()
    {
        var scope = Keypad(MakeCanvas("ui"));
        // Set before the first frame, since that frame picks the initial focus; without a default
        // it would be "a".
        scope.Default = scope.SceneObject.FindChild("d")!.GetComponent<Button>();
        host.Step();
        Assert.Equal("d", FocusedName);

        Tap(Key.Enter);
        Assert.Equal(["d"], clicks);
        Tap(Key.Down);
        Tap(Key.Space);
        Assert.Equal(["d", "e"], clicks);
        // A further frame with no new key must not repeat the click.
        host.Step();
        Assert.Equal(2, clicks.Count);
    }

    [Fact]
    public void A_button_hidden_not_interactable_locked_by_its_group_or_covered_never_takes_focus()
    {
        var canvas = MakeCanvas("ui");
        var panel = Box(canvas, "panel", 0, 0, 540, 960);
        panel.SceneObject.AddComponent<FocusScope>();
        AddButton(panel, "open", 40, 40);
        AddButton(panel, "hidden", 40, 140).SceneObject.SetActive(false);
        AddButton(panel, "off", 40, 240).Interactable = false;
        var locked = Box(panel, "locked group", 0, 340, 540, 100);
        locked.RaycastTarget = false;
        locked.SceneObject.AddComponent<CanvasGroup>().Interactable = false;
        AddButton(locked, "locked", 40, 0);
        AddButton(panel, "covered", 40, 540);
        // Added after the button, so it lies on top, and its span from y 520 to 620 takes in the
        // whole button at 540 to 600.
        Box(panel, "cover", 0, 520, 540, 100);
        // Active and interactable, but with a height of zero there is nothing of it to focus.
        AddButton(panel, "flat", 40, 740, 100, 0);
        host.Step();

        Assert.Equal(["open"], Focus.Targets.Select(b => b.SceneObject.Name));
        // With one target left, Tab wraps onto the same button and Down finds nothing to go to.
        Tap(Key.Tab);
        Tap(Key.Down);
        Assert.Equal("open", FocusedName);
    }

    [Fact]
    public void Without_an_open_panel_the_keys_press_nothing_and_the_panels_buttons_come_back_with_it()
    {
        var canvas = MakeCanvas("ui");
        // Sits on the canvas outside any FocusScope, so it can't be focused even though it is
        // visible.
        AddButton(canvas, "loose", 40, 40);
        var scope = Keypad(canvas);
        scope.SceneObject.SetActive(false);
        host.Step();
        Assert.False(Focus.IsOpen);
        Tap(Key.Enter);
        Assert.Null(Focus.Focused);
        // False tells the caller that the focus had no use for the back key.
        Assert.False(Focus.Back());
        Assert.Empty(clicks);

        scope.SceneObject.SetActive(true);
        // The panel opens and Enter arrives in the same frame, and "a" is clicked: the focus is
        // settled before the key is acted on.
        Tap(Key.Enter);
        Assert.True(Focus.IsOpen);
        Assert.Equal(["a"], clicks);
    }

    [Fact]
    public void The_topmost_panel_has_the_keys_and_the_one_below_gets_its_focus_back_when_it_closes()
    {
        var below = Keypad(MakeCanvas("game"));
        var popups = MakeCanvas("popups", sortOrder: 10);
        var popup = Box(popups, "popup", 0, 0, 540, 960);
        var top = popup.SceneObject.AddComponent<FocusScope>();
        // Added first but further right than "yes", so reading order still puts "yes" first.
        var no = AddButton(popup, "no", 300, 700);
        AddButton(popup, "yes", 40, 700);
        top.Cancel = no;
        // Hidden before the first frame, so the game's panel gets the keys and two Tabs can take
        // its focus to "c".
        popup.SceneObject.SetActive(false);
        host.Step();
        Tap(Key.Tab);
        Tap(Key.Tab);
        Assert.Equal("c", FocusedName);

        popup.SceneObject.SetActive(true);
        host.Step();
        Assert.Same(top, Focus.Scope);
        Assert.Equal("yes", FocusedName);
        Tap(Key.Tab);
        Assert.Equal("no", FocusedName);
        // Back clicks the Cancel button and nothing more. The popup stays open until its object is
        // deactivated, which this test does itself because "no" has no handler that closes it.
        Assert.True(Focus.Back());
        Assert.Equal(["no"], clicks);

        popup.SceneObject.SetActive(false);
        host.Step();
        Assert.Same(below, Focus.Scope);
        Assert.Equal("c", FocusedName);

        // Opened again, it starts afresh.
        popup.SceneObject.SetActive(true);
        host.Step();
        // The popup was left on "no", but unlike the panel that was merely covered, a closed one
        // does not keep its place.
        Assert.Equal("yes", FocusedName);
    }

    [Fact]
    public void A_panel_without_a_cancel_button_keeps_the_back_key_and_stays_open()
    {
        Keypad(MakeCanvas("ui"));
        host.Step();
        // True although nothing was clicked: the open panel uses up the key, so the caller should
        // not act on it.
        Assert.True(Focus.Back());
        Assert.Empty(clicks);
    }

    /// <summary>
    /// Counts the calls it gets. Showing is read anew through TakesKeys, so a test can make the
    /// overlay give up the keys without removing it.
    /// </summary>
    private sealed class FakeAdvert : IKeyboardOverlay
    {
        public bool Showing = true;
        public int Pressed, Backs;
        public bool TakesKeys => Showing;
        public RectF FocusRect => new(480, 10, 40, 40);
        public void PressFocused() => Pressed++;
        public void Back() => Backs++;
    }

    [Fact]
    public void An_overlay_that_takes_the_keys_is_above_every_panel_until_it_goes()
    {
        Keypad(MakeCanvas("ui"));
        var advert = new FakeAdvert();
        Focus.AddOverlay(advert);
        host.Step();
        Assert.True(Focus.IsOpen);
        Assert.Equal(new RectF(480, 10, 40, 40), Focus.FocusRect);

        Tap(Key.Tab);
        Tap(Key.Enter);
        Tap(Key.Space);
        Assert.True(Focus.Back());
        // Enter and Space make the two presses and Back the one back; Tab reaches neither counter.
        Assert.Equal((2, 1), (advert.Pressed, advert.Backs));
        Assert.Empty(clicks);

        advert.Showing = false;
        Tap(Key.Enter);
        // The click lands on "a", so the Tab pressed under the overlay did not move the panel's
        // focus either.
        Assert.Equal(["a"], clicks);
        Focus.RemoveOverlay(advert);
    }

    /// <summary>
    /// Builds the draw list anew from the current state and picks out the sprites that use the
    /// ring's texture, so an empty result means that no ring is drawn.
    /// </summary>
    private RectF[] RingPieces(Texture ring)
    {
        host.Engine.BuildDrawList();
        return host.Engine.DrawList.Commands.ToArray().Where(c => c.Kind == DrawKind.Sprite && c.Texture == ring).Select(c => c.Destination).ToArray();
    }

    [Fact]
    public void The_ring_shows_after_a_key_hides_on_a_press_and_frames_the_focused_button_as_it_moves()
    {
        var sprite = host.Engine.Assets.Sprite("UI/focus_ring.png");
        Focus.Ring = new FocusRing(sprite, 52, Color4.White);
        var canvas = MakeCanvas("ui");
        var panel = Box(canvas, "panel", 0, 0, 540, 960);
        panel.SceneObject.AddComponent<FocusScope>();
        var wide = AddButton(panel, "wide", 40, 100, 400, 150);
        host.Step();
        // The button already has the focus here, but no key has been pressed yet.
        Assert.Empty(RingPieces(sprite.Texture));

        // There is one button, so Tab leaves the focus where it is and only brings up the ring.
        Tap(Key.Tab);
        var pieces = RingPieces(sprite.Texture);
        Assert.NotEmpty(pieces);
        var around = Bounds(pieces);
        var button = wide.SceneObject.GetComponent<RectTransform>()!.GetScreenRect();
        // Just outside the button on every side, and its corners as round on the long side as on the short.
        Assert.InRange(button.X - around.X, 1, 20);
        Assert.InRange(around.Right - button.Right, 1, 20);
        Assert.InRange(button.Y - around.Y, 1, 20);
        Assert.InRange(around.Bottom - button.Bottom, 1, 20);
        // The first piece is a corner, and it must stay square although the button is 400 by 150.
        Assert.Equal(pieces[0].Width, pieces[0].Height, 3);

        // The ring follows the button's own rectangle, wherever the layout puts it.
        wide.SceneObject.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(40, -600);
        // An anchored y of -600 puts the button's top at 600 on the screen, where y grows
        // downwards; a ring up to 20 outside it starts between 580 and 600.
        host.Step();
        Assert.InRange(Bounds(RingPieces(sprite.Texture)).Y, 580, 600);

        // The point is clear of the button, so it is the press itself that hides the ring and not
        // a click.
        host.Press(new Vector2(5, 5));
        host.Step();
        host.Release();
        host.Step();
        Assert.Empty(RingPieces(sprite.Texture));
    }

    /// <summary>
    /// The smallest rectangle around all the pieces. It needs at least one, because Min throws on
    /// an empty array.
    /// </summary>
    private static RectF Bounds(RectF[] pieces)
    {
        float x = pieces.Min(p => p.X), y = pieces.Min(p => p.Y);
        return new RectF(x, y, pieces.Max(p => p.Right) - x, pieces.Max(p => p.Bottom) - y);
    }
}
