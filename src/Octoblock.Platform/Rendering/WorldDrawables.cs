namespace Octoblock.Platform;

/// <summary>The world's drawables; sorted by order and creation each frame without allocating.</summary>
public sealed class WorldDrawables
{
    private readonly List<IWorldDrawable> all = new();
    private IWorldDrawable[] sorted = new IWorldDrawable[256];
    private static readonly OrderComparer Comparer = new();

    /// <summary>Number of registered drawables.</summary>
    public int Count => all.Count;

    internal void Add(IWorldDrawable d) => all.Add(d);

    internal void Remove(IWorldDrawable d) => all.Remove(d);

    /// <summary>Appends every visible drawable's commands, bottom first.</summary>
    public void Draw(Camera camera, DrawList list)
    {
        int n = 0;
        if (sorted.Length < all.Count) Array.Resize(ref sorted, Math.Max(all.Count, sorted.Length * 2));
        for (int i = 0; i < all.Count; i++)
            if (all[i].IsVisible) sorted[n++] = all[i];
        Array.Sort(sorted, 0, n, Comparer);
        for (int i = 0; i < n; i++) sorted[i].Draw(camera, list);
        Array.Clear(sorted, 0, n);
    }

    private sealed class OrderComparer : IComparer<IWorldDrawable>
    {
        public int Compare(IWorldDrawable? a, IWorldDrawable? b)
        {
            int c = a!.SortingOrder.CompareTo(b!.SortingOrder);
            return c != 0 ? c : a.DrawSequence.CompareTo(b.DrawSequence);
        }
    }
}
