/*
 * Runs the game's popups inside the whole main scene, answers them with pointer presses on their
 * drawn buttons and checks callbacks, closing times, stored preferences and opened links. Each
 * test builds its own PopupSceneFixture, and most show a popup through its manager, step frames
 * until it is fully shown and then press a button. Time is counted in frames of 0.01 s, so 30
 * frames cover a 0.3 s animation. Disposing the fixture also checks the log, so a test that
 * provokes a warning first puts its text in ExpectedWarnings.
 */
using Octoblock.Configuration;
using Octoblock.Game.Board;
using Octoblock.Game.Pieces;
using Octoblock.Game.Play;
using Octoblock.Game.Popups;
using Octoblock.Platform.Interface;
using Octoblock.Services;
using Octoblock.Toolkit.Popups;

namespace Octoblock.Tests.Toolkit.Popups;

/// <summary>The game's popups as the main scene builds them, answered by pressing their drawn buttons.</summary>
public sealed class GamePopupsTests
{
    /// <summary>
    /// Written out as a literal, so the address the game opens is compared with fixed text and a
    /// changed store link fails these tests.
    /// </summary>
    private const string StoreLink = "https://play.google.com/store/apps/details?id=com.octoblock.puzzle";

    [Fact]
    public void Yes_on_the_question_answers_once_and_nothing_pressed_while_it_fades_answers_again()
    {
        using var f = new PopupSceneFixture();
        int yes = 0, no = 0;
        f.Manager.ShowConfirm(ContinueOffer.Question, () => yes++, () => no++);
        var confirm = f.Popup<ConfirmPopup>();
        Assert.True(f.UntilShown(confirm));
        Assert.Equal("Continue your last game?", confirm.text.Content);

        // Press steps one frame down and one frame up, and the click comes with the release, so
        // the callback has already run when Press returns.
        f.Press(confirm, "yes");
        Assert.Equal(1, yes);
        // While it fades out, neither a press nor the handler itself answers again.
        f.Press(confirm, "yes");
        f.Press(confirm, "no");
        // Calling the handler directly goes round the buttons, so this shows that the popup itself
        // refuses a second answer, not just that its buttons stop taking the pointer.
        confirm.OnClickYes();
        Assert.Equal((1, 0), (yes, no));
        // The two ignored presses already used 4 frames, so with these 30 the 0.3 s closing is
        // surely over.
        f.Frames(30);
        Assert.False(confirm.SceneObject.ActiveSelf);
    }

    [Fact]
    public void No_on_the_question_answers_no_only()
    {
        using var f = new PopupSceneFixture();
        int yes = 0, no = 0;
        f.Manager.ShowConfirm("Quit?", () => yes++, () => no++);
        var confirm = f.Popup<ConfirmPopup>();
        Assert.True(f.UntilShown(confirm));
        f.Press(confirm, "no");
        Assert.Equal((0, 1), (yes, no));
    }

    [Fact]
    public void The_notice_calls_back_when_its_closing_animation_has_ended_not_on_the_press()
    {
        using var f = new PopupSceneFixture();
        int closed = 0;
        f.Manager.ShowNotify("Saved", () => closed++);
        var notice = f.Popup<NotifyPopup>();
        Assert.True(f.UntilShown(notice));
        Assert.Equal("Saved", notice.text.Content);

        // The release frame clicks; the closing runs 0.3 s from the next frame.
        f.Press(notice, "ok");
        // 29 frames reach 0.29 s of the 0.3 s closing, so the callback is still due and the notice
        // still active. The next single frame completes both.
        f.Frames(29);
        Assert.Equal(0, closed);
        Assert.True(notice.SceneObject.ActiveSelf);
        f.Frames(1);
        Assert.Equal(1, closed);
        Assert.False(notice.SceneObject.ActiveSelf);
        // Another 0.6 s shows that the callback does not come a second time once the notice is
        // closed.
        f.Frames(60);
        Assert.Equal(1, closed);
    }

    [Fact]
    public void A_popup_keeps_presses_from_the_board_beneath_it()
    {
        using var f = new PopupSceneFixture();
        // Waits up to 2 s for the first piece to be ready. Without this the press below could miss
        // simply because there was nothing to pick up yet, and the test would prove nothing.
        Assert.True(f.Host.RunUntil(() => MainObjControl.Instant!.nextViewerCtr.listView[0].state == NextViewer.State.Show, 2, PopupSceneFixture.Frame));
        f.Manager.ShowNotify("Wait", null);
        Assert.True(f.UntilShown(f.Popup<NotifyPopup>()));
        var registry = MainObjControl.Instant!;
        var slot = registry.nextViewerCtr.listView[0];
        // The slot's world position goes through the board's camera to get the screen point, so
        // the pointer lands on the piece with the notice in between. It is held for two frames,
        // and a state other than Free would mean that the board heard it.
        f.Host.Press(registry.planeViewCrt.camera.WorldToScreen(slot.Transform.Position));
        f.Frames(2);
        Assert.Equal(PlaneView.State.Free, registry.planeViewCrt.state);
        f.Host.Release();
        f.Frames(1);
    }

    /// <summary>
    /// The counts just after 3 and 9 show that the prompt belongs to those exact plays and not to
    /// every play from then on. The last two rows repeat 3 and 9 with the rated mark set, which
    /// suppresses it.
    /// </summary>
    [Theory]
    // play count  rated  rate prompt
    [InlineData(2, false, false)]
    [InlineData(3, false, true)]
    [InlineData(4, false, false)]
    [InlineData(9, false, true)]
    [InlineData(10, false, false)]
    [InlineData(3, true, false)]
    [InlineData(9, true, false)]
    public void The_end_popup_offers_the_rate_prompt_at_plays_3_and_9_until_the_player_has_rated(int plays, bool rated, bool prompt)
    {
        using var f = new PopupSceneFixture();
        // Written after the scene has loaded, so the popup has to read both values when it opens
        // and not at scene start.
        f.Engine.Prefs.SetInt("play_count", plays);
        f.Engine.Prefs.SetInt("is_rated", rated ? 1 : 0);
        var end = f.Popup<EndPopup>();
        var rate = f.Popup<RatePopup>();
        f.Manager.ShowPopup<EndPopup>(null);
        // The prompt waits for the end popup's opening: at 29 frames (0.29 s) neither is ready,
        // and the 30th frame both completes the end popup and opens the prompt over it.
        f.Frames(29);
        Assert.False(end.IsFullyShown);
        Assert.False(rate.SceneObject.ActiveSelf);
        f.Frames(1);
        Assert.True(end.IsFullyShown);
        Assert.Equal(prompt, rate.SceneObject.ActiveSelf);
        // The stored counter goes up together with the prompt and stays 0 when none is shown.
        // Showing the prompt opens no link by itself.
        Assert.Equal(prompt ? 1 : 0, f.Engine.Prefs.GetInt("show_rate_count"));
        Assert.Empty(f.Opened);
    }

    // Where the player can rate, and whether the system's link handler started: only a page that opened
    // counts as rated, so a failed one leaves the end popup still offering the prompt.
    [Theory]
    [InlineData("rate prompt", true)]
    [InlineData("rate prompt", false)]
    [InlineData("score panel", true)]
    [InlineData("score panel", false)]
    [InlineData("game-over screen", true)]
    [InlineData("game-over screen", false)]
    public void Rating_marks_the_game_rated_only_when_the_store_page_opened(string where, bool linksStart)
    {
        using var f = new PopupSceneFixture();
        // The opener reads this field at each call, so it can still be set after the scene was
        // built.
        f.LinksStart = linksStart;
        // A link that fails to start leaves a warning in the log, which would fail the fixture's
        // check on disposal if it were not announced.
        if (!linksStart) f.ExpectedWarnings.Add("link not opened");
        switch (where)
        {
            case "rate prompt":
                f.Manager.ShowPopup<RatePopup>(null);
                var rate = f.Popup<RatePopup>();
                Assert.True(f.UntilShown(rate));
                f.Press(rate, "rate");
                // The prompt closes after the press whether or not the link started, so this holds
                // for both rows.
                f.Frames(30);
                Assert.False(rate.SceneObject.ActiveSelf);
                break;
            case "score panel":
                // The panel's buttons fire at the peak of their zoom.
                f.Press(MainCanvas.Main!.inGameScript.SceneObject.FindChild("Rate Button")!.GetComponent<Button>()!);
                // 0.1 s lets the zoom reach the peak at which the button fires. Checking straight
                // after the press would be too early.
                f.Frames(10);
                break;
            default:
                // Here the screen is opened through its own method, and its button acts on the
                // release, so no further frames are needed after the press.
                var lost = MainObjControl.Instant!.nextViewerCtr.lostScript!;
                lost.GameOver(false);
                Assert.True(f.Host.RunUntil(() => lost.IsFullyShown, 3, PopupSceneFixture.Frame));
                f.Press(lost.GetButton("rate")!);
                break;
        }
        // The opener records the address before it reports success or failure, so the link is
        // listed in both rows and only the rated mark differs.
        Assert.Equal(new[] { StoreLink }, f.Opened);
        Assert.Equal(linksStart, UserData.IsRated());
        Assert.Equal(linksStart ? 1 : 0, f.Engine.Prefs.GetInt("is_rated"));
    }

    [Fact]
    public void The_rate_prompt_closed_with_its_close_button_opens_nothing_and_leaves_the_game_unrated()
    {
        using var f = new PopupSceneFixture();
        f.Manager.ShowPopup<RatePopup>(null);
        var rate = f.Popup<RatePopup>();
        Assert.True(f.UntilShown(rate));
        f.Press(rate, "close");
        f.Frames(30);
        Assert.False(rate.SceneObject.ActiveSelf);
        Assert.Empty(f.Opened);
        Assert.False(UserData.IsRated());
    }

    [Fact]
    public void The_score_panels_rate_button_rates_and_its_like_button_opens_the_like_prompt()
    {
        using var f = new PopupSceneFixture();
        var panel = MainCanvas.Main!.inGameScript.SceneObject;
        // The panel's buttons fire at the peak of their zoom.
        f.Press(panel.FindChild("Rate Button")!.GetComponent<Button>()!);
        f.Frames(10);
        Assert.Equal(new[] { StoreLink }, f.Opened);
        Assert.True(UserData.IsRated());

        var like = f.Popup<LikePopup>();
        f.Press(panel.FindChild("Like Button")!.GetComponent<Button>()!);
        Assert.True(f.UntilShown(like));
        f.Press(like, "later");
        f.Frames(30);
        Assert.False(like.SceneObject.ActiveSelf);
        // Still the one link from the rate button, so "later" closed the prompt without opening
        // anything.
        Assert.Single(f.Opened);

        f.Manager.ShowPopup<LikePopup>(null);
        Assert.True(f.UntilShown(like));
        f.Press(like, "ok");
        // Opened keeps the order of the calls: the store page from the first half, then the social
        // page from "ok".
        Assert.Equal(new[] { StoreLink, AppValues.SocialPageUrl }, f.Opened);
    }

    [Fact]
    public void Every_popup_is_drawn_with_named_buttons_inside_the_screen()
    {
        using var f = new PopupSceneFixture();
        // A fixed count, so a popup added to or dropped from the main scene has to be matched
        // here.
        Assert.Equal(7, f.Manager.popups.Count);
        foreach (var popup in f.Manager.popups)
        {
            Assert.NotEmpty(popup.Buttons);
            // A popup's popupEffects array can still be empty here, and then the effects are
            // looked for among its object's components. Either way at least one must exist.
            Assert.NotEmpty(popup.popupEffects.Length == 0 ? popup.SceneObject.Components.OfType<UIPopupEffect>() : popup.popupEffects);
            foreach (var (name, button) in popup.Buttons)
            {
                // The name must equal its own lower-case form: "yes" passes, "Yes" would fail.
                Assert.Equal(name.ToLowerInvariant(), name);
                Assert.NotNull(button.SceneObject.GetComponent<Image>());
            }
        }
        // A popup with two buttons opened: their rectangles lie on the screen and apart.
        f.Manager.ShowConfirm("?", null, null);
        var confirm = f.Popup<ConfirmPopup>();
        Assert.True(f.UntilShown(confirm));
        var yes = confirm.GetButton("yes")!.RectTransform().GetScreenRect();
        var no = confirm.GetButton("no")!.RectTransform().GetScreenRect();
        // Going from left to right: yes starts at 0 or later and ends before no begins, and no
        // ends by x = 540. Both rectangles are printed if this fails.
        Assert.True(yes.X >= 0 && no.Right <= 540 && yes.Right < no.X, $"{yes} {no}");
        Assert.True(yes.Width > 80 && yes.Height > 40);
    }

    [Fact]
    public void Autoplay_answers_every_popup_with_one_of_its_own_buttons_and_opens_no_link()
    {
        using var f = new PopupSceneFixture();
        // A popup opened here over a drag in flight sends that piece home, as it would a player's.
        f.ExpectedWarnings.Add("did not go through");
        AutoPlayer.Attach(f.Engine);
        // Loops over a copy, so a change to the manager's list while frames run cannot break the
        // loop.
        foreach (var popup in f.Manager.popups.ToList())
        {
            string name = popup.GetType().Name;
            // Checked before opening, so a popup without a usable answer fails here by name
            // instead of after a 20 s wait.
            Assert.True(popup.Autoplay is { } answer && popup.GetButton(answer.Button) != null, $"{name} has no answer among its buttons");
            // The question and the notice carry parameters, with null callbacks, so answering them
            // must also work when nobody listens. The others open without any.
            popup.Show(popup switch
            {
                ConfirmPopup => new ConfirmPopup.Question("?", null, null).ToParam(),
                NotifyPopup => new NotifyPopup.Notice("!", null).ToParam(),
                _ => null,
            });
            Assert.True(f.UntilShown(popup), $"{name} did not open");
            // The test presses nothing itself. The popup has to become inactive through the
            // attached auto player within 20 s.
            Assert.True(f.Host.RunUntil(() => !popup.SceneObject.ActiveSelf, maxSeconds: 20, step: PopupSceneFixture.Frame), $"{name} was left open");
        }
        Assert.Empty(f.Opened);
    }

    [Fact]
    public void A_question_or_notice_with_values_missing_opens_empty_and_a_value_of_another_type_names_its_key()
    {
        using var f = new PopupSceneFixture();
        var confirm = f.Popup<ConfirmPopup>();
        // Only the text is given. It is checked with no frame in between, because the parameters
        // are taken over during ShowPopup, and the absent "onYes" ends up as null.
        f.Manager.ShowPopup<ConfirmPopup>(new Dictionary<string, object?> { ["text"] = "Sure?" });
        Assert.Equal("Sure?", confirm.text.Content);
        Assert.Null(confirm.onYes);
        f.Manager.ShowPopup<NotifyPopup>(null);
        Assert.Equal("", f.Popup<NotifyPopup>().text.Content);

        // A present value of the wrong type is treated differently from a missing one: ShowPopup
        // itself throws, and the message quotes the key.
        var fault = Assert.Throws<ArgumentException>(() =>
            f.Manager.ShowPopup<ConfirmPopup>(new Dictionary<string, object?> { ["text"] = "?", ["onYes"] = "not a callback" }));
        Assert.Contains("'onYes'", fault.Message);
    }
}

internal static class ButtonRects
{
    public static RectTransform RectTransform(this Button button) => button.SceneObject.GetComponent<RectTransform>()!;
}
