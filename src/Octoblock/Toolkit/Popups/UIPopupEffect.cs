using Octoblock.Platform.Core;

namespace Octoblock.Toolkit.Popups;

/// <summary>
/// One part of a popup's opening and closing animation; a popup runs all of its effects side by side.
/// Each call must invoke its completion exactly once, when its animation has finished.
/// </summary>
public class UIPopupEffect : Component
{
    /// <summary>Animates the popup in, then invokes <paramref name="onComplete"/>. The base does nothing.</summary>
    public virtual void Show(Action onComplete) { }

    /// <summary>Animates the popup out, then invokes <paramref name="onComplete"/>. The base does nothing.</summary>
    public virtual void Hide(Action onComplete) { }
}
