using Octoblock.Platform.Core;
using Octoblock.Platform.Rendering;

namespace Octoblock.Platform.Interface;

/// <summary>A line of text laid out in the element's rectangle, centred vertically.</summary>
public sealed class Text : Graphic
{
    private Font? font;

    /// <summary>The text shown; empty draws nothing.</summary>
    public string Content { get; set; } = "";

    /// <summary>The font; unset means the engine's default font (null when its file is missing: nothing is drawn).</summary>
    public Font? Font
    {
        get => font ?? Engine.Interface.DefaultFont;
        set => font = value;
    }

    /// <summary>Font size in canvas units.</summary>
    public float FontSize { get; set; } = 40f;

    /// <summary>Horizontal placement in the rectangle.</summary>
    public TextAlign Align { get; set; } = TextAlign.Center;

    internal override void Emit(DrawList list, in ElementLayout layout, float groupAlpha)
    {
        if (string.IsNullOrEmpty(Content)) return;
        var f = Font;
        if (f == null) return;
        layout.Quad(layout.Rect, out var size, out var origin);
        var at = layout.ScreenPivot;
        // The renderer measures and centres vertically in the box; rotation is not applied to texts.
        var box = new RectF(at.X - origin.X, at.Y - origin.Y, size.X, size.Y);
        list.AddText(Content, f, FontSize * MathF.Abs(layout.Scale.Y), box, Align, TintWith(groupAlpha));
    }
}
