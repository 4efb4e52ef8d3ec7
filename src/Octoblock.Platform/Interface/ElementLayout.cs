using System.Numerics;
using Octoblock.Platform.Core;
using Octoblock.Platform.Rendering;

namespace Octoblock.Platform.Interface;

/// <summary>Where an interface element sits this frame: its rectangle and how its space maps to the screen.</summary>
internal readonly struct ElementLayout
{
    public ElementLayout(RectF rect, Matrix3x2 toScreen, Vector2 scale, float rotation)
    {
        Rect = rect;
        ToScreen = toScreen;
        Scale = scale;
        Rotation = rotation;
    }

    /// <summary>The element's rectangle in its own pivot space, canvas units, y up (X/Y is the bottom-left corner).</summary>
    public RectF Rect { get; }

    /// <summary>Maps the element's pivot space to game-screen pixels (y down).</summary>
    public Matrix3x2 ToScreen { get; }

    /// <summary>Screen pixels per local unit along the element's own axes; negative when mirrored.</summary>
    public Vector2 Scale { get; }

    /// <summary>Rotation on screen in degrees, clockwise (as draw commands take it).</summary>
    public float Rotation { get; }

    /// <summary>The pivot's position on the screen.</summary>
    public Vector2 ScreenPivot => ToScreen.Translation;

    /// <summary>The whole screen as a canvas root of <paramref name="scaleFactor"/> pixels per unit.</summary>
    public static ElementLayout Root(Screen screen, float scaleFactor)
    {
        float sf = scaleFactor > 0 ? scaleFactor : 1f;
        var rect = new RectF(0, 0, screen.Width / sf, screen.Height / sf);
        // Canvas space has y up from the bottom-left; the screen has y down from the top-left.
        var toScreen = Matrix3x2.CreateScale(sf, -sf) * Matrix3x2.CreateTranslation(0, screen.Height);
        return new ElementLayout(rect, toScreen, new Vector2(sf, sf), 0);
    }

    /// <summary>True when a screen point lies inside the (possibly rotated or scaled) rectangle.</summary>
    public bool Contains(Vector2 screenPoint)
    {
        if (!Matrix3x2.Invert(ToScreen, out var toLocal)) return false;
        return Rect.Contains(Vector2.Transform(screenPoint, toLocal));
    }

    /// <summary>Axis-aligned screen bounds of a rectangle given in the element's pivot space.</summary>
    public RectF ScreenBounds(RectF local)
    {
        var a = Vector2.Transform(new Vector2(local.X, local.Y), ToScreen);
        var b = Vector2.Transform(new Vector2(local.Right, local.Y), ToScreen);
        var c = Vector2.Transform(new Vector2(local.X, local.Bottom), ToScreen);
        var d = Vector2.Transform(new Vector2(local.Right, local.Bottom), ToScreen);
        float minX = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X));
        float maxX = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        float minY = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y));
        float maxY = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        return new RectF(minX, minY, maxX - minX, maxY - minY);
    }

    /// <summary>
    /// The unrotated screen box of a local rectangle together with where the pivot lands in it:
    /// what a sprite command needs (its Destination X/Y is the pivot, the box is drawn about it).
    /// </summary>
    public void Quad(RectF local, out Vector2 size, out Vector2 origin)
    {
        float sx = Scale.X, sy = Scale.Y;
        size = new Vector2(MathF.Abs(local.Width * sx), MathF.Abs(local.Height * sy));
        // Screen left is local xMin unless mirrored; screen top is local yMax unless mirrored.
        float ox = sx >= 0 ? -local.X * sx : -local.Right * sx;
        float oy = sy >= 0 ? local.Bottom * sy : local.Y * sy;
        origin = new Vector2(ox, oy);
    }
}
