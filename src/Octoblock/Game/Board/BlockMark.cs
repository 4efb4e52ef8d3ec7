using Octoblock.Platform.Core;
using Octoblock.Platform.Rendering;

namespace Octoblock.Game.Board;

/// <summary>
/// The colour-blind mark of a block or a shadow cell: the glyph of its colour, drawn over it in the ink while
/// the player has the marks on. It rides on a child of the body, so it moves and scales with it, fades with
/// it and sits over the line lights; with the marks off it draws nothing.
/// </summary>
public sealed class BlockMark : Component
{
    /// <summary>The renderer of the block or cell the mark sits on.</summary>
    public SpriteRenderer body = null!;

    /// <summary>The mark's own renderer, on a child of the body's object.</summary>
    public SpriteRenderer mark = null!;

    /// <summary>Colour of the glyph, its alpha the one shown while the body is at <see cref="restAlpha"/>.</summary>
    public Color4 ink = Color4.Black;

    /// <summary>The body's opacity at rest; a body fading below it takes its mark along.</summary>
    public float restAlpha = 1f;

    /// <summary>The colour ID whose glyph is shown; −1 for none.</summary>
    public int colour = -1;

    /// <summary>Shows the glyph of colour <paramref name="id"/> from now on (while the marks are on).</summary>
    public void Show(int id)
    {
        colour = id;
        Refresh();
    }

    /// <summary>Brings the mark in step with the preference, its colour and its body's order and opacity.</summary>
    public void Refresh()
    {
        var table = MainObjControl.Instant?.colorControl;
        if (table == null || !table.MarksOn || (uint)colour >= (uint)table.markSprites.Length)
        {
            if (mark.Enabled) mark.Enabled = false;
            return;
        }
        mark.Sprite = table.markSprites[colour];
        float k = restAlpha > 0 ? MathF.Min(body.Color.A / restAlpha, 1f) : 1f;
        mark.Color = ink.WithAlpha(ink.A * k);
        mark.SortingOrder = Math.Max(body.SortingOrder, GameDefine.markLayer);
        if (!mark.Enabled) mark.Enabled = true;
    }

    /// <inheritdoc/>
    // Every frame, so a change of the preference made anywhere shows without a scene load.
    protected override void Update() => Refresh();
}
