namespace Octoblock.Platform.Storage;

/// <summary>The data directory cannot be created or written; the message is one line for the player.</summary>
public sealed class DataDirectoryException : Exception
{
    /// <summary>Creates the exception for <paramref name="path"/> with a short reason.</summary>
    public DataDirectoryException(string path, string reason, Exception? inner = null)
        : base($"cannot use data directory {path}: {reason}", inner)
    {
        Path = path;
    }

    /// <summary>There is no folder to use at all; <paramref name="message"/> is the whole line.</summary>
    public DataDirectoryException(string message)
        : base(message)
    {
        Path = "";
    }

    /// <summary>The directory that could not be used (empty when there was none to try).</summary>
    public string Path { get; }
}
