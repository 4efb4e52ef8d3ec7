using System.Buffers.Binary;

namespace Octoblock.Platform;

/// <summary>
/// Turns a downloaded PNG or JPEG into a texture. Textures are drawn from files, so the body is written
/// into the data directory under a name the caller picks itself (never one taken from an address), opened
/// without following a link; its size is read from the header and bounded before anything decodes it.
/// </summary>
public static class DownloadedImage
{
    /// <summary>Largest width and height taken, in pixels.</summary>
    public const int MaxSide = 1024;

    /// <summary>Longest base name taken.</summary>
    public const int MaxNameLength = 64;

    /// <summary>
    /// Writes <paramref name="body"/> as <paramref name="baseName"/> with the extension of its format into
    /// <paramref name="dataDirectory"/> (replacing an older file of that name) and returns its texture; null,
    /// and why in a few words, when the name is not a plain one, the body is no PNG or JPEG within
    /// <see cref="MaxSide"/>, or the file cannot be written.
    /// </summary>
    public static Texture? Save(string dataDirectory, string baseName, byte[] body, out string? error)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (!IsPlainName(baseName))
        {
            error = "not a plain file name";
            return null;
        }
        var size = ReadSize(body, out var extension);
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
        string path = Path.Combine(dataDirectory, baseName + extension);
        try
        {
            using (var file = StoreFile.CreateFresh(path)) file.Write(body);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error = ex.Message;
            return null;
        }
        error = null;
        return new Texture(path, width, height) { IsDownload = true };
    }

    // Letters, digits, '_' and '-' only: no separators, no dots, nothing a file system could read otherwise.
    private static bool IsPlainName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > MaxNameLength) return false;
        foreach (var c in name)
            if (!char.IsAsciiLetterOrDigit(c) && c != '_' && c != '-') return false;
        return true;
    }

    /// <summary>Width and height from a PNG's IHDR or a JPEG's frame header; null for anything else.</summary>
    internal static (int Width, int Height)? ReadSize(ReadOnlySpan<byte> data, out string extension)
    {
        var size = ImageHeader.Size(data);
        extension = size == null ? "" : ImageHeader.IsPng(data) ? ".png" : ".jpg";
        return size;
    }
}
