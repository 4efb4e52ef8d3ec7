using Octoblock.Game.Screens;
using Octoblock.Platform.Audio;

namespace Octoblock.Tests;

/// <summary>A sound device that records which clips were started, in order.</summary>
public sealed class RecordingAudio : IAudioBackend
{
    /// <summary>Clip names in the order they were played.</summary>
    public List<string> Played { get; } = new();

    /// <summary>Where in its clip each of <see cref="Played"/> started, in seconds.</summary>
    public List<float> From { get; } = new();

    public bool IsReady => true;
    public void Play(AudioSource source, float fromSeconds)
    {
        Played.Add(source.Clip?.Name ?? "?");
        From.Add(fromSeconds);
    }
    public void Stop(AudioSource source) { }
    public void Refresh(AudioSource source) { }
    public void Update(float unscaledDelta) { }
    public void SetPaused(bool paused) { }
    public void Shutdown() { }

    /// <summary>How often a sound was started.</summary>
    public int Count(TypeAudio type) => Played.Count(n => n == type.ToString());
}
