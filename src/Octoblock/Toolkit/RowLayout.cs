using System.Numerics;
using Octoblock.Platform.Core;
using Octoblock.Platform.Interface;

namespace Octoblock.Toolkit;

/// <summary>Lays its active children out side by side, centred, in the order they were added.</summary>
public sealed class RowLayout : Component
{
    /// <summary>Canvas units between two children.</summary>
    public float spacing;

    /// <inheritdoc/>
    protected override void Update() => Arrange();

    /// <summary>Places the children now.</summary>
    public void Arrange()
    {
        float total = 0;
        int shown = 0;
        foreach (var child in Transform.Children)
        {
            if (!child.SceneObject.ActiveSelf || child.SceneObject.GetComponent<RectTransform>() is not { } rect) continue;
            total += rect.SizeDelta.X;
            shown++;
        }
        if (shown == 0) return;
        float x = -(total + spacing * (shown - 1)) / 2;
        foreach (var child in Transform.Children)
        {
            if (!child.SceneObject.ActiveSelf || child.SceneObject.GetComponent<RectTransform>() is not { } rect) continue;
            rect.AnchoredPosition = new Vector2(x + rect.SizeDelta.X / 2, 0);
            x += rect.SizeDelta.X + spacing;
        }
    }
}
