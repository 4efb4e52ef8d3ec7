/*
 * Checks how the Settings and UserData accessors map onto preference keys, including which readers
 * store a default merely by being called. The accessors are static and take no store, so the
 * fixture has to exist before they are used; its Prefs then show what they wrote.
 */
using Octoblock.Game.Board;
using Octoblock.Services;

namespace Octoblock.Tests.Game.Score;

public sealed class StoredValuesTests : IDisposable
{
    private readonly ScoreFixture fx = new();

    public void Dispose() => fx.Dispose();

    [Fact]
    public void Readers_that_write_their_default_do_so_and_the_others_leave_the_store_alone()
    {
        var prefs = fx.Prefs;
        // These reads are the action under test as well as assertions: the key checks below depend
        // on them having run against an empty store.
        Assert.Equal(0, Settings.GetBest);
        Assert.Equal("", Settings.GetContinueData);
        Assert.Equal(1, Settings.GetLevel);
        Assert.Equal(1, Settings.GetMaxLevel);
        Assert.Equal(1, Settings.GetStar(4));
        Assert.Equal(0, Settings.GetTypeMove);
        Assert.Equal(0, Settings.GetTime);
        Assert.Equal(0, UserData.GetHighScore());

        foreach (var key in new[] { "best", "continuedata", "level", "maxlevel", "star4" })
            Assert.True(Settings.HasKey(key), key);
        // star3 was never read, so its absence shows that GetStar(4) wrote only the key of the
        // level it was asked for.
        foreach (var key in new[] { "typemove", "time", "high_score", "star3" })
            Assert.False(prefs.HasKey(key), key);
    }

    [Fact]
    public void Setters_write_straight_through()
    {
        Settings.SetBest(120);
        Settings.SetContinueData("9-+0+++");
        Settings.SetContinue(1);
        // The value comes first and the level second: SetStar(3, 2) stores 3 under star2.
        Settings.SetStar(3, 2);
        Assert.Equal(120, Settings.GetBest);
        Assert.Equal("9-+0+++", Settings.GetContinueData);
        Assert.Equal(1, fx.Prefs.GetInt("continue"));
        Assert.Equal(3, fx.Prefs.GetInt("star2"));
    }

    [Fact]
    public void Counters_count_up_and_the_high_score_only_rises()
    {
        // Each increase returns the new count, so the first call on an empty store gives 1.
        Assert.Equal(1, UserData.IncreasePlayCount());
        Assert.Equal(2, UserData.IncreasePlayCount());
        Assert.Equal(2, UserData.GetPlayCount());
        Assert.Equal(1, UserData.IncreaseShowRateCount());
        Assert.Equal(1, UserData.IncreaseOpenAppCount());
        Assert.Equal(1, UserData.IncreaseClickNewGameCount());
        Assert.Equal(1, fx.Prefs.GetInt("click_new_game_count"));

        UserData.SetHighScoreIfNeed(50);
        // 30 is below the stored 50, so the call must leave 50 in place.
        UserData.SetHighScoreIfNeed(30);
        Assert.Equal(50, UserData.GetHighScore());

        Assert.False(UserData.IsRated());
        UserData.SetRated();
        Assert.True(UserData.IsRated());
        Assert.Equal(1, fx.Prefs.GetInt("is_rated"));
    }
}
