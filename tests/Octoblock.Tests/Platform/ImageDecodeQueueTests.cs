/*
 * Tests ImageDecodeQueue, which takes paths through Ask, decodes them on another thread and gives
 * the results back through TryTake. The first test uses the real decoder on files written to a
 * temporary folder; the other two pass in a decoder of their own to hold it or make it throw.
 * TakeAll polls until the expected number of results is back, in the order they came.
 */
using Octoblock.AssetForge.Raster;
using Octoblock.Platform.Imaging;

namespace Octoblock.Tests.Platform;

/// <summary>Downloads are decoded on a worker of their own, one at a time, and handed back when asked for.</summary>
public sealed class ImageDecodeQueueTests : IDisposable
{
    /// <summary>
    /// The limit for polling and for the held decoder; a passing test does not wait it out.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    private readonly string root = Directory.CreateTempSubdirectory("octoblock-decode-").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    [Fact]
    public void Files_come_back_decoded_or_refused_with_their_reason()
    {
        var canvas = new Octoblock.AssetForge.Raster.Canvas(3, 2);
        // #0A141E is 10, 20, 30, the bytes expected below with an opaque alpha of 255.
        canvas.Paint((_, _) => Rgba.Hex("#0A141E"));
        var good = Write("good.png", PngWriter.Encode(canvas));
        var bomb = Write("bomb.png", PngBomb.Make(1024, 1024, 1L << 30));
        // Holds no image data at all, yet the error names its size, so the limit is applied to the
        // header before any data is inflated.
        var big = Write("big.png", PngBomb.Make(2048, 16, 0));
        var text = Write("text.png", "<html>"u8.ToArray());
        var link = Path.Combine(root, "link.png");
        // The target decodes well when asked for directly, so only the link can be the reason for
        // the error.
        File.CreateSymbolicLink(link, good);
        var missing = Path.Combine(root, "missing.png");

        using var queue = new ImageDecodeQueue();
        foreach (var path in new[] { good, bomb, big, text, link, missing }) queue.Ask(path);
        var results = TakeAll(queue, 6).ToDictionary(r => r.Path);

        Assert.Equal((3, 2), (results[good].Image!.Width, results[good].Image!.Height));
        Assert.Equal([10, 20, 30, 255], results[good].Image!.Rgba[..4]);
        Assert.Null(results[good].Error);
        Assert.Equal("the image data inflates past the 4195328 bytes its header allows", results[bomb].Error);
        Assert.Equal("2048 x 16 pixels is over 1024 x 1024", results[big].Error);
        Assert.Equal("not a PNG file", results[text].Error);
        Assert.Equal("no such file", results[missing].Error);
        Assert.NotNull(results[link].Error); // a link is never followed
        Assert.All(new[] { bomb, big, text, link, missing }, p => Assert.Null(results[p].Image));
        Assert.Equal(0, queue.Pending);
    }

    [Fact]
    public void Asking_never_waits_for_a_decode_and_files_are_decoded_one_at_a_time_off_the_asking_thread()
    {
        using var gate = new ManualResetEventSlim();
        int running = 0, most = 0;
        var threads = new System.Collections.Concurrent.ConcurrentBag<int>();
        // The replacement decoder counts how many calls overlap and stays inside until the gate
        // opens. Its wait is limited, so a failed test does not leave the worker stuck.
        using var queue = new ImageDecodeQueue(path =>
        {
            int now = Interlocked.Increment(ref running);
            InterlockedMax(ref most, now);
            threads.Add(Environment.CurrentManagedThreadId);
            gate.Wait(Patience);
            Interlocked.Decrement(ref running);
            return new ImageDecodeQueue.Decoded(path, null, "held");
        });

        for (int i = 0; i < 4; i++) queue.Ask("file " + i);
        // Every ask returned while the first decode is still held.
        Assert.False(queue.TryTake(out _));
        // The decode being held counts as pending along with those waiting behind it.
        Assert.Equal(4, queue.Pending);
        gate.Set();
        var results = TakeAll(queue, 4);

        Assert.Equal(["file 0", "file 1", "file 2", "file 3"], results.Select(r => r.Path));
        // Two decodes side by side would have raised running, and with it most, to 2.
        Assert.Equal(1, most);
        Assert.DoesNotContain(Environment.CurrentManagedThreadId, threads);
    }

    [Fact]
    public void A_decode_that_throws_is_a_refusal_and_the_next_file_is_still_decoded()
    {
        // The message of the exception becomes the error of the result. The bad file is asked
        // first, so the good one comes back only if the worker survives the throw.
        using var queue = new ImageDecodeQueue(path => path == "bad"
            ? throw new InvalidOperationException("went wrong")
            : new ImageDecodeQueue.Decoded(path, new DecodedImage(1, 1, new byte[4]), null));
        queue.Ask("bad");
        queue.Ask("good");
        var results = TakeAll(queue, 2);
        Assert.Equal(("bad", "went wrong"), (results[0].Path, results[0].Error));
        Assert.NotNull(results[1].Image);
    }

    private string Write(string name, byte[] bytes)
    {
        var path = Path.Combine(root, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>
    /// TryTake does not block, so this polls and yields between tries. The deadline is checked only
    /// when nothing was ready, and missing results throw with the count that did arrive.
    /// </summary>
    private static List<ImageDecodeQueue.Decoded> TakeAll(ImageDecodeQueue queue, int count)
    {
        var results = new List<ImageDecodeQueue.Decoded>();
        var deadline = DateTime.UtcNow + Patience;
        while (results.Count < count)
        {
            if (queue.TryTake(out var result)) results.Add(result);
            else if (DateTime.UtcNow > deadline) throw new TimeoutException($"{results.Count} of {count} files came back within {Patience}");
            else Thread.Yield();
        }
        return results;
    }

    private static void InterlockedMax(ref int target, int value)
    {
        // Raises target to value unless it is already as high. If another thread changes it
        // between the read and the exchange, the exchange fails and the loop reads again: with
        // value 2 and seen 0, a rival's 1 causes another try and a rival's 3 ends the loop.
        for (int seen = Volatile.Read(ref target); value > seen; seen = Volatile.Read(ref target))
            if (Interlocked.CompareExchange(ref target, value, seen) == seen) return;
    }
}
