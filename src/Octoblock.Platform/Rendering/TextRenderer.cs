using System.Numerics;
using Octoblock.Platform.Core;

namespace Octoblock.Platform.Rendering;

/// <summary>
/// A line of text in the world, centred on its object's position, sized in world units and drawn by
/// drawing order like a sprite; an optional shadow keeps it readable over bright blocks.
/// </summary>
public sealed class TextRenderer : Component, IWorldDrawable, IHasAlpha
{
    private Font? font;

    /// <summary>The text shown; empty draws nothing.</summary>
    public string Content { get; set; } = "";

    /// <summary>The font; unset means the engine's default font (nothing is drawn when that is missing).</summary>
    public Font? Font
    {
        get => font ?? Engine.Interface.DefaultFont;
        set => font = value;
    }

    /// <summary>Height of the letters in world units at scale 1.</summary>
    public float Size { get; set; } = 1f;

    /// <summary>Text colour; its alpha is the opacity.</summary>
    public Color4 Color { get; set; } = Color4.White;

    /// <summary>Colour of the shadow drawn under the text, its alpha multiplied by the text's; transparent for none.</summary>
    public Color4 ShadowColor { get; set; } = new(0, 0, 0, 0);

    /// <summary>Offset of the shadow in world units, y up.</summary>
    public Vector2 ShadowOffset { get; set; } = new(0.04f, -0.06f);

    /// <summary>The colour's alpha.</summary>
    public float Alpha
    {
        get => Color.A;
        set => Color = Color.WithAlpha(value);
    }

    /// <summary>Drawing order, higher on top.</summary>
    public int SortingOrder { get; set; }

    long IWorldDrawable.DrawSequence => Sequence;

    bool IWorldDrawable.IsVisible => Content.Length > 0 && Color.A > 0 && IsActiveAndEnabled;

    /// <inheritdoc/>
    protected override void Awake() => Engine.World.Add(this);

    /// <inheritdoc/>
    protected override void OnDestroy() => Engine.World.Remove(this);

    void IWorldDrawable.Draw(Camera camera, DrawList list)
    {
        var f = Font;
        if (f == null) return;
        var t = Transform;
        float ppu = camera.PixelsPerUnit;
        float px = Size * MathF.Abs(t.LossyScale.Y) * ppu;
        if (px <= 0) return;
        // A box wide enough for any short line; the renderer centres the text in it both ways.
        float w = px * Math.Max(Content.Length, 1) * 1.2f, h = px * 1.4f;
        var at = camera.WorldToScreen(t.Position);
        if (ShadowColor.A > 0)
        {
            var shadowAt = camera.WorldToScreen(t.Position + new Vector3(ShadowOffset, 0) * MathF.Abs(t.LossyScale.Y));
            list.AddText(Content, f, px, new RectF(shadowAt.X - w / 2, shadowAt.Y - h / 2, w, h), TextAlign.Center,
                ShadowColor.WithAlpha(ShadowColor.A * Color.A));
        }
        list.AddText(Content, f, px, new RectF(at.X - w / 2, at.Y - h / 2, w, h), TextAlign.Center, Color);
    }
}
