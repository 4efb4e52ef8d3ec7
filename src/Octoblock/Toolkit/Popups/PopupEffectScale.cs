using Octoblock.Platform.Core;

namespace Octoblock.Toolkit.Popups;

/// <summary>Pops the popup's content in from one and a half times its size with a springy settle; closing is not animated.</summary>
public sealed class PopupEffectScale : UIPopupEffect
{
    private const float StartFactor = 1.5f;

    /// <summary>The content that is scaled.</summary>
    public Transform scaleContent = null!;

    /// <inheritdoc/>
    public override void Show(Action onComplete)
    {
        // The target is the scale found now, so a reopening during the spring settles where it was cut off.
        var scale = scaleContent.LocalScale;
        scaleContent.LocalScale = scale * StartFactor;
        Engine.Tweens.ScaleLocal(scaleContent, scale, UIConstants.SHOW_DURATION).SetEase(Easings.Functions.ElasticOut).OnComplete(onComplete);
    }

    /// <inheritdoc/>
    public override void Hide(Action onComplete) => onComplete();
}
