namespace Octoblock.Platform.Diagnostics;

/// <summary>The trace file cannot be opened or written; the message is one line naming the file and why.</summary>
public sealed class TraceFileException : Exception
{
    /// <summary>Creates the error for <paramref name="path"/>.</summary>
    public TraceFileException(string path, string reason, Exception? inner = null)
        : base($"cannot write trace file {path}: {reason}", inner)
    {
        Path = path;
        Reason = reason;
    }

    /// <summary>The trace file, as a full path.</summary>
    public string Path { get; }

    /// <summary>Why it cannot be written, without the path.</summary>
    public string Reason { get; }
}
