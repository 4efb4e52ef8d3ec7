namespace Octoblock.Platform.Storage;

/// <summary>
/// Reading and writing the game's own files in its data directory as the preferences do: a write goes to a
/// fresh temporary file that then replaces the real one (never through a link left at either name), a read
/// takes regular files only and only up to a bound.
/// </summary>
public static class DataFile
{
    // Besides the separators: what Windows refuses in a name, so a name is portable wherever the game runs.
    private static readonly char[] Forbidden = ['/', '\\', ':', '*', '?', '"', '<', '>', '|'];

    // Replaces of one path take turns (a path always takes the same lock).
    private static readonly object[] Replacing = Enumerable.Range(0, 16).Select(_ => new object()).ToArray();

    /// <summary>The longest name taken, in UTF-8 bytes (the usual limit of file systems).</summary>
    public const int MaxNameBytes = 255;

    /// <summary>
    /// Whether <paramref name="name"/> can be used as it stands as one file's name inside a folder: not
    /// empty, not "." or "..", no path separator, control character or character a file system refuses, and
    /// not ending in a dot or space (which Windows drops, making it another name).
    /// </summary>
    public static bool IsPlainName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name is "." or "..") return false;
        if (System.Text.Encoding.UTF8.GetByteCount(name) > MaxNameBytes) return false;
        foreach (var c in name)
        {
            if (char.IsControl(c) || Array.IndexOf(Forbidden, c) >= 0) return false;
        }
        return name[^1] is not ('.' or ' ');
    }

    /// <summary>
    /// Replaces the file at <paramref name="path"/> with <paramref name="bytes"/> at once: a crash leaves the
    /// old file or the new one. A link at the name is replaced, not followed. I/O errors are thrown.
    /// </summary>
    public static void Replace(string path, ReadOnlySpan<byte> bytes) => Replace(path, bytes, null);

    // beforeReplace runs between the flush and the rename: what a power cut there leaves is the old file and the temporary one.
    internal static void Replace(string path, ReadOnlySpan<byte> bytes, Action? beforeReplace)
    {
        ArgumentNullException.ThrowIfNull(path);
        // The store writer and the downloader's threads may replace one file at once; they share its
        // temporary name, so one would delete or move the other's half-written file.
        lock (Replacing[(int)((uint)StringComparer.Ordinal.GetHashCode(path) % (uint)Replacing.Length)])
            ReplaceAlone(path, bytes, beforeReplace);
    }

    private static void ReplaceAlone(string path, ReadOnlySpan<byte> bytes, Action? beforeReplace)
    {
        var temp = path + ".tmp";
        try
        {
            using var stream = StoreFile.CreateFresh(temp);
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }
        catch
        {
            Discard(temp);
            throw;
        }
        beforeReplace?.Invoke();
        try
        {
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            Discard(temp);
            throw;
        }
    }

    private static void Discard(string temp)
    {
        try { File.Delete(temp); } catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>
    /// The bytes of the regular file at <paramref name="path"/>, or null and why not when it is missing (the
    /// reason then is null), a link, a pipe, a device, a folder or larger than <paramref name="limit"/>
    /// bytes. I/O errors are thrown.
    /// </summary>
    public static byte[]? Read(string path, long limit, out string? problem)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (StoreFile.Inspect(path).Kind == StoreFile.Kind.Missing)
        {
            problem = null;
            return null;
        }
        return StoreFile.ReadRegular(path, limit, out problem);
    }

    /// <summary>
    /// Moves whatever sits at <paramref name="path"/> (a link as the link itself) to the first free
    /// <c>NAME.damaged</c>, <c>NAME.damaged-1</c>, … beside it and returns that name. I/O errors are thrown.
    /// </summary>
    public static string SetAside(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var aside = path + ".damaged";
        for (var n = 1; StoreFile.Inspect(aside).Kind != StoreFile.Kind.Missing; n++) aside = $"{path}.damaged-{n}";
        if (StoreFile.Inspect(path).Kind == StoreFile.Kind.Directory) Directory.Move(path, aside);
        else File.Move(path, aside);
        return Path.GetFileName(aside);
    }
}
