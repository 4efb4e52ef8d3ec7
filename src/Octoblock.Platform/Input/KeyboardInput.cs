namespace Octoblock.Platform.Input;

/// <summary>Keys the game reads.</summary>
public enum Key
{
    /// <summary>The back key: puts a held piece back, closes a popup.</summary>
    Escape,
    /// <summary>Drops the held piece (either Enter key).</summary>
    Enter,
    /// <summary>Drops the held piece.</summary>
    Space,
    /// <summary>Picks the next tray piece.</summary>
    Tab,
    /// <summary>Moves the held piece one cell left.</summary>
    Left,
    /// <summary>Moves the held piece one cell right.</summary>
    Right,
    /// <summary>Moves the held piece one cell up.</summary>
    Up,
    /// <summary>Moves the held piece one cell down.</summary>
    Down,
    /// <summary>Picks the first tray piece.</summary>
    One,
    /// <summary>Picks the second tray piece.</summary>
    Two,
    /// <summary>Picks the third tray piece.</summary>
    Three,
    /// <summary>Toggles fullscreen.</summary>
    F11,
    /// <summary>Read by the game as a second back key where a keyboard has no Escape handy.</summary>
    Backspace,
    /// <summary>Either Shift key: held with Tab, the focus goes back.</summary>
    Shift,
    /// <summary>Either Control key: held with Z, the last drop is taken back.</summary>
    Control,
    /// <summary>Z: with Control, takes the last drop back.</summary>
    Z,
    /// <summary>Plus (the = key, with or without Shift, or the keypad's +): a replay goes faster.</summary>
    Plus,
    /// <summary>Minus (or the keypad's -): a replay goes slower.</summary>
    Minus,
    /// <summary>S: skips the first game's lessons.</summary>
    S,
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

    /// <summary>True when any key went down (or repeated) this frame.</summary>
    public bool AnyPressed => Array.IndexOf(pressed, true) >= 0;

    /// <summary>The back action: Escape, or the mouse's back button.</summary>
    public bool BackPressed => pressed[(int)Key.Escape] || BackButtonPressed;

    /// <summary>Set by the host when the mouse's back button went down this frame.</summary>
    public bool BackButtonPressed { get; private set; }

    /// <summary>True while any key is held or went down this frame, the back button included.</summary>
    public bool AnyActive => BackButtonPressed || AnyPressed || Array.IndexOf(down, true) >= 0;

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

    /// <summary>Takes this frame's presses, the back button's too, so nothing read after this sees them.</summary>
    public void TakePresses()
    {
        Array.Clear(pressed);
        BackButtonPressed = false;
    }

    /// <summary>Releases every key (focus lost).</summary>
    public void ReleaseAll()
    {
        Array.Clear(down);
        Array.Clear(pressed);
        BackButtonPressed = false;
    }
}
