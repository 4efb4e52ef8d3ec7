using System.Numerics;

namespace Octoblock.Platform.Input;

/// <summary>The primary pointer (mouse, or the first touch) in game-screen pixels, y downwards.</summary>
public sealed class PointerInput
{
    /// <summary>Pointer position on the game screen in pixels, origin top-left.</summary>
    public Vector2 Position { get; private set; }

    /// <summary>True in the frame the pointer went down.</summary>
    public bool Pressed { get; private set; }

    /// <summary>True while the pointer is down.</summary>
    public bool Held { get; private set; }

    /// <summary>True in the frame the pointer went up.</summary>
    public bool Released { get; private set; }

    /// <summary>True when this frame's press landed on an interface element, so the world must ignore it.</summary>
    public bool PressTakenByInterface { get; internal set; }

    /// <summary>True when the pointer is a touch rather than a mouse (a finger covers what it holds). Hosts and
    /// drivers set it; <see cref="Feed"/> leaves it alone, so it holds through the frame a touch lifts.</summary>
    public bool IsTouch { get; set; }

    /// <summary>Feeds the state of one frame. A press and a release in the same frame are both kept.</summary>
    public void Feed(Vector2 position, bool down, bool pressedThisFrame, bool releasedThisFrame)
    {
        Position = position;
        Pressed = pressedThisFrame;
        Released = releasedThisFrame;
        Held = down;
        PressTakenByInterface = false;
    }

    /// <summary>
    /// Clears the pointer while the window is unfocused or hidden: it is no longer held, but it was not
    /// released either, so a held piece goes back rather than being dropped and a pressed button is not clicked.
    /// </summary>
    public void Clear(Vector2 position) => Feed(position, false, false, false);
}
