using System.Collections;
using System.Numerics;
using System.Text.Json;
using Octoblock.Configuration;
using Octoblock.Platform.Analytics;
using Octoblock.Platform.Assets;
using Octoblock.Platform.Core;
using Octoblock.Platform.Diagnostics;
using Octoblock.Platform.Rendering;
using Octoblock.Platform.Routines;
using Octoblock.Platform.Storage;
using Octoblock.Platform.Web;
using Octoblock.Toolkit;

namespace Octoblock.Services;

/// <summary>
/// Knows the games promoted by a configuration downloaded at most once a day, and their icons, downloaded
/// at most once a week and kept as PNG files in the data directory; the local cache remembers which copies
/// are fresh. Everything from the network is checked before it is used: a failure leaves the feature empty.
/// </summary>
public sealed class CrossPromotionManager : DontDestroyMonoSingleon<CrossPromotionManager>
{
    /// <summary>The local copy of the configuration, in the data directory.</summary>
    public const string CONFIG_FILE_PATH = "cross_promotion_config.json";

    /// <summary>How long a downloaded configuration is reused, in seconds.</summary>
    public const int ConfigLifetime = 86400;

    /// <summary>How long a downloaded icon is reused, in seconds.</summary>
    public const int IconLifetime = 604800;

    /// <summary>The most games taken from one configuration: each fetches its icon at once.</summary>
    public const int MaxGames = 32;

    /// <summary>Address of the configuration for the Android store (the one read here).</summary>
    public string androidConfig = "";

    /// <summary>Address of the configuration for the iOS store.</summary>
    public string iOSConfig = "";

    /// <summary>Address of the configuration for the Amazon store.</summary>
    public string amazonConfig = "";

    /// <summary>The promoted games after filtering; empty until a configuration has been read.</summary>
    public List<CrossPromotionGame> games = new();

    /// <summary>Icon images by icon address.</summary>
    public Dictionary<string, Sprite> spriteDict = new(StringComparer.Ordinal);

    // Icon addresses whose refusal was already logged, so a refresh every 20 s does not repeat it.
    private readonly HashSet<string> refused = new(StringComparer.Ordinal);

    /// <summary>The address of the configuration of the store this build is for.</summary>
    public string configUrl => androidConfig;

    /// <inheritdoc/>
    protected override void Start() => LoadConfig();

    /// <summary>A new list of at most <paramref name="max"/> distinct games in random order.</summary>
    public List<CrossPromotionGame> RandomGames(int max)
    {
        var pool = new List<CrossPromotionGame>(games);
        var result = new List<CrossPromotionGame>();
        for (int n = 0; n < max; n++)
        {
            if (pool.Count == 0) break;
            int at = Engine.Random.Next(pool.Count);
            result.Add(pool[at]);
            pool.RemoveAt(at);
        }
        return result;
    }

    /// <summary>
    /// Hands the icon image for <paramref name="url"/> to <paramref name="onSuccess"/>: from memory, from its
    /// local file while the cache keeps it, else from the web. <paramref name="onError"/> (may be null)
    /// hears why not.
    /// </summary>
    public void LoadSprite(string url, Action<Sprite>? onSuccess, Action<string>? onError)
    {
        if (string.IsNullOrEmpty(url))
        {
            onError?.Invoke("Load image error: " + url);
            return;
        }
        if (spriteDict.TryGetValue(url, out var known))
        {
            onSuccess?.Invoke(known);
            return;
        }

        var localPath = CacheManager.Instance?.Get(url);
        if (!string.IsNullOrEmpty(localPath) && IsDownloadPath(localPath))
        {
            // While the cache keeps the copy there is no going back to the web. The downloader reads and
            // checks it off the main thread, as it does a download; a copy that does not load is fetched again.
            GetTexture(new Uri(localPath).AbsoluteUri, null,
                result => ProcessTexture2D(url, result with { Path = localPath }, onSuccess, onError),
                error =>
                {
                    if (refused.Add(localPath)) Engine.Log.Warning($"the kept icon {Log.Quote(localPath)} does not load ({error}); fetching it again");
                    CacheManager.Instance?.Remove(url);
                    LoadSprite(url, onSuccess, onError);
                });
            return;
        }

        if (!IsIconAddress(url))
        {
            if (refused.Add(url)) Engine.Log.Warning($"icon {Log.Quote(url)} refused: not a web address");
            onError?.Invoke("Load image error: " + url);
            return;
        }
        var path = IconPath(url);
        if (path == null)
        {
            onError?.Invoke("Load image error: " + url);
            return;
        }
        // Checked and written by the downloader, off the main thread; the cache names the file only once it is there.
        GetTexture(url, path, result =>
        {
            if (result.Path == null)
            {
                if (refused.Add(url)) Engine.Log.Error($"cannot write {path}: {result.NotKept}");
                onError?.Invoke("Load image error: " + url);
                return;
            }
            CacheManager.Instance?.Set(url, path, IconLifetime);
            ProcessTexture2D(url, result, onSuccess, onError);
        }, error =>
        {
            // A refresh every 20 s asks again; the log hears of an icon once.
            if (refused.Add(url)) Engine.Log.Warning($"icon {Log.Quote(url)} did not arrive ({error})");
            onError?.Invoke("Load image error: " + url);
        });
    }

    private void LoadConfig()
    {
        if (string.IsNullOrWhiteSpace(configUrl)) return;
        var cached = CacheManager.Instance?.Get(configUrl);
        if (!string.IsNullOrEmpty(cached))
        {
            string? problem = null;
            string json = "";
            if (!IsDownloadPath(cached)) problem = "it is not a file of the data directory";
            else
            {
                json = FileUtils.ReadAllText(cached);
                if (ParseConfig(json, out problem) == null) problem ??= "it is empty or missing";
            }
            if (problem == null)
            {
                InitConfigJson(json);
                return;
            }
            // Kept, a copy that does not load would leave the feature empty until it expires.
            Engine.Log.Warning($"the kept configuration {Log.Quote(cached)} does not load ({problem}); fetching it again");
            CacheManager.Instance?.Remove(configUrl);
        }

        // Only a document that is a configuration is kept: a day of an error page would be a day without games.
        // It is checked and written off the main thread; one that arrived but cannot be kept is still used.
        var path = FileUtils.GetWriteablePath(CONFIG_FILE_PATH);
        HttpGetText(configUrl, path, result =>
        {
            if (result.Path != null) CacheManager.Instance?.Set(configUrl, path, ConfigLifetime);
            else Engine.Log.Error($"cannot write {path}: {result.NotKept}");
            InitConfigJson(FileUtils.DecodeText(result.Body!));
        }, error => Engine.Log.Warning("Load config error: " + error));
    }

    // Runs on the downloader's worker: why a body is no configuration, or null to keep it.
    private static string? NotAConfiguration(byte[] body) =>
        ParseConfig(FileUtils.DecodeText(body), out var problem) == null ? problem ?? "it is empty" : null;

    private void InitConfigJson(string json)
    {
        var config = ParseConfig(json, out var problem, out var leftOut);
        if (config?.games == null)
        {
            if (problem != null) Engine.Log.Warning("Load config error: " + problem);
            return;
        }
        if (leftOut != null) Engine.Log.Warning("cross promotion: " + leftOut);
        var own = AppValues.ApplicationId;
        var kept = new List<CrossPromotionGame>();
        foreach (var game in config.games)
        {
            // A game without an icon address could never be shown.
            if (game == null || string.IsNullOrEmpty(game.icon) || string.Equals(game.bundleId, own, StringComparison.Ordinal)) continue;
            kept.Add(game);
            if (kept.Count == MaxGames) break;
        }
        games = kept;
        LoadAllIcons();
    }

    /// <summary>The configuration in <paramref name="json"/>, or null and why (a text that is empty says nothing); never throws.</summary>
    internal static CrossPromotionConfig? ParseConfig(string json, out string? problem) => ParseConfig(json, out problem, out _);

    /// <summary>
    /// The configuration in <paramref name="json"/>, or null and why (a text that is empty says nothing); never
    /// throws. Members are matched by name, the last of repeated ones winning; a game with a member that is
    /// neither a text nor null, or that is no object, is left out and <paramref name="leftOut"/> says which,
    /// so one odd entry costs that game alone.
    /// </summary>
    internal static CrossPromotionConfig? ParseConfig(string json, out string? problem, out string? leftOut)
    {
        problem = null;
        leftOut = null;
        if (string.IsNullOrEmpty(json)) return null;
        try
        {
            using var document = JsonDocument.Parse(json);
            var root = document.RootElement;
            if (root.ValueKind == JsonValueKind.Null)
            {
                problem = "the configuration is null";
                return null;
            }
            if (root.ValueKind != JsonValueKind.Object)
            {
                problem = "not a configuration: not a JSON object";
                return null;
            }
            JsonElement? list = null;
            foreach (var member in root.EnumerateObject())
                if (member.NameEquals(nameof(CrossPromotionConfig.games))) list = member.Value;
            var config = new CrossPromotionConfig();
            if (list is not { } array) return config;
            if (array.ValueKind == JsonValueKind.Null)
            {
                config.games = null;
                return config;
            }
            if (array.ValueKind != JsonValueKind.Array)
            {
                problem = "not a configuration: \"games\" is not an array";
                return null;
            }
            int index = 0, dropped = 0;
            string? first = null;
            foreach (var element in array.EnumerateArray())
            {
                var game = ReadGame(element, out var why);
                if (why == null) config.games!.Add(game);
                else
                {
                    dropped++;
                    first ??= $"game {index}: {why}";
                }
                index++;
            }
            if (dropped > 0) leftOut = $"{dropped} of {index} games left out of the configuration ({first})";
            return config;
        }
        catch (JsonException ex)
        {
            problem = "not a configuration: " + ex.Message;
            return null;
        }
    }

    // One game of the configuration, or why it cannot be one; null stands for a null entry.
    private static CrossPromotionGame? ReadGame(JsonElement element, out string? why)
    {
        why = null;
        if (element.ValueKind == JsonValueKind.Null) return null;
        if (element.ValueKind != JsonValueKind.Object)
        {
            why = $"a {element.ValueKind.ToString().ToLowerInvariant()}, not an object";
            return null;
        }
        var game = new CrossPromotionGame();
        foreach (var member in element.EnumerateObject())
        {
            ref string? field = ref game.name;
            if (member.NameEquals(nameof(game.name))) field = ref game.name;
            else if (member.NameEquals(nameof(game.icon))) field = ref game.icon;
            else if (member.NameEquals(nameof(game.bundleId))) field = ref game.bundleId;
            else if (member.NameEquals(nameof(game.storeId))) field = ref game.storeId;
            else continue;
            if (!TryText(member.Value, out var text))
            {
                why = $"{Log.Quote(member.Name)} is a {member.Value.ValueKind.ToString().ToLowerInvariant()}, not a text";
                return null;
            }
            field = text;
        }
        return game;
    }

    // A string member's text, or null for a null; false for other kinds and for escapes that make no text.
    private static bool TryText(JsonElement value, out string? text)
    {
        text = null;
        if (value.ValueKind == JsonValueKind.Null) return true;
        if (value.ValueKind != JsonValueKind.String) return false;
        try
        {
            text = value.GetString();
            return true;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    private void LoadAllIcons()
    {
        foreach (var game in games) LoadSprite(game.icon!, null, null);
    }

    /// <summary>
    /// Where the icon of <paramref name="url"/> is kept: the part of its path after the last "/" (a query or a
    /// fragment is no part of it) in the data directory; null (logged once) when that part cannot be a file
    /// name of its own there.
    /// </summary>
    internal string? IconPath(string url)
    {
        int end = url.IndexOfAny(['?', '#']);
        var path = end < 0 ? url : url[..end];
        var name = path[(path.LastIndexOf('/') + 1)..];
        var file = DataFile.IsPlainName(name) ? FileUtils.GetWriteablePath(name) : null;
        if (file != null && !IsGameFile(name) && !DataDirectory.IsOwnStore(Engine.DataDirectory, file)) return file;
        if (refused.Add(url)) Engine.Log.Warning($"icon {Log.Quote(url)} refused: {Log.Quote(name)} cannot be a file name of its own in the data directory");
        return null;
    }

    // Icons come from the web; a local file only when the configuration itself is one (trying it by hand).
    private bool IsIconAddress(string url) =>
        url.StartsWith("https://", StringComparison.OrdinalIgnoreCase) || url.StartsWith("http://", StringComparison.OrdinalIgnoreCase)
        || (url.StartsWith("file://", StringComparison.OrdinalIgnoreCase) && configUrl.StartsWith("file://", StringComparison.OrdinalIgnoreCase));

    // The files of the cache, the configuration and the analytics, with their temporary and set-aside copies.
    private static bool IsGameFile(string name) =>
        name.StartsWith(CacheManager.CACHE_HOLDER_FILE, StringComparison.OrdinalIgnoreCase)
        || name.StartsWith(CONFIG_FILE_PATH, StringComparison.OrdinalIgnoreCase)
        || name.StartsWith(AnalyticsSdk.EventsFileName, StringComparison.OrdinalIgnoreCase);

    // A path kept in the cache is used only if it names a file of the data directory itself.
    private bool IsDownloadPath(string path) =>
        Path.IsPathFullyQualified(path)
        && string.Equals(Path.GetDirectoryName(path), Path.GetFullPath(Engine.DataDirectory).TrimEnd(Path.DirectorySeparatorChar), StringComparison.Ordinal)
        && DataFile.IsPlainName(Path.GetFileName(path));

    private void ProcessTexture2D(string url, WebResult kept, Action<Sprite>? onSuccess, Action<string>? onError)
    {
        if (DownloadedImage.Kept(kept, out _) is not { } texture)
        {
            onError?.Invoke("Load image error: " + kept.Path);
            return;
        }
        var sprite = new Sprite(texture, new RectF(0, 0, texture.Width, texture.Height), AssetStore.DefaultPixelsPerUnit,
            new Vector2(0.5f, 0.5f), Path.GetFileNameWithoutExtension(texture.Path));
        spriteDict[url] = sprite;
        onSuccess?.Invoke(sprite);
    }

    private void HttpGetText(string url, string path, Action<WebResult>? onSuccess, Action<string>? onError) =>
        StartRoutine(HttpGetTextCo(url, path, onSuccess, onError));

    // Hands over an image no larger than the icon limits, as PNG bytes, kept in path when one is given;
    // anything else is an error.
    private void GetTexture(string url, string? path, Action<WebResult>? onSuccess, Action<string>? onError) =>
        StartRoutine(GetTextureCo(url, path, onSuccess, onError));

    private IEnumerator HttpGetTextCo(string url, string path, Action<WebResult>? onSuccess, Action<string>? onError)
    {
        WebResult? result = null;
        Engine.Web.Keep(url, WebLimits.Document, path, NotAConfiguration, r => result = r);
        yield return Wait.Until(() => result != null);
        if (result!.Ok) onSuccess?.Invoke(result);
        else onError?.Invoke(result.Error ?? "failed");
    }

    private IEnumerator GetTextureCo(string url, string? path, Action<WebResult>? onSuccess, Action<string>? onError)
    {
        WebResult? result = null;
        if (path == null) Engine.Web.Get(url, WebLimits.Icon, r => result = r);
        else Engine.Web.Keep(url, WebLimits.Icon, path, NotAnIcon, r => result = r);
        yield return Wait.Until(() => result != null);
        var why = result!.Ok ? NotAnIcon(result.Body!) : result.Error ?? "failed";
        if (why != null) onError?.Invoke(why);
        else onSuccess?.Invoke(result);
    }

    // The downloader checks sizes too; the file written must be a PNG whatever answered. A JPEG comes back as
    // a PNG, which can be larger than the download was, but never much larger than its pixels.
    private static string? NotAnIcon(byte[] body)
    {
        var limits = WebLimits.Icon;
        return !AssetStore.TryReadPngSize(body, out var width, out var height) || width > limits.MaxImageSide || height > limits.MaxImageSide
            || body.Length > Math.Max(limits.MaxBytes, 4L * width * height + height + 64 * 1024)
            ? "not a PNG image within the icon limits"
            : null;
    }
}
