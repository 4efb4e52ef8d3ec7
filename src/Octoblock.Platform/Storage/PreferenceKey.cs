namespace Octoblock.Platform.Storage;

/// <summary>A stored integer: its key and the value read while it is absent.</summary>
public readonly record struct IntPreference(string Key, int Default = 0);

/// <summary>A stored text: its key and the value read while it is absent.</summary>
public readonly record struct StringPreference(string Key, string Default = "");

/// <summary>Typed reads and writes of <see cref="Preferences"/>, so a key and its type are named once.</summary>
public static class PreferenceKeyExtensions
{
    /// <summary>The stored integer, or the key's default.</summary>
    public static int Get(this Preferences prefs, IntPreference key) => prefs.GetInt(key.Key, key.Default);

    /// <summary>Stores an integer and writes the file.</summary>
    public static void Set(this Preferences prefs, IntPreference key, int value) => prefs.SetInt(key.Key, value);

    /// <summary>Whether the integer is stored at all.</summary>
    public static bool Has(this Preferences prefs, IntPreference key) => prefs.HasKey(key.Key);

    /// <summary>The stored text, or the key's default.</summary>
    public static string Get(this Preferences prefs, StringPreference key) => prefs.GetString(key.Key, key.Default);

    /// <summary>Stores a text and writes the file.</summary>
    public static void Set(this Preferences prefs, StringPreference key, string value) => prefs.SetString(key.Key, value);

    /// <summary>Whether the text is stored at all.</summary>
    public static bool Has(this Preferences prefs, StringPreference key) => prefs.HasKey(key.Key);
}
