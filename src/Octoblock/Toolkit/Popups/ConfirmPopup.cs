using Octoblock.Platform.Interface;

namespace Octoblock.Toolkit.Popups;

/// <summary>A yes/no question; opened through <see cref="UIManager.ShowConfirm"/>.</summary>
public class ConfirmPopup : UIPopup
{
    /// <summary>The question and its answers, typed over the popup's parameters ("text", "onYes", "onNo").</summary>
    public readonly record struct Question(string Text, Action? OnYes, Action? OnNo)
    {
        /// <summary>The parameters <see cref="UIPopup.Show"/> takes.</summary>
        public Dictionary<string, object?> ToParam() => new() { ["text"] = Text, ["onYes"] = OnYes, ["onNo"] = OnNo };

        /// <summary>The question in <paramref name="param"/>; a missing value is empty.</summary>
        public static Question From(Dictionary<string, object?>? param) =>
            new(PopupParam.Get<string>(param, "text") ?? "", PopupParam.Get<Action>(param, "onYes"), PopupParam.Get<Action>(param, "onNo"));
    }

    /// <inheritdoc/>
    public override AutoplayAnswer? Autoplay => new("yes");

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
        var question = Question.From(param);
        text.Content = question.Text;
        onYes = question.OnYes;
        onNo = question.OnNo;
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
