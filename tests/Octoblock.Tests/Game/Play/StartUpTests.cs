/*
 * Checks what the main scene does in its first second, using a headless host whose clock the tests
 * step by hand. Start resets the shared test world, builds the host, lets the caller store
 * preferences and then loads the scene. The tests next read static entry points such as
 * MainObjControl.Instant and MainAudio.Main, which are looked up only after the host has advanced.
 * The line score table is checked on its own, without a host.
 */
using Octoblock.Game.Board;
using Octoblock.Game.Pieces;
using Octoblock.Game.Screens;
using Octoblock.Platform.Diagnostics;
using Octoblock.Platform.Hosts;
using Octoblock.Platform.Storage;
using Octoblock.Scenes;

namespace Octoblock.Tests.Game.Play;

/// <summary>The main scene's start-up as the game runs it.</summary>
public class StartUpTests
{
    /// <summary>
    /// Preferences are written before the scene is loaded, so the scene starts with the stored
    /// values already in place; a null callback leaves them as they are.
    /// </summary>
    private static HeadlessHost Start(RecordingAudio audio, Action<Preferences>? prefs = null)
    {
        TestWorld.Reset();
        var host = new HeadlessHost(seed: 9, audio: audio, log: new Log(null, echoToConsole: false));
        prefs?.Invoke(host.Engine.Prefs);
        GameScenes.RegisterAll(host.Engine);
        host.Engine.Scenes.Load(MainSceneBuilder.Name);
        return host;
    }

    private static int PiecesInTray() =>
        MainObjControl.Instant!.nextViewerCtr.listView.Count(s => s.state != NextViewer.State.Null);

    [Fact]
    public void The_first_deal_comes_0_7_seconds_after_start_and_a_press_on_an_empty_slot_before_it_does_nothing()
    {
        var audio = new RecordingAudio();
        using var host = Start(audio);
        host.Step(0.01f); // the scene is built and started in this frame
        double started = host.Time;
        Assert.Equal(MainState.State.Ingame, MainState.state);

        var registry = MainObjControl.Instant!;
        var slot = registry.nextViewerCtr.listView[1];
        // The slot's world position is turned into screen coordinates because the host takes
        // presses as a pointer would give them.
        host.Press(registry.planeViewCrt.camera.WorldToScreen(slot.Transform.Position));
        host.Step(0.01f);
        host.Release();
        host.Step(0.01f);
        Assert.Equal(PlaneView.State.Free, registry.planeViewCrt.state);

        // The two steps of the press and release already took 0.02 s, so this advances 0.67 s and
        // stops at 0.69 s, one 0.01 s step short of the deal.
        host.Advance(0.69 - (host.Time - started), 0.01f);
        Assert.Equal(0, PiecesInTray());
        host.Advance(0.01, 0.01f);
        Assert.Equal(3, PiecesInTray());
        Assert.Equal(1, audio.Count(TypeAudio.SounReady));
        LogCheck.NothingWentWrong(host.Engine.Log);
    }

    [Theory]
    // stored Sound, SoundBG -> effects on, music on
    [InlineData(0, 0, true, true)]
    [InlineData(1, 0, false, true)]
    [InlineData(0, 1, true, false)]
    [InlineData(1, 1, false, false)]
    public void Stored_sound_switches_are_applied_at_start(int sound, int music, bool effectsOn, bool musicOn)
    {
        var audio = new RecordingAudio();
        using var host = Start(audio, p => { p.SetInt("Sound", sound); p.SetInt("SoundBG", music); });
        // One second goes past the first deal at 0.7 s.
        host.Advance(1.0, 0.02f);
        Assert.Equal(effectsOn, MainAudio.isSoundOn);
        Assert.Equal(musicOn, MainAudio.isSoundBgOn);
        var bg = MainAudio.Main!.audioDict[TypeAudio.SoundBG];
        Assert.Equal(musicOn, bg.IsPlaying);
        // Counting the starts as well catches music that was started and then silenced, which
        // IsPlaying alone would miss.
        Assert.Equal(musicOn ? 1 : 0, audio.Count(TypeAudio.SoundBG));
        Assert.Equal(effectsOn ? 1 : 0, audio.Count(TypeAudio.SounReady));
        LogCheck.NothingWentWrong(host.Engine.Log);
    }

    /// <summary>
    /// Counts outside 0 to 8, here 20 and -1, score the same 1000 as 8 lines.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 10)]
    [InlineData(2, 30)]
    [InlineData(3, 60)]
    [InlineData(4, 100)]
    [InlineData(5, 150)]
    [InlineData(6, 250)]
    [InlineData(7, 500)]
    [InlineData(8, 1000)]
    [InlineData(20, 1000)]
    [InlineData(-1, 1000)]
    public void Line_score_table(int lines, int points) => Assert.Equal(points, GameDefine.GetScore(lines));
}
