using Octoblock.Platform;

namespace Octoblock.Toolkit;

/// <summary>A notice with one close button; opened through <see cref="UIManager.ShowNotify"/>.</summary>
public sealed class NotifyPopup : UIPopup
{
    /// <summary>The message.</summary>
    public Text text = null!;

    /// <summary>Runs once the notice has fully closed.</summary>
    public Action? onClose;

    /// <inheritdoc/>
    protected override void OnBeforeShow(Dictionary<string, object?>? param)
    {
        base.OnBeforeShow(param);
        text.Content = (string?)param!["text"] ?? "";
        onClose = (Action?)param["onClose"];
    }

    /// <inheritdoc/>
    protected override void OnAfterHide()
    {
        base.OnAfterHide();
        var callback = onClose;
        onClose = null;
        callback?.Invoke();
    }
}
