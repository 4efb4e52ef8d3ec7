using Octoblock.Platform.Assets;
using Octoblock.Platform.Core;
using Octoblock.Platform.Diagnostics;
using Octoblock.Platform.Hosts;
using Octoblock.Platform.Links;
using Octoblock.Platform.Web;
using Octoblock.Services;

namespace Octoblock.Tests.Services;

/// <summary>A wall clock that moves only when a test moves it.</summary>
internal sealed class ManualClock : TimeProvider
{
    public DateTimeOffset Now { get; set; } = new(2026, 3, 1, 12, 0, 0, TimeSpan.Zero);

    public override DateTimeOffset GetUtcNow() => Now;

    public void Advance(double seconds) => Now = Now.AddTicks((long)Math.Round(seconds * TimeSpan.TicksPerSecond));
}

/// <summary>
/// Downloads answered from a table, a frame later through the engine's queue as the real downloader does;
/// file:// addresses are read from disk. A held address answers only when released.
/// </summary>
internal sealed class ServedWeb : IWebRequests
{
    private readonly Dictionary<string, byte[]> bodies = new(StringComparer.Ordinal);
    private readonly List<(string Url, Action Answer)> held = new();

    public Engine? Engine { get; set; }

    public List<(string Url, WebLimits Limits)> Requests { get; } = new();

    public HashSet<string> Holding { get; } = new(StringComparer.Ordinal);

    public void Serve(string url, byte[] body) => bodies[url] = body;

    public void Serve(string url, string body) => bodies[url] = System.Text.Encoding.UTF8.GetBytes(body);

    public int CountOf(string url) => Requests.Count(r => r.Url == url);

    public void Get(string url, WebLimits limits, Action<WebResult> done)
    {
        Requests.Add((url, limits));
        var result = Answer(url, limits);
        void Deliver() => Engine!.Post(() => done(result));
        if (Holding.Contains(url)) held.Add((url, Deliver));
        else Deliver();
    }

    public void Keep(string url, WebLimits limits, string path, Func<byte[], string?>? accept, Action<WebResult> done) =>
        Get(url, limits, result => done(KeptDownload.Keep(result, path, accept)));

    public void Release(string url)
    {
        Holding.Remove(url);
        foreach (var h in held.Where(h => h.Url == url).ToList())
        {
            held.Remove(h);
            h.Answer();
        }
    }

    private WebResult Answer(string url, WebLimits limits)
    {
        byte[]? body = null;
        if (url.StartsWith("file://", StringComparison.Ordinal))
        {
            var path = new Uri(url).LocalPath;
            if (File.Exists(path)) body = File.ReadAllBytes(path);
        }
        else bodies.TryGetValue(url, out body);
        if (body == null) return WebResult.Failure(url, "HTTP 404");
        if (body.Length > limits.MaxBytes) return WebResult.Failure(url, "too large");
        // As the real downloader does, an image's JPEG body is handed over as PNG.
        if (limits.MaxImageSide > 0 && body is [0xFF, 0xD8, ..])
            body = DownloadedImage.KeepAsPng(body, out var error) ?? throw new InvalidOperationException(error);
        return WebResult.Success(url, body);
    }
}

/// <summary>
/// A run of the game's cache and cross-promotion services over one data directory, with a fake web, a
/// manual clock and links recorded instead of opened. A new run over the same folder is a restart.
/// </summary>
internal sealed class PromoRun : IDisposable
{
    public const string ConfigUrl = "https://promo.test/config.json";

    public PromoRun(string dataDirectory, ManualClock clock, ServedWeb web, string configUrl = ConfigUrl)
    {
        TestWorld.Reset();
        Web = web;
        Host = new HeadlessHost(dataDirectory, clock: clock, web: web,
            links: new LinkOpener(new Log(null, echoToConsole: false), start =>
            {
                Opened.Add(start.ArgumentList[0]);
                return true;
            }));
        web.Engine = Host.Engine;
        Cache = new SceneObject(Host.Engine, "CacheManager").AddComponent<CacheManager>();
        if (configUrl.Length > 0)
        {
            Manager = new SceneObject(Host.Engine, "CrossPromotionManager").AddComponent<CrossPromotionManager>();
            Manager.androidConfig = configUrl;
        }
    }

    public HeadlessHost Host { get; }

    public Engine Engine => Host.Engine;

    public ServedWeb Web { get; }

    public CacheManager Cache { get; }

    public CrossPromotionManager? Manager { get; }

    public List<string> Opened { get; } = new();

    /// <summary>Frames until every answer that is due has arrived (a request, its answer, the icons it starts).</summary>
    public void Settle() => Host.Advance(0.1);

    public string PathOf(string name) => Path.Combine(Host.DataDirectory, name);

    public void Dispose() => Host.Dispose();

    /// <summary>A PNG of our own art, its size.</summary>
    public static (byte[] Bytes, int Width, int Height) Png(string asset = "Icons/cup.png")
    {
        var bytes = File.ReadAllBytes(Path.Combine(HeadlessHost.DefaultAssetRoot(), asset));
        Assert.True(AssetStore.TryReadPngSize(bytes, out var w, out var h));
        return (bytes, w, h);
    }

    public static string Config(params (string Name, string Icon, string BundleId, string StoreId)[] games) =>
        "{\"games\":[" + string.Join(",", games.Select(g =>
            $"{{\"name\":\"{g.Name}\",\"icon\":\"{g.Icon}\",\"bundleId\":\"{g.BundleId}\",\"storeId\":\"{g.StoreId}\"}}")) + "]}";
}

/// <summary>A data directory inside a folder of its own, so a test can see that nothing was written beside it.</summary>
internal sealed class DataFolder : IDisposable
{
    public DataFolder()
    {
        Root = Directory.CreateTempSubdirectory("octoblock-promo-").FullName;
        Path = System.IO.Path.Combine(Root, "data");
        Directory.CreateDirectory(Path);
    }

    public string Root { get; }

    public string Path { get; }

    /// <summary>Every entry below the root, relative to it.</summary>
    public string[] Everything() =>
        Directory.EnumerateFileSystemEntries(Root, "*", SearchOption.AllDirectories)
            .Select(p => System.IO.Path.GetRelativePath(Root, p)).Order(StringComparer.Ordinal).ToArray();

    public void Dispose()
    {
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
