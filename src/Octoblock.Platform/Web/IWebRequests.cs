using Octoblock.Platform.Core;
using Octoblock.Platform.Storage;

namespace Octoblock.Platform.Web;

/// <summary>
/// Downloads for the game: a GET of an http(s) or file:// address runs off the main thread, and its result
/// is handed to the callback on the main thread at the start of a later frame, never inside the call.
/// A request never blocks a frame; every failure (bad address, refused scheme, time-out, status other than
/// 2xx, a body over its limit, an image too large or not an image) comes back as a failed result.
/// </summary>
public interface IWebRequests
{
    /// <summary>Starts a download of <paramref name="url"/> within <paramref name="limits"/>.</summary>
    void Get(string url, WebLimits limits, Action<WebResult> done);

    /// <summary>
    /// Starts a download as <see cref="Get"/> does and keeps its body in the file at <paramref name="path"/>,
    /// a name the game chose itself: written off the main thread by atomic replace with its flush to disk,
    /// never through a link (see <see cref="KeptDownload.Keep"/>). <paramref name="accept"/>, when given, runs
    /// there first and says why a body is not wanted (null to keep it); a refused body is a failed result.
    /// The callback hears, on the main thread, the body and the written <see cref="WebResult.Path"/>, or why
    /// the file could not be written (<see cref="WebResult.NotKept"/>).
    /// </summary>
    void Keep(string url, WebLimits limits, string path, Func<byte[], string?>? accept, Action<WebResult> done);
}

/// <summary>Bounds of one download.</summary>
/// <param name="MaxBytes">Largest body taken; a longer one is refused without being read to its end.</param>
/// <param name="Timeout">Longest wait for the whole body.</param>
/// <param name="MaxImageSide">When above 0 the body must be a PNG or JPEG image at most this many pixels wide
/// and high, checked from its header before anything decodes it, and must decode within what its header allows
/// (a PNG whose data inflates past its size is refused); a JPEG comes back as the same picture in PNG.</param>
public readonly record struct WebLimits(int MaxBytes, TimeSpan Timeout, int MaxImageSide = 0)
{
    /// <summary>A configuration or list document: 256 KB within 10 s.</summary>
    public static WebLimits Document => new(256 * 1024, TimeSpan.FromSeconds(10));

    /// <summary>An icon: a PNG or JPEG of 2 MB and 1024 × 1024 pixels at most, within 10 s.</summary>
    public static WebLimits Icon => new(2 * 1024 * 1024, TimeSpan.FromSeconds(10), 1024);
}

/// <summary>The outcome of a download.</summary>
/// <param name="Url">The address asked for.</param>
/// <param name="Body">The body when the download succeeded; null otherwise.</param>
/// <param name="Error">Why it failed, in a few words fit for one log line; null on success.</param>
public sealed record WebResult(string Url, byte[]? Body, string? Error)
{
    /// <summary>True when the body arrived whole and within the limits.</summary>
    public bool Ok => Body != null;

    /// <summary>The file the body was written to by <see cref="IWebRequests.Keep"/>; null otherwise.</summary>
    public string? Path { get; init; }

    /// <summary>Why a body that arrived could not be written to its file (a full disk, …); null otherwise.</summary>
    public string? NotKept { get; init; }

    /// <summary>The body read as UTF-8 text (an empty text when it failed).</summary>
    public string Text => Body == null ? "" : System.Text.Encoding.UTF8.GetString(Body);

    /// <summary>A successful result.</summary>
    public static WebResult Success(string url, byte[] body) => new(url, body, null);

    /// <summary>A failed result.</summary>
    public static WebResult Failure(string url, string error) => new(url, null, error);
}

/// <summary>Keeping a download in a file of the game's naming: the part of <see cref="IWebRequests.Keep"/> every downloader shares.</summary>
public static class KeptDownload
{
    /// <summary>
    /// Runs <paramref name="accept"/> over a body that arrived and writes it to <paramref name="path"/> by
    /// atomic replace with its flush (a link at the name is replaced, not followed); slow on a slow disk, so a
    /// downloader calls it on its worker. <paramref name="beforeReplace"/> runs between the flush and the
    /// rename (tests hold the write there).
    /// </summary>
    public static WebResult Keep(WebResult fetched, string path, Func<byte[], string?>? accept, Action? beforeReplace = null)
    {
        ArgumentNullException.ThrowIfNull(fetched);
        ArgumentNullException.ThrowIfNull(path);
        if (fetched.Body is not { } body) return fetched;
        if (accept?.Invoke(body) is { } refused) return WebResult.Failure(fetched.Url, refused);
        try
        {
            DataFile.Replace(path, body, beforeReplace);
            return fetched with { Path = path };
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return fetched with { NotKept = ex.Message.ReplaceLineEndings(" ").Trim() };
        }
    }
}

/// <summary>The stand-in where no downloader is set: every request fails (on the main thread, a frame later).</summary>
internal sealed class NoWebRequests(Engine engine) : IWebRequests
{
    public void Get(string url, WebLimits limits, Action<WebResult> done) =>
        engine.Post(() => done(WebResult.Failure(url, "downloads are not available")));

    public void Keep(string url, WebLimits limits, string path, Func<byte[], string?>? accept, Action<WebResult> done) =>
        Get(url, limits, done);
}
