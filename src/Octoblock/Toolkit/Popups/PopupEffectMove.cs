using System.Numerics;
using Octoblock.Platform.Core;
using Octoblock.Platform.Interface;

namespace Octoblock.Toolkit.Popups;

/// <summary>Drops the popup's content in from above, overshooting its place, and lifts it out again.</summary>
public sealed class PopupEffectMove : UIPopupEffect
{
    /// <summary>The content that slides; interface objects are placed by their anchored position.</summary>
    public RectTransform moveContent = null!;

    /// <summary>How far above its place the content starts and ends, in the content's units.</summary>
    public float moveDistance = 500f;

    /// <summary>The content's resting place, taken when the effect is created.</summary>
    public Vector3 originPosition;

    private Vector3 Position
    {
        get => new(moveContent.AnchoredPosition, 0);
        set => moveContent.AnchoredPosition = new Vector2(value.X, value.Y);
    }

    private Vector3 Raised => originPosition with { Y = originPosition.Y + moveDistance };

    /// <inheritdoc/>
    protected override void Awake() => originPosition = Position;

    /// <inheritdoc/>
    public override void Show(Action onComplete)
    {
        Position = Raised;
        MoveTo(originPosition, UIConstants.SHOW_DURATION, Easings.Functions.BackOut, onComplete);
    }

    /// <inheritdoc/>
    public override void Hide(Action onComplete) => MoveTo(Raised, UIConstants.HIDE_DURATION, Easings.Functions.BackIn, onComplete);

    private void MoveTo(Vector3 to, float duration, Easings.Functions ease, Action onComplete)
    {
        var from = Position;
        // The tween drives the progress; the end value 1 lands the content exactly on its target.
        Engine.Tweens.Float(() => 0f, k => Position = Vector3.Lerp(from, to, k), 1f, duration)
            .SetEase(ease).SetLink(moveContent.SceneObject).OnComplete(onComplete);
    }
}
