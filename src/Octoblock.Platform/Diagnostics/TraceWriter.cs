using System.Runtime.InteropServices;
using System.Text.Json;
using Octoblock.Platform.Storage;

namespace Octoblock.Platform.Diagnostics;

/// <summary>
/// Writes game events as JSON lines ({"t":…, "frame":…, "event":…, …}), one flushed line each, so a
/// run can be followed and tests can read what happened. Disabled unless a file is given. A write that
/// fails (a full disk, a device that takes nothing) stops the trace and is kept in <see cref="Failure"/>;
/// the game goes on.
/// </summary>
public sealed class TraceWriter : IDisposable
{
    private readonly string? path;
    private readonly Stream? stream;
    private readonly Utf8JsonWriter? json;
    private readonly Func<(double Time, int Frame)> clock;
    private readonly Action<TraceFileException>? failed;

    /// <summary>A writer that writes nothing.</summary>
    public static TraceWriter Off { get; } = new(null, () => (0, 0));

    /// <summary>
    /// Opens (and truncates) the trace file; null path makes a disabled writer. Throws
    /// <see cref="TraceFileException"/> with a one-line reason when the file cannot be made, or when it is
    /// one of the game's own files in <paramref name="dataDirectory"/>. <paramref name="failed"/> hears of
    /// a later write that fails.
    /// </summary>
    public TraceWriter(string? path, Func<(double Time, int Frame)> clock, string? dataDirectory = null,
        Action<TraceFileException>? failed = null)
    {
        this.clock = clock;
        this.failed = failed;
        if (path == null) return;
        this.path = Path.GetFullPath(path);
        stream = Open(this.path, dataDirectory);
        json = NewWriter(stream);
    }

    // Apart from the constructor, so a run without a trace never loads the JSON assembly.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static Utf8JsonWriter NewWriter(Stream stream) => new(stream, new JsonWriterOptions { SkipValidation = true });

    /// <summary>True when events are written.</summary>
    public bool Enabled => json != null && Failure == null;

    /// <summary>Why the trace stopped, or null while it is written (or was never asked for).</summary>
    public TraceFileException? Failure { get; private set; }

    /// <summary>Writes one event; <paramref name="fields"/> writes the event's own members.</summary>
    public void Write(string eventName, Action<Utf8JsonWriter>? fields = null)
    {
        if (json == null || Failure != null) return;
        var (time, frame) = clock();
        try
        {
            json.Reset(stream!);
            json.WriteStartObject();
            json.WriteNumber("t", Math.Round(time, 4));
            json.WriteNumber("frame", frame);
            json.WriteString("event", eventName);
            fields?.Invoke(json);
            json.WriteEndObject();
            json.Flush();
            stream!.WriteByte((byte)'\n');
            stream.Flush();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Failure = new TraceFileException(path!, Reason(path!, ex), ex);
            failed?.Invoke(Failure);
        }
    }

    private static FileStream Open(string path, string? dataDirectory)
    {
        try
        {
            // Truncating the file is the first thing an open does: the game's own stores are refused before.
            if (dataDirectory != null && DataDirectory.IsOwnStore(dataDirectory, path))
                throw new TraceFileException(path, "it is one of the game's own files");
            if (Directory.Exists(path)) throw new TraceFileException(path, "it is a folder");
            string? dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
            try
            {
                Probe(stream);
            }
            catch
            {
                stream.Dispose();
                throw;
            }
            return stream;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            throw new TraceFileException(path, Reason(path, ex), ex);
        }
    }

    // A device that takes nothing (/dev/full) or a file of the system's (/proc/version) opens well and fails
    // at the first write: one byte written and flushed now says so before the game starts, and is taken back.
    // A pipe or a terminal is not probed: nothing can be taken back there.
    private static void Probe(FileStream stream)
    {
        if (!stream.CanSeek) return;
        stream.WriteByte((byte)'\n');
        stream.Flush();
        if (stream.Length != 1) return; // a device keeps nothing to take back
        stream.SetLength(0);
        stream.Position = 0;
    }

    // .NET's messages repeat the path and hide the usual cause (a file where a folder should be).
    private static string Reason(string path, Exception ex)
    {
        if (ex is UnauthorizedAccessException) return "Permission denied";
        if (ex is PathTooLongException) return "the name is too long";
        for (var at = Path.GetDirectoryName(path); !string.IsNullOrEmpty(at); at = Path.GetDirectoryName(at))
        {
            if (File.Exists(at)) return $"{at} is a file";
            if (Directory.Exists(at)) break;
        }
        if (ex is FileNotFoundException or DirectoryNotFoundException) return "it cannot be created there";
        // On Unix an I/O error carries its errno; the system's text for it has no path glued on.
        if (ex.HResult is > 0 and < 4096) return Marshal.GetPInvokeErrorMessage(ex.HResult);
        var reason = ex.Message.ReplaceLineEndings(" ").Trim().TrimEnd('.');
        return reason.Length == 0 ? ex.GetType().Name : reason;
    }

    /// <inheritdoc/>
    public void Dispose()
    {
        try
        {
            json?.Dispose();
            stream?.Dispose();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // What was left to flush failed to write as the lines before it did.
        }
    }
}
