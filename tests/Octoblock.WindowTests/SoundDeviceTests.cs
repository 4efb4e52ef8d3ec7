using Octoblock.Platform.Audio;
using Octoblock.Platform.Core;
using Octoblock.Platform.Diagnostics;
using Octoblock.Platform.Hosts;

namespace Octoblock.WindowTests;

/// <summary>
/// The raylib sound backend on whatever device this machine has. Without one (a server, CI) the
/// silent path is checked; with one (a desktop, or a PulseAudio null sink) the real one.
/// </summary>
public sealed class SoundDeviceTests
{
    [Fact]
    public void Opens_the_device_or_says_once_that_it_plays_silently()
    {
        var log = Log.Null;
        var backend = RaylibAudioBackend.TryOpen(log);
        try
        {
            if (!backend.IsReady)
            {
                Assert.IsType<NullAudioBackend>(backend);
                Assert.Collection(log.Lines, line => Assert.EndsWith(" WARNING no sound device: playing silently", line));
                return;
            }
            PlayOnTheDevice((RaylibAudioBackend)backend);
        }
        finally
        {
            backend.Shutdown();
        }
        Assert.False(backend.IsReady);
        Assert.Empty(log.Lines);
    }

    private static void PlayOnTheDevice(RaylibAudioBackend backend)
    {
        using var host = new HeadlessHost(audio: backend);
        var click = host.Engine.Assets.Clip("Sounds/SoundClick.wav");
        var music = host.Engine.Assets.Clip("Music/SoundBG.wav");
        Assert.False(click.Streamed);
        Assert.True(music.Streamed);
        var first = Source(click);
        var second = Source(click);
        var song = Source(music);

        // Two sources of one short clip sound together; stopping one leaves the other.
        first.Play();
        second.Play();
        Assert.True(backend.VoiceState(first).Sounding);
        Assert.True(backend.VoiceState(second).Sounding);
        first.Stop();
        Assert.False(backend.VoiceState(first).Sounding);
        Assert.True(backend.VoiceState(second).Sounding);

        // Music starts where the source says, and holds while paused.
        song.Position = 30;
        song.Play();
        host.Step();
        var (sounding, seconds) = backend.VoiceState(song);
        Assert.True(sounding);
        Assert.InRange(seconds, 30f, 31f);
        backend.SetPaused(true);
        Assert.False(backend.VoiceState(song).Sounding);
        backend.SetPaused(false);
        Assert.True(backend.VoiceState(song).Sounding);

        // A destroyed source gives its voice back.
        int voices = backend.VoiceCount;
        second.SceneObject.Destroy();
        host.Step();
        Assert.Equal(voices - 1, backend.VoiceCount);
    }

    private static AudioSource Source(AudioClip clip)
    {
        var source = new SceneObject(clip.Name).AddComponent<AudioSource>();
        source.Clip = clip;
        return source;
    }
}
