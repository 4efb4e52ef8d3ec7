using Octoblock.Configuration;
using Octoblock.Platform.Core;
using Octoblock.Platform.Storage;

namespace Octoblock.Game.Board;

/// <summary>Stored values of the game itself: best score, saved game and a few unused counters.</summary>
public static class Settings
{
    private static Preferences Prefs =>
        (Engine.Current ?? throw new InvalidOperationException("No engine is running.")).Prefs;

    /// <summary>The stored best score; a missing key is stored as 0 on this first read.</summary>
    public static int GetBest => GetOrWrite(PreferenceKeys.Best);

    /// <summary>Stores the best score.</summary>
    public static void SetBest(int value) => Prefs.Set(PreferenceKeys.Best, value);

    /// <summary>The saved game's text; a missing key is stored as empty on this first read.</summary>
    public static string GetContinueData
    {
        get
        {
            var prefs = Prefs;
            if (!prefs.Has(PreferenceKeys.ContinueData)) prefs.Set(PreferenceKeys.ContinueData, PreferenceKeys.ContinueData.Default);
            return prefs.Get(PreferenceKeys.ContinueData);
        }
    }

    /// <summary>Stores the saved game's text.</summary>
    public static void SetContinueData(string value) => Prefs.Set(PreferenceKeys.ContinueData, value);

    /// <summary>Stores the flag saying whether a saved game is waiting.</summary>
    public static void SetContinue(int value) => Prefs.Set(PreferenceKeys.Continue, value);

    /// <summary>The stored level; 1 is stored when missing.</summary>
    public static int GetLevel => GetOrWrite(PreferenceKeys.Level);

    /// <summary>Stores the level.</summary>
    public static void SetLevel(int value) => Prefs.Set(PreferenceKeys.Level, value);

    /// <summary>The stored highest level; 1 is stored when missing.</summary>
    public static int GetMaxLevel => GetOrWrite(PreferenceKeys.MaxLevel);

    /// <summary>Stores the highest level.</summary>
    public static void SetMaxLevel(int value) => Prefs.Set(PreferenceKeys.MaxLevel, value);

    /// <summary>The stored move type (0 when missing, nothing written).</summary>
    public static int GetTypeMove => Prefs.Get(PreferenceKeys.TypeMove);

    /// <summary>Stores the move type.</summary>
    public static void SetTypeMove(int value) => Prefs.Set(PreferenceKeys.TypeMove, value);

    /// <summary>The stored time value (0 when missing, nothing written).</summary>
    public static int GetTime => Prefs.Get(PreferenceKeys.Time);

    /// <summary>Stores the time value.</summary>
    public static void SetTime(int value) => Prefs.Set(PreferenceKeys.Time, value);

    /// <summary>The stars of level <paramref name="index"/>; 1 is stored when missing.</summary>
    public static int GetStar(int index) => GetOrWrite(PreferenceKeys.Star(index));

    /// <summary>Stores the stars of level <paramref name="index"/>.</summary>
    public static void SetStar(int value, int index) => Prefs.Set(PreferenceKeys.Star(index), value);

    /// <summary>Whether a key is stored.</summary>
    public static bool HasKey(string key) => Prefs.HasKey(key);

    private static int GetOrWrite(IntPreference key)
    {
        var prefs = Prefs;
        if (!prefs.Has(key)) prefs.Set(key, key.Default);
        return prefs.Get(key);
    }
}
