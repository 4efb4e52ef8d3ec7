using System.Numerics;
using Octoblock.Platform.Core;

namespace Octoblock.Platform.Rendering;

/// <summary>Draws a sprite at its object's transform with a colour and a drawing order.</summary>
public sealed class SpriteRenderer : Component, IWorldDrawable, IHasAlpha
{
    /// <summary>The sprite shown; null draws nothing.</summary>
    public Sprite? Sprite { get; set; }

    /// <summary>Tint multiplied with the sprite; its alpha is the opacity.</summary>
    public Color4 Color { get; set; } = Color4.White;

    /// <summary>The colour's alpha.</summary>
    public float Alpha
    {
        get => Color.A;
        set => Color = Color.WithAlpha(value);
    }

    /// <summary>Drawing order, higher on top.</summary>
    public int SortingOrder { get; set; }

    /// <summary>Optional size in world units at scale 1, overriding the sprite's own.</summary>
    public Vector2? Size { get; set; }

    long IWorldDrawable.DrawSequence => Sequence;

    bool IWorldDrawable.IsVisible => Sprite != null && Color.A > 0 && IsActiveAndEnabled;

    /// <inheritdoc/>
    protected override void Awake() => Engine.World.Add(this);

    /// <inheritdoc/>
    protected override void OnDestroy() => Engine.World.Remove(this);

    void IWorldDrawable.Draw(Camera camera, DrawList list)
    {
        var sprite = Sprite!;
        var t = Transform;
        var scale = t.LossyScale;
        var size = Size ?? sprite.WorldSize;
        float ppu = camera.PixelsPerUnit;
        float w = size.X * scale.X * ppu, h = size.Y * scale.Y * ppu;
        var src = sprite.Source;
        if (w < 0) { w = -w; src = src with { X = src.X + src.Width, Width = -src.Width }; }
        if (h < 0) { h = -h; src = src with { Y = src.Y + src.Height, Height = -src.Height }; }
        var at = camera.WorldToScreen(t.Position);
        var origin = new Vector2(sprite.Pivot.X * w, (1 - sprite.Pivot.Y) * h);
        list.AddSprite(sprite.Texture, src, new RectF(at.X, at.Y, w, h), origin, -t.Rotation, Color);
    }
}
