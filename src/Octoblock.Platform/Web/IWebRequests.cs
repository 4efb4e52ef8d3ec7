namespace Octoblock.Platform;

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
}

/// <summary>Bounds of one download.</summary>
/// <param name="MaxBytes">Largest body taken; a longer one is refused without being read to its end.</param>
/// <param name="Timeout">Longest wait for the whole body.</param>
/// <param name="MaxImageSide">When above 0 the body must be a PNG or JPEG image at most this many pixels wide
/// and high, checked from its header before anything decodes it; a JPEG comes back as the same picture in PNG.</param>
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

    /// <summary>The body read as UTF-8 text (an empty text when it failed).</summary>
    public string Text => Body == null ? "" : System.Text.Encoding.UTF8.GetString(Body);

    /// <summary>A successful result.</summary>
    public static WebResult Success(string url, byte[] body) => new(url, body, null);

    /// <summary>A failed result.</summary>
    public static WebResult Failure(string url, string error) => new(url, null, error);
}

/// <summary>The stand-in where no downloader is set: every request fails (on the main thread, a frame later).</summary>
internal sealed class NoWebRequests(Engine engine) : IWebRequests
{
    public void Get(string url, WebLimits limits, Action<WebResult> done) =>
        engine.Post(() => done(WebResult.Failure(url, "downloads are not available")));
}
