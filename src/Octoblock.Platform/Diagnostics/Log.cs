using System.Globalization;
using System.Text;
using Octoblock.Platform.Storage;

namespace Octoblock.Platform.Diagnostics;

/// <summary>
/// Timestamped lines for people: echoed to stderr, appended to a file and kept in memory
/// (the last <see cref="MaxLines"/>) so tests can read what was logged. Text from outside cannot forge a
/// line (control characters are escaped), no line grows without bound, and the file is rotated at
/// <see cref="MaxFileBytes"/>, the previous one kept as <c>.1</c>.
/// </summary>
public sealed class Log : IDisposable
{
    /// <summary>How many recent lines <see cref="Lines"/> keeps.</summary>
    public const int MaxLines = 2000;

    /// <summary>The size at which the file is rotated.</summary>
    public const long MaxFileBytes = 1 << 20;

    /// <summary>How many characters of a message a line keeps.</summary>
    public const int MaxMessage = 4000;

    /// <summary>How many characters of a text <see cref="Quote"/> keeps.</summary>
    public const int MaxQuoted = 200;

    private static readonly Encoding Utf8 = new UTF8Encoding(false);

    private readonly object gate = new();
    private readonly Queue<string> recent = new();
    private readonly bool echoToConsole;
    private readonly string? filePath;
    private readonly long maxFileBytes;
    private StreamWriter? file;
    private long fileBytes;
    private bool fileBroken;
    private long reopenAt;

    /// <summary>How long after a failed write to the file it is tried again, in milliseconds.</summary>
    internal const int ReopenMilliseconds = 2000;

    /// <summary>Milliseconds of a steady clock, for the retries of the file; tests set their own.</summary>
    internal Func<long> Milliseconds { get; set; } = () => Environment.TickCount64;
    private string[]? snapshot;

    /// <summary>A fresh silent log (no file, no echo); its lines are still kept in memory.</summary>
    public static Log Null => new(null, echoToConsole: false);

    /// <summary>Opens a log appending to <paramref name="filePath"/> (null for none).</summary>
    public Log(string? filePath, bool echoToConsole = true) : this(filePath, echoToConsole, MaxFileBytes)
    {
    }

    internal Log(string? filePath, bool echoToConsole, long maxFileBytes)
    {
        this.echoToConsole = echoToConsole;
        this.maxFileBytes = maxFileBytes;
        if (filePath == null) return;
        this.filePath = filePath;
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(filePath));
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            OpenFile();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException
                                       or NotSupportedException)
        {
            Warning($"cannot open log file {filePath}: {ex.Message}; logging to the console only");
            fileBroken = true;
            reopenAt = Milliseconds() + ReopenMilliseconds;
        }
    }

    /// <summary>
    /// <paramref name="text"/> in double quotes with quotes, backslashes and control characters escaped,
    /// cut after <see cref="MaxQuoted"/> characters: for names and values taken from files.
    /// </summary>
    public static string Quote(string? text)
    {
        if (text == null) return "null";
        var builder = new StringBuilder("\"");
        Escape(builder, text.AsSpan(0, Math.Min(text.Length, MaxQuoted)), quoted: true);
        builder.Append('"');
        if (text.Length > MaxQuoted) builder.Append(CultureInfo.InvariantCulture, $"… ({text.Length - MaxQuoted} more characters)");
        return builder.ToString();
    }

    /// <summary>The most recent lines, oldest first.</summary>
    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (gate) return snapshot ??= recent.ToArray();
        }
    }

    /// <summary>How many errors have been logged.</summary>
    public int ErrorCount { get; private set; }

    /// <summary>Logs an informational line.</summary>
    public void Info(string message) => Write("INFO", message, null);

    /// <summary>Logs an informational line to the file only, after the player was told in a line of the caller's own.</summary>
    public void InfoQuietly(string message) => Write("INFO", message, null, echo: false);

    /// <summary>Logs a warning line.</summary>
    public void Warning(string message) => Write("WARNING", message, null);

    /// <summary>Logs an error line.</summary>
    public void Error(string message) => Write("ERROR", message, null);

    /// <summary>Logs an error line followed by the exception and its stack trace, as indented lines.</summary>
    public void Error(string message, Exception exception) => Write("ERROR", message, exception);

    /// <summary>
    /// Logs an error line with the exception and its stack trace, but not on the console: for a caller
    /// that tells the player in one line of its own.
    /// </summary>
    public void ErrorQuietly(string message, Exception exception) => Write("ERROR", message, exception, echo: false);

    private void Write(string level, string message, Exception? exception, bool echo = true)
    {
        var stamp = LogStamp.Now();
        var builder = new StringBuilder(stamp).Append(' ').Append(level).Append(' ');
        Escape(builder, message.AsSpan(0, Math.Min(message.Length, MaxMessage)), quoted: false);
        if (message.Length > MaxMessage) builder.Append(CultureInfo.InvariantCulture, $"… ({message.Length - MaxMessage} more characters)");
        if (exception != null)
        {
            // Continuation lines are indented, so no text inside the exception can pass for a line of its own.
            builder.Append(": ");
            var first = true;
            foreach (var part in exception.ToString().Split('\n'))
            {
                if (!first) builder.Append('\n').Append("    ");
                first = false;
                var piece = part.TrimEnd('\r');
                Escape(builder, piece.AsSpan(0, Math.Min(piece.Length, MaxMessage)), quoted: false);
            }
        }
        var line = builder.ToString();
        lock (gate)
        {
            if (level == "ERROR") ErrorCount++;
            Emit(line, echo);
            if (file == null && !TryReopen(stamp)) return;
            try
            {
                WriteToFile(line);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // A full disk must not take the game down: say so once and go on without the file until it
                // can be written again.
                CloseBroken();
                Emit($"{stamp} WARNING log file write failed: {ex.Message.ReplaceLineEndings(" ")}; logging to the console only until it can be written again");
            }
        }
    }

    /// <summary>Opens the file again, as after its folder was made again; a failure leaves the console only.</summary>
    public void Reopen()
    {
        lock (gate)
        {
            if (filePath == null) return;
            try { file?.Dispose(); } catch (IOException) { }
            file = null;
            try
            {
                OpenFile();
                fileBroken = false;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                fileBroken = true;
                reopenAt = Milliseconds() + ReopenMilliseconds;
            }
        }
    }

    private void WriteToFile(string line)
    {
        var bytes = Utf8.GetByteCount(line) + 1;
        if (fileBytes > 0 && fileBytes + bytes > maxFileBytes) Rotate();
        file!.Write(line);
        file.Write('\n');
        fileBytes += bytes;
    }

    // After a failed write the file is tried again now and then, quietly, until a line goes in.
    private bool TryReopen(string stamp)
    {
        if (!fileBroken || Milliseconds() < reopenAt) return false;
        try
        {
            OpenFile();
            var back = $"{stamp} INFO the log file can be written again";
            WriteToFile(back);
            Emit(back);
            fileBroken = false;
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            CloseBroken();
            return false;
        }
    }

    private void CloseBroken()
    {
        var broken = file;
        file = null;
        fileBroken = true;
        reopenAt = Milliseconds() + ReopenMilliseconds;
        try { broken?.Dispose(); } catch (IOException) { }
    }

    private void OpenFile()
    {
        var stream = StoreFile.OpenAppend(filePath!);
        fileBytes = stream.Length;
        // Flushed per line so a killed game still leaves a complete file.
        file = new StreamWriter(stream, Utf8) { AutoFlush = true };
    }

    // The full file becomes the one old file (replacing the older one) and a new file starts.
    private void Rotate()
    {
        file!.Dispose();
        file = null;
        File.Move(filePath!, filePath + ".1", overwrite: true);
        OpenFile();
    }

    private static void Escape(StringBuilder builder, ReadOnlySpan<char> text, bool quoted)
    {
        foreach (var c in text)
        {
            switch (c)
            {
                case '\n': builder.Append("\\n"); break;
                case '\r': builder.Append("\\r"); break;
                case '\t': builder.Append("\\t"); break;
                case '"' when quoted: builder.Append("\\\""); break;
                case '\\' when quoted: builder.Append("\\\\"); break;
                default:
                    if (char.IsControl(c) || c is '\u2028' or '\u2029')
                        builder.Append(CultureInfo.InvariantCulture, $"\\u{(int)c:X4}");
                    else
                        builder.Append(c);
                    break;
            }
        }
    }

    private void Emit(string line, bool echo = true)
    {
        if (recent.Count == MaxLines) recent.Dequeue();
        recent.Enqueue(line);
        snapshot = null;
        if (echoToConsole && echo) StandardError.WriteLine(line);
    }

    /// <inheritdoc/>
    public void Dispose()
    {
        lock (gate)
        {
            file?.Dispose();
            file = null;
        }
    }
}
