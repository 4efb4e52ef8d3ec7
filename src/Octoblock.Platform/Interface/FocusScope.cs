using Octoblock.Platform.Core;

namespace Octoblock.Platform.Interface;

/// <summary>
/// Marks a panel whose buttons the keyboard can reach (a popup, a dialog, a full-screen page). While it is
/// the topmost open one, Tab and the arrows move the focus over its buttons and Enter or Space clicks the
/// focused one; with none open the keys are the game's. See <see cref="KeyboardFocus"/>.
/// </summary>
public sealed class FocusScope : Component
{
    /// <summary>The button focused when the panel comes to the top; null: the first in reading order.</summary>
    public Button? Default { get; set; }

    /// <summary>The button the back key clicks while the panel is on top; null: the back key leaves the panel open.</summary>
    public Button? Cancel { get; set; }

    /// <summary>The focused button, kept while a panel opened over this one is on top.</summary>
    internal Button? Focused { get; set; }

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        Focused = null;
        Engine.Interface.AddScope(this);
    }

    /// <inheritdoc/>
    protected override void OnDisable() => Engine.Interface.RemoveScope(this);
}
