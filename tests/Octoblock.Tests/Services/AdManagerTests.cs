/*
 * Drives the advert service frame by frame on a headless host, against the local test network, and
 * checks what the player and the log would see. Each test builds its own AdvertFixture, calls
 * StartAndLoad to run the start frame and the first loads, then requests adverts through the
 * manager and advances the clock. Results are read from the network's Showing and Banners, from
 * the status callbacks and from the log lines. Order matters: service switches and unit ids go in
 * through the constructor callback before the first frame, and turning Fill off before or after
 * StartAndLoad decides which loads fail.
 */
using Octoblock.Platform.Adverts;
using Octoblock.Platform.Rendering;
using Octoblock.Services;
using Octoblock.Toolkit;

namespace Octoblock.Tests.Services;

/// <summary>The advert front over the test network: interstitial spacing and loads, rewarded results, switches, log lines.</summary>
public sealed class AdManagerTests
{
    /// <summary>
    /// The type pattern is false for null as well as for a rewarded video, so it tells which kind
    /// is up and not just that something is.
    /// </summary>
    private static bool InterstitialOnScreen(AdvertFixture f) => f.Network.Showing is InterstitialAdvert;

    [Fact]
    public void Interstitials_show_at_once_then_not_again_within_120_seconds_of_game_time()
    {
        using var f = new AdvertFixture();
        f.StartAndLoad();
        Assert.True(f.Admob.IsInterstitialAvailable());

        f.Manager.ShowInterstitial();
        Assert.True(InterstitialOnScreen(f));
        f.PressClose(); // two frames
        Assert.Null(f.Network.Showing);
        const float frame = 1f / 16; // exact in a float, so the interval ends exactly on a frame
        f.Host.Advance(0.5, frame); // the closed advert's successor loads
        Assert.True(f.Admob.IsInterstitialAvailable());

        // Counted in game time: at half speed 120 real seconds are only 60.
        f.Host.Engine.Time.TimeScale = 0.5f;
        f.Host.Advance(120, frame);
        f.Manager.ShowInterstitial();
        Assert.Null(f.Network.Showing);
        f.Host.Engine.Time.TimeScale = 1;
        // Game time since the show: two click frames (2/64 s), 0.5 s for the reload, and 60 s from
        // the half-speed stretch, 60.53125 s in all.
        double sinceShow = 2 * AdvertFixture.ClickFrame + 0.5 + 60;
        // Runs 59.40625 s more, which brings the total to 119.9375 s, one 1/16 s frame short of
        // the interval. The request below must still be refused, and the single frame after it
        // reaches 120 exactly.
        f.Host.Advance(120 - frame - sinceShow, frame);
        f.Manager.ShowInterstitial();
        Assert.Null(f.Network.Showing);
        Assert.True(f.Admob.IsInterstitialAvailable(), "a request in the interval keeps the loaded advert");
        f.Host.Advance(frame, frame);
        f.Manager.ShowInterstitial();
        Assert.True(InterstitialOnScreen(f));
        LogCheck.NothingWentWrong(f.Host.Engine.Log);
    }

    [Fact]
    public void A_request_without_a_loaded_interstitial_starts_a_load_shows_nothing_and_starts_no_interval()
    {
        using var f = new AdvertFixture();
        // Set before StartAndLoad so that the start-up load itself fails; a later change would
        // find an interstitial already loaded.
        f.Network.Settings.Fill = false;
        f.StartAndLoad();
        Assert.False(f.Admob.IsInterstitialAvailable());
        Assert.Contains($"AdmobManager# LoadInterstitial,{AdvertFixture.InterstitialId},Error,Code 3: No fill", f.AdvertLines());

        // A failed load is not tried again on its own.
        f.Host.Advance(5, 0.1f);
        Assert.Equal(1, f.AdvertLines().Count(l => l == "Admob: LoadInterstitial"));

        f.Network.Settings.Fill = true;
        f.Manager.ShowInterstitial();
        Assert.Null(f.Network.Showing);
        Assert.Equal(2, f.AdvertLines().Count(l => l == "Admob: LoadInterstitial"));
        // The interval runs from an advert that was shown, not from a request. If this empty
        // request started it, the successful show at the end of the test would be refused.
        Assert.True(f.Manager.remainingDelayShowInterstitial <= 0);

        // While that load is under way the kind counts as not available.
        f.Host.Advance(0.45, 0.05f);
        Assert.False(f.Admob.IsInterstitialAvailable());
        f.Host.Advance(0.05, 0.05f);
        f.Manager.ShowInterstitial();
        Assert.True(InterstitialOnScreen(f));
    }

    [Fact]
    public void Start_up_and_loads_write_exactly_these_log_lines()
    {
        using var f = new AdvertFixture();
        f.StartAndLoad();
        f.Manager.ShowBanner();
        // Turned off after the first loads, so the interstitial already held can still be shown
        // and its replacement is the one that fails.
        f.Network.Settings.Fill = false;
        f.Manager.ShowInterstitial(); // shows the loaded one and starts the interval
        f.PressClose();               // the closed advert is replaced: this load fails
        f.Host.Advance(0.5, 0.05f);

        // The whole filtered list is compared, so an extra, missing or reordered line fails the
        // test. Showing and closing the interstitial add no line of their own, and the three load
        // requests come before the line that reports initialization done.
        Assert.Equal(new[]
        {
            "Admob: LoadBanner",
            "Admob: LoadInterstitial",
            "Admob: LoadRewarded",
            "Admob: Initialize done",
            "Adapter: LocalTestNetwork Ready",
            "Adapter: LocalPartnerNetwork Ready",
            "AdmobManager# LoadInterstitial,unit/interstitial,Success",
            "AdmobManager# LoadRewarded,unit/rewarded,Success",
            "Admob: ShowBanner",
            "Admob: LoadInterstitial",
            "AdmobManager# LoadInterstitial,unit/interstitial,Error,Code 3: No fill",
        }, f.AdvertLines());
    }

    /// <summary>
    /// The ways a request can go. EarnedJustAfterClose closes early and then raises the reward by
    /// hand; EarlierRewardDoesNotCarryOver earns one video first and closes the second early, so a
    /// reward flag left over from the first would give the wrong status.
    /// </summary>
    public enum RewardedCase { NoneLoaded, ClosedEarly, EarnedThenClosed, EarnedJustAfterClose, EarlierRewardDoesNotCarryOver }

    [Theory]
    [InlineData(RewardedCase.NoneLoaded, RewardedStatus.AdNotAvailable)]
    [InlineData(RewardedCase.ClosedEarly, RewardedStatus.UserCancel)]
    [InlineData(RewardedCase.EarnedThenClosed, RewardedStatus.UserEarnedReward)]
    [InlineData(RewardedCase.EarnedJustAfterClose, RewardedStatus.UserEarnedReward)]
    [InlineData(RewardedCase.EarlierRewardDoesNotCarryOver, RewardedStatus.UserCancel)]
    public void A_rewarded_request_ends_with_one_status(RewardedCase how, RewardedStatus expected)
    {
        using var f = new AdvertFixture();
        if (how == RewardedCase.NoneLoaded) f.Network.Settings.Fill = false;
        f.StartAndLoad();
        f.Network.Settings.RewardSeconds = 3;
        var heard = new List<RewardedStatus>();

        if (how == RewardedCase.EarlierRewardDoesNotCarryOver)
        {
            f.Manager.ShowRewarded(heard.Add);
            f.Host.Advance(3, 0.1f);
            f.PressClose();
            // 0.6 s covers the wait of about 0.1 s before the result and the 0.5 s load that
            // follows, so the second request below finds a video ready.
            f.Host.Advance(0.6, 0.05f); // the result, then the next video loads
            Assert.Equal(new[] { RewardedStatus.UserEarnedReward }, heard);
            heard.Clear();
        }

        f.Manager.ShowRewarded(heard.Add);
        if (how == RewardedCase.NoneLoaded)
        {
            Assert.Equal(new[] { RewardedStatus.AdNotAvailable }, heard); // at once
            // One load from start-up and one begun by this request; the answer does not wait for
            // the second.
            Assert.Equal(2, f.AdvertLines().Count(l => l == "Admob: LoadRewarded"));
            return;
        }
        Assert.IsType<RewardedAdvert>(f.Network.Showing);
        // Three seconds reach RewardSeconds. The other cases stop at 2.5 s, and the two click
        // frames bring them to about 2.53 s, still too early to earn.
        if (how == RewardedCase.EarnedThenClosed) f.Host.Advance(3, 0.1f);
        else f.Host.Advance(2.5, 0.1f);
        f.PressClose();
        if (how == RewardedCase.EarnedJustAfterClose) f.Admob.userEarnedRewardCallback!(); // a late reward event from the network
        Runner.StopAll(); // the result's wait is out of reach of stopping every task

        // The status is held back briefly after the close, which is what lets a late reward still
        // count. Nothing is heard at 0.09 s, and the answer has come by 0.105 s.
        f.Host.Advance(0.09, 0.01f);
        Assert.Empty(heard);
        f.Host.Advance(0.015, 0.015f);
        Assert.Equal(new[] { expected }, heard);
        f.Host.Advance(0.5, 0.05f);
        Assert.True(f.Manager.IsRewardedAvailable(), "a closed video is followed by a fresh load");
        // Checked again after the next load, so a second call of the same callback would be
        // caught.
        Assert.Single(heard);
    }

    [Fact]
    public void A_rewarded_video_draws_a_bar_that_fills_with_its_play_time()
    {
        using var f = new AdvertFixture();
        f.StartAndLoad();
        f.Network.Settings.RewardSeconds = 4;
        f.Manager.ShowRewarded(null);

        // Measures the bar from what is drawn: rebuilds the draw list and takes the width of the
        // first rectangle with a strongly green tint, or 0 when there is none.
        float Filled()
        {
            f.Host.Engine.BuildDrawList();
            var green = f.Host.Engine.DrawList.Commands.ToArray()
                .Where(c => c.Kind == DrawKind.Rectangle && c.Tint.G > 0.8f && c.Tint.R < 0.5f).ToList();
            return green.Count == 0 ? 0 : green[0].Destination.Width;
        }

        f.Host.Advance(1, 0.05f);
        float quarter = Filled();
        f.Host.Advance(1, 0.05f);
        Assert.Equal(2 * quarter, Filled(), 0.5f);
        // Without this check, a bar that was missing both times would pass the comparison above,
        // since twice 0 is 0.
        Assert.True(quarter > 50, $"the bar is {quarter} px after a quarter of the video");
    }

    [Fact]
    public void Switched_off_kinds_are_neither_loaded_nor_shown_and_a_rewarded_request_then_gets_no_answer()
    {
        using var f = new AdvertFixture((m, _) =>
        {
            m.enableBanner = false;
            m.enableInterstitial = false;
            m.enableRewarded = false;
        });
        f.StartAndLoad();
        f.Manager.ShowBanner();
        f.Manager.ShowInterstitial();
        var heard = new List<RewardedStatus>();
        f.Manager.ShowRewarded(heard.Add);
        f.Host.Advance(1, 0.05f);

        Assert.Empty(f.Network.Banners);
        Assert.Null(f.Network.Showing);
        // A switched-off kind leaves the callback uncalled, so a caller that waits for a status
        // gets none. A kind without a unit id does answer, as the next test shows.
        Assert.Empty(heard);
        Assert.Equal(new[] { "Admob: Initialize done", "Adapter: LocalTestNetwork Ready", "Adapter: LocalPartnerNetwork Ready" },
            f.AdvertLines());
    }

    [Fact]
    public void An_empty_unit_id_turns_its_kind_off_silently()
    {
        using var f = new AdvertFixture((_, a) =>
        {
            a.androidBannerId = "";
            a.androidInterstitialId = "";
            a.androidRewardedId = "";
        });
        f.StartAndLoad();
        f.Manager.ShowBanner();
        f.Manager.ShowInterstitial();
        var heard = new List<RewardedStatus>();
        f.Manager.ShowRewarded(heard.Add);
        f.Host.Advance(1, 0.05f);

        Assert.Empty(f.Network.Banners);
        Assert.Null(f.Network.Showing);
        Assert.Equal(new[] { RewardedStatus.AdNotAvailable }, heard);
        Assert.DoesNotContain(f.AdvertLines(), l => l.StartsWith("Admob: Load", StringComparison.Ordinal));
        LogCheck.NothingWentWrong(f.Host.Engine.Log);
    }

    [Fact]
    public void The_banner_loads_once_at_start_up_and_shows_at_the_bottom_centre()
    {
        using var f = new AdvertFixture();
        f.StartAndLoad();
        f.Manager.ShowBanner();
        var banner = Assert.Single(f.Network.Banners);
        Assert.True(banner.IsDisplayed);
        Assert.Equal(AdvertFixture.BannerId, banner.UnitId);
        var screen = f.Host.Engine.Screen;
        // The standard 320 × 50 banner scaled to a 540-pixel-wide screen (360 points across).
        Assert.Equal(new RectF((540 - 480) / 2f, screen.Height - 75, 480, 75), banner.Rect);
        f.Manager.ShowBanner();
        Assert.Single(f.Network.Banners);
        Assert.Equal(1, f.AdvertLines().Count(l => l == "Admob: LoadBanner"));
    }

    [Fact]
    public void A_second_service_object_destroys_itself_and_the_first_keeps_its_state()
    {
        using var f = new AdvertFixture();
        f.StartAndLoad();
        f.Manager.ShowInterstitial();
        f.PressClose();
        // Built on the same engine while the first service is running; the copy gets one frame in
        // which to notice the first and remove itself.
        var copy = Octoblock.Scenes.AdvertsBuilder.Build(f.Host.Engine);
        f.Host.Step(0.01f);
        Assert.True(copy.IsDestroyed);
        Assert.Same(f.Manager, AdManager.Instance);
        // Only the two click frames and one 0.01 s step have passed since the show, so nearly 120
        // s must remain. A copy that reset the shared state would lose this.
        Assert.True(f.Manager.remainingDelayShowInterstitial > 100);
    }
}
