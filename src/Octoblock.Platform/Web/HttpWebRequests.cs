using System.Globalization;
using System.Net;
using Octoblock.Platform.Core;
using Octoblock.Platform.Imaging;
using Octoblock.Platform.Storage;

namespace Octoblock.Platform.Web;

/// <summary>
/// The desktop's downloader: http and https through one HTTP client, file:// from regular local files, every
/// other scheme refused. Requests run on the thread pool, at most <see cref="MaxConcurrent"/> at a time, and
/// their results are posted to the engine, so each callback runs on the main thread at the start of a later
/// frame. An image is decoded there, on the pool thread, before it counts as arrived: a PNG must decode within
/// what its header allows and a JPEG is handed back as PNG bytes. A body to keep is written to its file there
/// too, so a slow disk holds up no frame. The engine it is given to disposes it: pending requests are cancelled
/// and no callback runs after.
/// </summary>
public sealed class HttpWebRequests : IWebRequests, IDisposable
{
    /// <summary>Downloads running at the same time; the next ones wait for a free slot.</summary>
    public const int MaxConcurrent = 4;

    /// <summary>Downloads waiting for a slot beyond which a new one is refused at once.</summary>
    public const int MaxWaiting = 256;

    /// <summary>Redirects followed for one request.</summary>
    public const int MaxRedirects = 5;

    private const int ChunkBytes = 16 * 1024;

    // A plain field, not a Lazy<HttpClient>: the generic type alone would load the HTTP assembly at start.
    private HttpClient? client;
    private readonly Lock clientLock = new();
    private readonly SemaphoreSlim slots = new(MaxConcurrent, MaxConcurrent);
    // One image decoded at a time: a 1024 × 1024 JPEG takes 20 to 35 MB while it becomes a PNG, a PNG its 4 MB
    // of pixels and as much of inflated rows; four at once would take four times that.
    private readonly SemaphoreSlim decoding = new(1, 1);
    // Never disposed: a request still on its way out of a pool thread may link to it after the cancel.
    private readonly CancellationTokenSource stop = new();
    private readonly CancellationToken stopping;
    private Engine? engine;
    private int inFlight;
    private volatile bool disposed;

    /// <summary>Creates a downloader; hand it to the engine as <see cref="EngineOptions.Web"/>.</summary>
    public HttpWebRequests()
    {
        stopping = stop.Token;
    }

    // The HTTP stack costs megabytes and milliseconds that the first frame does not need: it is made
    // by the first download, on a pool thread.
    private HttpClient Client()
    {
        lock (clientLock) return client ??= NewClient();
    }

    private static HttpClient NewClient()
    {
        var handler = new SocketsHttpHandler
        {
            // Redirects are followed here, one hop at a time, so every hop's scheme is checked.
            AllowAutoRedirect = false,
            // A small compressed body must not unpack into a huge one behind the size limit.
            AutomaticDecompression = DecompressionMethods.None,
            UseCookies = false,
            MaxConnectionsPerServer = MaxConcurrent,
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        };
        // The time-out of each request bounds it whole; the client's own would only add a second clock.
        return new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
    }

    /// <summary>Downloads started and not yet handed back (running or waiting for a slot).</summary>
    public int Pending => Volatile.Read(ref inFlight);

    /// <summary>Runs on the pool thread after a kept body's temporary file is flushed and before it replaces the real one.</summary>
    internal Action? BeforeReplace { get; set; }

    internal void Attach(Engine owner)
    {
        if (engine != null && engine != owner) throw new InvalidOperationException("This downloader already belongs to another engine.");
        engine = owner;
    }

    /// <inheritdoc/>
    public void Get(string url, WebLimits limits, Action<WebResult> done) => Start(url, limits, null, null, done);

    /// <inheritdoc/>
    public void Keep(string url, WebLimits limits, string path, Func<byte[], string?>? accept, Action<WebResult> done)
    {
        ArgumentNullException.ThrowIfNull(path);
        Start(url, limits, path, accept, done);
    }

    private void Start(string url, WebLimits limits, string? path, Func<byte[], string?>? accept, Action<WebResult> done)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(done);
        var owner = engine ?? throw new InvalidOperationException("The downloader has not been given to an engine.");
        if (disposed) return;
        if (Interlocked.Increment(ref inFlight) > MaxConcurrent + MaxWaiting)
        {
            Interlocked.Decrement(ref inFlight);
            Deliver(owner, done, WebResult.Failure(url, "too many downloads at once"));
            return;
        }
        _ = Task.Run(() => RunAsync(owner, url, limits, path, accept, done));
    }

    /// <summary>Cancels every pending download; no callback runs afterwards. The engine calls this when it is disposed.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        stop.Cancel();
        lock (clientLock) client?.Dispose();
    }

    private async Task RunAsync(Engine owner, string url, WebLimits limits, string? path, Func<byte[], string?>? accept, Action<WebResult> done)
    {
        WebResult result;
        try
        {
            await slots.WaitAsync(stopping).ConfigureAwait(false);
            try
            {
                result = await FetchAsync(url, limits).ConfigureAwait(false);
                // Within the slot, so at most as many files are written at once as downloads run.
                if (path != null && !stopping.IsCancellationRequested) result = KeptDownload.Keep(result, path, accept, BeforeReplace);
            }
            finally
            {
                slots.Release();
            }
        }
        catch (Exception) when (stopping.IsCancellationRequested)
        {
            return; // disposed: nobody is waiting for the answer any more
        }
        catch (Exception ex)
        {
            result = WebResult.Failure(url, OneLine(ex.Message));
        }
        finally
        {
            Interlocked.Decrement(ref inFlight);
        }
        Deliver(owner, done, result);
    }

    private void Deliver(Engine owner, Action<WebResult> done, WebResult result) =>
        owner.Post(() =>
        {
            if (!disposed) done(result);
        });

    private async Task<WebResult> FetchAsync(string url, WebLimits limits)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(stopping);
        timeout.CancelAfter(limits.Timeout);
        try
        {
            var uri = ParseAddress(url);
            byte[] body = uri.Scheme switch
            {
                "http" or "https" => await DownloadAsync(uri, limits.MaxBytes, timeout.Token).ConfigureAwait(false),
                "file" => LocalFile.Read(url, limits.MaxBytes),
                _ => throw new Refused($"the scheme {uri.Scheme}: is not allowed"),
            };
            if (limits.MaxImageSide > 0)
            {
                CheckImage(body, limits.MaxImageSide);
                // Decoded here, on the pool thread, not when it is drawn: a picture that does not decode within
                // its header's size never counts as arrived, and icons are kept as PNG.
                body = await DecodedPngAsync(body, limits.MaxImageSide).ConfigureAwait(false);
            }
            return WebResult.Success(url, body);
        }
        catch (Refused refused)
        {
            return WebResult.Failure(url, refused.Message);
        }
        catch (OperationCanceledException) when (!stopping.IsCancellationRequested)
        {
            return WebResult.Failure(url, $"timed out after {limits.Timeout.TotalSeconds.ToString("0.###", CultureInfo.InvariantCulture)} s");
        }
        catch (Exception ex) when (ex is HttpRequestException or IOException or UnauthorizedAccessException)
        {
            return WebResult.Failure(url, OneLine(ex.Message));
        }
    }

    private async Task<byte[]> DecodedPngAsync(byte[] body, int maxSide)
    {
        await decoding.WaitAsync(stopping).ConfigureAwait(false);
        try
        {
            // A JPEG decodes on its way to PNG; the PNG our encoder writes is known to decode.
            if (!ImageHeader.IsPng(body)) return DownloadedImage.KeepAsPng(body, out var undecodable) ?? throw new Refused(undecodable!);
            if (PngDecoder.Decode(body, maxSide, out var refused) == null) throw new Refused("a PNG that does not decode (" + refused + ")");
            return body;
        }
        finally
        {
            decoding.Release();
        }
    }

    private static Uri ParseAddress(string url)
    {
        // The text itself must name its scheme: on Unix a bare path such as /etc/passwd parses as a file address.
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || !url.StartsWith(uri.Scheme + ":", StringComparison.OrdinalIgnoreCase))
            throw new Refused("not a web or file address");
        return uri;
    }

    private async Task<byte[]> DownloadAsync(Uri uri, int maxBytes, CancellationToken token)
    {
        var current = uri;
        for (int hop = 0; ; hop++)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, current);
            using var response = await Client().SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            int status = (int)response.StatusCode;
            if (status is >= 300 and < 400 && response.Headers.Location is { } location)
            {
                if (hop == MaxRedirects) throw new Refused($"more than {MaxRedirects} redirects");
                current = Redirect(current, location);
                continue;
            }
            if (status is < 200 or >= 300) throw new Refused($"HTTP {status.ToString(CultureInfo.InvariantCulture)}");
            if (response.Content.Headers.ContentLength is long announced && announced > maxBytes)
                throw new Refused(OverLimit(maxBytes));
            var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            await using (stream.ConfigureAwait(false))
                return await ReadBoundedAsync(stream, maxBytes, token).ConfigureAwait(false);
        }
    }

    internal static Uri Redirect(Uri from, Uri location)
    {
        // A path-only Location parses as an absolute file address on Unix; it is relative to the page.
        var next = location.IsAbsoluteUri && !(location.IsFile && location.OriginalString.StartsWith('/'))
            ? location
            : new Uri(from, location.OriginalString);
        if (next.Scheme is not ("http" or "https")) throw new Refused($"redirected to a {next.Scheme}: address");
        if (from.Scheme == "https" && next.Scheme == "http") throw new Refused("redirected from https to http");
        return next;
    }

    // Reads chunk by chunk and stops as soon as the body passes the limit, so memory stays near the limit.
    private static async Task<byte[]> ReadBoundedAsync(Stream stream, int maxBytes, CancellationToken token)
    {
        var chunk = new byte[ChunkBytes];
        using var body = new MemoryStream();
        for (int read; (read = await stream.ReadAsync(chunk, token).ConfigureAwait(false)) > 0;)
        {
            if (body.Length + read > maxBytes) throw new Refused(OverLimit(maxBytes));
            body.Write(chunk, 0, read);
        }
        return body.ToArray();
    }

    private static void CheckImage(byte[] body, int maxSide)
    {
        if (ImageHeader.Size(body) is not var (width, height)) throw new Refused("not a PNG or JPEG image");
        if (width <= 0 || height <= 0) throw new Refused("an image without pixels");
        if (width > maxSide || height > maxSide)
            throw new Refused(string.Create(CultureInfo.InvariantCulture, $"an image of {width} x {height} pixels, over {maxSide} x {maxSide}"));
    }

    private static string OverLimit(int maxBytes) =>
        string.Create(CultureInfo.InvariantCulture, $"the body is over {maxBytes} bytes");

    private static string OneLine(string text) => text.ReplaceLineEndings(" ").Trim();

    /// <summary>A download turned down for a reason worth one log line.</summary>
    internal sealed class Refused(string message) : Exception(message);

    /// <summary>file:// addresses: regular files only, never through a link, never larger than the limit.</summary>
    private static class LocalFile
    {
        public static byte[] Read(string url, int maxBytes)
        {
            var path = PathOf(url);
            var (kind, _) = StoreFile.Inspect(path);
            if (kind == StoreFile.Kind.Missing) throw new Refused("no such file");
            var bytes = StoreFile.ReadRegular(path, maxBytes, out var notRegular);
            if (bytes == null) throw new Refused(notRegular!.StartsWith("larger", StringComparison.Ordinal)
                ? OverLimit(maxBytes)
                : "the file is not a regular file: " + notRegular);
            return bytes;
        }

        private static string PathOf(string url)
        {
            const string Prefix = "file://";
            if (OperatingSystem.IsWindows()) return new Uri(url).LocalPath;
            if (!url.StartsWith(Prefix, StringComparison.OrdinalIgnoreCase)) throw new Refused("a file address must start with file://");
            string rest = url[Prefix.Length..];
            if (rest.StartsWith("localhost/", StringComparison.OrdinalIgnoreCase)) rest = rest["localhost".Length..];
            if (!rest.StartsWith('/')) throw new Refused("a file address must name a local absolute path");
            // Callers join file:// and a path as they stand; an escaped address is read unescaped when
            // the name as written does not exist.
            if (rest.Contains('%') && StoreFile.Inspect(rest).Kind == StoreFile.Kind.Missing) return Uri.UnescapeDataString(rest);
            return rest;
        }
    }
}
