namespace Octoblock.Platform.Input;

/// <summary>
/// Spreads the presses and releases of one button that arrived between two frames over as many frames,
/// one edge a frame, so a click shorter than a frame is still a press frame and then a release frame,
/// and two clicks in one frame are two clicks.
/// </summary>
public sealed class ButtonEdges
{
    /// <summary>Edges kept waiting at most; a press beyond them is dropped (with its release).</summary>
    public const int Capacity = 16;

    private readonly Queue<bool> pending = new();
    // The state once every waiting edge has been taken.
    private bool last;

    /// <summary>True while the button counts as down (after this frame's edge).</summary>
    public bool Down { get; private set; }

    /// <summary>True in the frame the button went down.</summary>
    public bool Pressed { get; private set; }

    /// <summary>True in the frame the button went up.</summary>
    public bool Released { get; private set; }

    /// <summary>Edges still waiting for a frame of their own.</summary>
    public int Waiting => pending.Count;

    /// <summary>
    /// Appends a press (true) or a release (false), in the order they happened. One that changes
    /// nothing (a release with no press before it, a second press) is ignored.
    /// </summary>
    public void Add(bool down)
    {
        if (down == last) return;
        if (down && pending.Count >= Capacity) return;
        pending.Enqueue(down);
        last = down;
    }

    /// <summary>Starts a frame: takes the next waiting edge, if any.</summary>
    public void NextFrame()
    {
        Pressed = Released = false;
        if (!pending.TryDequeue(out bool down)) return;
        Down = down;
        Pressed = down;
        Released = !down;
    }

    /// <summary>Forgets every waiting edge and lets the button go without a release (focus lost).</summary>
    public void Clear()
    {
        pending.Clear();
        last = Down = Pressed = Released = false;
    }
}
