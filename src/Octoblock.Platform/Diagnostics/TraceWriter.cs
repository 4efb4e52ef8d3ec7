using System.Text.Json;

namespace Octoblock.Platform;

/// <summary>
/// Writes game events as JSON lines ({"t":…, "frame":…, "event":…, …}), one flushed line each, so a
/// run can be followed and tests can read what happened. Disabled unless a file is given.
/// </summary>
public sealed class TraceWriter : IDisposable
{
    private readonly Stream? stream;
    private readonly Utf8JsonWriter? json;
    private readonly Func<(double Time, int Frame)> clock;

    /// <summary>A writer that writes nothing.</summary>
    public static TraceWriter Off { get; } = new(null, () => (0, 0));

    /// <summary>Opens (and truncates) the trace file; null path makes a disabled writer.</summary>
    public TraceWriter(string? path, Func<(double Time, int Frame)> clock)
    {
        this.clock = clock;
        if (path == null) return;
        string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
        json = new Utf8JsonWriter(stream, new JsonWriterOptions { SkipValidation = true });
    }

    /// <summary>True when events are written.</summary>
    public bool Enabled => json != null;

    /// <summary>Writes one event; <paramref name="fields"/> writes the event's own members.</summary>
    public void Write(string eventName, Action<Utf8JsonWriter>? fields = null)
    {
        if (json == null) return;
        var (time, frame) = clock();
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

    /// <inheritdoc/>
    public void Dispose()
    {
        json?.Dispose();
        stream?.Dispose();
    }
}
