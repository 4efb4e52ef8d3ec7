/*
 * Follows a game from its last move through the end popup into the next game. PlayToTheEnd lets
 * the autoplayer finish a seeded game but keeps it from answering the popup, so the tests can time
 * the opening, read the labels and press replay themselves. The later tests leave the autoplayer
 * its own delay and check that it handles popups by itself. Stored values passed to the fixture
 * decide whether the game sets a record or brings up the rate prompt.
 */
using Octoblock.Game.Board;
using Octoblock.Game.Play;
using Octoblock.Game.Popups;
using Octoblock.Game.Screens;
using Octoblock.Services;
using Octoblock.Toolkit.Popups;

namespace Octoblock.Tests.Toolkit.Popups;

/// <summary>A game played to its end by the autoplayer, then the end popup answered by the test's own pointer.</summary>
public sealed class EndPopupTests
{
    /// <summary>Plays until the game is over, with the autoplayer told to leave the end popup alone.</summary>
    private static (AutoPlayer Player, double GameOverAt) PlayToTheEnd(PopupSceneFixture f)
    {
        f.ExpectedWarnings.Add("Autoplay:");
        var player = AutoPlayer.Attach(f.Engine);
        // A delay that never runs out keeps the autoplayer from pressing replay before the test
        // does.
        player.replayDelay = float.MaxValue;
        // Steps of 1/20 s get through a whole game quickly, but the end is noticed only after a
        // step, so the returned time can be up to 0.05 s late.
        Assert.True(f.Host.RunUntil(() => MainState.state == MainState.State.Waiting, 1800, 1f / 20f), "the game did not end");
        return (player, f.Host.Time);
    }

    [Fact]
    public void The_end_popup_opens_4_1_s_after_the_game_ends_with_the_score_and_the_stored_high_score()
    {
        using var f = new PopupSceneFixture(seed: 2, ("high_score", 100000));
        var (_, over) = PlayToTheEnd(f);
        var end = f.Popup<EndPopup>();
        // Subtracting the time already passed since the game ended stops the clock 3.79 s after
        // it, just short of the opening at 3.8 s.
        f.Host.Advance(3.79 - (f.Host.Time - over), PopupSceneFixture.Frame);
        Assert.False(end.SceneObject.ActiveSelf);
        // Opened at 1.0 + 2.8 s, fully open 0.3 s later.
        Assert.True(f.UntilShown(end));
        // Compared after rounding to one decimal, which leaves room for the coarse step in which
        // the end was noticed.
        Assert.Equal(4.1, f.Host.Time - over, 1);

        int score = f.Score.scoreInt;
        Assert.True(score > 0);
        Assert.Equal("SCORE: " + score, end.scoreText.Content);
        Assert.Equal("HIGH SCORE: 100000", end.highScoreText.Content);
        // No new best in this game: the label stays hidden while the popup is open.
        Assert.False(end.newHighScoreText.Enabled);
        f.Frames(100);
        Assert.False(end.newHighScoreText.Enabled);
        Assert.Equal(0, f.Sound.Count(TypeAudio.SoundOverBest));
    }

    [Fact]
    public void After_a_new_best_the_label_shows_at_once_blinks_every_0_3_s_and_replay_stops_it()
    {
        // A stored best of 5 is low enough for this seeded game to beat, whereas the test above
        // stores 100000 so that it can't.
        using var f = new PopupSceneFixture(seed: 2, ("best", 5), ("high_score", 5));
        PlayToTheEnd(f);
        Assert.True(f.Score.isNewHighScore);
        var end = f.Popup<EndPopup>();
        Assert.True(f.UntilShown(end));
        Assert.Equal("HIGH SCORE: " + f.Score.scoreInt, end.highScoreText.Content);
        int sounds = f.Sound.Count(TypeAudio.SoundOverBest);
        Assert.True(sounds >= 2, "the banner's sound and the popup's");

        // The samples lie 30 frames apart, one blink interval, so a blinking label has to
        // alternate, beginning with visible.
        bool[] seen = new bool[4];
        for (int i = 0; i < 4; i++)
        {
            seen[i] = end.newHighScoreText.Enabled;
            f.Frames(30);
        }
        Assert.Equal(new[] { true, false, true, false }, seen);

        f.Frames(10);
        f.Press(end, "replay");
        // The press may catch the label on or off; what matters is that it stays in that state
        // once the blinking has stopped.
        bool frozen = end.newHighScoreText.Enabled;
        f.Frames(25);
        Assert.Equal(frozen, end.newHighScoreText.Enabled);
    }

    [Fact]
    public void Replay_closes_the_end_popup_and_its_closing_starts_a_fresh_game_on_the_same_popups()
    {
        using var f = new PopupSceneFixture(seed: 2);
        var (player, _) = PlayToTheEnd(f);
        var end = f.Popup<EndPopup>();
        Assert.True(f.UntilShown(end));
        var manager = f.Manager;
        var oldBoard = MainObjControl.Instant;
        int loads = f.Engine.Scenes.LoadCount;

        f.Press(end, "replay");
        // Brackets the moment of the reload: not yet after 28 frames, done after 31. It waits for
        // the popup's closing, so a different closing time means changing both counts.
        f.Frames(28);
        Assert.Equal(loads, f.Engine.Scenes.LoadCount);
        f.Frames(3);
        Assert.Equal(loads + 1, f.Engine.Scenes.LoadCount);
        Assert.False(end.SceneObject.ActiveSelf);
        Assert.Equal(0, player.gamesReplayed); // the test pressed it, not the autoplayer

        var registry = MainObjControl.Instant!;
        // The reload replaces the board registry but keeps the popup manager; the count of 7 shows
        // that no second set of popups was added to it.
        Assert.NotSame(oldBoard, registry);
        Assert.Same(manager, UIManager.Instance);
        Assert.Equal(7, UIManager.Instance!.popups.Count);
        Assert.Equal(MainState.State.Ingame, MainState.state);
        Assert.Equal(0, f.Score.scoreInt);
        for (int r = 0; r < 8; r++)
            for (int c = 0; c < 8; c++)
                Assert.Null(registry.grid.grid[r, c]);
        // The new game deals and plays on.
        Assert.True(f.Host.RunUntil(() => player.dropsMade > 0 && MainObjControl.Instant == registry, 10, PopupSceneFixture.Frame));
    }

    [Fact]
    public void Autoplay_puts_the_rate_prompt_away_presses_replay_and_plays_on_without_opening_a_link()
    {
        // The intro counts this game as the third: the rate prompt comes up over the end popup.
        using var f = new PopupSceneFixture(seed: 2, ("play_count", 2));
        f.ExpectedWarnings.Add("Autoplay:");
        var player = AutoPlayer.Attach(f.Engine);
        Assert.True(f.Host.RunUntil(() => f.Engine.Scenes.LoadCount > 1, 1800, 1f / 20f));
        Assert.Equal(1, player.gamesReplayed);
        // Tells a prompt that was shown and put away from one that never came up; the hidden popup
        // checked next would fit both.
        Assert.Equal(1, f.Engine.Prefs.GetInt("show_rate_count"));
        Assert.False(f.Popup<RatePopup>().SceneObject.ActiveSelf);
        Assert.False(UserData.IsRated());
        Assert.Empty(f.Opened);
        Assert.True(f.Host.RunUntil(() => player.dropsMade > 0 && MainState.state == MainState.State.Ingame, 10));
    }

    [Fact]
    public void Autoplay_says_yes_to_a_question_through_the_pointer()
    {
        using var f = new PopupSceneFixture();
        var player = AutoPlayer.Attach(f.Engine);
        // Counters instead of flags, so the check after another 100 frames also catches a second
        // press on the same question.
        int yes = 0, no = 0;
        f.Manager.ShowConfirm("Continue?", () => yes++, () => no++);
        Assert.True(f.Host.RunUntil(() => yes > 0, 3, PopupSceneFixture.Frame));
        Assert.Equal(0, no);
        f.Frames(100);
        Assert.Equal(1, yes);
        Assert.False(f.Popup<ConfirmPopup>().SceneObject.ActiveSelf);
        Assert.Equal(0, player.gamesReplayed);
    }
}
