namespace Octoblock.Platform.Rendering;

/// <summary>An image file known by path and size; the window host uploads it to the GPU when first drawn.</summary>
public sealed class Texture
{
    internal Texture(string path, int width, int height)
    {
        Path = path;
        Width = width;
        Height = height;
    }

    /// <summary>Full path of the image file.</summary>
    public string Path { get; }

    /// <summary>Width in pixels.</summary>
    public int Width { get; }

    /// <summary>Height in pixels.</summary>
    public int Height { get; }

    /// <summary>
    /// True for a file the game did not ship (a download): the window host decodes it with its own bounded
    /// decoder, off the main thread, and draws nothing of it until the picture is ready.
    /// </summary>
    public bool IsDownload { get; internal init; }

    /// <summary>The renderer's own handle; null until uploaded.</summary>
    public object? RendererData { get; set; }
}
