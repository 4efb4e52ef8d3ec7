namespace Octoblock.Platform.Input;

/// <summary>
/// Keeps the keys tapped between two frames in the order they came and hands them out one a frame, so
/// a key tapped twice within a frame acts twice, and "right, right, enter" typed at once moves twice
/// before it drops.
/// </summary>
public sealed class KeyTaps
{
    /// <summary>Taps kept waiting at most; later ones are dropped.</summary>
    public const int Capacity = 32;

    private readonly Queue<(int Key, bool Shifted, bool Controlled)> waiting = new();

    /// <summary>Taps still waiting.</summary>
    public int Waiting => waiting.Count;

    /// <summary>Whether Shift was held for the tap <see cref="Next"/> took last.</summary>
    public bool Shifted { get; private set; }

    /// <summary>Whether Control was held for the tap <see cref="Next"/> took last.</summary>
    public bool Controlled { get; private set; }

    /// <summary>
    /// Adds a tap of a key (by its number), after those already waiting, with whether Shift was held:
    /// a quick Shift+Tab may have let go of Shift by the frame its Tab comes out in. Control rides the same way.
    /// </summary>
    public void Add(int key, bool shifted = false, bool controlled = false)
    {
        if (waiting.Count < Capacity) waiting.Enqueue((key, shifted, controlled));
    }

    /// <summary>Takes this frame's tap: the key's number, or −1 when none waits.</summary>
    public int Next()
    {
        bool any = waiting.TryDequeue(out var tap);
        Shifted = any && tap.Shifted;
        Controlled = any && tap.Controlled;
        return any ? tap.Key : -1;
    }

    /// <summary>Forgets every waiting tap (focus lost).</summary>
    public void Clear()
    {
        waiting.Clear();
        Shifted = false;
        Controlled = false;
    }
}
