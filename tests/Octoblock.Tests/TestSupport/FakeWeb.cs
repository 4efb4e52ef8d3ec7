using System.Buffers.Binary;
using Octoblock.Platform.Core;
using Octoblock.Platform.Web;

namespace Octoblock.Tests;

/// <summary>
/// A downloader that keeps every request until the test answers it; the answer reaches the caller through
/// the engine's main-thread queue, at the start of the next frame, as the real one hands results back.
/// </summary>
internal sealed class FakeWeb : IWebRequests
{
    private readonly List<(string Url, WebLimits Limits, Action<WebResult> Done)> pending = new();

    public Engine? Engine { get; set; }

    /// <summary>Every request in the order it was made.</summary>
    public List<(string Url, WebLimits Limits)> Requests { get; } = new();

    public void Get(string url, WebLimits limits, Action<WebResult> done)
    {
        Requests.Add((url, limits));
        pending.Add((url, limits, done));
    }

    /// <summary>As <see cref="Get"/>; the answer is kept in its file as the real downloader keeps it, on the main thread here.</summary>
    public void Keep(string url, WebLimits limits, string path, Func<byte[], string?>? accept, Action<WebResult> done) =>
        Get(url, limits, result => done(KeptDownload.Keep(result, path, accept)));

    public bool IsPending(string url) => pending.Any(p => p.Url == url);

    /// <summary>Answers the oldest open request for <paramref name="url"/> with a body.</summary>
    public void Reply(string url, byte[] body)
    {
        // As the real downloader does, an image's JPEG body is handed over as PNG.
        var limits = pending.FirstOrDefault(p => p.Url == url).Limits;
        if (limits.MaxImageSide > 0 && body is [0xFF, 0xD8, ..])
        {
            if (DownloadedImage.KeepAsPng(body, out var error) is not { } png)
            {
                Fail(url, error!);
                return;
            }
            body = png;
        }
        Answer(url, WebResult.Success(url, body));
    }

    public void Reply(string url, string text) => Reply(url, System.Text.Encoding.UTF8.GetBytes(text));

    public void Fail(string url, string error) => Answer(url, WebResult.Failure(url, error));

    /// <summary>Answers every open request whose address starts with <paramref name="prefix"/>.</summary>
    public void ReplyAll(string prefix, byte[] body)
    {
        foreach (var url in pending.Where(p => p.Url.StartsWith(prefix, StringComparison.Ordinal)).Select(p => p.Url).ToList())
            Reply(url, body);
    }

    private void Answer(string url, WebResult result)
    {
        int at = pending.FindIndex(p => p.Url == url);
        if (at < 0) throw new InvalidOperationException($"no open request for {url}");
        var done = pending[at].Done;
        pending.RemoveAt(at);
        (Engine ?? throw new InvalidOperationException("FakeWeb has no engine")).Post(() => done(result));
    }

    /// <summary>The head of a PNG of the given size: enough for anything that reads its size.</summary>
    public static byte[] Png(int width, int height)
    {
        var bytes = new byte[33];
        new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' }.CopyTo(bytes, 0);
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(16), width);
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(20), height);
        bytes[24] = 8;
        bytes[25] = 6;
        return bytes;
    }
}
