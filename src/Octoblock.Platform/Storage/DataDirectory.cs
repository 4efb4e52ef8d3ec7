using Microsoft.Win32.SafeHandles;

namespace Octoblock.Platform.Storage;

/// <summary>Finds and prepares the folder that holds prefs, the log, the cache and downloads.</summary>
public static class DataDirectory
{
    private const string ProbeName = ".write-probe";
    private const string LockName = ".lock";

    // The names the game writes in the folder; a trace must never land on one of them.
    private static readonly string[] OwnNames = [Preferences.FileName, Preferences.FileName + ".tmp", "octoblock.log", "octoblock.log.1", LockName, ProbeName];

    // Locks this process holds, one per folder, until it ends.
    private static readonly Dictionary<string, SafeFileHandle> Held = new(StringComparer.Ordinal);

    /// <summary>
    /// The override if given (made absolute); else <c>$XDG_DATA_HOME/octoblock</c> when that is absolute;
    /// else <c>~/.local/share/octoblock</c> on Linux and the platform's local application-data folder elsewhere.
    /// The path is normalised (no <c>.</c> or <c>..</c> left in it), so every path the game derives from it
    /// compares as the same folder. Without HOME and without a home folder of the account there is nowhere to
    /// keep anything: that throws <see cref="DataDirectoryException"/> rather than using the current folder.
    /// </summary>
    public static string Resolve(string? overridePath, Func<string, string?> getEnv) =>
        Resolve(overridePath, getEnv, () => Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    internal static string Resolve(string? overridePath, Func<string, string?> getEnv, Func<string?> accountHome)
    {
        if (!string.IsNullOrWhiteSpace(overridePath))
            return Path.GetFullPath(overridePath);

        // A relative XDG_DATA_HOME is invalid by the base-directory rules and must be ignored.
        var xdg = getEnv("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathFullyQualified(xdg))
            return Path.GetFullPath(Path.Combine(xdg, "octoblock"));

        // LocalApplicationData is %LOCALAPPDATA% on Windows and ~/Library/Application Support on macOS.
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Octoblock");

        var home = getEnv("HOME");
        if (string.IsNullOrEmpty(home) || !Path.IsPathFullyQualified(home))
        {
            // The account's own home, but only one that is there: a missing one must not become the current folder.
            home = accountHome();
            if (string.IsNullOrEmpty(home) || !Path.IsPathFullyQualified(home) || !Directory.Exists(home))
                throw new DataDirectoryException("nowhere to keep the game's data: HOME is not set and the account has no home folder; give a folder with --data-dir");
        }
        return Path.GetFullPath(Path.Combine(home, ".local", "share", "octoblock"));
    }

    /// <summary>
    /// Creates <paramref name="path"/>, takes it for this process (one running game per folder; the lock
    /// goes when the process ends, however it ends) and proves it writable with a probe file; throws
    /// <see cref="DataDirectoryException"/> with a one-line reason otherwise.
    /// </summary>
    public static void Prepare(string path)
    {
        try
        {
            Directory.CreateDirectory(path);
            var full = Path.GetFullPath(path);
            lock (Held)
            {
                if (!Held.ContainsKey(full)) Held[full] = Lock(path);
            }
            Probe(Path.Combine(path, ProbeName));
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

    // Written fresh (never through a link left at the name) and removed even when the write fails.
    private static void Probe(string probe)
    {
        try
        {
            using var stream = StoreFile.CreateFresh(probe);
            stream.WriteByte(1);
            // To the system, not the disk: a read-only or full disk refuses the write itself, and waiting for
            // the disk would hold the start for milliseconds on every launch.
            stream.Flush();
        }
        finally
        {
            try { File.Delete(probe); } catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>Takes the folder's lock on a handle of its own; throws when another game holds it.</summary>
    internal static SafeFileHandle Lock(string path)
    {
        try
        {
            return StoreFile.TryLock(Path.Combine(path, LockName))
                ?? throw new DataDirectoryException(path, "another copy of the game is using it");
        }
        catch (UnauthorizedAccessException ex)
        {
            throw new DataDirectoryException(path, "Permission denied", ex);
        }
        catch (IOException ex)
        {
            throw new DataDirectoryException(path, Reason(path, ex), ex);
        }
    }

    /// <summary>
    /// Checks that the folder this game took is still the one it holds the lock of. When the folder was
    /// removed (or replaced) under the running game, it is made again and its lock taken again on the new
    /// folder, so a second copy cannot start on it, and what happened is returned for the log; null when all
    /// is well or the folder is none this process took. Throws <see cref="DataDirectoryException"/> when
    /// another copy has taken the folder meanwhile.
    /// </summary>
    public static string? Guard(string path)
    {
        var full = Path.GetFullPath(path);
        lock (Held)
        {
            if (!Held.TryGetValue(full, out var held)) return null;
            var identity = StoreFile.Identity(held);
            if (identity == null || identity == StoreFile.Identity(Path.Combine(full, LockName))) return null;
            try
            {
                Directory.CreateDirectory(full);
            }
            catch (UnauthorizedAccessException ex)
            {
                throw new DataDirectoryException(full, "Permission denied", ex);
            }
            catch (IOException ex)
            {
                throw new DataDirectoryException(full, Reason(full, ex), ex);
            }
            // The old lock is on a file that no longer has a name there; it guards nothing.
            Held.Remove(full);
            held.Dispose();
            Held[full] = Lock(full);
            return $"the data folder {full} was removed while the game ran; it was made again and taken for this game";
        }
    }

    /// <summary>Drops the lock that <see cref="Prepare"/> took for <paramref name="path"/>.</summary>
    internal static void Release(string path)
    {
        lock (Held)
        {
            if (Held.Remove(Path.GetFullPath(path), out var handle)) handle.Dispose();
        }
    }

    /// <summary>
    /// Whether <paramref name="path"/> is, or leads by a link or another name to, one of the files the game
    /// keeps in <paramref name="dataDirectory"/> (preferences, their temporary and set-aside copies, the
    /// log, the lock); such a path must not be opened for anything else, such as a trace.
    /// </summary>
    public static bool IsOwnStore(string dataDirectory, string path)
    {
        ArgumentNullException.ThrowIfNull(dataDirectory);
        ArgumentNullException.ThrowIfNull(path);
        var folder = Canonical(Path.GetFullPath(dataDirectory));
        var target = Canonical(Path.GetFullPath(path));
        if (Path.GetDirectoryName(target) == folder && IsOwnName(Path.GetFileName(target))) return true;

        // A hard link is the same file under a name of its own.
        if (StoreFile.Identity(target) is not { } identity) return false;
        foreach (var entry in Directory.Exists(folder) ? Directory.EnumerateFiles(folder) : [])
        {
            if (IsOwnName(Path.GetFileName(entry)) && StoreFile.Identity(entry) == identity) return true;
        }
        return false;
    }

    private static bool IsOwnName(string name) =>
        OwnNames.Contains(name, StringComparer.Ordinal)
        || name.StartsWith(Preferences.FileName + ".damaged", StringComparison.Ordinal);

    // The path with every link along it resolved, as far as the path exists.
    private static string Canonical(string path)
    {
        var parent = Path.GetDirectoryName(path);
        if (parent == null) return path;
        var resolved = Path.Combine(Canonical(parent), Path.GetFileName(path));
        FileSystemInfo info = Directory.Exists(resolved) ? new DirectoryInfo(resolved) : new FileInfo(resolved);
        try
        {
            return info.LinkTarget == null ? resolved : Path.GetFullPath(info.ResolveLinkTarget(returnFinalTarget: true)!.FullName);
        }
        catch (IOException)
        {
            return resolved; // a loop of links leads nowhere the game writes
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
