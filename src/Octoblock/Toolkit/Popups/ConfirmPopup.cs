using Octoblock.Platform;

namespace Octoblock.Toolkit;

/// <summary>A yes/no question; opened through <see cref="UIManager.ShowConfirm"/>.</summary>
public class ConfirmPopup : UIPopup
{
    /// <summary>The question.</summary>
    public Text text = null!;

    /// <summary>Runs once on Yes.</summary>
    public Action? onYes;

    /// <summary>Runs once on No.</summary>
    public Action? onNo;

    /// <inheritdoc/>
    protected override void OnBeforeShow(Dictionary<string, object?>? param)
    {
        base.OnBeforeShow(param);
        text.Content = (string?)param!["text"] ?? "";
        onYes = (Action?)param["onYes"];
        onNo = (Action?)param["onNo"];
    }

    /// <summary>The Yes button: closes, then answers once.</summary>
    public void OnClickYes()
    {
        Hide();
        // Cleared before the call: a second press while the popup fades out answers nothing.
        var callback = onYes;
        onYes = null;
        callback?.Invoke();
    }

    /// <summary>The No button: closes, then answers once.</summary>
    public void OnClickNo()
    {
        Hide();
        var callback = onNo;
        onNo = null;
        callback?.Invoke();
    }
}
