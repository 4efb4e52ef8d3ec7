/*
 * Checks that the stored usage counters in `UserData` stay at `int.MaxValue` when increased
 * further, where plain addition would wrap to a negative number.
 */
using Octoblock.Services;

namespace Octoblock.Tests.Game.Score;

public sealed class CounterTests : IDisposable
{
    private readonly ScoreFixture fx = new();

    public void Dispose() => fx.Dispose();

    [Fact]
    public void Counters_stop_at_the_largest_integer_instead_of_wrapping()
    {
        // Starting one below the limit, the first increase reaches it and the second must stay
        // there, so each counter is increased twice.
        foreach (var key in new[] { "play_count", "open_app_count", "show_rate_count", "click_new_game_count" })
            fx.Prefs.SetInt(key, int.MaxValue - 1);

        Assert.Equal(int.MaxValue, UserData.IncreasePlayCount());
        Assert.Equal(int.MaxValue, UserData.IncreasePlayCount());
        Assert.Equal(int.MaxValue, UserData.GetPlayCount());
        UserData.IncreaseOpenAppCount();
        UserData.IncreaseShowRateCount();
        UserData.IncreaseClickNewGameCount();
        Assert.Equal(int.MaxValue, UserData.IncreaseOpenAppCount());
        Assert.Equal(int.MaxValue, UserData.IncreaseShowRateCount());
        Assert.Equal(int.MaxValue, UserData.IncreaseClickNewGameCount());
    }
}
