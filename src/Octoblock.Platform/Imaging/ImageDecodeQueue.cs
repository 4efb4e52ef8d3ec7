using System.Collections.Concurrent;
using Octoblock.Platform.Storage;
using Octoblock.Platform.Web;

namespace Octoblock.Platform.Imaging;

/// <summary>
/// Decodes image files the game did not ship on a worker thread of its own, one at a time, with
/// <see cref="PngDecoder"/> held to <see cref="DownloadedImage.MaxSide"/>: the main thread only asks and
/// later takes what is done, so no frame waits for a decode, and one file at a time keeps the memory of a
/// burst of downloads to one picture's worth. Whatever is not taken when it is disposed is dropped.
/// </summary>
internal sealed class ImageDecodeQueue : IDisposable
{
    /// <summary>Largest file read: a 1024 × 1024 picture stored uncompressed at 16 bits a channel, and room to spare.</summary>
    public const int MaxFileBytes = 16 * 1024 * 1024;

    private readonly BlockingCollection<string> asked = new();
    private readonly ConcurrentQueue<Decoded> done = new();
    private readonly Func<string, Decoded> decode;
    private Thread? worker;
    private int waiting;
    private volatile bool disposed;

    /// <summary>A queue that reads and decodes files itself.</summary>
    public ImageDecodeQueue()
        : this(DecodeFile)
    {
    }

    /// <summary>A queue whose work is <paramref name="decode"/>: a path in, a result out (tests slow it down).</summary>
    internal ImageDecodeQueue(Func<string, Decoded> decode) => this.decode = decode;

    /// <summary>The outcome of one file: its picture, or null and why not.</summary>
    /// <param name="Path">The file asked for.</param>
    /// <param name="Image">The decoded picture; null when it was refused.</param>
    /// <param name="Error">Why it was refused, in a few words; null when it was decoded.</param>
    public sealed record Decoded(string Path, DecodedImage? Image, string? Error);

    /// <summary>Files asked for and not yet taken back.</summary>
    public int Pending => Volatile.Read(ref waiting);

    /// <summary>Asks for the file at <paramref name="path"/> to be decoded; returns at once.</summary>
    public void Ask(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        ObjectDisposedException.ThrowIf(disposed, this);
        Interlocked.Increment(ref waiting);
        asked.Add(path);
        if (worker != null) return;
        // The thread is made by the first image, so a run that downloads nothing has none.
        worker = new Thread(Work) { IsBackground = true, Name = "image decoding", Priority = ThreadPriority.BelowNormal };
        worker.Start();
    }

    /// <summary>Takes one finished file, in the order they finished; false when none is ready.</summary>
    public bool TryTake(out Decoded result)
    {
        if (!done.TryDequeue(out result!)) return false;
        Interlocked.Decrement(ref waiting);
        return true;
    }

    /// <summary>Stops the worker after the file it is on; nothing more is handed back.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        asked.CompleteAdding();
        done.Clear();
    }

    private void Work()
    {
        foreach (var path in asked.GetConsumingEnumerable())
        {
            if (disposed) break;
            Decoded result;
            try
            {
                result = decode(path);
            }
            catch (Exception ex)
            {
                // Nothing a file holds may stop the worker: the next one is still decoded.
                result = new Decoded(path, null, ex.Message.ReplaceLineEndings(" "));
            }
            if (!disposed) done.Enqueue(result);
        }
    }

    private static Decoded DecodeFile(string path)
    {
        byte[]? bytes;
        string? problem;
        try
        {
            bytes = DataFile.Read(path, MaxFileBytes, out problem);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return new Decoded(path, null, ex.Message.ReplaceLineEndings(" "));
        }
        if (bytes == null) return new Decoded(path, null, problem ?? "no such file");
        var image = PngDecoder.Decode(bytes, DownloadedImage.MaxSide, out var error);
        return new Decoded(path, image, error);
    }
}
