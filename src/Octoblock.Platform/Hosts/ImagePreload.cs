using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Octoblock.Platform;

/// <summary>
/// PNG files decoded on a worker thread while the window opens, which keeps the main thread in the window
/// library for tens of milliseconds: the first frame's textures then only need uploading. What nobody took
/// is freed by <see cref="Dispose"/>.
/// </summary>
internal sealed unsafe class ImagePreload : IDisposable
{
    private readonly Task<Dictionary<string, Raylib_cs.Image>> decoding;
    private bool disposed;

    /// <summary>Starts decoding the files (full paths); a file that cannot be decoded is left to the usual load.</summary>
    public ImagePreload(IReadOnlyList<string> paths)
    {
        // A loop, not LINQ: nothing else loads its assembly before the first frame.
        var files = new List<string>(paths.Count);
        foreach (var path in paths)
            if (path.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) files.Add(path);
        decoding = Task.Run(() => Decode(files));
    }

    private static Dictionary<string, Raylib_cs.Image> Decode(List<string> files)
    {
        var images = new Dictionary<string, Raylib_cs.Image>(StringComparer.Ordinal);
        foreach (var path in files)
        {
            if (images.ContainsKey(path)) continue;
            var image = LoadImage(path);
            if (image.Data != null) images[path] = image;
        }
        return images;
    }

    /// <summary>Hands over the decoded image of a file, waiting for the worker if it is not done; the caller unloads it.</summary>
    public bool TryTake(string path, out Raylib_cs.Image image)
    {
        image = default;
        return !disposed && decoding.Result.Remove(path, out image);
    }

    /// <summary>Frees the images nobody took.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        foreach (var image in decoding.Result.Values) UnloadImage(image);
        decoding.Result.Clear();
    }
}
