/*
 * Runs the settings screen in the main scene on a headless host and checks, row by row, the stored
 * preference and its effect on audio, undo, look and score. Start resets the static test world,
 * puts the preferences in and loads the scene; the tests then find their objects with Screen and
 * Named and click them. A change of look builds the scene anew, so references taken before it are
 * stale: those tests wait for MainObjControl.Instant to be replaced and look things up again. Game
 * turns the grid and tray into one text, which shows whether the same game went on.
 */
using Octoblock.Game.Board;
using Octoblock.Game.Pieces;
using Octoblock.Game.Play;
using Octoblock.Game.Screens;
using Octoblock.Platform.Core;
using Octoblock.Platform.Diagnostics;
using Octoblock.Platform.Hosts;
using Octoblock.Platform.Input;
using Octoblock.Platform.Interface;
using Octoblock.Platform.Rendering;
using Octoblock.Scenes;
using Octoblock.Tests.Game.Board;

namespace Octoblock.Tests.Game.Screens;

/// <summary>The settings screen's rows: each stores its setting and makes it take effect in the game in play.</summary>
public sealed class SettingsScreenTests : IDisposable
{
    /// <summary>
    /// Seconds of game time in one step, so Advance(0.25, Frame) runs about 25 frames.
    /// </summary>
    private const float Frame = 0.01f;

    // Three blocks, a score of 57 and two pieces in the tray.
    private static readonly string Saved = SavedGameTests.Board((0, 3), (1, 5), (9, 2)) + "+57+L0-2-4++I2-1-1";

    /// <summary>
    /// xUnit makes a new instance for each test case and disposes it afterwards, so this runs
    /// between cases, theory rows included.
    /// </summary>
    public void Dispose() => TestWorld.Reset();

    /// <summary>
    /// Builds a host with the main scene already running; the caller owns it and must dispose it.
    /// The saved game and the prepare hook come before the load, because the scene is built from
    /// the preferences it finds then. A preference set after this call is not seen by that build.
    /// </summary>
    private static HeadlessHost Start(string? saved = null, Action<HeadlessHost>? prepare = null, int width = 540, int height = 960, string? trace = null)
    {
        TestWorld.Reset(effects: true, music: true);
        // The offer to continue is answered with yes at once, so a test that passes a saved game
        // starts in that game without pressing anything. A test that needs another answer sets its
        // own after Start.
        ContinueOffer.Ask = (yes, _) => yes();
        var host = new HeadlessHost(seed: 4, log: new Log(null, echoToConsole: false), width: width, height: height, traceFile: trace);
        if (saved != null)
        {
            // A saved game takes two preferences, the flag and the text. With saved null neither
            // is written.
            host.Engine.Prefs.SetInt("continue", 1);
            host.Engine.Prefs.SetString("continuedata", saved);
        }
        prepare?.Invoke(host);
        GameScenes.RegisterAll(host.Engine);
        host.Engine.Scenes.Load(MainSceneBuilder.Name);
        // A load takes effect in the next frame; without this step the caller would find none of
        // the scene's objects.
        host.Step(Frame);
        return host;
    }

    /// <summary>
    /// Finds the live screen whether it is open or closed. Destroyed ones are passed over, so after
    /// a rebuild this gives the new screen, and Single throws if there is none or more than one.
    /// </summary>
    private static SettingsScreen Screen(HeadlessHost host) =>
        host.Engine.Objects.Select(o => o.GetComponent<SettingsScreen>()).Single(s => s != null && !s.SceneObject.IsDestroyed)!;

    /// <summary>
    /// Writes the grid and tray now in play as continue text, so one string comparison covers both.
    /// MainObjControl.Instant must be set, so call it only when a main scene is up.
    /// </summary>
    private static string Game() =>
        new(MainObjControl.Instant!.grid.WriteContinueText(MainObjControl.Instant.nextViewerCtr.listView));

    /// <summary>
    /// Gives the first live object of that name, inactive ones included, or null. A null result
    /// therefore means the object does not exist, not that it is hidden; a second object of the
    /// same name goes unnoticed.
    /// </summary>
    private static SceneObject? Named(HeadlessHost host, string name) =>
        host.Engine.Objects.FirstOrDefault(o => o.Name == name && !o.IsDestroyed);

    /// <summary>
    /// Both ways in must lead to the same screen object, and closing it must leave the place it was
    /// opened from as it was.
    /// </summary>
    [Fact]
    public void The_gear_and_the_exit_panels_button_open_it_and_its_close_button_closes_it()
    {
        using var host = Start();
        var screen = Screen(host);
        Assert.False(screen.SceneObject.ActiveSelf);
        // The click handler is called directly instead of pressing the button, so no time has to
        // pass for a press and one frame is enough.
        Named(host, "Score Panel")!.FindChild("Settings Button")!.GetComponent<OnClickCanvasButton>()!.onClick!();
        host.Step(Frame);
        Assert.True(screen.SceneObject.ActiveSelf);
        Assert.True(host.Engine.Focus.IsOpen); // its keys, not the game's
        screen.closeButton.Click();
        Assert.False(screen.SceneObject.ActiveSelf);

        var exitPop = Named(host, "exitPop")!;
        exitPop.SetActive(true);
        host.Step(Frame);
        var exitRow = exitPop.FindChild("Panel")!.FindChild(MainSceneBuilder.ScreensRow)!;
        exitRow.FindChild("Settings Button")!.GetComponent<Button>()!.Click();
        Assert.True(screen.SceneObject.ActiveSelf);
        // Closed, the exit panel it was opened from is still there.
        screen.closeButton.Click();
        Assert.True(exitPop.ActiveSelf);
    }

    [Fact]
    public void Every_row_is_reached_by_the_keys_and_escape_closes_the_screen()
    {
        using var host = Start();
        var screen = Screen(host);
        screen.Open();
        host.Step(Frame);
        // The list is compared in order, so adding, moving or renaming a row changes it. The close
        // button is the first target, yet the focus starts on the sound row.
        Assert.Equal(["Close Button", "sound", "music", "end_screen", "undo", "theme", "marks"], host.Engine.Focus.Targets.Select(b => b.SceneObject.Name));
        void Tap(Key key)
        {
            // Time passes before each key, so that presses come as separate taps and not in
            // neighbouring frames.
            host.Advance(0.25, Frame);
            host.PressKey(key);
            host.Step(Frame);
        }

        Assert.Equal("sound", host.Engine.Focus.Focused?.SceneObject.Name);
        // Two steps down the order above: sound to music, music to end_screen.
        Tap(Key.Down);
        Tap(Key.Down);
        Assert.Equal("end_screen", host.Engine.Focus.Focused?.SceneObject.Name);
        Tap(Key.Enter);
        Assert.Equal(1, host.Engine.Prefs.GetInt("end_screen"));
        Tap(Key.Escape);
        Assert.False(screen.SceneObject.ActiveSelf);
        Assert.False(host.Engine.Focus.IsOpen);
        // Back in play: the back key is the game's again and opens the exit panel.
        Tap(Key.Escape);
        Assert.True(Named(host, "exitPop")!.ActiveSelf);
    }

    [Fact]
    public void Sound_and_music_rows_store_switch_the_audio_and_show_on_the_other_switches()
    {
        using var host = Start();
        var prefs = host.Engine.Prefs;
        var screen = Screen(host);
        // The same setting shows in three places: the screen's row, the icons of this bar and the
        // score panel's toggle. A click on the row has to bring the other two along.
        var exitBar = Named(host, "Settingbar")!.GetComponent<Settingbar>()!;
        var panelToggle = MainCanvas.Main!.inGameScript.soundToggle!;
        Assert.True(MainAudio.isSoundOn);
        Assert.True(panelToggle.IsOn);

        screen.Open();
        screen.sound.Button.Click();
        // These two preferences are stored the other way round from the rest: 1 means off and 0
        // means on. One click from on gives 1, isSoundOn false and the label Off.
        Assert.Equal(1, prefs.GetInt("Sound"));
        Assert.False(MainAudio.isSoundOn);
        Assert.False(panelToggle.IsOn);
        // Compared by reference: the icon must be the bar's own off sprite, not one that looks
        // like it.
        Assert.Same(exitBar.soundOff, exitBar.soundIgame1.Sprite);
        Assert.Equal("Off", screen.sound.Value.Content);

        screen.music.Button.Click();
        Assert.Equal(1, prefs.GetInt("SoundBG"));
        Assert.False(MainAudio.isSoundBgOn);
        Assert.Same(exitBar.soundBGOff, exitBar.soundBGIgame1.Sprite);

        screen.sound.Button.Click();
        screen.music.Button.Click();
        Assert.Equal(0, prefs.GetInt("Sound"));
        Assert.Equal(0, prefs.GetInt("SoundBG"));
        Assert.True(MainAudio.isSoundOn);
        Assert.True(MainAudio.isSoundBgOn);
        Assert.True(panelToggle.IsOn);
        Assert.Same(exitBar.soundOn, exitBar.soundIgame1.Sprite);
        Assert.Equal("On", screen.music.Value.Content);

        // The score panel's own switch, pressed after, is seen by the screen when it opens again.
        panelToggle.Toggle();
        screen.Close();
        screen.Open();
        Assert.Equal("Off", screen.sound.Value.Content);
    }

    /// <summary>
    /// Both rows have two values and start at 0, so the first click stores 1 and the second goes
    /// back to 0. Here 1 is the value switched on, unlike sound and music.
    /// </summary>
    [Fact]
    public void End_and_marks_rows_store_their_values()
    {
        using var host = Start();
        var prefs = host.Engine.Prefs;
        var screen = Screen(host);
        screen.Open();
        screen.endScreen.Button.Click();
        Assert.Equal(1, prefs.GetInt("end_screen"));
        Assert.Equal("Full screen", screen.endScreen.Value.Content);
        screen.marks.Button.Click();
        Assert.Equal(1, prefs.GetInt("marks"));
        Assert.Equal("On", screen.marks.Value.Content);
        screen.endScreen.Button.Click();
        screen.marks.Button.Click();
        Assert.Equal(0, prefs.GetInt("end_screen"));
        Assert.Equal(0, prefs.GetInt("marks"));
    }

    [Fact]
    public void The_undo_row_brings_the_button_and_the_undo_of_the_next_drop_at_once_and_takes_them_away()
    {
        using var host = Start(Saved);
        var screen = Screen(host);
        var undo = UndoControl.Main!;
        // With the setting off the button is not even built; the first click creates it while the
        // game runs.
        Assert.Null(Named(host, "Undo Button"));
        Assert.False(undo.isOn);

        screen.Open();
        screen.undo.Button.Click();
        Assert.Equal(1, host.Engine.Prefs.GetInt("undo"));
        var button = Named(host, "Undo Button");
        Assert.NotNull(button);
        Assert.True(button.ActiveInHierarchy);
        Assert.True(undo.isOn && undo.Enabled);
        // Nothing dropped since it came on: the button shows it has nothing to take back.
        Assert.False(undo.button!.Interactable);

        screen.undo.Button.Click();
        Assert.Equal(0, host.Engine.Prefs.GetInt("undo"));
        // Switching off hides the button but keeps the object. The third click shows the same one
        // again, and the count at the end would catch a second copy.
        Assert.False(button.ActiveSelf);
        Assert.False(undo.isOn);
        screen.undo.Button.Click();
        Assert.True(button.ActiveSelf);
        Assert.Single(host.Engine.Objects, o => o.Name == "Undo Button" && !o.IsDestroyed);
    }

    /// <summary>
    /// Run upright and sideways, as the button's place may depend on the shape of the window.
    /// </summary>
    [Theory]
    [InlineData(540, 960)]
    [InlineData(960, 540)]
    public void An_undo_button_turned_on_mid_game_sits_where_one_built_with_the_scene_does(int width, int height)
    {
        RectF built;
        // This host is gone before the second one starts, because Start resets static state that
        // both would share. Only the measured rectangle is carried over.
        using (var host = Start(width: width, height: height, prepare: h => h.Engine.Prefs.SetInt("undo", 1)))
        {
            host.Step(Frame);
            built = Named(host, "Undo Button")!.GetComponent<RectTransform>()!.GetScreenRect();
        }
        using (var host = Start(width: width, height: height))
        {
            host.Step(Frame);
            var screen = Screen(host);
            screen.Open();
            screen.undo.Button.Click();
            host.Step(Frame);
            // Equal without tolerance: both ways of making the button must end in the very same
            // rectangle.
            Assert.Equal(built, Named(host, "Undo Button")!.GetComponent<RectTransform>()!.GetScreenRect());
        }
    }

    [Fact]
    public void Each_change_is_traced_with_its_name_and_value()
    {
        // The new Guid gives each run its own file, so runs at the same time do not write into
        // each other's trace.
        string trace = Path.Combine(Path.GetTempPath(), $"settings-trace-{Guid.NewGuid():N}.jsonl");
        try
        {
            // The host is disposed before the file is read, so the result does not depend on when
            // the trace writes its lines out.
            using (var host = Start(trace: trace))
            {
                var screen = Screen(host);
                screen.Open();
                // The theme row has to come last: it rebuilds the scene, and the rows held here
                // belong to the old screen.
                foreach (var row in new[] { screen.sound, screen.music, screen.endScreen, screen.undo, screen.marks, screen.theme })
                    row.Button.Click();
                host.Step(Frame);
            }
            // Each line of the trace is a JSON object with an event property; only the setting
            // events are kept, in file order.
            var events = File.ReadAllLines(trace).Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement)
                .Where(e => e.GetProperty("event").GetString() == "setting")
                .Select(e => e.GetProperty("name").GetString() + "=" + e.GetProperty("value").GetString());
            Assert.Equal(["sound=off", "music=off", "end_screen=full", "undo=on", "marks=on", "theme=dark"], events);
        }
        finally
        {
            // File.Delete does nothing if the file was never made, so an early failure is still
            // the error reported.
            File.Delete(trace);
        }
    }

    [Fact]
    public void A_new_look_rebuilds_the_scene_around_the_same_game_and_the_screen_stays_open()
    {
        using var host = Start(Saved);
        // The tray fills over some frames. The saved one holds two pieces, so the text is taken
        // only when two viewers are filled; taken earlier it would lack pieces.
        Assert.True(host.RunUntil(() => MainObjControl.Instant!.nextViewerCtr.listView.Count(v => v.state != NextViewer.State.Null) == 2, maxSeconds: 3, step: Frame));
        string before = Game();
        int plays = host.Engine.Prefs.GetInt("play_count");
        bool asked = false;
        // Replaces the yes given in Start. An offer made during the rebuild would set the flag and
        // also turn the game down.
        ContinueOffer.Ask = (_, no) =>
        {
            asked = true;
            no();
        };
        var oldRegistry = MainObjControl.Instant;
        var screen = Screen(host);
        screen.Open();
        screen.theme.Button.Click();
        // The rebuilt scene is known by its new registry object. The null check covers the moment
        // when the old one has gone and the new one is not there yet.
        Assert.True(host.RunUntil(() => MainObjControl.Instant != oldRegistry && MainObjControl.Instant != null, maxSeconds: 3, step: Frame));
        host.Step(Frame);
        // No new game: the frame stands where it ends, without the intro, and no game more is counted.
        Assert.False(MainObjControl.Instant!.screenCtr.gridMoving);
        Assert.Equal(plays, host.Engine.Prefs.GetInt("play_count"));
        host.Advance(1.5, Frame); // past the first deal's time: a restored tray gets none

        Assert.Equal("dark", host.Engine.Prefs.GetString("theme"));
        Assert.Same(Theme.Dark, Theme.Current);
        Assert.Equal(before, Game());
        Assert.False(asked, "the player was asked whether to go on with the game they are playing");
        Assert.Equal("57", MainCanvas.Main!.inGameScript.scoreTxt.Content);
        // Backslashes are turned round so the ending matches on Windows too.
        Assert.EndsWith("Themes/dark/Backgrounds/board_0.png", MainObjControl.Instant!.colorControl.backgroundSprites[0].Texture.Path.Replace('\\', '/'));
        var again = Screen(host);
        Assert.NotSame(screen, again);
        Assert.True(again.SceneObject.ActiveSelf);
        Assert.Equal("Dark", again.theme.Value.Content);

        // Round the looks back to the classic one, whose art is the classic files themselves.
        again.theme.Button.Click();
        Assert.True(host.RunUntil(() => Theme.Current == Theme.Contrast && MainObjControl.Instant != null, maxSeconds: 3, step: Frame));
        host.Advance(0.5, Frame);
        // The rebuild for the contrast look replaced the screen once more, so it is looked up
        // again. The looks go classic, dark, contrast and back to classic in three clicks.
        Screen(host).theme.Button.Click();
        Assert.True(host.RunUntil(() => Theme.Current == Theme.Default && MainObjControl.Instant != null, maxSeconds: 3, step: Frame));
        host.Advance(1.5, Frame);
        Assert.Equal(before, Game());
        Assert.Null(host.Engine.Assets.ArtPath);
        Assert.DoesNotContain("Themes", MainObjControl.Instant!.colorControl.backgroundSprites[0].Texture.Path);
    }

    [Fact]
    public void A_new_look_before_the_first_drop_keeps_the_tray_dealt()
    {
        using var host = Start();
        // A new game deals to every viewer, so this waits for all of them, not for two as with the
        // saved game.
        Assert.True(host.RunUntil(() => MainObjControl.Instant!.nextViewerCtr.listView.All(v => v.state != NextViewer.State.Null), maxSeconds: 3, step: Frame));
        string before = Game();
        bool asked = false;
        ContinueOffer.Ask = (_, _) => asked = true;
        var oldRegistry = MainObjControl.Instant;
        Screen(host).Open();
        Screen(host).theme.Button.Click();
        Assert.True(host.RunUntil(() => MainObjControl.Instant != oldRegistry && MainObjControl.Instant != null, maxSeconds: 3, step: Frame));
        // Long enough for a first deal to have come; a second deal would show as a changed tray in
        // the text.
        host.Advance(1.5, Frame);
        Assert.False(asked, "the player was asked whether to go on with the game they are playing");
        Assert.Equal(before, Game());
        // The board is empty: nothing is left for the next start to offer.
        Assert.Equal("", Settings.GetContinueData);
    }

    [Fact]
    public void A_new_look_in_the_middle_of_a_count_up_keeps_the_best_it_was_passing()
    {
        using var host = Start(Saved);
        Assert.True(host.RunUntil(() => MainObjControl.Instant!.nextViewerCtr.listView.Count(v => v.state != NextViewer.State.Null) == 2, maxSeconds: 3, step: Frame));
        var panel = MainCanvas.Main!.inGameScript;
        panel.SetNewScore(40, 3); // 57 + 43 = 100, counting up from 57 past a best of 57
        // A single frame only starts the count, so the change of look falls while the score is
        // still on its way to 100.
        host.Step(Frame);
        var oldRegistry = MainObjControl.Instant;
        Screen(host).Open();
        Screen(host).theme.Button.Click();
        Assert.True(host.RunUntil(() => MainObjControl.Instant != oldRegistry && MainObjControl.Instant != null, maxSeconds: 3, step: Frame));
        host.Advance(1, Frame);
        // The stored best and both labels must hold the full 100, not the number the count had
        // reached when the scene went.
        Assert.Equal(100, Settings.GetBest);
        Assert.Equal("100", MainCanvas.Main!.inGameScript.bestTxt.Content);
        Assert.Equal("100", MainCanvas.Main!.inGameScript.scoreTxt.Content);
    }
}
