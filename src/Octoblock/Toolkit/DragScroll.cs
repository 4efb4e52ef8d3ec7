using Octoblock.Platform.Core;
using Octoblock.Platform.Interface;

namespace Octoblock.Toolkit;

/// <summary>
/// Scrolls a tall column up and down by dragging inside a viewport. The column hangs from the viewport's
/// top, and its children hang from the column's top (anchor and pivot at the top), so the lowest active
/// child says how tall it is. A press that turns into a drag clicks nothing when it is let go.
/// </summary>
public sealed class DragScroll : Component
{
    /// <summary>Screen pixels a press must travel before it counts as a drag.</summary>
    public const float DragThreshold = 12f;

    /// <summary>The visible window onto the column; presses inside it scroll.</summary>
    public RectTransform? viewport;

    /// <summary>The column that moves.</summary>
    public RectTransform? content;

    /// <summary>Keeps the column's buttons from clicking while it is dragged.</summary>
    public CanvasGroup? group;

    private bool dragging, moved;
    private float pressY, startOffset;

    /// <summary>How far the column is scrolled down, in canvas units (0 shows its top).</summary>
    public float Offset => content?.AnchoredPosition.Y ?? 0;

    /// <summary>The largest offset: the column's height beyond the viewport's.</summary>
    public float MaxOffset
    {
        get
        {
            if (viewport == null || content == null) return 0;
            float bottom = 0;
            foreach (var child in content.Transform.Children)
            {
                if (!child.SceneObject.ActiveSelf || child.SceneObject.GetComponent<RectTransform>() is not { } rect) continue;
                bottom = MathF.Max(bottom, -rect.AnchoredPosition.Y + rect.SizeDelta.Y);
            }
            return MathF.Max(0, bottom - viewport.Rect.Height);
        }
    }

    /// <summary>Scrolls to <paramref name="offset"/>, kept within 0 and <see cref="MaxOffset"/>.</summary>
    public void ScrollTo(float offset)
    {
        if (content == null) return;
        content.AnchoredPosition = content.AnchoredPosition with { Y = Math.Clamp(offset, 0, MaxOffset) };
    }

    /// <inheritdoc/>
    protected override void OnDisable()
    {
        dragging = moved = false;
        if (group != null) group.Interactable = true;
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        if (viewport == null || content == null) return;
        var pointer = Engine.Pointer;
        if (pointer.Pressed && viewport.ContainsScreenPoint(pointer.Position))
        {
            dragging = true;
            moved = false;
            pressY = pointer.Position.Y;
            startOffset = Offset;
        }
        if (dragging && pointer.Held)
        {
            float travel = pointer.Position.Y - pressY;
            if (!moved && MathF.Abs(travel) >= DragThreshold)
            {
                moved = true;
                if (group != null) group.Interactable = false;
            }
            if (moved)
            {
                // Screen y grows downwards and canvas y upwards: pulling up shows what lies below.
                float pixelsPerUnit = viewport.GetScreenRect().Height / MathF.Max(1, viewport.Rect.Height);
                ScrollTo(startOffset - travel / MathF.Max(1e-3f, pixelsPerUnit));
            }
        }
        if (dragging && !pointer.Held)
        {
            // The release was heard by the buttons before this update, so they may listen again.
            dragging = moved = false;
            if (group != null) group.Interactable = true;
        }
    }
}
