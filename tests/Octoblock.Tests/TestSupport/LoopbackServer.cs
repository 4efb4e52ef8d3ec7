using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Octoblock.Tests;

/// <summary>
/// An HTTP server on 127.0.0.1 (a free port) inside the test process: each path answers with a scripted
/// <see cref="Reply"/>, unknown paths with 404. It counts the requests per path and the body bytes it managed
/// to send, and closes every connection after its answer.
/// </summary>
internal sealed class LoopbackServer : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly ConcurrentDictionary<string, Reply> replies = new();
    private readonly ConcurrentDictionary<string, int> counts = new();
    private readonly CancellationTokenSource stop = new();
    private long bytesSent;

    public LoopbackServer()
    {
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        _ = Task.Run(AcceptLoop);
    }

    public int Port { get; }

    /// <summary>The full address of a path on this server.</summary>
    public string Url(string pathAndQuery) => $"http://127.0.0.1:{Port}{pathAndQuery}";

    /// <summary>Makes <paramref name="pathAndQuery"/> answer with <paramref name="reply"/>.</summary>
    public LoopbackServer Serve(string pathAndQuery, Reply reply)
    {
        replies[pathAndQuery] = reply;
        return this;
    }

    /// <summary>Requests that arrived for a path (query included).</summary>
    public int Requests(string pathAndQuery) => counts.GetValueOrDefault(pathAndQuery);

    /// <summary>Body bytes written to clients so far, all paths together.</summary>
    public long BytesSent => Interlocked.Read(ref bytesSent);

    /// <summary>A port on 127.0.0.1 where nothing listens (taken and released at once).</summary>
    public static int ClosedPort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
    }

    private async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient connection;
            try
            {
                connection = await listener.AcceptTcpClientAsync(stop.Token);
            }
            catch (Exception) when (stop.IsCancellationRequested)
            {
                return;
            }
            catch (SocketException)
            {
                return;
            }
            _ = Task.Run(() => Answer(connection));
        }
    }

    private async Task Answer(TcpClient connection)
    {
        using (connection)
        {
            try
            {
                var stream = connection.GetStream();
                string? target = await ReadRequestTarget(stream);
                if (target == null) return;
                counts.AddOrUpdate(target, 1, (_, n) => n + 1);
                var reply = replies.GetValueOrDefault(target) ?? Reply.Status(404);
                await reply.Write(new Sink(stream, this), stop.Token);
            }
            catch (Exception ex) when (ex is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
            {
                // the client went away (refused a body, timed out) or the server stopped
            }
        }
    }

    // "GET /path?query HTTP/1.1" up to the blank line; null for anything unreadable.
    private static async Task<string?> ReadRequestTarget(NetworkStream stream)
    {
        var head = new StringBuilder();
        var one = new byte[1];
        while (head.Length < 16 * 1024 && await stream.ReadAsync(one) == 1)
        {
            head.Append((char)one[0]);
            if (head.Length >= 4 && head.ToString(head.Length - 4, 4) == "\r\n\r\n")
            {
                var parts = head.ToString().Split(' ', 3);
                return parts.Length == 3 ? parts[1] : null;
            }
        }
        return null;
    }

    /// <summary>Where a reply writes; counts the bytes sent.</summary>
    internal sealed class Sink(NetworkStream stream, LoopbackServer server)
    {
        public async Task Head(int status, long? length, string type = "application/octet-stream", string extra = "")
        {
            var head = $"HTTP/1.1 {status} {(status == 200 ? "OK" : "Status")}\r\nContent-Type: {type}\r\nConnection: close\r\n"
                + (length is long n ? $"Content-Length: {n}\r\n" : "") + extra + "\r\n";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
        }

        public async Task Body(ReadOnlyMemory<byte> bytes, CancellationToken token)
        {
            await stream.WriteAsync(bytes, token);
            Interlocked.Add(ref server.bytesSent, bytes.Length);
        }

        public Task Raw(byte[] bytes) => stream.WriteAsync(bytes).AsTask();
    }
}

/// <summary>A scripted answer of the <see cref="LoopbackServer"/>.</summary>
internal sealed class Reply(Func<LoopbackServer.Sink, CancellationToken, Task> write)
{
    public Task Write(LoopbackServer.Sink sink, CancellationToken token) => write(sink, token);

    /// <summary>A text body with its length.</summary>
    public static Reply Text(string body, int status = 200) => Bytes(Encoding.UTF8.GetBytes(body), status, "text/plain; charset=utf-8");

    /// <summary>A body of bytes with its length.</summary>
    public static Reply Bytes(byte[] body, int status = 200, string type = "application/octet-stream") => new(async (sink, token) =>
    {
        await sink.Head(status, body.Length, type);
        await sink.Body(body, token);
    });

    /// <summary>An empty body with the given status.</summary>
    public static Reply Status(int status) => Text("", status);

    /// <summary>A redirect to <paramref name="location"/>.</summary>
    public static Reply Redirect(string location, int status = 302) => new(async (sink, _) =>
        await sink.Head(status, 0, extra: $"Location: {location}\r\n"));

    /// <summary>Waits <paramref name="delay"/> (real time) before answering with <paramref name="then"/>.</summary>
    public static Reply After(TimeSpan delay, Reply then) => new(async (sink, token) =>
    {
        await Task.Delay(delay, token);
        await then.Write(sink, token);
    });

    /// <summary>Bytes that are no HTTP at all.</summary>
    public static Reply Garbage() => new((sink, _) => sink.Raw(Enumerable.Range(0, 300).Select(i => (byte)(i * 37 + 11)).ToArray()));

    /// <summary>A body of <paramref name="total"/> bytes sent in 64 KB pieces, its length announced or not
    /// (then it ends when the connection closes).</summary>
    public static Reply Huge(long total, bool announceLength) => new(async (sink, token) =>
    {
        await sink.Head(200, announceLength ? total : null);
        var piece = new byte[64 * 1024];
        Array.Fill(piece, (byte)'x');
        for (long sent = 0; sent < total; sent += piece.Length)
            await sink.Body(piece.AsMemory(0, (int)Math.Min(piece.Length, total - sent)), token);
    });

    /// <summary>A body that never ends: a small piece every <paramref name="every"/>.</summary>
    public static Reply Trickle(TimeSpan every) => new(async (sink, token) =>
    {
        await sink.Head(200, null);
        var piece = "x"u8.ToArray();
        while (true)
        {
            await sink.Body(piece, token);
            await Task.Delay(every, token);
        }
    });
}
