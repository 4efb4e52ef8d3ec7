using System.Buffers.Binary;

namespace Octoblock.Platform;

/// <summary>
/// Turns a downloaded PNG or JPEG into a texture. Textures are drawn from files, so the body is written
/// into the data directory under a name the caller picks itself (never one taken from an address), opened
/// without following a link; its size is read from the header and bounded before anything decodes it.
/// Icons are kept as PNG files only: a JPEG is decoded by our own decoder and written as PNG.
/// </summary>
public static class DownloadedImage
{
    /// <summary>Largest width and height taken, in pixels.</summary>
    public const int MaxSide = 1024;

    /// <summary>Longest base name taken.</summary>
    public const int MaxNameLength = 64;

    /// <summary>
    /// Writes <paramref name="body"/> as <paramref name="baseName"/>.png into <paramref name="dataDirectory"/>
    /// (replacing an older file of that name) and returns its texture; null, and why in a few words, when the
    /// name is not a plain one, the body is no PNG or JPEG within <see cref="MaxSide"/>, a JPEG that does not
    /// decode, or the file cannot be written. The desktop downloader has already turned a JPEG into PNG on its
    /// worker (<see cref="KeepAsPng"/>); a body that comes as JPEG all the same is converted here.
    /// </summary>
    public static Texture? Save(string dataDirectory, string baseName, byte[] body, out string? error)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (!IsPlainName(baseName))
        {
            error = "not a plain file name";
            return null;
        }
        var size = ImageHeader.Size(body);
        if (size is not var (width, height))
        {
            error = "not a PNG or JPEG image";
            return null;
        }
        if (width < 1 || height < 1 || width > MaxSide || height > MaxSide)
        {
            error = $"{width} x {height} pixels is over {MaxSide} x {MaxSide}";
            return null;
        }
        if (!ImageHeader.IsPng(body))
        {
            if (KeepAsPng(body, out error) is not { } png) return null;
            body = png;
        }
        string path = Path.Combine(dataDirectory, baseName + ".png");
        try
        {
            using (var file = StoreFile.CreateFresh(path)) file.Write(body);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error = ex.Message;
            return null;
        }
        // Earlier builds kept a JPEG under its own extension; it is never drawn again.
        RemoveStale(Path.Combine(dataDirectory, baseName + ".jpg"));
        error = null;
        return new Texture(path, width, height) { IsDownload = true };
    }

    private static void RemoveStale(string path)
    {
        if (StoreFile.Inspect(path).Kind is not (StoreFile.Kind.Regular or StoreFile.Kind.Link)) return;
        try
        {
            File.Delete(path); // a link goes, never what it points at
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Left where it is: it costs a little disk and nothing else.
        }
    }

    // Letters, digits, '_' and '-' only: no separators, no dots, nothing a file system could read otherwise.
    private static bool IsPlainName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > MaxNameLength) return false;
        foreach (var c in name)
            if (!char.IsAsciiLetterOrDigit(c) && c != '_' && c != '-') return false;
        return true;
    }

    /// <summary>
    /// The body as PNG bytes: a PNG as it stands, a JPEG decoded (within <see cref="MaxSide"/>) and encoded
    /// again; null and why for a JPEG that does not decode. Slow for a large JPEG: call it off the main thread.
    /// </summary>
    public static byte[]? KeepAsPng(byte[] body, out string? error)
    {
        ArgumentNullException.ThrowIfNull(body);
        error = null;
        if (ImageHeader.IsPng(body)) return body;
        var image = JpegDecoder.Decode(body, MaxSide, out var why);
        if (image == null)
        {
            error = $"a JPEG that does not decode ({why})";
            return null;
        }
        return PngEncoder.Encode(image);
    }
}
