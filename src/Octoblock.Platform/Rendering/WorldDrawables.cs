namespace Octoblock.Platform.Rendering;

/// <summary>The world's drawables; sorted by order and creation each frame without allocating.</summary>
public sealed class WorldDrawables
{
    private readonly List<IWorldDrawable> all = new();
    private IWorldDrawable[] sorted = new IWorldDrawable[256];
    private long[] keys = new long[256];

    /// <summary>Number of registered drawables.</summary>
    public int Count => all.Count;

    internal void Add(IWorldDrawable d) => all.Add(d);

    internal void Remove(IWorldDrawable d) => all.Remove(d);

    /// <summary>Appends every visible drawable's commands, bottom first.</summary>
    public void Draw(Camera camera, DrawList list)
    {
        if (sorted.Length < all.Count)
        {
            int size = Math.Max(all.Count, sorted.Length * 2);
            Array.Resize(ref sorted, size);
            Array.Resize(ref keys, size);
        }
        int n = 0;
        for (int i = 0; i < all.Count; i++)
        {
            var d = all[i];
            if (!d.IsVisible) continue;
            keys[n] = SortKey(d.SortingOrder, d.DrawSequence);
            sorted[n++] = d;
        }
        // Primitive keys sort without a comparer, so nothing is allocated.
        Array.Sort(keys, sorted, 0, n);
        for (int i = 0; i < n; i++) sorted[i].Draw(camera, list);
        Array.Clear(sorted, 0, n);
    }

    /// <summary>Order in the high bits, creation in the low 40: unique, so the unstable sort keeps ties in creation order.</summary>
    internal static long SortKey(int order, long sequence) =>
        ((long)Math.Clamp(order, -(1 << 22), (1 << 22) - 1) << 40) | (sequence & ((1L << 40) - 1));
}
