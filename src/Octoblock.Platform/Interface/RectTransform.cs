using System.Numerics;
using Octoblock.Platform.Core;
using Octoblock.Platform.Rendering;

namespace Octoblock.Platform.Interface;

/// <summary>
/// The rectangle of an interface object inside its parent's rectangle (the nearest ancestor with a
/// RectTransform, else the canvas). Canvas units, y up, (0, 0) the bottom-left corner. The object's
/// Transform LocalScale and LocalRotation apply about the pivot; its LocalPosition is not used.
/// </summary>
public sealed class RectTransform : Component
{
    /// <summary>The two axes of a rectangle.</summary>
    public enum Axis
    {
        /// <summary>Width.</summary>
        Horizontal,
        /// <summary>Height.</summary>
        Vertical,
    }

    /// <summary>Lower-left anchor as a fraction of the parent's rectangle.</summary>
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    /// <summary>Upper-right anchor as a fraction of the parent's rectangle.</summary>
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    /// <summary>The point scaling and rotation turn about, as a fraction of this rectangle.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>Offset of the pivot from the anchors' reference point, canvas units.</summary>
    public Vector2 AnchoredPosition { get; set; }

    /// <summary>Size added to the distance between the anchors, canvas units.</summary>
    public Vector2 SizeDelta { get; set; } = new(100, 100);

    /// <summary>Sets both anchors to one point (a fixed-size element).</summary>
    public void SetAnchors(Vector2 anchor)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
    }

    /// <summary>This rectangle in its own pivot space (X/Y is the bottom-left corner), canvas units.</summary>
    public RectF Rect => LayoutOf(SceneObject).Rect;

    /// <summary>Axis-aligned bounds of this rectangle on the game screen, in pixels, y down.</summary>
    public RectF GetScreenRect()
    {
        var layout = LayoutOf(SceneObject);
        return layout.ScreenBounds(layout.Rect);
    }

    /// <summary>True when a game-screen point lies inside this (possibly rotated) rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint) => LayoutOf(SceneObject).Contains(screenPoint);

    /// <summary>Sets the size along one axis, keeping the anchors (the size delta absorbs the difference).</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var parent = ParentLayoutOf(SceneObject).Rect;
        if (axis == Axis.Horizontal)
            SizeDelta = SizeDelta with { X = size - parent.Width * (AnchorMax.X - AnchorMin.X) };
        else
            SizeDelta = SizeDelta with { Y = size - parent.Height * (AnchorMax.Y - AnchorMin.Y) };
    }

    /// <summary>Places an element with this rect (or none: then it covers its parent) inside its parent.</summary>
    internal static ElementLayout Place(RectTransform? rt, in ElementLayout parent)
    {
        if (rt == null) return parent;
        var pr = parent.Rect;
        var min = new Vector2(pr.X + pr.Width * rt.AnchorMin.X, pr.Y + pr.Height * rt.AnchorMin.Y);
        var max = new Vector2(pr.X + pr.Width * rt.AnchorMax.X, pr.Y + pr.Height * rt.AnchorMax.Y);
        var size = max - min + rt.SizeDelta;
        var pivot = rt.Pivot;
        var at = min + (max - min) * pivot + rt.AnchoredPosition;
        var rect = new RectF(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);

        var t = rt.Transform;
        var scale = new Vector2(t.LocalScale.X, t.LocalScale.Y);
        float degrees = t.LocalRotation;
        var toParent = Matrix3x2.CreateScale(scale)
            * Matrix3x2.CreateRotation(degrees * (MathF.PI / 180f))
            * Matrix3x2.CreateTranslation(at);
        // Counter-clockwise in canvas space (y up) is clockwise-negative on the y-down screen.
        return new ElementLayout(rect, toParent * parent.ToScreen, parent.Scale * scale, parent.Rotation - degrees);
    }

    /// <summary>The layout of an object, found by walking up to its canvas.</summary>
    internal static ElementLayout LayoutOf(SceneObject so)
    {
        var canvas = so.GetComponent<Canvas>();
        if (canvas != null) return canvas.RootLayout();
        var parent = ParentLayoutOf(so);
        return Place(so.GetComponent<RectTransform>(), parent);
    }

    private static ElementLayout ParentLayoutOf(SceneObject so)
    {
        var parent = so.Transform.Parent;
        // Outside any canvas the element is laid out on the bare screen, one pixel per unit.
        return parent == null ? ElementLayout.Root(so.Engine.Screen, 1f) : LayoutOf(parent.SceneObject);
    }
}
