using Octoblock.Platform.Core;

namespace Octoblock.Platform.Interface;

/// <summary>
/// Clicks when the pointer is pressed and then released on it. Its hit area is a Graphic on the same
/// object (or any element below it); a release elsewhere cancels the click.
/// </summary>
public sealed class Button : Component
{
    /// <summary>Raised on a click.</summary>
    public event Action? OnClick;

    /// <summary>When false the button still catches presses but does not click.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>True from a press on the button until the pointer is released.</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>True when this button and every canvas group above it allow clicks.</summary>
    public bool IsInteractable
    {
        get
        {
            if (!Interactable) return false;
            for (var t = Transform; t != null; t = t.Parent)
            {
                var group = t.SceneObject.GetComponent<CanvasGroup>();
                if (group != null && group.Enabled && !group.Interactable) return false;
            }
            return true;
        }
    }

    /// <summary>Forgets every click handler.</summary>
    public void RemoveAllListeners() => OnClick = null;

    /// <summary>Clicks the button as a press and release on it would; nothing happens while it is not interactable.</summary>
    public void Click()
    {
        if (!IsActiveAndEnabled || !IsInteractable) return;
        var handlers = OnClick;
        if (handlers == null) return;
        // One failing listener must not keep the others from hearing the click.
        foreach (var d in handlers.GetInvocationList())
        {
            try
            {
                ((Action)d)();
            }
            catch (Exception ex)
            {
                Engine.Log.Error($"Click handler of button '{SceneObject.Name}' failed", ex);
            }
        }
    }

    /// <inheritdoc/>
    protected override void Awake()
    {
        if (SceneObject.GetComponent<Graphic>() == null && SceneObject.Transform.Children.Count == 0)
            Engine.Log.Warning($"Button '{SceneObject.Name}' has no graphic to be pressed on");
    }

    /// <inheritdoc/>
    protected override void OnDisable() => IsPressed = false;
}
