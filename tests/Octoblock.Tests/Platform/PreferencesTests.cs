using System.Text;
using System.Text.Json;
using Octoblock.Platform;

namespace Octoblock.Tests.Platform;

public sealed class PreferencesTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("octoblock-prefs-").FullName;
    private readonly Log log = Log.Null;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private string PrefsFile => Path.Combine(dir, "prefs.json");

    private Preferences Open() => new(dir, log);

    private string[] FilesInDir() => Directory.GetFileSystemEntries(dir).Select(Path.GetFileName).Order().ToArray()!;

    [Fact]
    public void Values_survive_a_restart_as_typed_json_in_insertion_order()
    {
        var prefs = Open();
        prefs.SetInt("HighScore", 1200);
        prefs.SetString("Name", "Zoë \"Z\" <3");
        prefs.SetInt("Sound", 1);
        prefs.SetInt("HighScore", 1500); // an update keeps its place
        prefs.SetInt("Negative", int.MinValue);

        var again = Open();
        Assert.Equal(1500, again.GetInt("HighScore"));
        Assert.Equal("Zoë \"Z\" <3", again.GetString("Name"));
        Assert.Equal(int.MinValue, again.GetInt("Negative"));

        using var json = JsonDocument.Parse(File.ReadAllText(PrefsFile));
        var props = json.RootElement.EnumerateObject().ToArray();
        Assert.Equal(new[] { "HighScore", "Name", "Sound", "Negative" }, props.Select(p => p.Name));
        Assert.Equal(JsonValueKind.Number, props[0].Value.ValueKind);
        Assert.Equal(JsonValueKind.String, props[1].Value.ValueKind);
        Assert.Equal(new[] { "prefs.json" }, FilesInDir());
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void Wrong_type_and_missing_keys_give_the_default_and_deletes_are_stored()
    {
        var prefs = Open();
        prefs.SetString("Level", "7");
        prefs.SetInt("Count", 3);
        prefs.SetInt("Gone", 1);

        Assert.Equal(-1, prefs.GetInt("Level", -1));
        Assert.Equal("none", prefs.GetString("Count", "none"));
        Assert.Equal(42, prefs.GetInt("Missing", 42));
        Assert.Equal("", prefs.GetString("Missing"));

        prefs.DeleteKey("Gone");
        prefs.DeleteKey("NeverThere");
        var again = Open();
        Assert.False(again.HasKey("Gone"));
        Assert.True(again.HasKey("Level"));

        again.DeleteAll();
        Assert.False(Open().HasKey("Count"));
        Assert.False(Open().HasKey("Level"));
    }

    [Fact]
    public void Keys_are_plain_texts_and_never_touch_the_file_system()
    {
        string[] keys = ["../escape", "a/b\\c", "/etc/passwd", "", "ключ", "with \"quotes\"", "line\nbreak", "prefs.json.tmp"];
        var prefs = Open();
        for (var i = 0; i < keys.Length; i++) prefs.SetInt(keys[i], i);

        var again = Open();
        for (var i = 0; i < keys.Length; i++) Assert.Equal(i, again.GetInt(keys[i], -1));
        Assert.Equal(new[] { "prefs.json" }, FilesInDir());
    }

    [Fact]
    public void A_hand_edited_file_with_a_byte_order_mark_loads()
    {
        File.WriteAllText(PrefsFile, "{ \"Best\": -5, \"Theme\": \"dark\" }", new UTF8Encoding(encoderShouldEmitUTF8Identifier: true));
        var prefs = Open();
        Assert.Equal(-5, prefs.GetInt("Best"));
        Assert.Equal("dark", prefs.GetString("Theme"));
        Assert.Empty(log.Lines);
    }

    public static TheoryData<string, byte[]> DamagedFiles => new()
    {
        { "empty file", [] },
        { "not json", "high score = 12"u8.ToArray() },
        { "cut off", "{\"Best\": 12, \"Na"u8.ToArray() },
        { "an array", "[1, 2]"u8.ToArray() },
        { "a bare number", "12"u8.ToArray() },
        { "a fraction", "{\"Best\": 1.5}"u8.ToArray() },
        { "beyond 32 bits", "{\"Best\": 4294967296}"u8.ToArray() },
        { "a boolean", "{\"Sound\": true}"u8.ToArray() },
        { "null", "{\"Name\": null}"u8.ToArray() },
        { "a nested object", "{\"Best\": 3, \"More\": {}}"u8.ToArray() },
        { "bad utf-8", [(byte)'{', (byte)'"', 0xC3, 0x28, (byte)'"', (byte)':', (byte)'1', (byte)'}'] },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_kept_aside_and_the_game_starts_with_defaults(string why, byte[] content)
    {
        File.WriteAllBytes(PrefsFile, content);

        var prefs = Open();

        Assert.False(prefs.HasKey("Best"), why);
        Assert.Single(log.Lines);
        Assert.Contains("damaged", log.Lines[0]);
        Assert.Equal(content, File.ReadAllBytes(PrefsFile + ".damaged"));
        Assert.False(File.Exists(PrefsFile));

        // The game goes on: the next write makes a good file again.
        prefs.SetInt("Best", 9);
        Assert.Equal(9, Open().GetInt("Best"));
    }

    [Fact]
    public void Earlier_damaged_copies_are_never_overwritten()
    {
        File.WriteAllText(PrefsFile + ".damaged", "first");
        File.WriteAllText(PrefsFile + ".damaged-1", "second");
        File.WriteAllText(PrefsFile, "third");

        Open();

        Assert.Equal("first", File.ReadAllText(PrefsFile + ".damaged"));
        Assert.Equal("second", File.ReadAllText(PrefsFile + ".damaged-1"));
        Assert.Equal("third", File.ReadAllText(PrefsFile + ".damaged-2"));
    }

    [Fact]
    public void A_write_interrupted_before_the_replace_leaves_the_old_file_in_force()
    {
        var prefs = Open();
        prefs.SetInt("Best", 100);
        prefs.SetString("Name", "old");
        var before = File.ReadAllBytes(PrefsFile);

        prefs.BeforeReplace = () => throw new InvalidOperationException("power cut");
        Assert.Throws<InvalidOperationException>(() => prefs.SetInt("Best", 999));

        Assert.Equal(before, File.ReadAllBytes(PrefsFile));
        Assert.Contains("999", File.ReadAllText(PrefsFile + ".tmp")); // the new content got as far as the temp file

        var restarted = Open();
        Assert.Equal(100, restarted.GetInt("Best"));
        Assert.Equal("old", restarted.GetString("Name"));
        Assert.False(File.Exists(PrefsFile + ".tmp"));
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void A_leftover_temp_file_without_a_real_one_is_not_taken_for_it()
    {
        File.WriteAllText(PrefsFile + ".tmp", "{\"Best\": 5}");
        var prefs = Open();
        Assert.False(prefs.HasKey("Best"));
        Assert.Empty(FilesInDir());
    }

    [Fact]
    public void A_failed_write_is_logged_once_and_the_value_stays_in_memory()
    {
        var prefs = Open();
        prefs.SetInt("Best", 1);
        // A folder squatting on the temp name makes the write fail even for root.
        Directory.CreateDirectory(PrefsFile + ".tmp");

        prefs.SetInt("Best", 2);

        Assert.Equal(2, prefs.GetInt("Best"));
        Assert.Single(log.Lines);
        Assert.Contains("ERROR", log.Lines[0]);
        Assert.Equal(1, log.ErrorCount);
        Directory.Delete(PrefsFile + ".tmp");
        Assert.Equal(1, Open().GetInt("Best"));
    }
}
