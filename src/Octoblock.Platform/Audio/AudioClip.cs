namespace Octoblock.Platform.Audio;

/// <summary>A sound file.</summary>
public sealed class AudioClip
{
    internal AudioClip(string path, string name, float length)
    {
        Path = path;
        Name = name;
        Length = length;
    }

    /// <summary>Full path of the file.</summary>
    public string Path { get; }

    /// <summary>File name without extension.</summary>
    public string Name { get; }

    /// <summary>Length in seconds (0 when unknown).</summary>
    public float Length { get; }

    /// <summary>Clips longer than this are streamed (and can be started at any position).</summary>
    public const float StreamAbove = 8f;

    /// <summary>True for long clips such as music.</summary>
    public bool Streamed => Length > StreamAbove || Length == 0;

    /// <summary>The backend's own handle.</summary>
    public object? BackendData { get; set; }
}
