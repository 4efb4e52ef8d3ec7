/*
 * Sends keys to the popups, the exit panel, the more-games screen and the game-over screen of the
 * main scene, and checks what has the focus, which button fires and what stays open. Open shows a
 * popup and makes its buttons add their names to the pressed list, and Tap then sends keys with
 * enough time around them. Focused reads the result as the name of a scene object. The test
 * framework makes a new instance for each test, so the scene and the list start fresh, and Dispose
 * ends the scene with the fixture's log check.
 */
using Octoblock.Game.Board;
using Octoblock.Game.Pieces;
using Octoblock.Game.Play;
using Octoblock.Game.Popups;
using Octoblock.Game.Screens;
using Octoblock.Platform.Core;
using Octoblock.Platform.Input;
using Octoblock.Toolkit.Popups;

namespace Octoblock.Tests.Toolkit.Popups;

/// <summary>The keys on every popup, panel and screen of the running main scene: focus, Enter, Space, Escape.</summary>
public sealed class PopupKeysTests : IDisposable
{
    private readonly PopupSceneFixture scene = new();
    /// <summary>
    /// Short button names in the order of their clicks, filled by the handlers that Open adds.
    /// </summary>
    private readonly List<string> pressed = new();

    public void Dispose() => scene.Dispose();

    private Engine Engine => scene.Engine;

    /// <summary>
    /// Null when nothing has the focus. Otherwise the scene object's name, such as "Yes Button",
    /// and not the short name "yes" that the pressed list holds.
    /// </summary>
    private string? Focused => Engine.Focus.Focused?.SceneObject.Name;

    /// <summary>Taps the keys one frame each, each past the back key's guard, and lets any closing end.</summary>
    private void Tap(string keys)
    {
        foreach (var name in keys.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // Each key costs 0.25 s of waiting plus its own frame, and 0.5 s follows the last,
            // longer than the 0.3 s closing. "Tab Tab Enter" therefore takes 3 x 0.26 + 0.5 = 1.28
            // s.
            scene.Host.Advance(0.25, PopupSceneFixture.Frame);
            // The words must be names of the Key enum. A misspelt one throws here instead of being
            // skipped.
            scene.Host.PressKey(Enum.Parse<Key>(name));
            scene.Frames(1);
        }
        scene.Host.Advance(0.5, PopupSceneFixture.Frame);
    }

    private UIPopup Open(string kind)
    {
        // A kind not listed falls through to the video reward popup, so a new popup needs its own
        // arm before it can be used in the table.
        UIPopup popup = kind switch
        {
            nameof(ConfirmPopup) => scene.Popup<ConfirmPopup>(),
            nameof(NotifyPopup) => scene.Popup<NotifyPopup>(),
            nameof(EndPopup) => scene.Popup<EndPopup>(),
            nameof(RatePopup) => scene.Popup<RatePopup>(),
            nameof(LikePopup) => scene.Popup<LikePopup>(),
            nameof(SettingPopup) => scene.Popup<SettingPopup>(),
            _ => scene.Popup<VideoRewardPopup>(),
        };
        // The question and the notice go through the manager, which passes on their text. The
        // others take no parameters and are shown directly.
        if (popup is ConfirmPopup) scene.Manager.ShowConfirm("Really?", null, null);
        else if (popup is NotifyPopup) scene.Manager.ShowNotify("Hello", null);
        else popup.Show(null);
        Assert.True(scene.UntilShown(popup));
        // Handlers are added on every call and not removed, so opening the same popup twice in one
        // test would record each of its clicks twice.
        foreach (var (name, button) in popup.Buttons) button.OnClick += () => pressed.Add(name);
        return popup;
    }

    /// <summary>
    /// Public and static because MemberData reads it that way. The row "Down Down Up Up Up Enter"
    /// goes one step further up than down and still presses resume, so the focus stops at the top
    /// button and does not wrap. A null button with true means that the key changed nothing, as
    /// Escape does on the question and the end popup.
    /// </summary>
    public static TheoryData<string, string, string, string?, bool> Keys => new()
    {
        // popup, first focus, keys, button pressed (none: null), still open afterwards
        { nameof(ConfirmPopup), "Yes Button", "Enter", "yes", false },
        { nameof(ConfirmPopup), "Yes Button", "Space", "yes", false },
        { nameof(ConfirmPopup), "Yes Button", "Tab Enter", "no", false },
        { nameof(ConfirmPopup), "Yes Button", "Right Space", "no", false },
        // A question must be answered: the back key loses nothing.
        { nameof(ConfirmPopup), "Yes Button", "Escape", null, true },
        { nameof(NotifyPopup), "OK Button", "Enter", "ok", false },
        { nameof(NotifyPopup), "OK Button", "Escape", "ok", false },
        { nameof(EndPopup), "Replay Button", "Space", "replay", false },
        { nameof(EndPopup), "Replay Button", "Escape", null, true },
        { nameof(RatePopup), "Close Button", "Enter", "close", false },
        { nameof(RatePopup), "Close Button", "Tab Enter", "rate", false },
        { nameof(RatePopup), "Close Button", "Escape", "close", false },
        { nameof(LikePopup), "OK Button", "Enter", "ok", false },
        { nameof(LikePopup), "OK Button", "Escape", "later", false },
        { nameof(SettingPopup), "Resume Button", "Down Enter", "replay", false },
        { nameof(SettingPopup), "Resume Button", "Down Down Up Up Up Enter", "resume", false },
        { nameof(SettingPopup), "Resume Button", "Escape", "resume", false },
        { nameof(VideoRewardPopup), "Close Button", "Space", "close", false },
        { nameof(VideoRewardPopup), "Close Button", "Escape", "close", false },
    };

    [Theory]
    [MemberData(nameof(Keys))]
    public void Each_popup_takes_its_keys(string kind, string first, string keys, string? button, bool open)
    {
        var popup = Open(kind);
        Assert.Equal(first, Focused);
        Tap(keys);
        // Compares the whole list, so a key that clicked twice, or clicked a second button as
        // well, fails too.
        Assert.Equal(button == null ? [] : [button], pressed);
        Assert.Equal(open, popup.SceneObject.ActiveSelf);
        // The exit panel never opens behind a popup.
        Assert.False(Back.exitPop!.ActiveSelf);
    }

    /// <summary>
    /// Searches all scene objects on each use. Single throws unless exactly one of them carries the
    /// back key listener.
    /// </summary>
    private ListenBackButton Back => Engine.Objects.Select(o => o.GetComponent<ListenBackButton>()).Single(b => b != null)!;

    [Fact]
    public void The_continue_question_answered_by_keys_restores_the_game_once_and_the_fading_popup_takes_no_second_answer()
    {
        var answers = new List<string>();
        // The callbacks just note their names. Tab moves from Yes to No before Enter, so the one
        // answer expected is "no".
        scene.Manager.ShowConfirm(ContinueOffer.Question, () => answers.Add("yes"), () => answers.Add("no"));
        var popup = scene.Popup<ConfirmPopup>();
        // Two frames are only 0.02 s into the opening, so this also shows that the popup takes
        // keys before it is fully open.
        scene.Frames(2);
        scene.Host.PressKey(Key.Tab);
        scene.Frames(1);
        scene.Host.PressKey(Key.Enter);
        scene.Frames(2);
        // While it fades out its buttons take no focus, so Enter again answers nothing.
        Assert.Null(Engine.Focus.Focused);
        scene.Host.PressKey(Key.Enter);
        // 0.4 s, more than the closing needs, after which the focus holds no open popup any more.
        scene.Frames(40);
        Assert.Equal(["no"], answers);
        Assert.False(popup.SceneObject.ActiveSelf);
        Assert.False(Engine.Focus.IsOpen);
    }

    [Fact]
    public void The_rate_prompt_over_the_end_popup_has_the_keys_and_the_end_popup_gets_them_back()
    {
        var end = Open(nameof(EndPopup));
        // Opened second, so it lies on top and takes the focus from the end popup's Replay Button.
        var rate = Open(nameof(RatePopup));
        Assert.Equal("Close Button", Focused);
        // One Escape closes the prompt only. The end popup beneath must neither close nor lose its
        // shown state.
        Tap("Escape");
        Assert.False(rate.SceneObject.ActiveSelf);
        Assert.True(end.IsFullyShown);
        Assert.Equal("Replay Button", Focused);
        Assert.Empty(scene.Opened);
    }

    [Fact]
    public void The_exit_panel_opens_on_escape_with_yes_focused_and_escape_closes_it_again_as_no_does()
    {
        scene.Host.Advance(1, PopupSceneFixture.Frame);
        var panel = Back.exitPop!;
        Tap("Escape");
        Assert.True(panel.ActiveSelf);
        Assert.Equal("Yes Button", Focused);
        // The scene's five buttons come before the panel's two answers in the focus order,
        // although the focus starts on Yes.
        Assert.Equal(["Sound Button", "Music Button", "Stats Button", "Settings Button", "Daily Button", "Yes Button", "No Button"], Engine.Focus.Targets.Select(b => b.SceneObject.Name));

        // Two presses inside the back key's guard count once.
        scene.Host.PressKey(Key.Escape);
        // Only one frame separates the two presses. If both counted, the first would close the
        // panel and the second would open it again.
        scene.Frames(1);
        scene.Host.PressKey(Key.Escape);
        scene.Frames(1);
        Assert.False(panel.ActiveSelf);
        Assert.False(Engine.QuitRequested);

        Tap("Escape");
        Assert.True(panel.ActiveSelf);
        // From Yes, Tab goes to No and then wraps round to the first target, the Sound Button.
        // Enter presses it, which changes the stored value and leaves the panel open.
        Tap("Tab Tab Enter");
        Assert.Equal(1, Engine.Prefs.GetInt("Sound"));
        Assert.True(panel.ActiveSelf);
        // Down from the switches passes the row of screens on the way to the answers.
        Tap("Right Right Down Down Right Enter");
        // The path ended on No: the panel closes and nothing asks to quit.
        Assert.False(panel.ActiveSelf);
        Assert.False(Engine.QuitRequested);

        // Escape opens the panel with Yes focused, so Enter alone confirms. The request can be
        // read as a flag, and the engine is paused as well.
        Tap("Escape Enter");
        Assert.True(Engine.QuitRequested);
        Assert.True(Engine.IsPaused);
    }

    [Fact]
    public void While_the_exit_panel_is_open_the_board_hears_no_key_and_after_it_play_keys_work_as_before()
    {
        // Attached before the panel opens, so the Free state below means that the keys were held
        // back, not that nobody was listening.
        KeyboardPlayer.Attach(Engine);
        scene.Host.Advance(1, PopupSceneFixture.Frame);
        var registry = MainObjControl.Instant!;
        Tap("Escape");
        // Neither Enter nor Space is among these keys, so none of them presses the focused answer
        // and the panel stays open.
        Tap("One Two Tab Left Up");
        Assert.Equal(PlaneView.State.Free, registry.planeViewCrt.state);
        Assert.True(Back.exitPop!.ActiveSelf);

        Tap("Escape");
        Assert.False(Back.exitPop.ActiveSelf);
        scene.Host.PressKey(Key.Two);
        scene.Host.Advance(0.3, PopupSceneFixture.Frame);
        Assert.Equal(PlaneView.State.Drag, registry.planeViewCrt.state);
        // The selection counts from zero, so key Two picks up the piece at index 1.
        Assert.Equal(1, registry.planeViewCrt.selected);
        // With a piece in hand, Escape ends the drag and the board is Free again.
        Tap("Escape");
        Assert.Equal(PlaneView.State.Free, registry.planeViewCrt.state);
    }

    [Fact]
    public void The_more_games_screen_over_the_exit_panel_closes_on_escape_and_the_panel_keeps_its_focus()
    {
        scene.Host.Advance(1, PopupSceneFixture.Frame);
        // The focus is moved off its starting place on purpose. Finding No focused later then
        // shows that the panel kept its focus and did not start again at Yes.
        Tap("Escape Tab");
        Assert.Equal("No Button", Focused);
        var exit = Back.exitPop!.GetComponent<ExitPanel>()!;
        exit.OnMoreGames();
        scene.Frames(1);
        Assert.Equal("Close Button", Focused);
        Tap("Escape");
        Assert.False(Back.splaceExit!.ActiveSelf);
        Assert.True(Back.exitPop.ActiveSelf);
        Assert.Equal("No Button", Focused);

        // The second round closes the screen with Enter on its Close Button, and the panel beneath
        // must not take that Enter as its own answer.
        exit.OnMoreGames();
        Tap("Enter");
        Assert.False(Back.splaceExit!.ActiveSelf);
        Assert.True(Back.exitPop.ActiveSelf);
    }

    [Fact]
    public void The_game_over_screen_starts_on_play_ignores_escape_and_its_buttons_answer_enter()
    {
        var lost = MainObjControl.Instant!.nextViewerCtr.lostScript!;
        lost.GameOver(false);
        Assert.True(scene.Host.RunUntil(() => lost.IsFullyShown, 5, PopupSceneFixture.Frame));
        Assert.Equal("Play Button", Focused);
        // The order explains the keys below: from Play, Right reaches Sound, two Lefts go back
        // over Play to Rate, and Tab returns to Play.
        Assert.Equal(["Rate Button", "Play Button", "Sound Button"], Engine.Focus.Targets.Select(b => b.SceneObject.Name));
        // Taken beforehand because the scene has already been loaded. Only the one further load
        // caused by Play is compared.
        int loads = Engine.Scenes.LoadCount;

        Tap("Escape");
        Assert.True(lost.IsFullyShown);
        Tap("Right Enter");
        Assert.Equal(1, Engine.Prefs.GetInt("Sound"));
        Tap("Left Left Enter");
        Assert.Single(scene.Opened);
        Tap("Tab Enter");
        Assert.Equal(loads + 1, Engine.Scenes.LoadCount);
    }
}
