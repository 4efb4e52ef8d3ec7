namespace Octoblock.Platform.Audio;

/// <summary>
/// A sound device opened by <see cref="Open"/>, once the first frame is on screen: opening one takes from a
/// few to tens of milliseconds (more behind a sound server) that the splash does not need. Until then it is
/// silent and not ready; what is started meanwhile and still playing starts when the device opens.
/// </summary>
public sealed class LateAudioBackend : IAudioBackend
{
    private readonly Func<IAudioBackend> open;
    private readonly List<AudioSource> early = new();
    private IAudioBackend device = new NullAudioBackend();
    private bool opened;
    private bool paused;
    private bool shutDown;

    /// <summary>A device that <paramref name="open"/> makes when <see cref="Open"/> is called.</summary>
    public LateAudioBackend(Func<IAudioBackend> open) => this.open = open;

    /// <summary>Opens the device (once; not after <see cref="Shutdown"/>) and starts what was asked for before.</summary>
    public void Open()
    {
        if (opened || shutDown) return;
        opened = true;
        device = open();
        if (paused) device.SetPaused(true);
        // From where each has got to meanwhile: a clip that ended or was stopped is not started.
        foreach (var source in early)
            if (source.IsPlaying) device.Play(source, source.Position);
        early.Clear();
    }

    /// <inheritdoc/>
    public bool IsReady => device.IsReady;

    /// <inheritdoc/>
    public void Play(AudioSource source, float fromSeconds)
    {
        if (opened) device.Play(source, fromSeconds);
        else if (!shutDown && !early.Contains(source)) early.Add(source);
    }

    /// <inheritdoc/>
    public void Stop(AudioSource source)
    {
        early.Remove(source);
        device.Stop(source);
    }

    /// <inheritdoc/>
    public void Refresh(AudioSource source) => device.Refresh(source);

    /// <inheritdoc/>
    public void Update(float unscaledDelta) => device.Update(unscaledDelta);

    /// <inheritdoc/>
    public void SetPaused(bool paused)
    {
        this.paused = paused;
        device.SetPaused(paused);
    }

    /// <inheritdoc/>
    public void Shutdown()
    {
        shutDown = true;
        early.Clear();
        device.Shutdown();
    }
}
