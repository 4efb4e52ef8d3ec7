/*
 * Drives the main scene with simulated keys and pointer presses on a HeadlessHost and checks what
 * the back key, the exit panel and its setting buttons do. StartGame stores any preferences and
 * loads the scene; PressBack and Click then feed input and step the host so that the game handles
 * it. MainState.state is static and is set directly to choose a case. ListenBackButton.time holds
 * the time of the last press that counted, and several tests read it to tell a counted press from
 * one that was passed over.
 */
using System.Numerics;
using Octoblock.Game.Board;
using Octoblock.Game.Pieces;
using Octoblock.Game.Screens;
using Octoblock.Platform.Core;
using Octoblock.Platform.Hosts;
using Octoblock.Platform.Input;
using Octoblock.Platform.Interface;
using Octoblock.Platform.Storage;
using Octoblock.Scenes;

namespace Octoblock.Tests.Game.Screens;

/// <summary>The back key, the exit panel and the sound and music buttons on it, in the real main scene.</summary>
public sealed class BackKeyTests : IDisposable
{
    /// <summary>
    /// Records the names of the sounds played, so a test can ask whether a click was heard.
    /// </summary>
    private readonly RecordingAudio audio = new();
    private readonly HeadlessHost host;

    public BackKeyTests()
    {
        // Static state outlives a single test, so it is reset before the new host and its scenes
        // are set up.
        TestWorld.Reset();
        host = new HeadlessHost(audio: audio);
        GameScenes.RegisterAll(host.Engine);
    }

    public void Dispose() => host.Dispose();

    private Engine Engine => host.Engine;

    /// <summary>
    /// Looked up afresh on each use, and Single throws unless exactly one such component exists, so
    /// it works only after StartGame has loaded the scene.
    /// </summary>
    private ListenBackButton Back => Engine.Objects.Select(o => o.GetComponent<ListenBackButton>()).Single(b => b != null)!;

    private SceneObject ExitPop => Back.exitPop!;

    private void StartGame(Action<Preferences>? stored = null)
    {
        // Runs before the load, so the scene's components find the stored values when they start.
        stored?.Invoke(Engine.Prefs);
        Engine.Scenes.Load(MainSceneBuilder.Name);
        host.Step();
        host.Step();
    }

    /// <summary>
    /// 1/64 is a power of two and so exact in binary; sums of such frames carry no rounding error,
    /// which the test of the 0.2 s limit relies on.
    /// </summary>
    private const float Frame = 1f / 64f;

    private void PressBack(float frame = 1f / 60f)
    {
        host.PressKey(Key.Escape);
        host.Step(frame);
    }

    private void Click(Component element)
    {
        // Presses the centre of the element's screen rectangle. Press and release each get their
        // own step, so the interface sees them in separate frames.
        var rect = element.SceneObject.GetComponent<RectTransform>()!.GetScreenRect();
        host.Press(new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2));
        host.Step();
        host.Release();
        host.Step();
    }

    public static TheoryData<MainState.State, bool, bool> States => new()
    {
        // state, exit panel shown, app quits
        { MainState.State.Ingame, true, false },
        { MainState.State.Home, false, true },
        { MainState.State.GameOver, false, false },
        { MainState.State.Pause, false, false },
        { MainState.State.Waiting, false, false },
        { MainState.State.Exit, false, false },
    };

    [Theory]
    [MemberData(nameof(States))]
    public void The_back_key_acts_by_state_and_every_press_restarts_the_guard(MainState.State state, bool panel, bool quits)
    {
        StartGame();
        MainState.state = state;
        PressBack();

        Assert.Equal(panel, ExitPop.ActiveSelf);
        Assert.Equal(quits, Engine.QuitRequested);
        // Quitting goes through the pause, which saves the game.
        Assert.Equal(quits, Engine.IsPaused);
        // Holds for the states without an action too: the press is still noted at the time of its
        // frame.
        Assert.Equal((float)host.Time, Back.time);
    }

    [Fact]
    public void A_second_press_within_0_2_s_of_a_handled_one_does_nothing_even_after_a_press_that_had_no_action()
    {
        StartGame();
        // -1 means that no press has counted yet.
        Assert.Equal(-1f, Back.time);
        MainState.state = MainState.State.Waiting;
        PressBack(Frame); // handled, nothing to do
        MainState.state = MainState.State.Ingame;

        // Frames of 1/64 s add up exactly: presses 7/64, 12/64 and 13/64 s after the first.
        host.Advance(6 / 64.0, Frame);
        // PressBack steps one frame itself, so 6 + 1 frames make 7/64 s, about 0.109 s. The next
        // press comes at 7 + 4 + 1 = 12/64, 0.1875 s, still inside the limit, and the last at
        // 13/64, about 0.203 s, just past it. That last press works although an ignored one came a
        // frame earlier, so ignored presses do not restart the guard.
        PressBack(Frame);
        Assert.False(ExitPop.ActiveSelf);
        host.Advance(4 / 64.0, Frame);
        PressBack(Frame);
        Assert.False(ExitPop.ActiveSelf);
        PressBack(Frame);
        Assert.True(ExitPop.ActiveSelf);
    }

    [Fact]
    public void An_open_more_games_screen_is_closed_instead_and_the_exit_panel_stays_shut()
    {
        StartGame();
        var screen = new SceneObject(Engine, "SplaceExit");
        Back.splaceExit = screen;
        PressBack();
        Assert.False(screen.ActiveSelf);
        Assert.False(ExitPop.ActiveSelf);
    }

    [Fact]
    public void While_a_popup_is_open_the_back_key_is_the_popups_and_opens_no_exit_panel_behind_it()
    {
        StartGame();
        var popups = Octoblock.Toolkit.Popups.UIManager.Instance!;
        // A question to answer stays; the press still counts for the guard.
        popups.ShowConfirm("Sure?", null, null);
        host.Step();
        PressBack();
        Assert.False(ExitPop.ActiveSelf);
        Assert.True(popups.AnyOpen);
        Assert.Equal((float)host.Time, Back.time);

        popups.HidePopup<Octoblock.Toolkit.Popups.ConfirmPopup>();
        // The half second also outlasts the 0.2 s guard started by the press above; without it the
        // next press would be ignored.
        host.Advance(0.5); // closed
        PressBack();
        Assert.True(ExitPop.ActiveSelf);
    }

    [Fact]
    public void While_a_piece_is_held_the_back_key_is_the_pieces_and_opens_nothing()
    {
        StartGame();
        host.Advance(1.0); // the deal
        var registry = MainObjControl.Instant!;
        var slot = registry.nextViewerCtr.listView[0];
        // Pressing at the slot's position on screen picks up its piece; the state check below
        // makes sure it is really held before the back key is tried.
        host.Press(registry.planeViewCrt.camera.WorldToScreen(slot.Transform.Position));
        host.Advance(0.3);
        Assert.NotEqual(PlaneView.State.Free, registry.planeViewCrt.state);

        PressBack();
        Assert.False(ExitPop.ActiveSelf);
        // Unlike a press over a popup, this one does not count for the guard: the time is still at
        // its starting value.
        Assert.Equal(-1f, Back.time);
        host.Release();
        host.Step();
    }

    /// <summary>Notes whether the quit had been asked for when the pause arrived.</summary>
    private sealed class PauseProbe : Component
    {
        public readonly List<bool> quitAtPause = new();
        /// <summary>
        /// Reads QuitRequested at the moment the pause arrives, since afterwards the order of pause
        /// and quit could not be told.
        /// </summary>
        protected override void OnApplicationPause(bool paused) => quitAtPause.Add(Engine.QuitRequested);
    }

    [Fact]
    public void No_on_the_exit_panel_goes_back_to_play_and_yes_pauses_then_quits()
    {
        StartGame();
        var probe = new SceneObject(Engine, "probe").AddComponent<PauseProbe>();
        var panel = ExitPop.GetComponent<ExitPanel>()!;
        PressBack();
        Click(panel.noButton);
        Assert.False(ExitPop.ActiveSelf);
        Assert.Equal(MainState.State.Ingame, MainState.state);
        Assert.False(Engine.QuitRequested);

        // Waits out the 0.2 s guard left by the first back press, so that the second one can open
        // the panel again.
        host.Advance(0.3);
        PressBack();
        Assert.True(ExitPop.ActiveSelf);
        Click(panel.yesButton);
        Assert.True(Engine.QuitRequested);
        // Exactly one pause arrived, and the quit had not yet been requested at that point.
        Assert.Equal([false], probe.quitAtPause);
        LogCheck.NothingWentWrong(Engine.Log);
    }

    private Settingbar OpenSettings()
    {
        // The setting buttons sit inside the exit panel, so the back key opens it first and the
        // extra step lets it settle before the buttons are used.
        PressBack();
        host.Step();
        return ExitPop.GetComponentsInChildren<Settingbar>(true).Single();
    }

    /// <summary>
    /// A stored 0 means on and 1 means off, and a click swaps them. A stored 2 also shows as off,
    /// but a click leaves it at 2.
    /// </summary>
    public static TheoryData<int, bool, int, bool> SoundCases => new()
    {
        // stored "Sound", shown on at start, stored after a click, click heard
        { 0, true, 1, false },
        { 1, false, 0, true },
        { 2, false, 2, false },
    };

    [Theory]
    [MemberData(nameof(SoundCases))]
    public void The_sound_button_acts_on_the_stored_value_and_its_click_is_heard_only_when_sound_came_on(int stored, bool onAtStart, int after, bool heard)
    {
        StartGame(p => p.SetInt("Sound", stored));
        var bar = OpenSettings();
        Assert.Same(onAtStart ? bar.soundOn : bar.soundOff, bar.soundIgame1.Sprite);
        Assert.Equal(onAtStart, MainAudio.isSoundOn);
        // Drops the sounds recorded so far, so that a SoundClick found later can only come from
        // the click below.
        audio.Played.Clear();

        // The icon is a child of the button, so the click goes to the parent object. From 0 the
        // click turns sound off and is silent; from 1 it turns sound on and is heard.
        Click(bar.soundIgame1.SceneObject.Transform.Parent!.SceneObject.GetComponent<Button>()!);

        Assert.Equal(after, Engine.Prefs.GetInt("Sound"));
        Assert.Equal(after == 0, MainAudio.isSoundOn);
        Assert.Same(after == 0 ? bar.soundOn : bar.soundOff, bar.soundIgame1.Sprite);
        Assert.Equal(heard, audio.Played.Contains("SoundClick"));
        // The score panel's switch shows the same.
        Assert.Equal(after == 0, MainCanvas.Main!.inGameScript.soundToggle!.IsOn);
    }

    [Fact]
    public void The_music_button_switches_the_music_off_and_back_on()
    {
        // The constructor has already reset without asking for music; this second reset asks for
        // it and has to come before the scene loads.
        TestWorld.Reset(music: true);
        StartGame();
        var bar = OpenSettings();
        var music = MainAudio.Main!.audioDict[TypeAudio.SoundBG];
        var button = bar.soundBGIgame1.SceneObject.Transform.Parent!.SceneObject.GetComponent<Button>()!;
        Assert.Same(bar.soundBGOn, bar.soundBGIgame1.Sprite);

        Click(button);
        Assert.Equal(1, Engine.Prefs.GetInt("SoundBG"));
        Assert.False(MainAudio.isSoundBgOn);
        // Off is checked as zero volume and not as a stopped source; playing is asserted only once
        // the music is back on.
        Assert.Equal(0f, music.Volume);
        Assert.Same(bar.soundBGOff, bar.soundBGIgame1.Sprite);

        Click(button);
        Assert.Equal(0, Engine.Prefs.GetInt("SoundBG"));
        Assert.True(MainAudio.isSoundBgOn);
        Assert.True(music.Volume > 0);
        Assert.True(music.IsPlaying);
        Assert.Same(bar.soundBGOn, bar.soundBGIgame1.Sprite);
    }
}
