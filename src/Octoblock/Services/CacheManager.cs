using System.Text.Encodings.Web;
using System.Text.Json;
using Octoblock.Platform.Core;
using Octoblock.Platform.Storage;
using Octoblock.Toolkit;

namespace Octoblock.Services;

/// <summary>
/// A small store of texts under keys, each with an optional lifetime, kept across runs in one JSON file:
/// read when the manager is created, written whenever the game is paused. Cross promotion keeps here which
/// of its downloads are still fresh.
/// </summary>
public sealed class CacheManager : DontDestroyMonoSingleon<CacheManager>
{
    /// <summary>The cache file's name in the data directory.</summary>
    public const string CACHE_HOLDER_FILE = "cache_holder.json";

    /// <summary>The largest cache file that is read; a larger one is set aside as damaged.</summary>
    public const long MaxFileBytes = 4 * 1024 * 1024;

    /// <summary>Fields by their own names, in declaration order, with no whitespace.</summary>
    internal static readonly JsonSerializerOptions JsonOptions = new()
    {
        IncludeFields = true,
        WriteIndented = false,
        // Our own local file: keep non-ASCII texts readable.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>How far ahead of the clock an entry's stamp may be and the entry still count as fresh.</summary>
    public const long MaxFutureSeconds = 86400;

    private readonly Dictionary<string, CacheObject> dict = new(StringComparer.Ordinal);

    /// <inheritdoc/>
    protected override void OnAwake()
    {
        base.OnAwake();
        Load();
    }

    /// <summary>Stores or replaces the entry for <paramref name="key"/>; written to the file at the next pause.</summary>
    public void Set(string key, string value, int expiredSeconds)
    {
        ArgumentNullException.ThrowIfNull(key);
        dict[key] = new CacheObject { key = key, value = value, expiredSeconds = expiredSeconds, timestamp = GetCurrentTimestamp() };
    }

    /// <summary>
    /// The text stored under <paramref name="key"/>, or null when there is none or it has expired: an entry
    /// of N seconds is returned for N whole seconds after it was set, the N-th included, and dropped at the
    /// first read after that.
    /// </summary>
    public string? Get(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!dict.TryGetValue(key, out var entry)) return null;
        if (entry.expiredSeconds < 1) return entry.value;
        // A clock set back a little leaves the entry fresh; one stamped more than a day ahead (a clock far
        // ahead when it was set, or an edited stamp) would stay fresh for years, so it has expired. Compared
        // without subtracting the stamp, which may be anything a file holds.
        long now = GetCurrentTimestamp();
        if (entry.timestamp >= now - entry.expiredSeconds && entry.timestamp <= now + MaxFutureSeconds) return entry.value;
        dict.Remove(key);
        return null;
    }

    /// <summary>Forgets the entry for <paramref name="key"/>, if there is one; written to the file at the next pause.</summary>
    public void Remove(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        dict.Remove(key);
    }

    /// <inheritdoc/>
    protected override void OnApplicationPause(bool paused)
    {
        if (paused) Save();
    }

    private void Load()
    {
        dict.Clear();
        var path = FileUtils.GetWriteablePath(CACHE_HOLDER_FILE);
        byte[]? bytes;
        string? problem;
        try
        {
            bytes = DataFile.Read(path, MaxFileBytes, out problem);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Engine.Log.Error($"cannot read the cache {path}: {ex.Message}; starting with an empty cache");
            return;
        }
        if (bytes == null && problem == null) return; // no file yet

        var list = bytes == null ? null : Parse(bytes, out problem);
        if (problem != null)
        {
            Engine.Log.Warning($"the cache {path} is damaged ({problem}); {SetAside(path)}; starting with an empty cache");
            return;
        }
        if (list == null) return;

        foreach (var entry in list)
        {
            if (entry?.key == null) continue; // nothing to find it by
            if (!dict.TryAdd(entry.key, entry)) Engine.Log.Error("Dupplicated key: " + entry.key);
        }
    }

    /// <summary>
    /// The entries of a cache file's bytes (null when the file holds no list), or null and what is wrong
    /// with them; never throws.
    /// </summary>
    internal static List<CacheObject?>? Parse(byte[] bytes, out string? problem)
    {
        problem = null;
        try
        {
            // Editors that save UTF-8 with a byte-order mark leave the file otherwise as it was.
            var text = bytes.AsSpan();
            if (text.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) text = text[3..];
            return JsonSerializer.Deserialize<CacheHolder>(text, JsonOptions)?.list;
        }
        catch (JsonException ex)
        {
            problem = "not a cache file: " + ex.Message;
        }
        catch (Exception ex) when (ex is InvalidOperationException or NotSupportedException or ArgumentException)
        {
            problem = "not a cache file: " + ex.Message;
        }
        return null;
    }

    private static string SetAside(string path)
    {
        try
        {
            return "set aside as " + DataFile.SetAside(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return $"could not set it aside ({ex.Message})";
        }
    }

    private void Save()
    {
        var holder = new CacheHolder { list = new List<CacheObject?>(dict.Values) };
        // Off the main thread, as every store is; a failure is said once by the writer and retried.
        Engine.Saves.Save("the cache", FileUtils.GetWriteablePath(CACHE_HOLDER_FILE), JsonSerializer.SerializeToUtf8Bytes(holder, JsonOptions));
    }

    // Whole seconds since the epoch, the fraction cut off toward zero.
    private long GetCurrentTimestamp() => (Engine.Clock.GetUtcNow() - DateTimeOffset.UnixEpoch).Ticks / TimeSpan.TicksPerSecond;
}
