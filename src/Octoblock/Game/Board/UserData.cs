using Octoblock.Platform;

namespace Octoblock.Game;

/// <summary>Stored counters about the player: all-time high score, plays, rating.</summary>
public static class UserData
{
    private static Preferences Prefs =>
        (Engine.Current ?? throw new InvalidOperationException("No engine is running.")).Prefs;

    /// <summary>The all-time high score (0 when missing).</summary>
    public static int GetHighScore() => Prefs.GetInt("high_score", 0);

    /// <summary>Stores <paramref name="score"/> as the high score only when it beats the stored one.</summary>
    public static void SetHighScoreIfNeed(int score)
    {
        if (score > GetHighScore()) Prefs.SetInt("high_score", score);
    }

    /// <summary>Games started.</summary>
    public static int GetPlayCount() => Prefs.GetInt("play_count", 0);

    /// <summary>Counts one more game and returns the new count.</summary>
    public static int IncreasePlayCount() => Increase("play_count");

    /// <summary>App openings.</summary>
    public static int GetOpenAppCount() => Prefs.GetInt("open_app_count", 0);

    /// <summary>Counts one more opening and returns the new count.</summary>
    public static int IncreaseOpenAppCount() => Increase("open_app_count");

    /// <summary>Times the rate prompt was shown.</summary>
    public static int GetShowRateCount() => Prefs.GetInt("show_rate_count", 0);

    /// <summary>Counts one more rate prompt and returns the new count.</summary>
    public static int IncreaseShowRateCount() => Increase("show_rate_count");

    /// <summary>Clicks on new game.</summary>
    public static int GetClickNewGameCount() => Prefs.GetInt("click_new_game_count", 0);

    /// <summary>Counts one more new-game click and returns the new count.</summary>
    public static int IncreaseClickNewGameCount() => Increase("click_new_game_count");

    /// <summary>Whether the player has rated the app.</summary>
    public static bool IsRated() => Prefs.GetInt("is_rated", 0) > 0;

    /// <summary>Remembers that the player rated the app.</summary>
    public static void SetRated() => Prefs.SetInt("is_rated", 1);

    private static int Increase(string key)
    {
        var prefs = Prefs;
        // Saturates: a counter at the top stays there instead of wrapping to the most negative number.
        int value = prefs.GetInt(key, 0);
        if (value < int.MaxValue) value++;
        prefs.SetInt(key, value);
        return value;
    }
}
