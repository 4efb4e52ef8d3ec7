using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using Octoblock.Platform.Diagnostics;

namespace Octoblock.Platform.Storage;

/// <summary>
/// Integers and texts under keys, kept in <c>prefs.json</c> (one JSON object). Every setter rewrites the
/// file by atomic replace, so a crash leaves either the old file or the new one, never half of one; the
/// writes go through <see cref="Saves"/>, off the main thread in the game, and the values in memory are
/// the truth meanwhile.
/// A file that exists but cannot be read is left alone for the whole run; one that is damaged, too large
/// or not a regular file is set aside unread and the game starts with defaults.
/// </summary>
public sealed class Preferences : IDisposable
{
    /// <summary>File name inside the data directory.</summary>
    public const string FileName = "prefs.json";

    /// <summary>The largest file that is read; a larger one is set aside.</summary>
    public const long MaxFileBytes = 1 << 20;

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        // The file is ours and local: keep texts readable instead of escaping every non-ASCII letter.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    // Values are boxed int or string; insertion order keeps the file diffing nicely.
    private readonly OrderedDictionary<string, object> values = new(StringComparer.Ordinal);
    private readonly Log log;
    private readonly string tempPath;
    private readonly Saves saves;
    private readonly bool ownSaves;

    private static readonly byte[] NewLine = { (byte)'\n' };
    private readonly System.Buffers.ArrayBufferWriter<byte> buffer = new(1024);
    private Utf8JsonWriter? jsonWriter;
    private bool keepFileAsItIs;
    private readonly HashSet<string> reportedKeys = new(StringComparer.Ordinal);

    /// <summary>
    /// Loads <c>prefs.json</c> from <paramref name="directory"/>; a missing or damaged file gives defaults.
    /// Saves go through <paramref name="saves"/>, or without it straight to the file on the calling thread.
    /// </summary>
    public Preferences(string directory, Log log, Saves? saves = null)
    {
        ArgumentNullException.ThrowIfNull(directory);
        this.log = log ?? throw new ArgumentNullException(nameof(log));
        ownSaves = saves == null;
        this.saves = saves ?? new Saves(log, background: false);
        FilePath = Path.Combine(Path.GetFullPath(directory), FileName);
        tempPath = FilePath + ".tmp";
        Load();
    }

    /// <summary>Full path of the preferences file.</summary>
    public string FilePath { get; }

    /// <summary>Called after the temporary file is flushed and before it replaces the real one.</summary>
    internal Action? BeforeReplace
    {
        get => saves.BeforeReplace;
        set => saves.BeforeReplace = value;
    }

    /// <summary>Keeps every value in memory only: for tests that write the store many thousand times.</summary>
    internal bool InMemoryOnly { get; set; }

    /// <summary>True while a <see cref="Scratch"/> is open.</summary>
    public bool InScratch => beforeScratch != null;

    private OrderedDictionary<string, object>? beforeScratch;

    /// <summary>
    /// From now until the returned scope is disposed, values change in memory only and nothing is written; then
    /// every value is back as it was. A stored game watched again plays on the player's own values this way
    /// without leaving a trace in them. One scratch at a time.
    /// </summary>
    public IDisposable Scratch()
    {
        if (beforeScratch != null) throw new InvalidOperationException("the preferences are already in a scratch");
        beforeScratch = new OrderedDictionary<string, object>(values, StringComparer.Ordinal);
        return new ScratchScope(this);
    }

    private sealed class ScratchScope(Preferences owner) : IDisposable
    {
        private Preferences? prefs = owner;

        public void Dispose()
        {
            if (prefs?.beforeScratch is not { } kept) return;
            prefs.values.Clear();
            foreach (var (key, value) in kept) prefs.values[key] = value;
            prefs.beforeScratch = null;
            prefs = null;
        }
    }

    /// <summary>
    /// The integer under <paramref name="key"/>, also when it was stored as the text of an integer; the
    /// default if absent or another text (logged once per key).
    /// </summary>
    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!values.TryGetValue(key, out var value)) return defaultValue;
        if (value is int i) return i;
        var text = (string)value;
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var parsed)) return parsed;
        if (reportedKeys.Add(key))
            log.Warning($"preference {Log.Quote(key)} holds the text {Log.Quote(text)}, not an integer; reading {defaultValue}");
        return defaultValue;
    }

    /// <summary>Stores an integer and writes the file.</summary>
    public void SetInt(string key, int value) => Set(key, value);

    /// <summary>The text under <paramref name="key"/> (an integer gives its digits), or the default if absent.</summary>
    public string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!values.TryGetValue(key, out var value)) return defaultValue;
        return value as string ?? ((int)value).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Stores a text and writes the file.</summary>
    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, value);
    }

    /// <summary>Whether any value is stored under <paramref name="key"/>.</summary>
    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return values.ContainsKey(key);
    }

    /// <summary>Removes <paramref name="key"/> and writes the file if it was there.</summary>
    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (values.Remove(key)) Save();
    }

    /// <summary>Removes every key and writes an empty file.</summary>
    public void DeleteAll()
    {
        values.Clear();
        Save();
    }

    private void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        values[key] = value;
        Save();
    }

    private void Load()
    {
        // A temporary file is only ever a write that did not finish; the real file is still the truth.
        try
        {
            if (File.Exists(tempPath)) File.Delete(tempPath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Warning($"cannot remove leftover {tempPath}: {ex.Message}");
        }

        var (kind, size) = StoreFile.Inspect(FilePath);
        if (kind == StoreFile.Kind.Missing) return;

        byte[]? bytes = null;
        string? unusable;
        try
        {
            // Neither a pipe nor a device nor a link is read: any of them could block or never end.
            if (kind == StoreFile.Kind.Regular && size > MaxFileBytes) unusable = $"larger than {MaxFileBytes} bytes";
            else bytes = StoreFile.ReadRegular(FilePath, MaxFileBytes, out unusable);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The player's data is still in there: replacing the file would lose it for good.
            keepFileAsItIs = true;
            log.Error($"cannot read preferences {FilePath}: {ex.Message}; the file is kept as it is, this run starts with defaults and saves nothing");
            return;
        }

        if (bytes == null)
        {
            log.Warning($"preferences {FilePath} cannot be used ({unusable}); {SetAside()}; starting with defaults");
            return;
        }

        var problem = Parse(bytes);
        if (problem == null) return;

        values.Clear();
        log.Warning($"preferences {FilePath} are damaged ({problem}); {SetAside()}; starting with defaults");
    }

    // Fills the values from the file's bytes; returns what is wrong with them, or null when they are fine.
    private string? Parse(byte[] bytes)
    {
        ReadOnlyMemory<byte> json = bytes;
        if (json.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) json = json[3..];
        try
        {
            using var document = JsonDocument.Parse(json);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
                return $"the top level is {Describe(document.RootElement.ValueKind)}, not an object";
            foreach (var property in document.RootElement.EnumerateObject())
            {
                var element = property.Value;
                if (element.ValueKind == JsonValueKind.String)
                    values[property.Name] = element.GetString()!;
                else if (element.ValueKind == JsonValueKind.Number && element.TryGetInt32(out var i))
                    values[property.Name] = i;
                else if (element.ValueKind == JsonValueKind.Number && element.TryGetDecimal(out var d)
                         && decimal.IsInteger(d) && d >= int.MinValue && d <= int.MaxValue)
                    values[property.Name] = (int)d; // 5000.0 or 5e3, written by hand
                else
                    return $"{Log.Quote(property.Name)} is neither a 32-bit integer nor a text";
            }
            return null;
        }
        catch (JsonException ex)
        {
            return $"not JSON: {ex.Message}";
        }
        catch (InvalidOperationException)
        {
            // Invalid UTF-8 inside a name or text only shows when it is read, not while parsing.
            return "not UTF-8 text";
        }
    }

    private static string Describe(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a text",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        JsonValueKind.Null => "null",
        _ => kind.ToString(),
    };

    // Moves the damaged file to the first free prefs.json.damaged[-N] so nobody's data is lost for good.
    private string SetAside()
    {
        try
        {
            var aside = FilePath + ".damaged";
            for (var n = 1; StoreFile.Inspect(aside).Kind != StoreFile.Kind.Missing; n++)
                aside = $"{FilePath}.damaged-{n}";
            // A link is moved as the link itself; what it points at is not touched.
            if (StoreFile.Inspect(FilePath).Kind == StoreFile.Kind.Directory) Directory.Move(FilePath, aside);
            else File.Move(FilePath, aside);
            return $"set aside as {Path.GetFileName(aside)}";
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Left where it is, it must not be overwritten either.
            keepFileAsItIs = true;
            return $"could not set it aside ({ex.Message}), so nothing is saved in this run";
        }
    }

    private void Save()
    {
        if (keepFileAsItIs || InMemoryOnly || beforeScratch != null) return; // the value stays in memory for this run
        // One reused buffer and writer: the best score is saved during play and should not churn memory.
        buffer.ResetWrittenCount();
        if (jsonWriter == null) jsonWriter = new Utf8JsonWriter(buffer, WriterOptions);
        else jsonWriter.Reset(buffer);
        jsonWriter.WriteStartObject();
        foreach (var (key, value) in values)
        {
            if (value is int i) jsonWriter.WriteNumber(key, i);
            else jsonWriter.WriteString(key, (string)value);
        }
        jsonWriter.WriteEndObject();
        jsonWriter.Flush();
        System.Buffers.BuffersExtensions.Write(buffer, NewLine);
        // A failed write is said once by the writer and tried again; the values stay in memory meanwhile.
        saves.Save("preferences", FilePath, buffer.WrittenSpan);
    }

    /// <summary>Releases the reused JSON writer; every value is already on disk or handed to the writer.</summary>
    public void Dispose()
    {
        if (ownSaves) saves.Dispose();
        jsonWriter?.Dispose();
        jsonWriter = null;
    }
}
