namespace Octoblock.Platform;

/// <summary>Finds and prepares the folder that holds prefs, the log, the cache and downloads.</summary>
public static class DataDirectory
{
    private const string ProbeName = ".write-probe";

    /// <summary>
    /// The override if given (made absolute); else <c>$XDG_DATA_HOME/octoblock</c> when that is absolute;
    /// else <c>~/.local/share/octoblock</c> on Linux and the platform's local application-data folder elsewhere.
    /// </summary>
    public static string Resolve(string? overridePath, Func<string, string?> getEnv)
    {
        if (!string.IsNullOrWhiteSpace(overridePath))
            return Path.GetFullPath(overridePath);

        // A relative XDG_DATA_HOME is invalid by the base-directory rules and must be ignored.
        var xdg = getEnv("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathFullyQualified(xdg))
            return Path.Combine(xdg, "octoblock");

        // LocalApplicationData is %LOCALAPPDATA% on Windows and ~/Library/Application Support on macOS.
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Octoblock");

        var home = getEnv("HOME");
        if (string.IsNullOrEmpty(home))
            home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        // Always absolute, even in a bare container without HOME.
        return Path.GetFullPath(Path.Combine(home, ".local", "share", "octoblock"));
    }

    /// <summary>
    /// Creates <paramref name="path"/> and proves it writable by writing and deleting a probe file;
    /// throws <see cref="DataDirectoryException"/> with a one-line reason otherwise.
    /// </summary>
    public static void Prepare(string path)
    {
        try
        {
            Directory.CreateDirectory(path);
            var probe = Path.Combine(path, ProbeName);
            using (var stream = new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.WriteByte(1);
                stream.Flush(flushToDisk: true);
            }
            File.Delete(probe);
        }
        catch (UnauthorizedAccessException ex)
        {
            throw new DataDirectoryException(path, "Permission denied", ex);
        }
        catch (Exception ex) when (ex is IOException or ArgumentException or NotSupportedException)
        {
            throw new DataDirectoryException(path, Reason(path, ex), ex);
        }
    }

    // .NET's messages repeat the path and hide the usual cause (a file where a folder should be).
    private static string Reason(string path, Exception ex)
    {
        for (var at = Path.GetFullPath(path); !string.IsNullOrEmpty(at); at = Path.GetDirectoryName(at))
        {
            if (File.Exists(at)) return at == Path.GetFullPath(path) ? "it is a file" : $"{at} is a file";
            if (Directory.Exists(at)) break;
        }
        if (ex is FileNotFoundException or DirectoryNotFoundException) return "it cannot be created there";
        var reason = ex.Message.ReplaceLineEndings(" ").Trim().TrimEnd('.');
        return reason.Length == 0 ? ex.GetType().Name : reason;
    }
}
