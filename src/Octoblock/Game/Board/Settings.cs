using Octoblock.Platform;

namespace Octoblock.Game;

/// <summary>Stored values of the game itself: best score, saved game and a few unused counters.</summary>
public static class Settings
{
    private static Preferences Prefs =>
        (Engine.Current ?? throw new InvalidOperationException("No engine is running.")).Prefs;

    /// <summary>The stored best score; a missing key is stored as 0 on this first read.</summary>
    public static int GetBest => GetOrWrite("best", 0);

    /// <summary>Stores the best score.</summary>
    public static void SetBest(int value) => Prefs.SetInt("best", value);

    /// <summary>The saved game's text; a missing key is stored as empty on this first read.</summary>
    public static string GetContinueData
    {
        get
        {
            var prefs = Prefs;
            if (!prefs.HasKey("continuedata")) prefs.SetString("continuedata", "");
            return prefs.GetString("continuedata");
        }
    }

    /// <summary>Stores the saved game's text.</summary>
    public static void SetContinueData(string value) => Prefs.SetString("continuedata", value);

    /// <summary>Stores the flag saying whether a saved game is waiting.</summary>
    public static void SetContinue(int value) => Prefs.SetInt("continue", value);

    /// <summary>The stored level; 1 is stored when missing.</summary>
    public static int GetLevel => GetOrWrite("level", 1);

    /// <summary>Stores the level.</summary>
    public static void SetLevel(int value) => Prefs.SetInt("level", value);

    /// <summary>The stored highest level; 1 is stored when missing.</summary>
    public static int GetMaxLevel => GetOrWrite("maxlevel", 1);

    /// <summary>Stores the highest level.</summary>
    public static void SetMaxLevel(int value) => Prefs.SetInt("maxlevel", value);

    /// <summary>The stored move type (0 when missing, nothing written).</summary>
    public static int GetTypeMove => Prefs.GetInt("typemove", 0);

    /// <summary>Stores the move type.</summary>
    public static void SetTypeMove(int value) => Prefs.SetInt("typemove", value);

    /// <summary>The stored time value (0 when missing, nothing written).</summary>
    public static int GetTime => Prefs.GetInt("time", 0);

    /// <summary>Stores the time value.</summary>
    public static void SetTime(int value) => Prefs.SetInt("time", value);

    /// <summary>The stars of level <paramref name="index"/>; 1 is stored when missing.</summary>
    public static int GetStar(int index) => GetOrWrite("star" + index, 1);

    /// <summary>Stores the stars of level <paramref name="index"/>.</summary>
    public static void SetStar(int value, int index) => Prefs.SetInt("star" + index, value);

    /// <summary>Whether a key is stored.</summary>
    public static bool HasKey(string key) => Prefs.HasKey(key);

    private static int GetOrWrite(string key, int defaultValue)
    {
        var prefs = Prefs;
        if (!prefs.HasKey(key)) prefs.SetInt(key, defaultValue);
        return prefs.GetInt(key, defaultValue);
    }
}
