using Octoblock.Platform.Rendering;

namespace Octoblock.Platform.Interface;

/// <summary>
/// An overlay drawn above the canvas that takes the keys while it shows (a full-screen advert): it has one
/// button, which holds the focus, and may close on the back key.
/// </summary>
public interface IKeyboardOverlay
{
    /// <summary>True while the overlay is on screen and the keys are its own.</summary>
    bool TakesKeys { get; }

    /// <summary>Where its button is drawn, game-screen pixels, y down.</summary>
    RectF FocusRect { get; }

    /// <summary>Enter or Space: presses its button.</summary>
    void PressFocused();

    /// <summary>The back key: closes the overlay where that is allowed.</summary>
    void Back();
}
