using Octoblock.Game;
using Octoblock.Platform;

namespace Octoblock.Tests;

/// <summary>A sound device that records which clips were started, in order.</summary>
public sealed class RecordingAudio : IAudioBackend
{
    /// <summary>Clip names in the order they were played.</summary>
    public List<string> Played { get; } = new();

    public bool IsReady => true;
    public void Play(AudioSource source, float fromSeconds) => Played.Add(source.Clip?.Name ?? "?");
    public void Stop(AudioSource source) { }
    public void Refresh(AudioSource source) { }
    public void Update(float unscaledDelta) { }
    public void SetPaused(bool paused) { }
    public void Shutdown() { }

    /// <summary>How often a sound was started.</summary>
    public int Count(TypeAudio type) => Played.Count(n => n == type.ToString());
}
