using System.Numerics;
using Octoblock.Platform.Rendering;

namespace Octoblock.Platform.Interface;

/// <summary>A sprite stretched over the element's rectangle, or a plain rectangle in its colour; optionally partly filled.</summary>
public sealed class Image : Graphic
{
    private float fillAmount = 1f;

    /// <summary>The sprite shown; null draws a plain rectangle in <see cref="Graphic.Color"/>.</summary>
    public Sprite? Sprite { get; set; }

    /// <summary>Share of the image shown, 0 to 1, cropped along <see cref="FillMethod"/>.</summary>
    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The axis the fill amount crops.</summary>
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    /// <summary>The edge the fill grows from.</summary>
    public FillOrigin FillOrigin { get; set; } = FillOrigin.Left;

    /// <summary>When true the sprite keeps its proportions inside the rectangle, placed by the pivot.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>Sizes the rectangle to the sprite's pixels (one canvas unit per texture pixel).</summary>
    public void SetNativeSize()
    {
        var rt = RectTransform;
        if (Sprite == null || rt == null) return;
        rt.SizeDelta = new Vector2(Sprite.Source.Width, Sprite.Source.Height);
    }

    internal override void Emit(DrawList list, in ElementLayout layout, float groupAlpha)
    {
        if (fillAmount <= 0) return;
        var sprite = Sprite;
        var rect = layout.Rect;
        if (sprite != null && PreserveAspect) rect = FitAspect(rect, sprite.Source, Pivot());
        var source = sprite?.Source ?? default;
        if (fillAmount < 1) Crop(ref rect, ref source);

        layout.Quad(rect, out var size, out var origin);
        var tint = TintWith(groupAlpha);
        if (sprite == null)
        {
            // Rectangles are drawn unrotated: the renderer takes their box as is.
            var at = layout.ScreenPivot;
            list.AddRectangle(new RectF(at.X - origin.X, at.Y - origin.Y, size.X, size.Y), tint);
            return;
        }
        if (layout.Scale.X < 0) source = source with { X = source.X + source.Width, Width = -source.Width };
        if (layout.Scale.Y < 0) source = source with { Y = source.Y + source.Height, Height = -source.Height };
        var pivot = layout.ScreenPivot;
        list.AddSprite(sprite.Texture, source, new RectF(pivot.X, pivot.Y, size.X, size.Y), origin, layout.Rotation, tint);
    }

    private Vector2 Pivot() => RectTransform?.Pivot ?? new Vector2(0.5f, 0.5f);

    /// <summary>Crops the quad (y up) and the texture region (y down) to the filled share.</summary>
    private void Crop(ref RectF rect, ref RectF source)
    {
        float f = fillAmount;
        if (FillMethod == FillMethod.Horizontal)
        {
            bool fromRight = FillOrigin is FillOrigin.Right or FillOrigin.Top;
            float w = rect.Width * f, sw = source.Width * f;
            rect = rect with { X = fromRight ? rect.Right - w : rect.X, Width = w };
            source = source with { X = fromRight ? source.Right - sw : source.X, Width = sw };
        }
        else
        {
            bool fromTop = FillOrigin is FillOrigin.Top or FillOrigin.Right;
            float h = rect.Height * f, sh = source.Height * f;
            // The texture's first row is the top of the quad.
            rect = rect with { Y = fromTop ? rect.Bottom - h : rect.Y, Height = h };
            source = source with { Y = fromTop ? source.Y : source.Bottom - sh, Height = sh };
        }
    }

    private static RectF FitAspect(RectF rect, RectF source, Vector2 pivot)
    {
        if (source.Width == 0 || source.Height == 0 || rect.Width == 0 || rect.Height == 0) return rect;
        float spriteRatio = source.Width / source.Height;
        float rectRatio = rect.Width / rect.Height;
        if (spriteRatio > rectRatio)
        {
            float h = rect.Width / spriteRatio;
            return rect with { Y = rect.Y + (rect.Height - h) * pivot.Y, Height = h };
        }
        float w = rect.Height * spriteRatio;
        return rect with { X = rect.X + (rect.Width - w) * pivot.X, Width = w };
    }
}
