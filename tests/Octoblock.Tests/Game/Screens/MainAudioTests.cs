/*
 * Checks how MainAudio starts, silences and restores sounds, with a recorder that lists what was
 * played and from which position. Player builds a headless host with one MainAudio on it, and each
 * test takes over the host and disposes it. Effects and music have separate switches, and the
 * tests work each one and look at the other's volume, at whether a loop is still running and at
 * the number of starts. Switching off sets a running sound's volume to 0 and does not stop it.
 */
using Octoblock.Game.Screens;
using Octoblock.Platform.Core;
using Octoblock.Platform.Diagnostics;
using Octoblock.Platform.Hosts;

namespace Octoblock.Tests.Game.Screens;

public class MainAudioTests
{
    /// <summary>
    /// Returns the host first because the caller owns it; the tests hold it in a using variable.
    /// The world is reset before the build, as the music switch is a static value that would
    /// otherwise carry over from test to test.
    /// </summary>
    private static (HeadlessHost, RecordingAudio, MainAudio) Player()
    {
        TestWorld.Reset();
        var audio = new RecordingAudio();
        var host = new HeadlessHost(audio: audio, log: new Log(null, echoToConsole: false));
        MainAudio player = null!;
        host.Engine.Build(() =>
        {
            player = new SceneObject("Main Audio").AddComponent<MainAudio>();
            player.listInputAudio = Octoblock.Scenes.SoundList.Build(host.Engine.Assets);
        });
        return (host, audio, player);
    }

    [Fact]
    public void With_effects_off_nothing_starts_and_a_running_loop_goes_on_silently_until_sound_comes_back()
    {
        var (host, audio, player) = Player();
        using var _ = host;
        Assert.Equal(0, audio.Count(TypeAudio.SoundBG)); // the music switch starts off
        player.SoundOn();
        player.PlaySound(TypeAudio.SoundScore);
        var score = player.audioDict[TypeAudio.SoundScore];
        Assert.True(score.IsPlaying && score.Loop);

        // The two cases differ: an effect asked for while the switch is off is not started at all,
        // while the loop already running keeps its place at volume 0 and gets its table volume
        // back with SoundOn.
        player.SoundOff();
        player.PlaySound(TypeAudio.SoundClick);
        Assert.Equal(0, audio.Count(TypeAudio.SoundClick));
        host.Advance(3.0);
        Assert.True(score.IsPlaying);
        Assert.Equal(0, score.Volume);

        player.SoundOn();
        Assert.Equal(player.vollumeData[TypeAudio.SoundScore], score.Volume);
        // The click was never started, yet its volume is restored too, so SoundOn does not look
        // only at running sounds.
        Assert.Equal(player.vollumeData[TypeAudio.SoundClick], player.audioDict[TypeAudio.SoundClick].Volume);
    }

    [Fact]
    public void Music_on_starts_the_loop_at_one_of_the_nine_positions_and_off_silences_it()
    {
        var (host, audio, player) = Player();
        using var _ = host;
        player.SoundBgOn();
        var bg = player.audioDict[TypeAudio.SoundBG];
        Assert.True(bg.IsPlaying && bg.Loop);
        Assert.Contains(bg.Position, new float[] { 0, 6, 10, 15, 22, 34, 40, 51, 60 });
        Assert.Equal(player.vollumeData[TypeAudio.SoundBG], bg.Volume);
        player.SoundBgOn(); // already playing: not restarted
        Assert.Equal(1, audio.Count(TypeAudio.SoundBG));
        player.SoundBgOff();
        Assert.Equal(0, bg.Volume);
        // With the music switched off, even a direct request starts nothing, and the count stays
        // at 1.
        player.PlaySound(TypeAudio.SoundBG);
        Assert.Equal(1, audio.Count(TypeAudio.SoundBG));
    }

    [Fact]
    public void The_music_starts_at_each_of_its_nine_positions_up_to_60_s()
    {
        var (host, _, player) = Player();
        using var _ = host;
        // Sets the static switch directly, so that no start happens before the loop and each one
        // comes from PlaySound.
        MainAudio.isSoundBgOn = true;
        var bg = player.audioDict[TypeAudio.SoundBG];
        var starts = new HashSet<float>();
        for (int i = 0; i < 200; i++)
        {
            player.PlaySound(TypeAudio.SoundBG);
            starts.Add(bg.Position);
            // Stopped each time so that the next PlaySound is a new start with a new position.
            bg.Stop();
        }
        // The sorted set must match exactly: all nine positions turn up within 200 starts and no
        // other one does.
        Assert.Equal(new float[] { 0, 6, 10, 15, 22, 34, 40, 51, 60 }, starts.Order());
    }

    [Fact]
    public void The_effect_switch_leaves_the_music_volume_alone()
    {
        var (host, _, player) = Player();
        using var _ = host;
        player.SoundBgOn();
        var bg = player.audioDict[TypeAudio.SoundBG];
        float musicVolume = player.vollumeData[TypeAudio.SoundBG];
        Assert.True(musicVolume > 0);

        player.SoundOff();
        Assert.Equal(musicVolume, bg.Volume);
        Assert.True(bg.IsPlaying);

        // The reverse case: effects come back on while the music is off, and the music must stay
        // silent.
        player.SoundBgOff();
        player.SoundOn();
        Assert.Equal(0, bg.Volume);
        Assert.Equal(player.vollumeData[TypeAudio.SoundClick], player.audioDict[TypeAudio.SoundClick].Volume);
    }

    [Fact]
    public void An_effect_played_again_restarts_from_its_beginning()
    {
        var (host, audio, player) = Player();
        using var _ = host;
        player.SoundOn();
        var click = player.audioDict[TypeAudio.SoundClick];
        // The clip has to outlast the 0.05 s below, or it would have ended by itself and the
        // second play would prove nothing.
        Assert.True(click.Clip!.Length > 0.05f);

        player.PlaySound(TypeAudio.SoundClick);
        host.Advance(0.05, 0.01f);
        Assert.True(click.IsPlaying && click.Position > 0);
        player.PlaySound(TypeAudio.SoundClick);

        Assert.Equal(new[] { "SoundClick", "SoundClick" }, audio.Played);
        // The second start is recorded from 0 although the clip was already past its beginning.
        Assert.Equal(new[] { 0f, 0f }, audio.From);
    }
}
