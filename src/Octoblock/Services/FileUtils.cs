using System.Text;
using Octoblock.Platform.Core;
using Octoblock.Platform.Storage;

namespace Octoblock.Services;

/// <summary>
/// The file operations the cache and cross promotion share, all in the writable data directory: every
/// write replaces its file at once and never goes through a link; a read takes a regular file of bounded
/// size. A failure is one log line and leaves the file as it was.
/// </summary>
public static class FileUtils
{
    /// <summary>The largest file <see cref="ReadAllText"/> reads; a larger one reads as empty.</summary>
    public const long MaxReadBytes = 4 * 1024 * 1024;

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>The writable data directory joined with <paramref name="path"/>.</summary>
    public static string GetWriteablePath(string path)
    {
        var directory = Engine.Current?.DataDirectory ?? throw new InvalidOperationException("No engine is running.");
        return Path.Combine(directory, path);
    }

    /// <summary>Creates or replaces the file with <paramref name="text"/> as UTF-8; false (logged) when it could not.</summary>
    public static bool WriteAllText(string filePath, string text) => WriteAllBytes(filePath, Utf8.GetBytes(text));

    /// <summary>Creates or replaces the file with <paramref name="bytes"/>; false (logged) when it could not.</summary>
    public static bool WriteAllBytes(string filePath, byte[] bytes)
    {
        try
        {
            DataFile.Replace(filePath, bytes);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Engine.Current?.Log.Error($"cannot write {filePath}: {ex.Message}");
            return false;
        }
    }

    /// <summary>
    /// The file's whole text; the empty string (never null) when it is missing, and also when it cannot be
    /// read, is no regular file or is over <see cref="MaxReadBytes"/> (those logged).
    /// </summary>
    public static string ReadAllText(string filePath)
    {
        try
        {
            var bytes = DataFile.Read(filePath, MaxReadBytes, out var problem);
            if (bytes != null) return DecodeText(bytes);
            if (problem != null) Engine.Current?.Log.Warning($"cannot use {filePath} ({problem}); reading it as empty");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Engine.Current?.Log.Warning($"cannot read {filePath}: {ex.Message}; reading it as empty");
        }
        return "";
    }

    /// <summary>UTF-8 text without a leading byte-order mark; invalid sequences become replacement characters.</summary>
    internal static string DecodeText(byte[] bytes)
    {
        var text = bytes.AsSpan();
        if (text.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) text = text[3..];
        return Utf8.GetString(text);
    }
}
