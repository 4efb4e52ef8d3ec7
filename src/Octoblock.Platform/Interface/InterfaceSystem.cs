using System.Numerics;
using Octoblock.Platform.Core;
using Octoblock.Platform.Input;
using Octoblock.Platform.Rendering;

namespace Octoblock.Platform.Interface;

/// <summary>
/// Canvases: layout, pointer presses on interface elements and their drawing; and the world's touch
/// areas, which only hear presses the interface did not take. Each pass walks the canvases afresh
/// into a reused list, so a steady frame allocates nothing.
/// </summary>
public sealed class InterfaceSystem
{
    private const string DefaultFontPath = "Fonts/DejaVuSans-Bold.ttf";

    private readonly Engine engine;
    private readonly List<Canvas> canvases = new();
    private readonly List<TouchArea> touchAreas = new();
    // Enabled focus scopes: with none, no frame needs to walk the canvases for one.
    private readonly List<FocusScope> scopes = new();
    private readonly List<Entry> entries = new();
    private Button? pressedButton;
    private Font? defaultFont;
    private bool defaultFontLooked;

    internal InterfaceSystem(Engine engine) => this.engine = engine;

    /// <summary>The font of texts that set none; null when the font file is missing.</summary>
    public Font? DefaultFont
    {
        get
        {
            if (!defaultFontLooked)
            {
                defaultFontLooked = true;
                try
                {
                    defaultFont = engine.Assets.Font(DefaultFontPath);
                }
                catch (IOException)
                {
                    engine.Log.Warning($"Default font '{DefaultFontPath}' is missing; texts without a font are not drawn");
                }
            }
            return defaultFont;
        }
        set
        {
            defaultFontLooked = true;
            defaultFont = value;
        }
    }

    /// <summary>The button held down since a press on it, or null.</summary>
    public Button? PressedButton => pressedButton;

    /// <summary>The topmost element under a game-screen point that catches presses, or null.</summary>
    public Graphic? HitTest(Vector2 screenPoint)
    {
        Collect();
        return HitTestCollected(screenPoint);
    }

    internal void AddCanvas(Canvas canvas) => canvases.Add(canvas);

    internal void RemoveCanvas(Canvas canvas) => canvases.Remove(canvas);

    internal void AddTouchArea(TouchArea area) => touchAreas.Add(area);

    internal void RemoveTouchArea(TouchArea area) => touchAreas.Remove(area);

    internal void AddScope(FocusScope scope) => scopes.Add(scope);

    internal void RemoveScope(FocusScope scope) => scopes.Remove(scope);

    /// <summary>Handles this frame's press and release, overlays first; runs after the fixed steps and before Update.</summary>
    internal void HandlePointer()
    {
        var pointer = engine.Pointer;
        if (pressedButton != null && !pressedButton.IsActiveAndEnabled) CancelPress();

        // Overlays (adverts) lie above the canvas: what they take, no button or touch area hears.
        if (engine.OverlayTakesPointer())
        {
            CancelPress();
            if (pointer.Pressed) pointer.PressTakenByInterface = true;
            return;
        }

        if (pointer.Pressed)
        {
            CancelPress();
            var hit = HitTest(pointer.Position);
            if (hit != null)
            {
                pointer.PressTakenByInterface = true;
                var button = ButtonOf(hit);
                if (button != null && button.IsInteractable)
                {
                    pressedButton = button;
                    button.IsPressed = true;
                }
            }
            else
            {
                PressTouchArea(pointer.Position);
            }
        }

        if (pointer.Released && pressedButton != null)
        {
            var button = pressedButton;
            CancelPress();
            // A click needs the release on the same button, with nothing new covering it.
            if (ButtonOf(HitTest(pointer.Position)) == button) button.Click();
        }
        else if (!pointer.Held && pressedButton != null)
        {
            CancelPress();
        }
    }

    /// <summary>The open focus scope drawn last (so on top), or null: canvases by sort order, each depth first.</summary>
    internal FocusScope? TopmostScope()
    {
        if (scopes.Count == 0) return null;
        SortCanvases();
        FocusScope? top = null;
        for (int i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            if (canvas.IsActiveAndEnabled) LastScope(canvas.SceneObject, ref top, isRoot: true);
        }
        return top;
    }

    /// <summary>
    /// The buttons below <paramref name="scope"/> that can take focus, in drawing order, with their screen
    /// rectangles: active, interactable, and the topmost element at their middle.
    /// </summary>
    internal void FocusTargets(FocusScope scope, List<(Button Button, RectF Rect)> into)
    {
        Collect();
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            var button = ButtonOf(e.Graphic);
            if (button == null || !button.IsInteractable || !IsBelow(button.SceneObject, scope.SceneObject)) continue;
            bool known = false;
            for (int j = 0; j < into.Count && !known; j++) known = into[j].Button == button;
            if (known) continue;
            var rect = button.SceneObject == e.Graphic.SceneObject ? e.Layout.ScreenBounds(e.Layout.Rect)
                : button.SceneObject.GetComponent<RectTransform>()?.GetScreenRect() ?? e.Layout.ScreenBounds(e.Layout.Rect);
            if (rect.Width <= 0 || rect.Height <= 0) continue;
            if (ButtonOf(HitTestCollected(rect.Center)) != button) continue;
            into.Add((button, rect));
        }
    }

    private static bool IsBelow(SceneObject so, SceneObject root)
    {
        for (var t = so.Transform; t != null; t = t.Parent)
            if (t.SceneObject == root) return true;
        return false;
    }

    private static void LastScope(SceneObject so, ref FocusScope? top, bool isRoot)
    {
        if (so.IsDestroyed || !so.ActiveSelf) return;
        var components = so.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsDestroyed || !c.Enabled) continue;
            if (c is Canvas && !isRoot) return;
            if (c is FocusScope scope) top = scope;
        }
        var children = so.Transform.Children;
        for (int i = 0; i < children.Count; i++) LastScope(children[i].SceneObject, ref top, isRoot: false);
    }

    /// <summary>Appends the canvases' commands: by sort order, each depth first in hierarchy order.</summary>
    internal void Draw(DrawList list)
    {
        Collect();
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            if (e.Alpha <= 0 || e.Graphic.Color.A <= 0) continue;
            e.Graphic.Emit(list, e.Layout, e.Alpha);
        }
    }

    private void CancelPress()
    {
        if (pressedButton == null) return;
        pressedButton.IsPressed = false;
        pressedButton = null;
    }

    private Graphic? HitTestCollected(Vector2 screenPoint)
    {
        // Last drawn is on top.
        for (int i = entries.Count - 1; i >= 0; i--)
        {
            var e = entries[i];
            if (e.BlocksRaycasts && e.Graphic.RaycastTarget && e.Layout.Contains(screenPoint)) return e.Graphic;
        }
        return null;
    }

    /// <summary>The nearest enabled button on the element or above it, within its canvas.</summary>
    private static Button? ButtonOf(Graphic? hit)
    {
        if (hit == null) return null;
        for (var t = hit.Transform; t != null; t = t.Parent)
        {
            var so = t.SceneObject;
            var button = so.GetComponent<Button>();
            if (button != null && button.IsActiveAndEnabled) return button;
            if (so.GetComponent<Canvas>() != null) break;
        }
        return null;
    }

    private void PressTouchArea(Vector2 screenPoint)
    {
        var camera = engine.MainCamera;
        if (camera == null) return;
        var world = camera.ScreenToWorld(screenPoint);
        TouchArea? best = null;
        for (int i = 0; i < touchAreas.Count; i++)
        {
            var area = touchAreas[i];
            if (!area.IsActiveAndEnabled || !area.Contains(world)) continue;
            if (best == null || area.SortingOrder > best.SortingOrder
                || (area.SortingOrder == best.SortingOrder && area.Sequence > best.Sequence))
                best = area;
        }
        best?.RaisePointerDown();
    }

    /// <summary>Lays out every visible element of every enabled canvas into <see cref="entries"/>, in drawing order.</summary>
    private void Collect()
    {
        entries.Clear();
        SortCanvases();
        for (int i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            if (!canvas.IsActiveAndEnabled) continue;
            Visit(canvas.SceneObject, canvas.RootLayout(), 1f, true, isRoot: true);
        }
    }

    private void Visit(SceneObject so, in ElementLayout parent, float alpha, bool blocks, bool isRoot)
    {
        if (so.IsDestroyed || !so.ActiveSelf) return;
        var components = so.Components;
        RectTransform? rt = null;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsDestroyed) continue;
            if (c is RectTransform r) rt ??= r;
            else if (c is CanvasGroup g && g.Enabled)
            {
                alpha *= g.Alpha;
                if (!g.BlocksRaycasts) blocks = false;
            }
            // A nested canvas draws its own branch.
            else if (c is Canvas && !isRoot && c.Enabled) return;
        }

        var layout = isRoot ? parent : RectTransform.Place(rt, parent);
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic graphic && graphic.Enabled && !graphic.IsDestroyed)
                entries.Add(new Entry(graphic, layout, alpha, blocks));
        }

        var children = so.Transform.Children;
        for (int i = 0; i < children.Count; i++) Visit(children[i].SceneObject, layout, alpha, blocks, isRoot: false);
    }

    /// <summary>Stable insertion sort by sort order: few canvases, no allocation, ties keep enabling order.</summary>
    private void SortCanvases()
    {
        for (int i = 1; i < canvases.Count; i++)
        {
            var c = canvases[i];
            int j = i - 1;
            while (j >= 0 && canvases[j].SortOrder > c.SortOrder)
            {
                canvases[j + 1] = canvases[j];
                j--;
            }
            canvases[j + 1] = c;
        }
    }

    private readonly struct Entry
    {
        public Entry(Graphic graphic, in ElementLayout layout, float alpha, bool blocksRaycasts)
        {
            Graphic = graphic;
            Layout = layout;
            Alpha = alpha;
            BlocksRaycasts = blocksRaycasts;
        }

        public Graphic Graphic { get; }
        public ElementLayout Layout { get; }
        public float Alpha { get; }
        public bool BlocksRaycasts { get; }
    }
}
