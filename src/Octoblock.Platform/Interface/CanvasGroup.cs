using Octoblock.Platform.Core;

namespace Octoblock.Platform.Interface;

/// <summary>Fades and locks a whole branch of the interface: its own object and everything below it.</summary>
public sealed class CanvasGroup : Component, IHasAlpha
{
    /// <summary>Opacity multiplied into every element of the branch (nested groups multiply).</summary>
    public float Alpha { get; set; } = 1f;

    /// <summary>When false, presses pass through the branch as if it were not there.</summary>
    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>When false, buttons in the branch still catch presses but do not click.</summary>
    public bool Interactable { get; set; } = true;
}
