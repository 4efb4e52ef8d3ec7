using System.Globalization;
using System.Text;

namespace Octoblock.Platform;

/// <summary>
/// Timestamped lines for people: echoed to stderr, appended to a file and kept in memory
/// (the last <see cref="MaxLines"/>) so tests can read what was logged.
/// </summary>
public sealed class Log : IDisposable
{
    /// <summary>How many recent lines <see cref="Lines"/> keeps.</summary>
    public const int MaxLines = 2000;

    private readonly object gate = new();
    private readonly Queue<string> recent = new();
    private readonly bool echoToConsole;
    private StreamWriter? file;
    private string[]? snapshot;

    /// <summary>A fresh silent log (no file, no echo); its lines are still kept in memory.</summary>
    public static Log Null => new(null, echoToConsole: false);

    /// <summary>Opens a log appending to <paramref name="filePath"/> (null for none).</summary>
    public Log(string? filePath, bool echoToConsole = true)
    {
        this.echoToConsole = echoToConsole;
        if (filePath == null) return;
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(filePath));
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            var stream = new FileStream(filePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            // Flushed per line so a killed game still leaves a complete file.
            file = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException
                                       or NotSupportedException)
        {
            Warning($"cannot open log file {filePath}: {ex.Message}; logging to the console only");
        }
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
    public void Info(string message) => Write("INFO", message);

    /// <summary>Logs a warning line.</summary>
    public void Warning(string message) => Write("WARNING", message);

    /// <summary>Logs an error line.</summary>
    public void Error(string message) => Write("ERROR", message);

    /// <summary>Logs an error line followed by the exception and its stack trace.</summary>
    public void Error(string message, Exception exception) => Write("ERROR", $"{message}: {exception}");

    private void Write(string level, string message)
    {
        var stamp = DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture);
        var line = $"{stamp} {level} {message}";
        lock (gate)
        {
            if (level == "ERROR") ErrorCount++;
            Emit(line);
            if (file == null) return;
            try
            {
                file.WriteLine(line);
            }
            catch (IOException ex)
            {
                // A full disk must not take the game down: say so once and go on without the file.
                var broken = file;
                file = null;
                try { broken.Dispose(); } catch (IOException) { }
                Emit($"{stamp} WARNING log file write failed: {ex.Message}; logging to the console only");
            }
        }
    }

    private void Emit(string line)
    {
        if (recent.Count == MaxLines) recent.Dequeue();
        recent.Enqueue(line);
        snapshot = null;
        if (echoToConsole) Console.Error.WriteLine(line);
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
