/*
 * Checks how the score panel counts up, stores the best score, announces a new best and drives the
 * sound toggle. UpScoreTxt raises scoreInt at once, while the label climbs in timed steps that the
 * tests follow by advancing the headless host in 0.01 s frames. The best goes to the stored
 * preferences when a count-up ends or when the game is paused. Preferences must be set before
 * BuildPanel, which resets the panel and runs one frame, so the panel starts from those values.
 */
using Octoblock.Game.Score;
using Octoblock.Game.Screens;

namespace Octoblock.Tests.Game.Score;

public sealed class InGameScriptTests : IDisposable
{
    private readonly ScoreFixture fx = new();

    public void Dispose() => fx.Dispose();

    /// <summary>Steps 0.01 s frames for <paramref name="seconds"/> and notes each change of the score
    /// label with its time since <paramref name="t0"/>.</summary>
    private List<(double At, string Label)> Watch(InGameScript panel, double seconds, double t0)
    {
        var seen = new List<(double, string)>();
        // The label present at the start is not recorded, so the first entry is a real change.
        string last = panel.scoreTxt.Content;
        double end = fx.Host.Time + seconds;
        // The small margin keeps rounding in the summed frame times from adding an extra frame.
        while (fx.Host.Time + 1e-6 < end)
        {
            fx.Host.Step(0.01f);
            if (panel.scoreTxt.Content != last)
            {
                last = panel.scoreTxt.Content;
                // Rounded to milliseconds so that tests can compare times such as 0.28 for
                // equality.
                seen.Add((Math.Round(fx.Host.Time - t0, 3), last));
            }
        }
        return seen;
    }

    /// <summary>
    /// The expected labels fit a step of amount / 12 in whole numbers, but at least 1: 5 gives 1,
    /// 30 and 35 give 2, 1016 gives 84. The last step is cut short to land on the amount, as in 34
    /// to 35 or 1008 to 1016.
    /// </summary>
    [Theory]
    [InlineData(5, new[] { 1, 2, 3, 4, 5 })]
    [InlineData(30, new[] { 2, 4, 6, 8, 10, 12, 14, 16, 18, 20, 22, 24, 26, 28, 30 })]
    [InlineData(35, new[] { 2, 4, 6, 8, 10, 12, 14, 16, 18, 20, 22, 24, 26, 28, 30, 32, 34, 35 })]
    [InlineData(1016, new[] { 84, 168, 252, 336, 420, 504, 588, 672, 756, 840, 924, 1008, 1016 })]
    public void Count_up_steps_through_the_amount_and_lands_at_0_2_plus_0_08_per_step(int amount, int[] labels)
    {
        var panel = fx.BuildPanel();
        double t0 = fx.Host.Time;
        panel.UpScoreTxt(amount);
        Assert.Equal(amount, panel.scoreInt); // the running score is right at once
        Assert.Equal("0", panel.scoreTxt.Content);

        // Half a second beyond the expected landing, so a label change after the final value would
        // be caught.
        var seen = Watch(panel, 0.2 + (0.08 * labels.Length) + 0.5, t0);

        Assert.Equal(labels.Select(v => v.ToString()), seen.Select(s => s.Label));
        for (int k = 0; k < labels.Length; k++) Assert.Equal(Math.Round(0.2 + (0.08 * (k + 1)), 3), seen[k].At);
        Assert.False(panel.scoreRuning);
        Assert.Equal(amount.ToString(), panel.bestTxt.Content); // first game: the best follows the score
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-7)]
    public void An_amount_of_zero_or_less_changes_nothing(int amount)
    {
        var panel = fx.BuildPanel();
        // Starting from 40 makes a wrong change visible: applying -7 would leave 33.
        panel.SetScoreContinue(40);
        panel.UpScoreTxt(amount);
        Assert.False(panel.scoreRuning);
        Assert.False(panel.scoreUp.IsRunning);
        Assert.Equal(40, panel.scoreInt);
        fx.Host.Advance(1, 0.01f);
        Assert.Equal("40", panel.scoreTxt.Content);
    }

    [Fact]
    public void A_second_amount_during_a_count_up_shows_the_first_total_then_counts_on()
    {
        var panel = fx.BuildPanel();
        panel.UpScoreTxt(30);
        // Steps fall at 0.28, 0.36 and 0.44 s, so 0.45 s lies just past the third.
        fx.Host.Advance(0.45, 0.01f); // three steps of 2 shown
        Assert.Equal("6", panel.scoreTxt.Content);

        double t0 = fx.Host.Time;
        panel.UpScoreTxt(5);
        Assert.Equal(35, panel.scoreInt);
        Assert.Equal("30", panel.scoreTxt.Content); // the first total at once

        // The second amount waits its own 0.2 s: 31 shows at 0.28 s and, five steps in, 35 at 0.6
        // s, both measured from the second call.
        var seen = Watch(panel, 1.0, t0);
        Assert.Equal(new[] { "31", "32", "33", "34", "35" }, seen.Select(s => s.Label));
        Assert.Equal(0.28, seen[0].At);
        Assert.Equal(0.6, seen[^1].At);
        Assert.Equal(35, fx.Prefs.GetInt("best"));
    }

    [Fact]
    public void The_first_game_stores_the_best_after_each_count_up_without_banner_or_sound()
    {
        fx.BuildAudio();
        var panel = fx.BuildPanel();
        // With no stored best the banner is not allowed, which is why isOverBest later turns true
        // while isNewHighScore stays false.
        Assert.False(panel.allowNewHighScoreEffect);

        panel.UpScoreTxt(12);
        fx.Host.Advance(2, 0.01f);
        Assert.Equal(12, fx.Prefs.GetInt("best"));
        Assert.Equal(12, fx.Prefs.GetInt("high_score"));
        panel.UpScoreTxt(20);
        // Long enough even at one point per step: 0.2 + 20 × 0.08 = 1.8 s.
        fx.Host.Advance(2, 0.01f);

        Assert.Equal(32, fx.Prefs.GetInt("best"));
        Assert.True(panel.isOverBest);
        Assert.False(panel.isNewHighScore);
        Assert.Equal(0, fx.Audio.Count(TypeAudio.SoundOverBest));
        Assert.Equal(0f, panel.breakRecordEffect.canvasGroup.Alpha);
        Assert.Equal(panel.bestInt, panel.lastBest);
    }

    [Fact]
    public void Beating_a_stored_best_plays_the_banner_once_and_stores_each_new_best()
    {
        // The two keys differ on purpose: a total of 120 beats "best" but not "high_score", and
        // 150 beats both.
        fx.Prefs.SetInt("best", 100);
        fx.Prefs.SetInt("high_score", 130);
        fx.BuildAudio();
        var panel = fx.BuildPanel();
        Assert.Equal("100", panel.bestTxt.Content);

        panel.UpScoreTxt(90);
        fx.Host.Advance(2, 0.01f);
        Assert.Equal(100, fx.Prefs.GetInt("best")); // below the best: nothing stored, no banner
        Assert.False(panel.isOverBest);

        panel.UpScoreTxt(30);
        // Thirty points take 15 steps of 2 and end at 1.4 s. Stopping at 1.38 s leaves 14 steps
        // shown, 90 + 28 = 118, with the last one pending.
        fx.Host.Advance(0.2 + (0.08 * 15) - 0.02, 0.01f);
        Assert.Equal(100, fx.Prefs.GetInt("best")); // stored when the count-up ends, not before
        Assert.Equal("118", panel.bestTxt.Content); // the best label follows the count past 100
        fx.Host.Advance(0.05, 0.01f);
        Assert.Equal(120, fx.Prefs.GetInt("best"));
        Assert.Equal(130, fx.Prefs.GetInt("high_score")); // only raised when beaten
        Assert.True(panel.isNewHighScore);
        Assert.True(panel.isOverBest);
        Assert.Equal(1, fx.Audio.Count(TypeAudio.SoundOverBest));
        fx.Host.Advance(0.15, 0.01f);
        Assert.True(panel.breakRecordEffect.canvasGroup.Alpha > 0.3f, "the new-best banner shows");

        // Lets the banner fade out first, so the zero alpha and the single sound further down show
        // that a second new best in the same game stays silent.
        fx.Host.Advance(3, 0.01f);
        panel.UpScoreTxt(30);
        fx.Host.Advance(3, 0.01f);
        Assert.Equal(150, fx.Prefs.GetInt("best"));
        Assert.Equal(150, fx.Prefs.GetInt("high_score"));
        Assert.Equal(1, fx.Audio.Count(TypeAudio.SoundOverBest));
        Assert.Equal(0f, panel.breakRecordEffect.canvasGroup.Alpha);

        panel.Reset(); // the next game starts from the new best with the banner allowed again
        Assert.Equal(150, panel.bestInt);
        Assert.True(panel.allowNewHighScoreEffect);
        Assert.False(panel.isNewHighScore);
        Assert.Equal("0", panel.scoreTxt.Content);
    }

    [Fact]
    public void A_restored_score_shows_at_once_and_counts_on_from_there()
    {
        fx.Prefs.SetInt("best", 500);
        var panel = fx.BuildPanel();
        panel.SetScoreContinue(350);
        Assert.Equal("350", panel.scoreTxt.Content);
        Assert.Equal("500", panel.bestTxt.Content);

        // A restored score must not count up, so a full second passes without a label change.
        var seen = Watch(panel, 1, fx.Host.Time);
        Assert.Empty(seen);
        panel.UpScoreTxt(5);
        seen = Watch(panel, 1, fx.Host.Time);
        Assert.Equal(new[] { "351", "352", "353", "354", "355" }, seen.Select(s => s.Label));
        Assert.Equal(500, panel.bestInt);
    }

    [Fact]
    public void Pausing_during_a_count_up_stores_the_new_best_and_the_banner_still_plays()
    {
        fx.Prefs.SetInt("best", 10);
        var panel = fx.BuildPanel();
        panel.UpScoreTxt(40);
        // Only the first step, at 0.28 s, has been shown, so the 40 stored below can come only
        // from the pause and is the full total, not the label.
        fx.Host.Advance(0.3, 0.01f);
        fx.Host.Pause(true);
        Assert.Equal(40, fx.Prefs.GetInt("best"));
        Assert.Equal(40, fx.Prefs.GetInt("high_score"));
        fx.Host.Pause(false);
        fx.Host.Advance(2, 0.01f);
        // The stored best was already 40 when the count-up ended, so the new-best decision cannot
        // rest on comparing the score with the stored value at that point.
        Assert.True(panel.isNewHighScore);
        Assert.Equal(40, panel.lastBest);
    }

    [Fact]
    public void The_sound_toggle_starts_from_the_stored_switch_and_stores_each_change()
    {
        // The stored value is inverted: 1 means sound off and 0 means sound on. The player is
        // switched off as well before the panel is built, so both agree when the toggle takes its
        // first state.
        fx.Prefs.SetInt("Sound", 1);
        var audio = fx.BuildAudio();
        audio.SoundOff();
        var panel = fx.BuildPanel(withToggle: true);
        var toggle = panel.soundToggle!;
        Assert.False(toggle.IsOn);
        Assert.Equal(toggle.offColor, toggle.image!.Color);

        toggle.Toggle();
        Assert.Equal(0, fx.Prefs.GetInt("Sound"));
        Assert.True(MainAudio.isSoundOn);
        toggle.Toggle();
        Assert.Equal(1, fx.Prefs.GetInt("Sound"));
        Assert.False(MainAudio.isSoundOn);
    }
}
