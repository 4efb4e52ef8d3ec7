namespace Octoblock.Platform;

/// <summary>Keys the game reads.</summary>
public enum Key
{
    Escape, Enter, Space, Tab, Left, Right, Up, Down, One, Two, Three, F11, Backspace,
}

/// <summary>Keyboard state of the current frame.</summary>
public sealed class KeyboardInput
{
    private static readonly int KeyCount = Enum.GetValues<Key>().Length;
    private readonly bool[] down = new bool[KeyCount];
    private readonly bool[] pressed = new bool[KeyCount];

    /// <summary>True while the key is held.</summary>
    public bool IsDown(Key key) => down[(int)key];

    /// <summary>True in the frame the key went down (or repeated).</summary>
    public bool IsPressed(Key key) => pressed[(int)key];

    /// <summary>The back action: Escape, or the mouse's back button.</summary>
    public bool BackPressed => pressed[(int)Key.Escape] || BackButtonPressed;

    /// <summary>Set by the host when the mouse's back button went down this frame.</summary>
    public bool BackButtonPressed { get; private set; }

    /// <summary>Starts a new frame: clears the pressed edges.</summary>
    public void BeginFrame(bool backButtonPressed = false)
    {
        Array.Clear(pressed);
        BackButtonPressed = backButtonPressed;
    }

    /// <summary>Feeds one key's state for this frame.</summary>
    public void Feed(Key key, bool isDown, bool wasPressed)
    {
        down[(int)key] = isDown;
        if (wasPressed) pressed[(int)key] = true;
    }

    /// <summary>Releases every key (focus lost).</summary>
    public void ReleaseAll()
    {
        Array.Clear(down);
        Array.Clear(pressed);
        BackButtonPressed = false;
    }
}
