namespace Octoblock.Platform.Audio;

/// <summary>The sound device as the engine uses it. Sources keep their own state; the backend only makes sound.</summary>
public interface IAudioBackend
{
    /// <summary>True when a sound device is open.</summary>
    bool IsReady { get; }

    /// <summary>Starts (or restarts) a source's clip at a position in seconds.</summary>
    void Play(AudioSource source, float fromSeconds);

    /// <summary>Stops a source.</summary>
    void Stop(AudioSource source);

    /// <summary>Applies a source's volume and loop flag while it plays.</summary>
    void Refresh(AudioSource source);

    /// <summary>Called once per frame (streams need feeding).</summary>
    void Update(float unscaledDelta);

    /// <summary>Holds or resumes all sound (window unfocused).</summary>
    void SetPaused(bool paused);

    /// <summary>Releases everything (on quit).</summary>
    void Shutdown();
}

/// <summary>No sound device: everything is silent, sources still keep their state.</summary>
public sealed class NullAudioBackend : IAudioBackend
{
    /// <inheritdoc/>
    public bool IsReady => false;

    /// <summary>Number of Play calls, for tests.</summary>
    public int PlayCount { get; private set; }

    /// <inheritdoc/>
    public void Play(AudioSource source, float fromSeconds) => PlayCount++;

    /// <inheritdoc/>
    public void Stop(AudioSource source) { }

    /// <inheritdoc/>
    public void Refresh(AudioSource source) { }

    /// <inheritdoc/>
    public void Update(float unscaledDelta) { }

    /// <inheritdoc/>
    public void SetPaused(bool paused) { }

    /// <inheritdoc/>
    public void Shutdown() { }
}
