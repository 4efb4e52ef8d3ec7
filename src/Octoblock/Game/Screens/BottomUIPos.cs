using System.Numerics;
using Octoblock.Platform.Core;
using Octoblock.Platform.Interface;

namespace Octoblock.Game.Screens;

/// <summary>Lifts the bottom interface strip on screens shorter than 16:9.</summary>
public sealed class BottomUIPos : Component
{
    /// <summary>The bottom strip.</summary>
    public RectTransform? rect;

    /// <inheritdoc/>
    protected override void Start()
    {
        if (rect == null) return;
        var screen = Engine.Screen;
        float r = (float)screen.Height / screen.Width;
        // The threshold sits a little below 16:9 so that near-16:9 screens keep the editor layout.
        if (r >= 1.7277778f) return;
        float k = Math.Clamp((r - 1.7777778f) / -0.44444442f, 0f, 1f);
        rect.AnchoredPosition = new Vector2(0, 147.5f + ((40f - 147.5f) * k));
    }
}
