namespace Octoblock.Platform.Core;

/// <summary>
/// A last-in, first-out pile on a list, for the engine's pools. The runtime's Stack lives in an assembly of
/// its own that the engine would otherwise load, with its pages, before the game's first frame.
/// </summary>
internal sealed class Pile<T>
{
    private readonly List<T> items = new();

    /// <summary>How many items the pile holds.</summary>
    public int Count => items.Count;

    /// <summary>Puts an item on top.</summary>
    public void Push(T item) => items.Add(item);

    /// <summary>Takes the top item off; throws on an empty pile.</summary>
    public T Pop()
    {
        var top = Peek();
        items.RemoveAt(items.Count - 1);
        return top;
    }

    /// <summary>The top item, left on; throws on an empty pile.</summary>
    public T Peek() => items.Count > 0 ? items[^1] : throw new InvalidOperationException("The pile is empty.");

    /// <summary>Takes every item off.</summary>
    public void Clear() => items.Clear();
}
