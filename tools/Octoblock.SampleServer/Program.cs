/*
 * Runs a loopback HTTP server that answers the game's web requests with good, slow or deliberately
 * broken data. The top-level statements check the arguments, bind the listener and then loop,
 * handing each accepted request to its own task in Answers.Answer, so a slow reply does not hold
 * up the next one. Answer chooses by path; the mode alters only /config.json and /list, while
 * paths such as /slow/ and /huge/ misbehave in every mode. All requests share one SampleContent
 * and one cancellation token. The process returns 0 after help or Ctrl+C, 1 when it cannot listen
 * and 2 for bad arguments.
 */
using System.Globalization;
using System.Net;
using System.Text;
using Octoblock.SampleServer;

const string Usage = """
    Usage: Octoblock.SampleServer [--port N] [--mode MODE] [--entries N]

    Serves on 127.0.0.1 what the game's web features fetch:
      /config.json       the cross-promotion configuration
      /list?id=N         the more-games list
      /icons/NAME.png    the icons both of them name
    --port N      port to listen on (default 8765)
    --entries N   entries in the more-games list (default 12)
    --mode MODE   how /config.json and /list answer:
                  sample   good documents (the default)
                  hostile  documents with path-climbing icon names, links of other schemes,
                           oversized, slow, broken and huge icons
                  slow     the good documents after 10 s
                  error    HTTP 500 with an error page
                  garbage  random bytes
                  huge     50 MB that never stop being a body
                  bombs    good documents whose icons are PNGs under 2 MB that say 1024 x 1024
                           and inflate to 256 MB, 1 GB and 2 GB
    """;

int port = 8765, entries = 12;
string mode = "sample";
string[] modes = ["sample", "hostile", "slow", "error", "garbage", "huge", "bombs"];
for (int i = 0; i < args.Length; i++)
{
    string flag = args[i];
    if (flag is "--help" or "-h")
    {
        Console.WriteLine(Usage);
        return 0;
    }
    // Taking the value also advances i, so the loop's next turn lands on the next flag. A flag at
    // the very end gets null, which every arm below rejects.
    string? value = i + 1 < args.Length ? args[++i] : null;
    // NumberStyles.None admits digits only, so "-1" and "+80" fail. "--port 70000" parses but
    // fails the range check, while "--entries 0" is accepted. The two numbers are stored by the
    // out arguments here; mode is stored only after the check.
    bool good = flag switch
    {
        "--port" => int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out port) && port is > 0 and < 65536,
        "--entries" => int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out entries),
        "--mode" => value != null && modes.Contains(value),
        _ => false,
    };
    if (!good)
    {
        Console.Error.WriteLine($"Bad argument: {flag} {value}".TrimEnd());
        Console.Error.WriteLine(Usage);
        return 2;
    }
    if (flag == "--mode") mode = value!;
}

string origin = $"http://127.0.0.1:{port}";
var content = new SampleContent(origin);
using var listener = new HttpListener();
// HttpListener requires a prefix to end in a slash, whereas origin itself stays without one for
// the addresses built from it.
listener.Prefixes.Add(origin + "/");
try
{
    listener.Start();
}
catch (HttpListenerException ex)
{
    Console.Error.WriteLine($"Cannot listen on {origin}: {ex.Message}");
    return 1;
}

Console.WriteLine($"Serving {mode} answers on {origin} (Ctrl+C stops). Try the game with:");
Console.WriteLine($"  ./run --cross-promo-url {origin}/config.json --more-games-url {origin}/list?id=");
using var stop = new CancellationTokenSource();
Console.CancelKeyPress += (_, e) =>
{
    // Keeps the runtime from killing the process, so the accept loop can end by itself. The token
    // must be cancelled before Stop, because Stop makes the pending accept throw and the loop's
    // exception filter then looks at the token.
    e.Cancel = true;
    stop.Cancel();
    listener.Stop();
};

while (!stop.IsCancellationRequested)
{
    HttpListenerContext context;
    try
    {
        context = await listener.GetContextAsync();
    }
    catch (Exception) when (stop.IsCancellationRequested)
    {
        break;
    }
    // Not awaited, so the loop goes straight back to accepting.
    _ = Task.Run(() => Answers.Answer(context, content, mode, entries, stop.Token));
}
return 0;

/// <summary>What each address answers, by mode.</summary>
internal static class Answers
{
    /// <summary>
    /// 52,428,800 bytes, which Huge sends as 800 pieces of 64 KB.
    /// </summary>
    private const long HugeBytes = 50L << 20;
    private static readonly TimeSpan SlowDelay = TimeSpan.FromSeconds(10);

    public static async Task Answer(HttpListenerContext context, SampleContent content, string mode, int entries, CancellationToken stop)
    {
        var request = context.Request;
        var response = context.Response;
        string path = request.Url?.AbsolutePath ?? "/";
        // Unlike path, this keeps the target as the client sent it, with escapes and query. Icon
        // and bomb names are whatever follows its last slash: "/icons/a.png" gives "a.png".
        string raw = request.RawUrl ?? "/";
        string outcome;
        try
        {
            // Arms are tried from the top, so the bombs arms must precede the unguarded ones for
            // the same paths. An icon name that is not in Icons gets AnyIcon instead of a 404.
            outcome = path switch
            {
                "/config.json" when mode == "bombs" => await Send(response, 200, "application/json", Encoding.UTF8.GetBytes(content.BombConfig())),
                "/list" when mode == "bombs" => await Send(response, 200, "application/json",
                    Encoding.UTF8.GetBytes(content.BombList(request.QueryString["id"] ?? "", entries))),
                "/config.json" => await Document(response, mode, content.Config, content.HostileConfig, stop),
                "/list" => await Document(response, mode,
                    () => content.List(request.QueryString["id"] ?? "", entries),
                    () => content.HostileList(request.QueryString["id"] ?? ""), stop),
                _ when path.StartsWith("/bombs/", StringComparison.Ordinal) =>
                    await Send(response, 200, "image/png", content.Bomb(raw[(raw.LastIndexOf('/') + 1)..])),
                _ when path.StartsWith("/icons/", StringComparison.Ordinal) =>
                    await Send(response, 200, "image/png", content.Icons.GetValueOrDefault(raw[(raw.LastIndexOf('/') + 1)..]) ?? content.AnyIcon),
                _ when path.StartsWith("/slow/", StringComparison.Ordinal) => await Slow(response, () => Send(response, 200, "image/png", content.AnyIcon), stop),
                _ when path.StartsWith("/error/", StringComparison.Ordinal) => await Error(response),
                _ when path.StartsWith("/garbage/", StringComparison.Ordinal) => await Garbage(response),
                _ when path.StartsWith("/huge/", StringComparison.Ordinal) => await Huge(response, stop),
                _ => await Send(response, 404, "text/plain", "not here"u8.ToArray()),
            };
        }
        catch (Exception ex) when (ex is HttpListenerException or IOException or OperationCanceledException or ObjectDisposedException)
        {
            // Ctrl+C during a delay or a huge body also ends here, through the cancelled token.
            outcome = "client left: " + ex.GetType().Name;
        }
        finally
        {
            // Close can itself throw once the client has gone or the body is incomplete;
            // swallowing that lets the outcome still be logged.
            try { response.Close(); } catch (Exception ex) when (ex is HttpListenerException or ObjectDisposedException or InvalidOperationException) { }
        }
        Console.WriteLine($"{DateTime.Now:HH:mm:ss} GET {raw} -> {outcome}");
    }

    /// <summary>
    /// The documents come as functions, so only the one the mode needs is built, and none for
    /// error, garbage or huge.
    /// </summary>
    private static Task<string> Document(HttpListenerResponse response, string mode, Func<string> good, Func<string> hostile, CancellationToken stop) => mode switch
    {
        "hostile" => Send(response, 200, "application/json", Encoding.UTF8.GetBytes(hostile())),
        "slow" => Slow(response, () => Send(response, 200, "application/json", Encoding.UTF8.GetBytes(good())), stop),
        "error" => Error(response),
        "garbage" => Garbage(response),
        "huge" => Huge(response, stop),
        _ => Send(response, 200, "application/json", Encoding.UTF8.GetBytes(good())),
    };

    private static async Task<string> Send(HttpListenerResponse response, int status, string type, byte[] body)
    {
        // Status and headers have to be set before the first write, which sends them. The returned
        // text is only for the log.
        response.StatusCode = status;
        response.ContentType = type;
        response.ContentLength64 = body.Length;
        await response.OutputStream.WriteAsync(body);
        return $"{status} ({body.Length} bytes)";
    }

    /// <summary>
    /// The reply is passed as a function because a task already started would write before the
    /// delay. Cancelling during the wait throws before anything is sent.
    /// </summary>
    private static async Task<string> Slow(HttpListenerResponse response, Func<Task<string>> then, CancellationToken stop)
    {
        await Task.Delay(SlowDelay, stop);
        return "after 10 s: " + await then();
    }

    private static Task<string> Error(HttpListenerResponse response) =>
        Send(response, 500, "text/html", "<html><body><h1>500 Internal Server Error</h1></body></html>"u8.ToArray());

    private static Task<string> Garbage(HttpListenerResponse response)
    {
        // Status and type still claim good JSON, so a client notices only when it reads the body.
        var bytes = new byte[4096];
        Random.Shared.NextBytes(bytes);
        return Send(response, 200, "application/json", bytes);
    }

    // Sent in pieces without a length, so only the client's own limit stops it.
    private static async Task<string> Huge(HttpListenerResponse response, CancellationToken stop)
    {
        response.StatusCode = 200;
        response.ContentType = "application/octet-stream";
        response.SendChunked = true;
        var piece = new byte[64 * 1024];
        Array.Fill(piece, (byte)'{');
        long sent = 0;
        try
        {
            // Counts a piece only after its write completes, so a client that leaves during the
            // fourth is logged as 192 KB. Cancellation is not caught here and passes up to Answer.
            for (; sent < HugeBytes; sent += piece.Length) await response.OutputStream.WriteAsync(piece, stop);
        }
        catch (Exception ex) when (ex is HttpListenerException or IOException)
        {
            return $"200, the client stopped reading after {sent >> 10} KB";
        }
        return "200 (50 MB)";
    }
}
