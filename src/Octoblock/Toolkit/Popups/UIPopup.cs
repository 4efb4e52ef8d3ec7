using Octoblock.Platform.Core;
using Octoblock.Platform.Interface;
using Octoblock.Platform.Rendering;

namespace Octoblock.Toolkit.Popups;

/// <summary>What autoplay does with a popup: the button it presses, and whether that ends the game (it then waits
/// as long as a player reading the final score).</summary>
public readonly record struct AutoplayAnswer(string Button, bool EndsGame = false);

/// <summary>
/// The base of every popup. Opening and closing are carried out by the effects on the popup's own object,
/// side by side; four hooks let a popup fill itself in and act once it is fully open or fully closed.
/// Hooks, in order: <see cref="OnBeforeShow"/>, <see cref="OnAfterShow"/>, <see cref="OnBeforeHide"/>,
/// <see cref="OnAfterHide"/>. Nothing guards against opening an open popup: each call counts its own
/// completions and runs its own hooks.
/// </summary>
public class UIPopup : Component
{
    private readonly List<(string Name, Button Button)> buttons = new();
    private int generation;
    private int putAwayAt;

    /// <summary>The effects on the popup's own object, taken once when the popup is created.</summary>
    public UIPopupEffect[] popupEffects = Array.Empty<UIPopupEffect>();

    /// <summary>True from the end of the opening until <see cref="Hide"/> is called.</summary>
    public bool IsFullyShown { get; private set; }

    /// <summary>The button autoplay presses once the popup has been fully open a while; null leaves it open.</summary>
    public virtual AutoplayAnswer? Autoplay => null;

    /// <summary>The popup's buttons by their short lower-case names ("yes", "replay", …), in the order added.</summary>
    public IReadOnlyList<(string Name, Button Button)> Buttons => buttons;

    /// <summary>Names a button of this popup, so the trace can say where it is drawn.</summary>
    public void AddButton(string name, Button button) => buttons.Add((name, button));

    /// <summary>The button of that name, or null.</summary>
    public Button? GetButton(string name)
    {
        foreach (var (n, b) in buttons)
            if (n == name) return b;
        return null;
    }

    /// <inheritdoc/>
    protected override void Awake() => popupEffects = SceneObject.Components.OfType<UIPopupEffect>().ToArray();

    /// <summary>Opens the popup with the given parameters (may be null); it is fully open when every effect has completed.</summary>
    public void Show(Dictionary<string, object?>? param)
    {
        OnBeforeShow(param);
        SceneObject.SetActive(true);
        SetInteractable(true);
        int count = 0;
        int opening = ++generation;
        void Completed()
        {
            count++;
            if (count < popupEffects.Length) return;
            // A popup put away meanwhile is done with: its opening finishes nothing.
            if (putAwayAt > opening) return;
            // Only an opening that no later Show or Hide overtook leaves the popup on screen.
            if (opening == generation) IsFullyShown = true;
            TraceShown();
            OnAfterShow(param);
        }
        foreach (var effect in popupEffects) effect.Show(Completed);
    }

    /// <summary>Closes the popup; it is deactivated when every effect has completed.</summary>
    public void Hide()
    {
        IsFullyShown = false;
        generation++;
        // A closing popup's buttons catch presses but answer nothing, so a question is answered once.
        SetInteractable(false);
        OnBeforeHide();
        int count = 0;
        void Completed()
        {
            count++;
            if (count < popupEffects.Length) return;
            SceneObject.SetActive(false);
            PopupTrace.PopupClosed(GetType().Name);
            OnAfterHide();
        }
        foreach (var effect in popupEffects) effect.Hide(Completed);
    }

    /// <summary>
    /// Puts the popup away at once, with neither the closing's effects nor what its closing does: the scene under it
    /// is being built anew for another purpose (a stored game watched again has ended under it).
    /// </summary>
    public void PutAway()
    {
        if (!SceneObject.ActiveSelf) return;
        IsFullyShown = false;
        putAwayAt = ++generation;
        SetInteractable(false);
        OnPutAway();
        SceneObject.SetActive(false);
        PopupTrace.PopupClosed(GetType().Name);
    }

    /// <summary>As the popup is put away (<see cref="PutAway"/>): stop what it runs.</summary>
    protected virtual void OnPutAway() { }

    /// <summary>Before the popup is activated: fill in labels from <paramref name="param"/>.</summary>
    protected virtual void OnBeforeShow(Dictionary<string, object?>? param) { }

    /// <summary>Once every opening effect has completed.</summary>
    protected virtual void OnAfterShow(Dictionary<string, object?>? param) { }

    /// <summary>When closing starts.</summary>
    protected virtual void OnBeforeHide() { }

    /// <summary>Once every closing effect has completed and the popup is deactivated.</summary>
    protected virtual void OnAfterHide() { }

    private void SetInteractable(bool interactable)
    {
        if (SceneObject.GetComponent<CanvasGroup>() is { } group) group.Interactable = interactable;
    }

    private void TraceShown()
    {
        if (!Engine.Trace.Enabled) return;
        var screen = Engine.Screen;
        var rects = new List<(string Name, RectF Rect)>(buttons.Count);
        foreach (var (name, button) in buttons) rects.Add((name, PopupTrace.WindowRect(screen, button)));
        PopupTrace.Popup(GetType().Name, rects);
    }
}
