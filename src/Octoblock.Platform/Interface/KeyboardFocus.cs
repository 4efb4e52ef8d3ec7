using System.Numerics;
using Octoblock.Platform.Core;
using Octoblock.Platform.Input;
using Octoblock.Platform.Rendering;

namespace Octoblock.Platform.Interface;

/// <summary>The picture of the focus ring: a rounded frame cut in nine, its corners <paramref name="Corner"/> texture pixels square.</summary>
/// <param name="Sprite">The frame.</param>
/// <param name="Corner">Side of a corner piece in the sprite's pixels; the corners keep their shape on any button.</param>
/// <param name="Tint">Colour multiplied into the frame.</param>
public sealed record FocusRing(Sprite Sprite, float Corner, Color4 Tint);

/// <summary>
/// Keyboard focus over the buttons of the topmost open <see cref="FocusScope"/>, or over the button of a
/// full-screen overlay that takes the keys (<see cref="IKeyboardOverlay"/>). Every frame, after the pointer
/// and before Update: Tab moves to the next button in reading order (Shift+Tab back), the arrows to the
/// nearest button that way, Enter or Space clicks the focused one. A button takes focus only while it is
/// active, interactable and the topmost element at its middle, so one under a veil, a fading popup or a
/// header never does. The back key is the game's: it asks <see cref="Back"/> first. The ring is drawn
/// above everything once a key was pressed, until the next pointer press.
/// </summary>
public sealed class KeyboardFocus
{
    /// <summary>The ring's overlay order: above the adverts.</summary>
    public const int RingOrder = 2000;

    private readonly Engine engine;
    private readonly List<IKeyboardOverlay> overlays = new();
    private readonly List<(Button Button, RectF Rect)> targets = new();
    private readonly List<Button> targetButtons = new();
    private FocusScope? scope;
    private IKeyboardOverlay? overlay;
    private Button? focused;
    private Button? traced;
    private bool overlayTraced;

    internal KeyboardFocus(Engine engine)
    {
        this.engine = engine;
        engine.AddOverlay(RingOrder, DrawRing);
    }

    /// <summary>The ring's picture; none draws a plain frame of rectangles.</summary>
    public FocusRing? Ring { get; set; }

    /// <summary>True once a key was pressed since the last pointer press: the ring shows.</summary>
    public bool RingVisible { get; private set; }

    /// <summary>The topmost open panel, as of this frame's keys.</summary>
    public FocusScope? Scope => scope;

    /// <summary>The focused button, or null (none open, an overlay has the keys, or nothing can take focus).</summary>
    public Button? Focused => focused;

    /// <summary>The buttons that can take focus now, in reading order.</summary>
    public IReadOnlyList<Button> Targets => targetButtons;

    /// <summary>True while an overlay or a panel is open: the keys are theirs, not the game's.</summary>
    public bool IsOpen => TopOverlay() != null || engine.Interface.TopmostScope() != null;

    /// <summary>Where the ring is drawn, game-screen pixels; null when nothing has focus.</summary>
    public RectF? FocusRect
    {
        get
        {
            if (TopOverlay() is { } top) return top.FocusRect;
            if (focused == null || focused.IsDestroyed || !focused.IsActiveAndEnabled) return null;
            return focused.SceneObject.GetComponent<RectTransform>()?.GetScreenRect();
        }
    }

    /// <summary>Lets an overlay take the keys while it shows.</summary>
    public void AddOverlay(IKeyboardOverlay keys) => overlays.Add(keys);

    /// <summary>Forgets an overlay; one never added is ignored.</summary>
    public void RemoveOverlay(IKeyboardOverlay keys) => overlays.Remove(keys);

    /// <summary>
    /// The back key, asked before the game acts on it: closes the overlay on top, or clicks the topmost panel's
    /// <see cref="FocusScope.Cancel"/> button. True when an overlay or a panel was open, so the key was theirs
    /// (even where it closed nothing).
    /// </summary>
    public bool Back()
    {
        if (TopOverlay() is { } top)
        {
            top.Back();
            return true;
        }
        var open = engine.Interface.TopmostScope();
        if (open == null) return false;
        open.Cancel?.Click();
        return true;
    }

    /// <summary>This frame's keys: runs after the pointer presses and before Update.</summary>
    internal void HandleKeys()
    {
        var keys = engine.Keyboard;
        if (engine.Pointer.Pressed) RingVisible = false;
        if (keys.AnyPressed) RingVisible = true;
        Refresh();

        if (overlay != null)
        {
            if (keys.IsPressed(Key.Enter) || keys.IsPressed(Key.Space)) overlay.PressFocused();
            return;
        }
        if (scope == null || targets.Count == 0) return;

        // A quick Shift+Tab may have let go of Shift before the frame looks: its press still counts.
        bool shift = keys.IsDown(Key.Shift) || keys.IsPressed(Key.Shift);
        if (keys.IsPressed(Key.Tab)) MoveInOrder(shift ? -1 : 1);
        else if (keys.IsPressed(Key.Left)) MoveToward(new Vector2(-1, 0));
        else if (keys.IsPressed(Key.Right)) MoveToward(new Vector2(1, 0));
        else if (keys.IsPressed(Key.Up)) MoveToward(new Vector2(0, -1));
        else if (keys.IsPressed(Key.Down)) MoveToward(new Vector2(0, 1));

        if ((keys.IsPressed(Key.Enter) || keys.IsPressed(Key.Space)) && focused != null) focused.Click();
        TraceFocus();
    }

    private IKeyboardOverlay? TopOverlay()
    {
        for (int i = overlays.Count - 1; i >= 0; i--)
            if (overlays[i].TakesKeys) return overlays[i];
        return null;
    }

    /// <summary>Finds what is on top and what can take focus there; keeps the focus where it still can be.</summary>
    private void Refresh()
    {
        overlay = TopOverlay();
        targets.Clear();
        targetButtons.Clear();
        if (overlay != null)
        {
            scope = null;
            focused = null;
            TraceFocus();
            return;
        }
        overlayTraced = false;
        var top = engine.Interface.TopmostScope();
        if (top != scope && scope != null && !scope.IsDestroyed) scope.Focused = focused;
        scope = top;
        if (top == null)
        {
            focused = null;
            traced = null;
            return;
        }
        engine.Interface.FocusTargets(top, targets);
        SortReadingOrder();
        for (int i = 0; i < targets.Count; i++) targetButtons.Add(targets[i].Button);

        var keep = top.Focused;
        if (keep != null && targetButtons.Contains(keep)) focused = keep;
        else if (top.Default != null && targetButtons.Contains(top.Default)) focused = top.Default;
        else focused = targets.Count > 0 ? targets[0].Button : null;
        top.Focused = focused;
    }

    private void MoveInOrder(int step)
    {
        int at = focused == null ? -1 : targetButtons.IndexOf(focused);
        int next = at < 0 ? 0 : ((at + step) % targets.Count + targets.Count) % targets.Count;
        SetFocus(targets[next].Button);
    }

    /// <summary>The nearest button whose middle lies beyond the focused one's edge that way; one straight ahead beats a closer one off to the side.</summary>
    private void MoveToward(Vector2 direction)
    {
        int at = focused == null ? -1 : targetButtons.IndexOf(focused);
        if (at < 0)
        {
            SetFocus(targets[0].Button);
            return;
        }
        var from = targets[at].Rect.Center;
        // Past the middle of the focused button's own edge that way, so a neighbour in the same row is not "below".
        float reach = MathF.Abs(direction.X) * targets[at].Rect.Width / 2 + MathF.Abs(direction.Y) * targets[at].Rect.Height / 2;
        int best = -1;
        float bestScore = float.MaxValue;
        for (int i = 0; i < targets.Count; i++)
        {
            if (i == at) continue;
            var d = targets[i].Rect.Center - from;
            float along = Vector2.Dot(d, direction);
            if (along <= reach) continue;
            float across = MathF.Abs((d.X * direction.Y) - (d.Y * direction.X));
            float score = along + (2 * across);
            if (score < bestScore)
            {
                bestScore = score;
                best = i;
            }
        }
        if (best >= 0) SetFocus(targets[best].Button);
    }

    /// <summary>Puts the focus on <paramref name="button"/> if the panel on top can give it the focus now.</summary>
    public void FocusOn(Button button)
    {
        ArgumentNullException.ThrowIfNull(button);
        Refresh();
        if (targetButtons.Contains(button)) SetFocus(button);
    }

    private void SetFocus(Button button)
    {
        focused = button;
        if (scope != null) scope.Focused = button;
    }

    /// <summary>Rows from the top, left to right within a row: two buttons share a row when their middles are closer than half the lower one's height.</summary>
    private void SortReadingOrder()
    {
        for (int i = 1; i < targets.Count; i++)
        {
            var item = targets[i];
            int j = i - 1;
            while (j >= 0 && ComesBefore(item.Rect, targets[j].Rect))
            {
                targets[j + 1] = targets[j];
                j--;
            }
            targets[j + 1] = item;
        }
    }

    private static bool ComesBefore(RectF a, RectF b)
    {
        float dy = a.Center.Y - b.Center.Y;
        if (MathF.Abs(dy) < MathF.Min(a.Height, b.Height) / 2) return a.Center.X < b.Center.X;
        return dy < 0;
    }

    private void TraceFocus()
    {
        if (!engine.Trace.Enabled) return;
        if (overlay != null)
        {
            if (overlayTraced) return;
            overlayTraced = true;
            traced = null;
            WriteFocus("overlay", overlay.FocusRect);
            return;
        }
        if (focused == traced || focused == null) return;
        traced = focused;
        WriteFocus(focused.SceneObject.Name, focused.SceneObject.GetComponent<RectTransform>()?.GetScreenRect() ?? default);
    }

    private void WriteFocus(string name, RectF r)
    {
        var a = engine.Screen.ToWindow(new Vector2(r.X, r.Y));
        var b = engine.Screen.ToWindow(new Vector2(r.Right, r.Bottom));
        engine.Trace.Write("focus", w =>
        {
            w.WriteString("button", name);
            w.WriteStartObject("rect");
            w.WriteNumber("x", MathF.Round(a.X, 1));
            w.WriteNumber("y", MathF.Round(a.Y, 1));
            w.WriteNumber("w", MathF.Round(b.X - a.X, 1));
            w.WriteNumber("h", MathF.Round(b.Y - a.Y, 1));
            w.WriteEndObject();
        });
    }

    /// <summary>The ring around the focused button, a little outside it; its corners keep their shape at any size.</summary>
    private void DrawRing(DrawList list)
    {
        if (!RingVisible || FocusRect is not { } r || r.Width <= 0 || r.Height <= 0) return;
        float grow = (MathF.Min(r.Width, r.Height) * 0.08f) + 2f;
        var at = new RectF(r.X - grow, r.Y - grow, r.Width + (2 * grow), r.Height + (2 * grow));
        var ring = Ring;
        if (ring == null)
        {
            float t = MathF.Max(2f, MathF.Min(at.Width, at.Height) * 0.06f);
            var c = new Color4(1f, 0.84f, 0.3f, 1f);
            list.AddRectangle(at with { Height = t }, c);
            list.AddRectangle(at with { Y = at.Bottom - t, Height = t }, c);
            list.AddRectangle(at with { Width = t }, c);
            list.AddRectangle(at with { X = at.Right - t, Width = t }, c);
            return;
        }
        var src = ring.Sprite.Source;
        float k = ring.Corner;
        float corner = MathF.Min(at.Width, at.Height) / 2;
        Span<float> sx = [src.X, src.X + k, src.Right - k, src.Right];
        Span<float> sy = [src.Y, src.Y + k, src.Bottom - k, src.Bottom];
        Span<float> dx = [at.X, at.X + corner, at.Right - corner, at.Right];
        Span<float> dy = [at.Y, at.Y + corner, at.Bottom - corner, at.Bottom];
        for (int row = 0; row < 3; row++)
            for (int col = 0; col < 3; col++)
            {
                float w = dx[col + 1] - dx[col], h = dy[row + 1] - dy[row];
                if (w <= 0.01f || h <= 0.01f) continue;
                var source = new RectF(sx[col], sy[row], sx[col + 1] - sx[col], sy[row + 1] - sy[row]);
                list.AddSprite(ring.Sprite.Texture, source, new RectF(dx[col], dy[row], w, h), Vector2.Zero, 0, ring.Tint);
            }
    }
}
