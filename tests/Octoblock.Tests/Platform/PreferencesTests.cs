/*
 * Tests the Preferences store on real files in a temporary folder: round trips, scratch changes,
 * damaged content, failed writes, links and special files. A typical test plants or writes
 * prefs.json, opens a store, and then opens another on the same folder to play the part of a
 * restart. Those stores share one log, so a count of its lines covers all that were opened in the
 * test. The case of a file without read permission runs the whole game in a child process instead.
 */
using System.Text;
using System.Text.Json;
using Octoblock.Platform.Diagnostics;
using Octoblock.Platform.Storage;

namespace Octoblock.Tests.Platform;

/// <summary>
/// xUnit builds a new instance for each test case, so each case gets its own folder, which Dispose
/// removes with whatever was planted in it.
/// </summary>
public sealed class PreferencesTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("octoblock-prefs-").FullName;
    private readonly Log log = Log.Null;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private string PrefsFile => Path.Combine(dir, "prefs.json");

    /// <summary>
    /// Loads the file as a start of the game would. An earlier store may still be alive beside it,
    /// so a value seen through the new one must have reached the disk.
    /// </summary>
    private Preferences Open() => new(dir, log);

    /// <summary>
    /// Sorted, since the file system promises no order, and folders are listed too, so a stray
    /// entry of either kind shows up.
    /// </summary>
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

        // Parsed without the store, to see each value's type as written and not as GetInt or
        // GetString would convert it.
        using var json = JsonDocument.Parse(File.ReadAllText(PrefsFile));
        var props = json.RootElement.EnumerateObject().ToArray();
        Assert.Equal(new[] { "HighScore", "Name", "Sound", "Negative" }, props.Select(p => p.Name));
        Assert.Equal(JsonValueKind.Number, props[0].Value.ValueKind);
        Assert.Equal(JsonValueKind.String, props[1].Value.ValueKind);
        // The temporary file used for each write must be gone once the write is done.
        Assert.Equal(new[] { "prefs.json" }, FilesInDir());
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void A_scratch_changes_values_in_memory_only_and_puts_every_one_back()
    {
        var prefs = Open();
        prefs.SetInt("HighScore", 1200);
        prefs.SetString("continuedata", "saved game");
        // Compared byte for byte inside the scratch and after it, so even a rewrite with equal
        // values but another layout would fail.
        byte[] before = File.ReadAllBytes(PrefsFile);

        using (var scratch = prefs.Scratch())
        {
            Assert.True(prefs.InScratch);
            // The steps cover three kinds of change to undo: a key changed and then deleted, a
            // text emptied, and a key that did not exist before.
            prefs.SetInt("HighScore", 9999);
            prefs.SetString("continuedata", "");
            prefs.DeleteKey("HighScore");
            prefs.SetInt("play_count", 3);
            Assert.False(prefs.HasKey("HighScore"));
            Assert.Equal(3, prefs.GetInt("play_count"));
            // Scratches do not nest: a second one is refused while the first is open.
            Assert.Throws<InvalidOperationException>(() => prefs.Scratch());
            prefs.DeleteAll();
            Assert.Equal(before, File.ReadAllBytes(PrefsFile));
        }

        Assert.False(prefs.InScratch);
        Assert.Equal(1200, prefs.GetInt("HighScore"));
        Assert.Equal("saved game", prefs.GetString("continuedata"));
        Assert.False(prefs.HasKey("play_count"));
        Assert.Equal(before, File.ReadAllBytes(PrefsFile));
        // Written again as before once the scratch is over.
        prefs.SetInt("Sound", 1);
        // Read through new stores: writing works again, and the 9999 from the scratch has not
        // slipped into the file with it.
        Assert.Equal(1, Open().GetInt("Sound"));
        Assert.Equal(1200, Open().GetInt("HighScore"));
    }

    [Fact]
    public void Missing_keys_give_the_default_and_deletes_are_stored()
    {
        var prefs = Open();
        prefs.SetString("Level", "7");
        prefs.SetInt("Count", 3);
        prefs.SetInt("Gone", 1);

        Assert.Equal(42, prefs.GetInt("Missing", 42));
        Assert.Equal("", prefs.GetString("Missing"));

        prefs.DeleteKey("Gone");
        // Deleting a key that was never set must pass quietly.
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
        // Keys that would leave the folder, name the temp file or need escaping if they were used
        // as paths. The empty text is a valid key as well.
        string[] keys = ["../escape", "a/b\\c", "/etc/passwd", "", "ключ", "with \"quotes\"", "line\nbreak", "prefs.json.tmp"];
        var prefs = Open();
        for (var i = 0; i < keys.Length; i++) prefs.SetInt(keys[i], i);

        var again = Open();
        // The default is -1 because the first key holds 0, which a missing key would otherwise
        // return too.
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

    /// <summary>
    /// Each entry breaks one rule. 4294967296 is 2 to the power 32 and would turn into 0 if cut to
    /// 32 bits; in the bad UTF-8, 0xC3 opens a two-byte character that 0x28 cannot finish. The
    /// nested object stands beside a good "Best": 3, which must be given up with the rest.
    /// </summary>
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
        // The file is moved, not copied. Left in place, it would be found damaged again at the
        // next start.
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

        // Opened only for its effect: ".damaged" and ".damaged-1" are taken, so the third copy
        // goes to the next free number, 2.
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

        // The hook runs when the temp file is complete but has not yet replaced prefs.json, so
        // throwing here stops the write at that point, as a crash would.
        prefs.BeforeReplace = () => throw new InvalidOperationException("power cut");
        Assert.Throws<InvalidOperationException>(() => prefs.SetInt("Best", 999));

        Assert.Equal(before, File.ReadAllBytes(PrefsFile));
        Assert.Contains("999", File.ReadAllText(PrefsFile + ".tmp")); // the new content got as far as the temp file

        var restarted = Open();
        Assert.Equal(100, restarted.GetInt("Best"));
        Assert.Equal("old", restarted.GetString("Name"));
        // The restart removes the unfinished write without a log line, as nothing in force was
        // lost.
        Assert.False(File.Exists(PrefsFile + ".tmp"));
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void A_leftover_temp_file_without_a_real_one_is_not_taken_for_it()
    {
        // Valid JSON on purpose: a temp file is not taken up even when it could be read. Opening
        // deletes it and writes nothing, so the folder ends up empty.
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

        // Must not throw: a disk that refuses a write costs the saved value, not the running game.
        prefs.SetInt("Best", 2);

        Assert.Equal(2, prefs.GetInt("Best"));
        Assert.Single(log.Lines);
        Assert.Contains("ERROR", log.Lines[0]);
        Assert.Equal(1, log.ErrorCount);
        Directory.Delete(PrefsFile + ".tmp");
        // The file still holds the 1 written before the failure, since the 2 never got past the
        // temp name.
        Assert.Equal(1, Open().GetInt("Best"));
    }

    /// <summary>
    /// Covers a quoted number, spaces around the digits, a zero fraction and an exponent (5e3 is
    /// 5000).
    /// </summary>
    [Theory]
    [InlineData("{\"best\": \"5000\"}", 5000)]
    [InlineData("{\"best\": \" -12 \"}", -12)]
    [InlineData("{\"best\": 5000.0}", 5000)]
    [InlineData("{\"best\": 5e3}", 5000)]
    public void An_integer_stored_in_another_form_reads_as_that_integer(string json, int expected)
    {
        File.WriteAllText(PrefsFile, json);
        var prefs = Open();

        Assert.Equal(expected, prefs.GetInt("best", -1));
        Assert.Empty(log.Lines);
        // Writing another key rewrites the file, and the converted integer must survive that too.
        prefs.SetInt("play_count", 1);
        Assert.Equal(expected, Open().GetInt("best", -1));
    }

    [Fact]
    public void An_integer_read_as_text_gives_its_digits()
    {
        File.WriteAllText(PrefsFile, "{\"continuedata\": -42}");
        // The opposite conversion; "none" would come back if a number did not count as text.
        Assert.Equal("-42", Open().GetString("continuedata", "none"));
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void A_text_that_is_no_integer_is_logged_once_when_read_as_one()
    {
        File.WriteAllText(PrefsFile, "{\"best\": \"lots\", \"Sound\": \"1x\"}");
        var prefs = Open();

        // Read twice to show that the complaint is made once for each key and not at each read:
        // three failed reads, two log lines.
        Assert.Equal(7, prefs.GetInt("best", 7));
        Assert.Equal(7, prefs.GetInt("best", 7));
        // "1x" must not be read as 1: the whole text has to be a number, or the default is given.
        Assert.Equal(0, prefs.GetInt("Sound"));
        // The failed conversion leaves the stored text as it was.
        Assert.Equal("lots", prefs.GetString("best"));

        Assert.Equal(2, log.Lines.Count);
        Assert.Contains("\"best\"", log.Lines[0]);
        Assert.Contains("\"lots\"", log.Lines[0]);
        Assert.Contains("\"Sound\"", log.Lines[1]);
    }

    [Fact]
    public void An_existing_file_that_cannot_be_read_is_kept_and_never_written_in_this_run()
    {
        // Root reads every file whatever its mode, so as root the game runs as nobody in a child process.
        if (!OperatingSystem.IsLinux()) return;
        var data = Path.Combine(dir, "data");
        Directory.CreateDirectory(data);
        var prefs = Path.Combine(data, "prefs.json");
        File.WriteAllText(prefs, "{\"best\": 1234}");
        // No permission at all, so even the owner cannot read the file; only root still could.
        File.SetUnixFileMode(prefs, UnixFileMode.None);
        string[] wrapper = [];
        if (HeadlessGame.IsRoot)
        {
            // This is rwxr-xr-x. Temporary folders are created for their owner only, so the other
            // user could not reach the data folder inside.
            File.SetUnixFileMode(dir, (UnixFileMode)0b111_101_101);
            // The game must be able to create its own files here. Otherwise the missing write to
            // prefs.json would prove nothing.
            ChangeOwner(data, "65534:65534");
            ChangeOwner(prefs, "65534:65534");
            wrapper = ["setpriv", "--reuid=65534", "--regid=65534", "--clear-groups", "env", "HOME=" + data];
        }

        var start = HeadlessGame.Command(data, ["--autoplay", "--seed", "3", "--quit-after", "120"], wrapper);
        var (code, _, err) = HeadlessGame.Run(start, TimeSpan.FromSeconds(60));

        Assert.Equal(0, code);
        // Gives the owner read access again so that the test can look inside when it does not run
        // as root.
        File.SetUnixFileMode(prefs, UnixFileMode.UserRead);
        Assert.Equal("{\"best\": 1234}", File.ReadAllText(prefs));
        // Nothing new beside it: no temp file, nothing set aside (the lock file and the game records are the game's own).
        Assert.Equal(["history.db", "octoblock.log", "prefs.json", "record.json", "replays"],
            Directory.GetFileSystemEntries(data).Select(Path.GetFileName).Where(n => n != ".lock").Order());
        var lines = err.Split('\n').Where(l => l.Contains("preferences", StringComparison.Ordinal)).ToArray();
        // One complaint for the whole run, though the game plays on with a store it may not write.
        Assert.Single(lines);
        Assert.Contains("cannot read", lines[0]);
    }

    /// <summary>
    /// Only root may give a file away, so this is called in the root branch alone. The exit code is
    /// checked because a silent failure would make the later steps fail for a confusing reason.
    /// </summary>
    private static void ChangeOwner(string path, string owner)
    {
        using var chown = System.Diagnostics.Process.Start("chown", [owner, path]);
        chown.WaitForExit();
        Assert.Equal(0, chown.ExitCode);
    }

    /// <summary>
    /// Each entry plants something that a plain read would handle badly: a pipe without a writer
    /// blocks, the two devices never end, and a folder has no content to read. The last is valid
    /// JSON, but its padding alone is 1,048,576 bytes.
    /// </summary>
    public static TheoryData<string, Action<string>> SpecialFiles => new()
    {
        { "a named pipe", path => Mkfifo(path) },
        { "a link to /dev/zero", path => File.CreateSymbolicLink(path, "/dev/zero") },
        { "a link to /dev/urandom", path => File.CreateSymbolicLink(path, "/dev/urandom") },
        { "a folder", path => Directory.CreateDirectory(path) },
        { "over a megabyte", path => File.WriteAllText(path, "{\"best\": 5, \"pad\": \"" + new string('x', 1 << 20) + "\"}") },
    };

    [Theory]
    [MemberData(nameof(SpecialFiles))]
    public async Task A_store_that_is_no_regular_file_or_too_large_is_set_aside_unread(string why, Action<string> plant)
    {
        if (!OperatingSystem.IsLinux()) return;
        plant(PrefsFile);

        // A blocked read would hang the suite: wait a bounded time instead.
        var opening = Task.Run(Open);
        // WhenAny returns the task that ends first. If that is the delay, the assertion fails
        // after ten seconds.
        Assert.Same(opening, await Task.WhenAny(opening, Task.Delay(TimeSpan.FromSeconds(10))));
        var prefs = await opening;

        Assert.False(prefs.HasKey("best"), why);
        Assert.Single(log.Lines);
        Assert.Contains("set aside", log.Lines[0]);
        // Path.Exists, because File.Exists says false for a folder.
        Assert.True(Path.Exists(PrefsFile + ".damaged"), why);
        prefs.SetInt("best", 9);
        // The new store must be a real file; writing through a link would send the data to its
        // target.
        Assert.Null(new FileInfo(PrefsFile).LinkTarget);
        Assert.Equal(9, Open().GetInt("best"));
    }

    [Fact]
    public void A_link_to_a_good_file_is_not_followed_and_its_target_is_left_alone()
    {
        var elsewhere = Path.Combine(dir, "elsewhere.json");
        File.WriteAllText(elsewhere, "{\"best\": 77}");
        File.CreateSymbolicLink(PrefsFile, elsewhere);

        var prefs = Open();
        prefs.SetInt("best", 1);

        Assert.Equal("{\"best\": 77}", File.ReadAllText(elsewhere));
        // The link itself was moved aside and still points to the same place, so its target was
        // neither moved nor changed.
        Assert.Equal(elsewhere, new FileInfo(PrefsFile + ".damaged").LinkTarget);
        Assert.Null(new FileInfo(PrefsFile).LinkTarget);
    }

    [Fact]
    public void A_link_planted_as_the_temp_file_is_replaced_not_written_through()
    {
        var victim = Path.Combine(dir, "victim.txt");
        File.WriteAllText(victim, "precious");
        var prefs = Open();
        File.CreateSymbolicLink(PrefsFile + ".tmp", victim);

        // The link has to go before the temp file is written; opening it for writing would
        // overwrite the victim.
        prefs.SetInt("best", 3);

        Assert.Equal("precious", File.ReadAllText(victim));
        // Had the link been kept and renamed into place, prefs.json would now be a link itself.
        Assert.Null(new FileInfo(PrefsFile).LinkTarget);
        Assert.Equal(3, Open().GetInt("best"));
    }

    /// <summary>
    /// Uses the system's mkfifo tool. Its exit code is checked because without the pipe the store
    /// would just find no file, and the test would fail far from the cause.
    /// </summary>
    private static void Mkfifo(string path)
    {
        using var mkfifo = System.Diagnostics.Process.Start("mkfifo", [path]);
        mkfifo.WaitForExit();
        Assert.Equal(0, mkfifo.ExitCode);
    }
}
