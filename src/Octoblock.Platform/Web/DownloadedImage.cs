using Octoblock.Platform.Imaging;
using Octoblock.Platform.Rendering;
using Octoblock.Platform.Storage;

namespace Octoblock.Platform.Web;

/// <summary>
/// Turns a downloaded PNG or JPEG into a texture. Textures are drawn from files, so the body is kept in the
/// data directory under a name the caller picks itself (never one taken from an address), written by the
/// downloader off the main thread (<see cref="IWebRequests.Keep"/>) without following a link; its size is read
/// from the header and bounded before anything decodes it. Icons are kept as PNG files only: a JPEG is decoded
/// by our own decoder and written as PNG.
/// </summary>
public static class DownloadedImage
{
    /// <summary>Largest width and height taken, in pixels.</summary>
    public const int MaxSide = 1024;

    /// <summary>Longest base name taken.</summary>
    public const int MaxNameLength = 64;

    /// <summary>
    /// Where an image named <paramref name="baseName"/> is kept: <paramref name="baseName"/>.png in
    /// <paramref name="dataDirectory"/>; null, and why, when the name is not a plain one.
    /// </summary>
    public static string? PathFor(string dataDirectory, string baseName, out string? error)
    {
        ArgumentNullException.ThrowIfNull(dataDirectory);
        error = IsPlainName(baseName) ? null : "not a plain file name";
        return error == null ? Path.Combine(dataDirectory, baseName + ".png") : null;
    }

    /// <summary>
    /// The texture of an image <see cref="IWebRequests.Keep"/> wrote to its file (replacing an older file of that
    /// name); null, and why in a few words, when the download failed, the file could not be written, or the body
    /// is no PNG within <see cref="MaxSide"/>. Its pixels are decoded later, off the main thread, from the file.
    /// <paramref name="stale"/> names a file the image replaces under another name, removed once it is kept.
    /// </summary>
    public static Texture? Kept(WebResult result, out string? error, string? stale = null)
    {
        ArgumentNullException.ThrowIfNull(result);
        if (result.Body is not { } body || result.Path is not { } path)
        {
            error = result.Error ?? (result.NotKept is { } why ? "it cannot be written: " + why : "it was not kept in a file");
            return null;
        }
        error = WhyNot(body);
        if (error != null) return null;
        var (width, height) = ImageHeader.Size(body)!.Value;
        if (stale != null) RemoveStale(stale);
        return new Texture(path, width, height) { IsDownload = true };
    }

    /// <summary>Why <paramref name="body"/> cannot be kept as an image (no PNG, or larger than <see cref="MaxSide"/>); null when it can.</summary>
    public static string? WhyNot(byte[] body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var size = ImageHeader.IsPng(body) ? ImageHeader.Size(body) : null;
        if (size is not var (width, height)) return "not a PNG image";
        if (width < 1 || height < 1 || width > MaxSide || height > MaxSide) return $"{width} x {height} pixels is over {MaxSide} x {MaxSide}";
        return null;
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
