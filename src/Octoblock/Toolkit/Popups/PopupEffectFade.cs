/*
 * Tweens a canvas group's alpha over the shared popup durations and passes onComplete to the
 * tween, which is how UIPopup counts this effect as finished.
 */
using Octoblock.Platform.Core;
using Octoblock.Platform.Interface;

namespace Octoblock.Toolkit.Popups;

/// <summary>Fades the canvas group on the popup's own object in and out.</summary>
public sealed class PopupEffectFade : UIPopupEffect
{
    /// <summary>
    /// Looked up on each use; a missing group is added on first use.
    /// </summary>
    private CanvasGroup Group => SceneObject.GetComponent<CanvasGroup>() ?? SceneObject.AddComponent<CanvasGroup>();

    /// <inheritdoc/>
    public override void Show(Action onComplete)
    {
        var group = Group;
        // Restarts from transparent whatever alpha an earlier fade left; Hide sets no starting
        // alpha.
        group.Alpha = 0;
        Engine.Tweens.Alpha(group, 1, UIConstants.SHOW_DURATION).SetEase(Easings.Functions.QuadOut).OnComplete(onComplete);
    }

    /// <inheritdoc/>
    public override void Hide(Action onComplete) =>
        Engine.Tweens.Alpha(Group, 0, UIConstants.HIDE_DURATION).SetEase(Easings.Functions.QuadIn).OnComplete(onComplete);
}
