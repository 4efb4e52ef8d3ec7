using static Raylib_cs.Raylib;

namespace Octoblock.Platform.Hosts;

/// <summary>
/// PNG files decoded on a worker thread while the window opens, which keeps the main thread in the window
/// library for tens of milliseconds: the first frame's textures then only need uploading. What nobody took
/// is freed by <see cref="Dispose"/>. The worker is a thread of its own: starting the thread pool for it
/// would cost the main thread more than the thread does.
/// </summary>
internal sealed unsafe class ImagePreload : IDisposable
{
    private readonly Thread worker;
    // Only the worker touches it until it is joined.
    private readonly Dictionary<string, ImageBox> images = new(StringComparer.Ordinal);
    private bool disposed;

    /// <summary>Starts decoding the files (full paths); a file that cannot be decoded is left to the usual load.</summary>
    public ImagePreload(IReadOnlyList<string> paths)
    {
        // A loop, not LINQ: nothing else loads its assembly before the first frame.
        var files = new List<string>(paths.Count);
        foreach (var path in paths)
            if (path.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) files.Add(path);
        worker = new Thread(() => Decode(files)) { IsBackground = true, Name = "Image preload" };
        worker.Start();
    }

    private void Decode(List<string> files)
    {
        foreach (var path in files)
        {
            if (images.ContainsKey(path)) continue;
            var image = LoadImage(path);
            if (image.Data != null) images[path] = new ImageBox(image);
        }
    }

    /// <summary>Hands over the decoded image of a file, waiting for the worker if it is not done; the caller unloads it.</summary>
    public bool TryTake(string path, out Raylib_cs.Image image)
    {
        image = default;
        if (disposed) return false;
        worker.Join();
        if (!images.Remove(path, out var box)) return false;
        image = box.Image;
        return true;
    }

    /// <summary>Frees the images nobody took.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        worker.Join();
        foreach (var box in images.Values) UnloadImage(box.Image);
        images.Clear();
    }

    // A class, not raylib's struct itself: a dictionary of the struct is compiled when first used, on the
    // main thread before the first frame, where one of references runs the runtime's precompiled code.
    private sealed class ImageBox(Raylib_cs.Image image)
    {
        public Raylib_cs.Image Image { get; } = image;
    }
}
