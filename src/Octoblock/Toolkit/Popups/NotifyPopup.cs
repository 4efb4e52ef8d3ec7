using Octoblock.Platform.Interface;

namespace Octoblock.Toolkit.Popups;

/// <summary>A notice with one close button; opened through <see cref="UIManager.ShowNotify"/>.</summary>
public sealed class NotifyPopup : UIPopup
{
    /// <summary>The message and what runs once it has closed, typed over the popup's parameters ("text", "onClose").</summary>
    public readonly record struct Notice(string Text, Action? OnClose)
    {
        /// <summary>The parameters <see cref="UIPopup.Show"/> takes.</summary>
        public Dictionary<string, object?> ToParam() => new() { ["text"] = Text, ["onClose"] = OnClose };

        /// <summary>The notice in <paramref name="param"/>; a missing value is empty.</summary>
        public static Notice From(Dictionary<string, object?>? param) =>
            new(PopupParam.Get<string>(param, "text") ?? "", PopupParam.Get<Action>(param, "onClose"));
    }

    /// <inheritdoc/>
    public override AutoplayAnswer? Autoplay => new("ok");

    /// <summary>The message.</summary>
    public Text text = null!;

    /// <summary>Runs once the notice has fully closed.</summary>
    public Action? onClose;

    /// <inheritdoc/>
    protected override void OnBeforeShow(Dictionary<string, object?>? param)
    {
        base.OnBeforeShow(param);
        var notice = Notice.From(param);
        text.Content = notice.Text;
        onClose = notice.OnClose;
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
