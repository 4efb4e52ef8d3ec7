using Octoblock.Platform.Core;
namespace Octoblock.Toolkit.Popups;

/// <summary>
/// Finds the game's popups by their class and opens and closes them. It lives for the whole run on an
/// object kept across scene loads; every popup is an object below it, inactive until opened.
/// </summary>
public sealed class UIManager : DontDestroyMonoSingleon<UIManager>
{
    /// <summary>Every popup below the manager, inactive ones included, gathered when the manager starts;
    /// a popup added later is never found.</summary>
    public List<UIPopup> popups = new();

    /// <inheritdoc/>
    protected override void Start() => popups = SceneObject.GetComponentsInChildren<UIPopup>(includeInactive: true);

    /// <summary>Opens the popup of class <typeparamref name="T"/> with <paramref name="param"/>; nothing happens without one.</summary>
    public void ShowPopup<T>(Dictionary<string, object?>? param) where T : UIPopup => GetPopup<T>()?.Show(param);

    /// <summary>Closes the popup of class <typeparamref name="T"/>; nothing happens without one.</summary>
    public void HidePopup<T>() where T : UIPopup => GetPopup<T>()?.Hide();

    /// <summary>True while any popup is open (opening, shown or closing).</summary>
    public bool AnyOpen
    {
        get
        {
            foreach (var popup in popups)
                if (popup.SceneObject.ActiveSelf) return true;
            return false;
        }
    }

    /// <summary>Puts every open popup away at once (<see cref="UIPopup.PutAway"/>).</summary>
    public void PutAwayAll()
    {
        foreach (var popup in popups) popup.PutAway();
    }

    /// <summary>True when a popup of class <typeparamref name="T"/> is there to be opened.</summary>
    public bool Has<T>() where T : UIPopup => GetPopup<T>() != null;

    /// <summary>Asks a yes/no question; the answer's callback runs once, as the popup starts to close.</summary>
    public void ShowConfirm(string text, Action? onYes, Action? onNo) =>
        ShowPopup<ConfirmPopup>(new ConfirmPopup.Question(text, onYes, onNo).ToParam());

    /// <summary>Shows a notice; <paramref name="onClose"/> runs once it has closed.</summary>
    public void ShowNotify(string text, Action? onClose) =>
        ShowPopup<NotifyPopup>(new NotifyPopup.Notice(text, onClose).ToParam());

    /// <summary>The first popup whose class is exactly <typeparamref name="T"/> (a subclass does not match), or null.</summary>
    private T? GetPopup<T>() where T : UIPopup
    {
        foreach (var popup in popups)
            if (popup.GetType() == typeof(T)) return (T)popup;
        return null;
    }
}
