using System.Text.Json;
using Octoblock.Platform.Core;
using Octoblock.Platform.Diagnostics;
using Octoblock.Platform.Storage;

namespace Octoblock.Platform.Analytics;

/// <summary>
/// The analytics stand-in: an asynchronous dependency check whose result is handed to the main thread,
/// a collection switch (off until switched on), and events appended as JSON lines to
/// <see cref="EventsFileName"/> in the data directory. The file is opened without following links,
/// rotated to <c>.1</c> at <see cref="MaxFileBytes"/>, and a write failure stops the writing with one log line.
/// </summary>
public sealed class AnalyticsSdk
{
    /// <summary>The events file in the data directory.</summary>
    public const string EventsFileName = "analytics.jsonl";

    /// <summary>The size at which the events file is rotated.</summary>
    public const long MaxFileBytes = 1 << 20;

    /// <summary>Longest event or parameter name taken.</summary>
    public const int MaxNameLength = 40;

    /// <summary>Longest parameter value taken.</summary>
    public const int MaxValueLength = 100;

    /// <summary>Most parameters one event may carry.</summary>
    public const int MaxParameters = 25;

    private readonly Engine engine;
    private readonly string path;
    private bool broken;

    internal AnalyticsSdk(Engine engine)
    {
        this.engine = engine;
        path = Path.Combine(engine.DataDirectory, EventsFileName);
    }

    /// <summary>The events file's path.</summary>
    public string EventsPath => path;

    /// <summary>When set, the dependency check reports this instead of looking (tests, and switching analytics off).</summary>
    public DependencyStatus? ForcedStatus { get; set; }

    /// <summary>True once collection was switched on; events logged before are dropped.</summary>
    public bool CollectionEnabled { get; private set; }

    /// <summary>Events written to the file so far.</summary>
    public int EventsWritten { get; private set; }

    /// <summary>The last check started, for tests that wait for it.</summary>
    public Task<DependencyStatus>? LastCheck { get; private set; }

    /// <summary>Checks, off the main thread, that events can be kept: the data directory exists and the
    /// events file is missing or a regular file.</summary>
    public Task<DependencyStatus> CheckAndFixDependenciesAsync()
    {
        var forced = ForcedStatus;
        var check = Task.Run(() => forced ?? Check());
        LastCheck = check;
        return check;
    }

    /// <summary>Runs <paramref name="continuation"/> on the main thread, at the start of the first frame after
    /// <paramref name="task"/> has ended; a failed check is reported as <see cref="DependencyStatus.UnavailableOther"/>.</summary>
    public void ContinueWithOnMainThread(Task<DependencyStatus> task, Action<DependencyStatus> continuation)
    {
        ArgumentNullException.ThrowIfNull(task);
        ArgumentNullException.ThrowIfNull(continuation);
        // Looked at once a frame on the main thread, so the frame that runs it follows the check's end and
        // nothing else: a test that waits for the check knows the next frame delivers it.
        void Poll()
        {
            if (!task.IsCompleted)
            {
                engine.Post(Poll);
                return;
            }
            continuation(task.IsCompletedSuccessfully ? task.Result : DependencyStatus.UnavailableOther);
        }
        engine.Post(Poll);
    }

    /// <summary>Switches collection on or off.</summary>
    public void SetAnalyticsCollectionEnabled(bool enabled) => CollectionEnabled = enabled;

    /// <summary>Logs an event by name alone.</summary>
    public void LogEvent(string name) => LogEvent(name, Array.Empty<AnalyticsParameter>());

    /// <summary>Logs an event with parameters, in their order; nothing is written while collection is off.</summary>
    public void LogEvent(string name, params AnalyticsParameter[] parameters)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(parameters);
        if (!CollectionEnabled || broken) return;
        if (Refusal(name, parameters) is { } why)
        {
            engine.Log.Warning($"Analytics event {Log.Quote(name)} dropped: {why}");
            return;
        }
        var line = Line(name, parameters);
        try
        {
            var (kind, size) = StoreFile.Inspect(path);
            if (kind == StoreFile.Kind.Regular && size > 0 && size + line.Length > MaxFileBytes)
                File.Move(path, path + ".1", overwrite: true);
            using var stream = StoreFile.OpenAppend(path);
            stream.Write(line);
            EventsWritten++;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // One line, then quiet: a full disk or a planted link must not fill the log or stop the game.
            broken = true;
            engine.Log.Error($"Analytics events cannot be written to {path}: {ex.Message.ReplaceLineEndings(" ")}; analytics stops");
        }
    }

    private DependencyStatus Check()
    {
        if (!Directory.Exists(engine.DataDirectory)) return DependencyStatus.UnavailableMissing;
        return StoreFile.Inspect(path).Kind is StoreFile.Kind.Missing or StoreFile.Kind.Regular
            ? DependencyStatus.Available
            : DependencyStatus.UnavailablePermission;
    }

    private static string? Refusal(string name, AnalyticsParameter[] parameters)
    {
        if (name.Length == 0 || name.Length > MaxNameLength) return $"a name must have 1 to {MaxNameLength} characters";
        if (parameters.Length > MaxParameters) return $"more than {MaxParameters} parameters";
        foreach (var p in parameters)
        {
            if (p.Name is null || p.Name.Length == 0 || p.Name.Length > MaxNameLength) return $"a parameter name must have 1 to {MaxNameLength} characters";
            if (p.Value is null || p.Value.Length > MaxValueLength) return $"a parameter value must have at most {MaxValueLength} characters";
        }
        return null;
    }

    private byte[] Line(string name, AnalyticsParameter[] parameters)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteNumber("time", Math.Round(engine.Time.UnscaledTime, 3));
            w.WriteString("event", name);
            if (parameters.Length > 0)
            {
                // A list, not an object: two parameters may share a name and their order is kept.
                w.WriteStartArray("params");
                foreach (var p in parameters)
                {
                    w.WriteStartObject();
                    w.WriteString("name", p.Name);
                    w.WriteString("value", p.Value);
                    w.WriteEndObject();
                }
                w.WriteEndArray();
            }
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }
}
