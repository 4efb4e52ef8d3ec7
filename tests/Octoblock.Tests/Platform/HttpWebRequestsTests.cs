/*
 * Tests HttpWebRequests from the request to the callback, with a loopback server and a temporary
 * folder as its sources. Each test gets its own server, downloader and headless host; the host's
 * steps are what hand finished results to the callbacks. Fetch therefore asks and then steps
 * frames until the answer is there, while WaitReal only lets time pass, so that a test can look at
 * downloads whose results are not yet handed over. The helpers at the end build a whole PNG and
 * bare image headers, to show which check refuses a picture first.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using Octoblock.AssetForge.Raster;
using Octoblock.Platform.Hosts;
using Octoblock.Platform.Imaging;
using Octoblock.Platform.Web;
using Xunit.Abstractions;

namespace Octoblock.Tests.Platform;

/// <summary>The desktop downloader against a loopback server and local files; waits are real time, as the network is.</summary>
public sealed class HttpWebRequestsTests : IDisposable
{
    /// <summary>
    /// The limits of a document with a short timeout, so /slow and /trickle fail after 0.3 s and
    /// the size limit stays at 262144 bytes. The expected error texts quote the 0.3.
    /// </summary>
    private static readonly WebLimits Quick = WebLimits.Document with { Timeout = TimeSpan.FromSeconds(0.3) };
    /// <summary>
    /// A ceiling and not a delay: a wait ends as soon as its condition holds, and only a failing
    /// test spends the whole 20 s.
    /// </summary>
    private static readonly TimeSpan RealLimit = TimeSpan.FromSeconds(20);

    private readonly LoopbackServer server = new();
    private readonly HttpWebRequests web = new();
    /// <summary>
    /// Built around web and disposes it along with itself, which is why Dispose below names only
    /// the host.
    /// </summary>
    private readonly HeadlessHost host;
    /// <summary>
    /// Some tests compare the whole listing of this folder, so helpers must not leave files of
    /// their own in it.
    /// </summary>
    private readonly string files = Directory.CreateTempSubdirectory("octoblock-web-").FullName;

    private readonly ITestOutputHelper output;

    public HttpWebRequestsTests(ITestOutputHelper output)
    {
        this.output = output;
        host = new HeadlessHost(web: web);
        // The two huge bodies are 50 x 1048576 = 52428800 bytes, 200 times the document limit. The
        // bomb's header promises 1024 x 1024 pixels while its data inflates to 256 MB, and the
        // short one holds 1000 bytes for a 64 x 64 picture.
        server
            .Serve("/text", Reply.Text("hello, world"))
            .Serve("/error", Reply.Status(500))
            .Serve("/slow", Reply.After(TimeSpan.FromSeconds(10), Reply.Text("late")))
            .Serve("/garbage", Reply.Garbage())
            .Serve("/huge-announced", Reply.Huge(50L << 20, announceLength: true))
            .Serve("/huge-unannounced", Reply.Huge(50L << 20, announceLength: false))
            .Serve("/trickle", Reply.Trickle(TimeSpan.FromMilliseconds(20)))
            .Serve("/moved", Reply.Redirect("/text"))
            .Serve("/moved-away", Reply.Redirect(server.Url("/text"), 301))
            .Serve("/moved-to-file", Reply.Redirect("file:///etc/passwd"))
            .Serve("/moved-to-script", Reply.Redirect("javascript:alert(1)"))
            .Serve("/loop", Reply.Redirect("/loop"))
            .Serve("/icon.png", Reply.Bytes(Picture(64, 48), type: "image/png"))
            .Serve("/bomb.png", Reply.Bytes(PngBomb.Make(1024, 1024, 256L << 20), type: "image/png"))
            .Serve("/short.png", Reply.Bytes(PngBomb.Make(64, 64, 1000), type: "image/png"))
            .Serve("/head.png", Reply.Bytes(Png(64, 48), type: "image/png"))
            .Serve("/wide.png", Reply.Bytes(Png(2000, 10), type: "image/png"))
            .Serve("/tall.png", Reply.Bytes(Png(10, 1025), type: "image/png"))
            .Serve("/photo.jpg", Reply.Bytes(Photo, type: "image/jpeg"))
            .Serve("/head.jpg", Reply.Bytes(Jpeg(64, 64), type: "image/jpeg"))
            .Serve("/poster.jpg", Reply.Bytes(Jpeg(640, 3000), type: "image/jpeg"))
            .Serve("/page.png", Reply.Text("<html>not an image</html>"));
    }

    public void Dispose()
    {
        // The host goes first because it stops the downloads, which may still be talking to the
        // server or writing into the folder removed last.
        host.Dispose();
        server.Dispose();
        Directory.Delete(files, recursive: true);
    }

    /// <summary>
    /// Exactly one of the last two columns is set in a row. The empty error of /garbage is
    /// contained in any text, so that row asks only for a failure with a one-line error, whatever
    /// its wording. The constructor serves no /missing, hence the 404.
    /// </summary>
    public static TheoryData<string, string?, string?> HttpCases => new()
    {
        // path, body expected on success, or a piece of the error
        { "/text", "hello, world", null },
        { "/error", null, "HTTP 500" },
        { "/missing", null, "HTTP 404" },
        { "/slow", null, "timed out after 0.3 s" },
        { "/trickle", null, "timed out after 0.3 s" },
        { "/garbage", null, "" },
        { "/huge-announced", null, "the body is over 262144 bytes" },
        { "/moved", "hello, world", null },
        { "/moved-away", "hello, world", null },
        { "/moved-to-file", null, "redirected to a file: address" },
        { "/moved-to-script", null, "redirected to a javascript: address" },
    };

    [Theory]
    [MemberData(nameof(HttpCases))]
    public void Http_answers_come_back_as_a_body_or_a_one_line_error(string path, string? body, string? error)
    {
        var result = Fetch(server.Url(path), Quick);

        // The result carries the address that was asked for, even after a redirect: /moved brings
        // the body of /text but still reports /moved.
        Assert.Equal(server.Url(path), result.Url);
        if (body != null)
        {
            Assert.True(result.Ok, result.Error);
            Assert.Equal(body, result.Text);
            Assert.Null(result.Error);
        }
        else
        {
            Assert.False(result.Ok);
            Assert.Null(result.Body);
            Assert.Contains(error!, result.Error!, StringComparison.Ordinal);
            Assert.DoesNotContain('\n', result.Error!);
        }
    }

    [Fact]
    public void A_redirect_loop_is_followed_five_times_then_given_up()
    {
        Assert.Equal("more than 5 redirects", Fetch(server.Url("/loop"), Quick).Error);
        // The first request and five followed redirects make six; the sixth answer is a redirect
        // too, and that one is given up.
        Assert.Equal(6, server.Requests("/loop"));
    }

    [Theory]
    [InlineData("https://a.example/x", "https://b.example/y", "https://b.example/y")]
    [InlineData("http://a.example/x", "https://b.example/y", "https://b.example/y")]
    [InlineData("http://a.example/dir/x", "/y", "http://a.example/y")]
    [InlineData("http://a.example/dir/x", "y", "http://a.example/dir/y")]
    [InlineData("https://a.example/x", "http://b.example/y", "redirected from https to http")]
    [InlineData("https://a.example/x", "ftp://b.example/y", "redirected to a ftp: address")]
    [InlineData("http://a.example/x", "market://details?id=x", "redirected to a market: address")]
    public void Redirects_stay_on_the_web_and_never_drop_to_plain_http(string from, string location, string expected)
    {
        // A resolved address and a refusal's message share one expected column, so a redirect that
        // is wrongly followed shows up as an address where a message was expected, and the other
        // way round.
        string outcome;
        try
        {
            // A relative location is resolved against the address it came from: from /dir/x, "/y"
            // leads to /y and "y" to /dir/y. The scheme is judged after that, and http to https
            // passes while https to http is refused.
            outcome = HttpWebRequests.Redirect(new Uri(from), new Uri(location, UriKind.RelativeOrAbsolute)).AbsoluteUri;
        }
        catch (HttpWebRequests.Refused refused)
        {
            outcome = refused.Message;
        }

        Assert.Equal(expected, outcome);
    }

    [Fact]
    public void A_server_that_is_down_fails_the_request()
    {
        // Nothing listens on this port, so the connection itself fails and no HTTP status exists.
        // Only the word "refused" is compared, in any case, which leaves the rest of the wording
        // open.
        var result = Fetch($"http://127.0.0.1:{LoopbackServer.ClosedPort()}/config.json", Quick);

        Assert.False(result.Ok);
        Assert.Contains("refused", result.Error!, StringComparison.OrdinalIgnoreCase);
    }

    [Theory]
    [InlineData("/huge-announced")]
    [InlineData("/huge-unannounced")]
    public void A_50_MB_body_is_refused_without_being_read(string path)
    {
        var result = Fetch(server.Url(path), WebLimits.Document);

        // Both paths must end in the same error, though only one announces its length; for the
        // other the limit can only show while the bytes come in.
        Assert.Equal("the body is over 262144 bytes", result.Error);
        // Whatever the socket buffers took is all that left the server: nowhere near 50 MB.
        Assert.True(server.BytesSent < 16 << 20, $"{server.BytesSent} bytes were sent");
    }

    /// <summary>
    /// The sizes in the errors are one filter byte and four bytes a pixel for each row: 1024 x (1 +
    /// 4096) = 4195328 and 64 x (1 + 256) = 16448. /wide.png, /tall.png and /poster.jpg are bare
    /// headers that would not decode, yet they fail on their size, so the side limit is checked
    /// before decoding. /head.png and /head.jpg are within the limit and get as far as the decoder.
    /// 1025 is the first side over the limit.
    /// </summary>
    public static TheoryData<string, string?> ImageCases => new()
    {
        // path, null for accepted or the error
        { "/icon.png", null },
        { "/photo.jpg", null },
        { "/wide.png", "an image of 2000 x 10 pixels, over 1024 x 1024" },
        { "/tall.png", "an image of 10 x 1025 pixels, over 1024 x 1024" },
        { "/poster.jpg", "an image of 640 x 3000 pixels, over 1024 x 1024" },
        { "/head.jpg", "a JPEG that does not decode (bad sampling factors)" },
        { "/page.png", "not a PNG or JPEG image" },
        // Pictures that do not decode within what their header allows never count as arrived.
        { "/bomb.png", "a PNG that does not decode (the image data inflates past the 4195328 bytes its header allows)" },
        { "/short.png", "a PNG that does not decode (the image data ends after 1000 of its 16448 bytes)" },
        { "/head.png", "a PNG that does not decode (the IHDR chunk is damaged (its CRC does not match))" },
    };

    [Theory]
    [MemberData(nameof(ImageCases))]
    public void Images_are_checked_from_their_header_against_the_side_limit(string path, string? error)
    {
        var result = Fetch(server.Url(path), WebLimits.Icon);

        Assert.Equal(error, result.Error);
        Assert.Equal(error == null, result.Ok);
    }

    // A real JPEG at the largest side taken.
    private static readonly byte[] Photo = Magick.Convert(null, "-size", "1024x1024", "gradient:#d02040-#2040d0", "-quality", "85", "jpeg:-");

    [Fact]
    public void A_JPEG_icon_is_handed_over_as_a_PNG_of_the_same_picture()
    {
        var result = Fetch(server.Url("/photo.jpg"), WebLimits.Icon);

        Assert.True(result.Ok, result.Error);
        // Bytes 1 to 3 of the PNG signature are the letters; byte 0 is 0x89.
        Assert.Equal("PNG"u8.ToArray(), result.Body![1..4]);
        // Magick turns both files into RGBA, so the pictures are compared and not their encodings.
        JpegDecoderTests.AssertLike(Magick.Rgba(Photo, "jpeg"), new DecodedImage(1024, 1024, Magick.Rgba(result.Body, "png")), "the handed PNG");
        // A document is no icon: its body is handed over as it came.
        Assert.Equal(Photo, Fetch(server.Url("/photo.jpg"), WebLimits.Document with { MaxBytes = 1 << 20 }).Body);
    }

    [Fact]
    public void A_kept_body_is_written_off_the_main_thread_and_the_frames_go_on_while_the_disk_holds_it()
    {
        var path = Path.Combine(files, "kept.png");
        // Two gates pointing opposite ways: the writer sets holding once it has reached the hook,
        // and the test sets disk to let it go on.
        using var disk = new ManualResetEventSlim();
        using var holding = new ManualResetEventSlim();
        int? writer = null;
        // The hook runs on the writing thread just before the file appears under its final name.
        // Its wait has a limit, so a test that fails early does not block that thread for good.
        web.BeforeReplace = () =>
        {
            writer = Environment.CurrentManagedThreadId;
            holding.Set();
            disk.Wait(RealLimit);
        };
        WebResult? result = null;
        web.Keep(server.Url("/icon.png"), WebLimits.Icon, path, null, r => result = r);
        Assert.True(Pump(() => holding.IsSet), "the write never started");

        var clock = Stopwatch.StartNew();
        // These frames run while the writer is known to be inside the hook. If a step waited for
        // the write, the hook would hold it far beyond the second allowed below.
        for (int i = 0; i < 30; i++) host.Step();
        var spent = clock.Elapsed;

        Assert.True(spent < TimeSpan.FromSeconds(1), $"30 frames took {spent} while a write was held");
        Assert.NotEqual(Environment.CurrentManagedThreadId, writer);
        Assert.Null(result); // nothing is said before the file is there
        Assert.False(File.Exists(path));

        disk.Set();
        // Letting the writer go is not enough: the callback runs only in a step of the host, so
        // frames must be pumped again.
        Assert.True(Pump(() => result != null));
        Assert.Equal(path, result!.Path);
        Assert.Null(result.NotKept);
        Assert.Equal(Picture(64, 48), File.ReadAllBytes(path));
        Assert.Equal([path], Directory.GetFiles(files)); // no temporary file left
    }

    [Theory]
    [InlineData("/bomb.png", "a PNG that does not decode (the image data inflates past the 4195328 bytes its header allows)")]
    [InlineData("/text", "not wanted")]
    public void A_body_refused_before_it_is_kept_leaves_no_file(string address, string error)
    {
        var path = Path.Combine(files, "kept.png");
        var limits = address.EndsWith(".png", StringComparison.Ordinal) ? WebLimits.Icon : WebLimits.Document;
        WebResult? result = null;
        // The function passed here refuses a body by returning a reason. It would refuse the bomb
        // as well, but the decoder's error is the one reported, so the image check comes before
        // it; /text has no image check and gets "not wanted".
        web.Keep(server.Url(address), limits, path, _ => "not wanted", r => result = r);

        Assert.True(Pump(() => result != null));
        Assert.False(result!.Ok);
        Assert.Equal(error, result.Error);
        // Lists every entry of the folder, so a leftover temporary file fails the test too.
        Assert.Empty(Directory.GetFileSystemEntries(files));
    }

    [Fact]
    public void Without_an_image_limit_any_body_is_taken()
    {
        // The same HTML body is refused as "not a PNG or JPEG image" under WebLimits.Icon; the
        // content type is not what decides.
        Assert.True(Fetch(server.Url("/page.png"), WebLimits.Document).Ok);
    }

    /// <summary>
    /// On Unix, .NET's Uri takes a bare path such as /etc/passwd for an absolute file address, so
    /// parsing alone does not refuse it. A file address with a host other than localhost is refused
    /// instead of being read as a local path.
    /// </summary>
    [Theory]
    [InlineData("javascript:alert(1)", "the scheme javascript: is not allowed")]
    [InlineData("ftp://127.0.0.1/config.json", "the scheme ftp: is not allowed")]
    [InlineData("data:text/plain,hello", "the scheme data: is not allowed")]
    [InlineData("/etc/passwd", "not a web or file address")]
    [InlineData("config.json", "not a web or file address")]
    [InlineData("", "not a web or file address")]
    [InlineData("file://otherhost/etc/passwd", "a file address must name a local absolute path")]
    public void Other_addresses_are_refused(string url, string error)
    {
        var result = Fetch(url, WebLimits.Document);

        Assert.Equal(error, result.Error);
        Assert.Equal(0, server.Requests("/etc/passwd"));
    }

    [Fact]
    public void A_local_file_is_read_through_a_file_address()
    {
        // The space in the name matters: the first two addresses carry it raw and the last one as
        // %20, and all three must lead to this file.
        var path = Path.Combine(files, "cross promotion.json");
        File.WriteAllText(path, "{\"games\":[]}");

        Assert.Equal("{\"games\":[]}", Fetch("file://" + path, WebLimits.Document).Text);
        Assert.Equal("{\"games\":[]}", Fetch("file://localhost" + path, WebLimits.Document).Text);
        Assert.Equal("{\"games\":[]}", Fetch(new Uri(path).AbsoluteUri, WebLimits.Document).Text); // escaped as %20
    }

    [Fact]
    public void A_local_image_is_checked_as_a_downloaded_one()
    {
        File.WriteAllBytes(Path.Combine(files, "icon.png"), Picture(32, 32));
        // Only 33 bytes long, so it is the pixel size in the header that refuses it, not the
        // length of the file.
        File.WriteAllBytes(Path.Combine(files, "huge.png"), Png(4096, 4096));

        Assert.True(Fetch("file://" + Path.Combine(files, "icon.png"), WebLimits.Icon).Ok);
        Assert.Equal("an image of 4096 x 4096 pixels, over 1024 x 1024", Fetch("file://" + Path.Combine(files, "huge.png"), WebLimits.Icon).Error);
    }

    [Fact]
    public void Local_entries_other_than_small_regular_files_are_refused()
    {
        // On other systems the test passes without checking anything, as it depends on mkfifo and
        // on Linux file kinds.
        if (!OperatingSystem.IsLinux()) return;
        File.WriteAllText(Path.Combine(files, "secret.txt"), "secret");
        // The target is a small readable file in the same folder, so the link itself is the only
        // ground for refusing it.
        File.CreateSymbolicLink(Path.Combine(files, "link.json"), Path.Combine(files, "secret.txt"));
        // One byte over the limit, the smallest file that must be refused.
        File.WriteAllBytes(Path.Combine(files, "big.json"), new byte[WebLimits.Document.MaxBytes + 1]);
        var fifo = Path.Combine(files, "pipe.json");
        using (var mkfifo = Process.Start("mkfifo", [fifo])) mkfifo.WaitForExit();

        Assert.Equal("no such file", Fetch("file://" + Path.Combine(files, "missing.json"), WebLimits.Document).Error);
        Assert.Equal("the file is not a regular file: it is a folder", Fetch("file://" + files, WebLimits.Document).Error);
        Assert.Equal("the file is not a regular file: it is a link", Fetch("file://" + Path.Combine(files, "link.json"), WebLimits.Document).Error);
        // A pipe with no writer must not hang the read.
        Assert.Equal("the file is not a regular file: it is a pipe, socket or device", Fetch("file://" + fifo, WebLimits.Document).Error);
        Assert.Equal("the body is over 262144 bytes", Fetch("file://" + Path.Combine(files, "big.json"), WebLimits.Document).Error);
    }

    /// <summary>
    /// The second address is refused without any network, so its answer is known at once; it must
    /// still wait for a later frame like a real download.
    /// </summary>
    [Theory]
    [InlineData("/text")]
    [InlineData("javascript:alert(1)")]
    public void Results_arrive_on_the_main_thread_at_the_start_of_a_later_frame(string address)
    {
        string url = address.StartsWith('/') ? server.Url(address) : address;
        int mainThread = Environment.CurrentManagedThreadId;
        int? thread = null;
        long? frame = null;
        // Read before the request, and no step runs between here and the check that follows Get,
        // so a callback within Get would be seen.
        long asked = host.Engine.Time.FrameCount;

        web.Get(url, WebLimits.Document, _ => (thread, frame) = (Environment.CurrentManagedThreadId, host.Engine.Time.FrameCount));

        Assert.Null(frame); // never inside Get
        Assert.True(Pump(() => frame != null));
        Assert.Equal(mainThread, thread);
        Assert.True(frame > asked);
    }

    [Fact]
    public void No_callback_runs_once_the_downloader_is_disposed()
    {
        int calls = 0;
        web.Get(server.Url("/text"), WebLimits.Document, _ => calls++); // finishes, then waits to be handed over
        web.Get(server.Url("/slow"), WebLimits.Document, _ => calls++); // still running
        // Waits without stepping, since a step would hand over the first result. Pending falls to
        // 1 although that callback has not run, so it counts downloads still going and not results
        // waiting.
        Assert.True(WaitReal(() => web.Pending == 1 && server.Requests("/slow") == 1));

        // The host disposes web once more after the test, so a second Dispose must do no harm.
        web.Dispose();
        Assert.True(WaitReal(() => web.Pending == 0)); // the slow one was cancelled, not left running
        host.Step();
        host.Step();

        Assert.Equal(0, calls);
        // Asking after disposal neither throws nor calls back.
        web.Get(server.Url("/text"), WebLimits.Document, _ => calls++);
        host.Step();
        Assert.Equal(0, calls);
    }

    [Fact]
    public void The_engine_disposes_its_downloader()
    {
        var own = new HttpWebRequests();
        var other = new HeadlessHost(web: own);
        own.Get(server.Url("/slow"), WebLimits.Document, _ => { });
        // The download must have reached the server first, or there would be nothing under way for
        // the host to end.
        Assert.True(WaitReal(() => server.Requests("/slow") == 1));

        other.Dispose();

        Assert.True(WaitReal(() => own.Pending == 0));
    }

    [Fact]
    public void At_most_four_downloads_run_at_once_and_the_rest_wait_their_turn()
    {
        // The one-second answer keeps the first four busy for longer than the 0.3 s in which a
        // fifth request is watched for.
        server.Serve("/a", Reply.After(TimeSpan.FromSeconds(1), Reply.Text("a")));
        var results = new List<WebResult>();
        // The callbacks run on the thread that steps the host, so a plain list needs no lock.
        for (int i = 0; i < 6; i++) web.Get(server.Url("/a"), WebLimits.Document, results.Add);

        Assert.True(WaitReal(() => server.Requests("/a") == HttpWebRequests.MaxConcurrent));
        // Here the wait is meant to run out: false says that no fifth request arrived during the
        // 0.3 s.
        Assert.False(WaitReal(() => server.Requests("/a") > HttpWebRequests.MaxConcurrent, TimeSpan.FromSeconds(0.3)));
        Assert.True(Pump(() => results.Count == 6));
        Assert.All(results, r => Assert.Equal("a", r.Text));
    }

    [Fact]
    public void Frames_keep_their_pace_while_slow_and_endless_downloads_run()
    {
        web.Get(server.Url("/slow"), WebLimits.Document, _ => { });
        web.Get(server.Url("/trickle"), WebLimits.Document, _ => { });
        web.Get(server.Url("/huge-unannounced"), WebLimits.Icon, _ => { });
        Assert.True(WaitReal(() => server.Requests("/slow") == 1 && server.Requests("/trickle") == 1));

        for (int i = 0; i < 10; i++) host.Step(); // the first frames of a process pay for compiling the frame
        var clock = new Stopwatch();
        double longest = 0;
        for (int i = 0; i < 120; i++)
        {
            // Restarted after the sleep of the previous turn, so only the step is timed. The
            // maximum is kept, since an average would hide a single stalled frame.
            clock.Restart();
            host.Step();
            longest = Math.Max(longest, clock.Elapsed.TotalMilliseconds);
            Thread.Sleep(2); // let the downloads make progress between frames
        }

        output.WriteLine($"longest of 120 frames with three downloads running: {longest:0.###} ms");
        // Only /slow and /trickle are counted on; the huge body may already have been refused by
        // now. Without this check the frames could have been timed with nothing running.
        Assert.True(web.Pending >= 2, "the slow downloads were still running");
        Assert.True(longest < 50, $"the longest frame took {longest} ms");
    }

    /// <summary>
    /// Steps the host until the callback has run, so it must be called from the test's own thread
    /// and cannot be used where a result has to stay undelivered.
    /// </summary>
    private WebResult Fetch(string url, WebLimits limits)
    {
        WebResult? result = null;
        web.Get(url, limits, r => result = r);
        Assert.True(Pump(() => result != null), $"no answer for {url}");
        return result!;
    }

    private bool Pump(Func<bool> condition) => HostPump.Until(host, condition, RealLimit);

    /// <summary>
    /// Lets real time pass without stepping the host, so no callback runs meanwhile. The condition
    /// is tested before the clock, and running out gives false instead of throwing, which lets a
    /// caller assert that something did not happen.
    /// </summary>
    private static bool WaitReal(Func<bool> condition, TimeSpan? limit = null)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > (limit ?? RealLimit)) return false;
            Thread.Sleep(5);
        }
        return true;
    }

    // A real picture of that size, as our encoder writes it.
    private static byte[] Picture(int width, int height) =>
        PngEncoder.Encode(new DecodedImage(width, height, Enumerable.Range(0, width * height * 4).Select(i => (byte)(i * 7)).ToArray()));

    // The signature and an IHDR chunk are all the header check reads; the rest of a real file would follow.
    private static byte[] Png(int width, int height)
    {
        // 8 bytes of signature, 4 of length, 4 of type, 13 of data and 4 of CRC make 33.
        var bytes = new byte[33];
        new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A }.CopyTo(bytes, 0);
        // The length counts only the data of the chunk, not its type or CRC.
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(8), 13);
        "IHDR"u8.CopyTo(bytes.AsSpan(12));
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(16), width);
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(20), height);
        // Eight bits a channel and colour type 6, which is RGBA. The last four bytes stay zero and
        // do not match as a CRC, which is the damage reported for /head.png.
        bytes[24] = 8;
        bytes[25] = 6;
        return bytes;
    }

    // Start of image, an APP0 segment to walk over, then a baseline frame header.
    private static byte[] Jpeg(int width, int height)
    {
        // The segment length 0x0010 is 16: its own 2 bytes, the 5 of "JFIF\0" and 9 zeros.
        var bytes = new List<byte> { 0xFF, 0xD8, 0xFF, 0xE0, 0x00, 0x10 };
        bytes.AddRange("JFIF\0"u8.ToArray());
        bytes.AddRange(new byte[9]);
        // The length 0x11 is 17: 2 for itself, 1 for the precision, 2 each for height and width, 1
        // for the component count and 3 for each of the 3 components. Height comes before width,
        // high byte first: 3000 is 0x0B, 0xB8.
        bytes.AddRange(new byte[] { 0xFF, 0xC0, 0x00, 0x11, 0x08, (byte)(height >> 8), (byte)height, (byte)(width >> 8), (byte)width, 0x03 });
        // The three components are left zero, sampling factors included, which is what the decoder
        // rejects in /head.jpg.
        bytes.AddRange(new byte[9]);
        bytes.AddRange(new byte[] { 0xFF, 0xD9 });
        return bytes.ToArray();
    }
}
