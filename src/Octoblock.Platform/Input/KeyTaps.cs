namespace Octoblock.Platform;

/// <summary>
/// Keeps the keys tapped between two frames in the order they came and hands them out one a frame, so
/// a key tapped twice within a frame acts twice, and "right, right, enter" typed at once moves twice
/// before it drops.
/// </summary>
public sealed class KeyTaps
{
    /// <summary>Taps kept waiting at most; later ones are dropped.</summary>
    public const int Capacity = 32;

    private readonly Queue<int> waiting = new();

    /// <summary>Taps still waiting.</summary>
    public int Waiting => waiting.Count;

    /// <summary>Adds a tap of a key (by its number), after those already waiting.</summary>
    public void Add(int key)
    {
        if (waiting.Count < Capacity) waiting.Enqueue(key);
    }

    /// <summary>Takes this frame's tap: the key's number, or −1 when none waits.</summary>
    public int Next() => waiting.TryDequeue(out int key) ? key : -1;

    /// <summary>Forgets every waiting tap (focus lost).</summary>
    public void Clear() => waiting.Clear();
}
