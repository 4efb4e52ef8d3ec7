using Octoblock.Configuration;
using Octoblock.Platform.Core;
using Octoblock.Platform.Storage;

namespace Octoblock.Services;

/// <summary>Stored counters about the player: all-time high score, plays, rating.</summary>
public static class UserData
{
    private static Preferences Prefs =>
        (Engine.Current ?? throw new InvalidOperationException("No engine is running.")).Prefs;

    /// <summary>The all-time high score (0 when missing).</summary>
    public static int GetHighScore() => Prefs.Get(PreferenceKeys.HighScore);

    /// <summary>Stores <paramref name="score"/> as the high score only when it beats the stored one.</summary>
    public static void SetHighScoreIfNeed(int score)
    {
        if (score > GetHighScore()) Prefs.Set(PreferenceKeys.HighScore, score);
    }

    /// <summary>Games started.</summary>
    public static int GetPlayCount() => Prefs.Get(PreferenceKeys.PlayCount);

    /// <summary>Counts one more game and returns the new count.</summary>
    public static int IncreasePlayCount() => Increase(PreferenceKeys.PlayCount);

    /// <summary>App openings.</summary>
    public static int GetOpenAppCount() => Prefs.Get(PreferenceKeys.OpenAppCount);

    /// <summary>Counts one more opening and returns the new count.</summary>
    public static int IncreaseOpenAppCount() => Increase(PreferenceKeys.OpenAppCount);

    /// <summary>Times the rate prompt was shown.</summary>
    public static int GetShowRateCount() => Prefs.Get(PreferenceKeys.ShowRateCount);

    /// <summary>Counts one more rate prompt and returns the new count.</summary>
    public static int IncreaseShowRateCount() => Increase(PreferenceKeys.ShowRateCount);

    /// <summary>Clicks on new game.</summary>
    public static int GetClickNewGameCount() => Prefs.Get(PreferenceKeys.ClickNewGameCount);

    /// <summary>Counts one more new-game click and returns the new count.</summary>
    public static int IncreaseClickNewGameCount() => Increase(PreferenceKeys.ClickNewGameCount);

    /// <summary>Whether the player has rated the app.</summary>
    public static bool IsRated() => Prefs.Get(PreferenceKeys.IsRated) > 0;

    /// <summary>Remembers that the player rated the app.</summary>
    public static void SetRated() => Prefs.Set(PreferenceKeys.IsRated, 1);

    private static int Increase(IntPreference key)
    {
        var prefs = Prefs;
        // Saturates: a counter at the top stays there instead of wrapping to the most negative number.
        int value = prefs.Get(key);
        if (value < int.MaxValue) value++;
        prefs.Set(key, value);
        return value;
    }
}
