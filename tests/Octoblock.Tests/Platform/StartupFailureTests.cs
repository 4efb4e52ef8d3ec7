/*
 * Starts the game as a separate process with something wrong in its arguments or files, then
 * checks the exit code, the output streams and the log it leaves in the data folder. Each test
 * works inside its own scratch folder, which holds the data folder and, where assets or libraries
 * are to be damaged, a private copy of the game made by CopyOfGame. AssertOneFailureLine separates
 * the message meant for the player from log lines echoed to stderr. Most tests return early off
 * Linux because they rely on its device files, permissions or native library path.
 */
using System.Text.RegularExpressions;

namespace Octoblock.Tests.Platform;

/// <summary>The built game refusing to start: one line naming the cause, exit code 1, the details in the log.</summary>
public sealed partial class StartupFailureTests : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);

    /// <summary>
    /// xUnit creates a new instance for each test case, so every theory row gets an empty folder of
    /// its own and Dispose removes it afterwards.
    /// </summary>
    private readonly string scratch = Directory.CreateTempSubdirectory("octoblock-start-").FullName;

    public void Dispose() => Directory.Delete(scratch, recursive: true);

    private string Data => Path.Combine(scratch, "data");

    /// <summary>
    /// The table is static while the scratch folder belongs to an instance, so paths and reasons
    /// stay format strings until the test fills them in. An empty reason means that only the start
    /// of the message is checked.
    /// </summary>
    public static TheoryData<string, string, string> BadTracePaths => new()
    {
        // name, trace path ({0} is the scratch folder), the reason expected after "cannot write trace file PATH: "
        { "a folder", "{0}", "it is a folder" },
        { "a path under a file", "{0}/a-file/trace.jsonl", "{0}/a-file is a file" },
        { "a file in /proc that does not exist", "/proc/self/trace.jsonl", "it cannot be created there" },
        { "a file in /proc", "/proc/version", "" },
        { "a full device", "/dev/full", "No space left on device" },
        { "an over-long name", "{0}/" + new string('t', 300) + ".jsonl", "the name is too long" },
        { "a folder that does not exist deep below a file", "{0}/a-file/x/y/trace.jsonl", "{0}/a-file is a file" },
        { "the preferences", "{0}/data/prefs.json", "it is one of the game's own files" },
        { "the log", "{0}/data/octoblock.log", "it is one of the game's own files" },
        { "a link to the preferences", "{0}/alias.json", "it is one of the game's own files" },
    };

    [Theory]
    [MemberData(nameof(BadTracePaths))]
    public void An_unusable_trace_path_is_one_line_and_exit_1(string name, string pathFormat, string reasonFormat)
    {
        if (!OperatingSystem.IsLinux()) return;
        // The rows that lead through "a-file" need it to be a regular file, so that it cannot act
        // as a folder.
        File.WriteAllText(Path.Combine(scratch, "a-file"), "");
        Directory.CreateDirectory(Data);
        File.WriteAllText(Path.Combine(Data, "prefs.json"), "{\"best\": 1234}");
        // The link has a different name from the preferences but leads to the same file, so
        // comparing path text alone would not catch this row.
        File.CreateSymbolicLink(Path.Combine(scratch, "alias.json"), Path.Combine(Data, "prefs.json"));
        var path = string.Format(pathFormat, scratch);

        var (code, stdout, stderr) = HeadlessGame.Run(HeadlessGame.Command(Data, ["--quit-after", "1", "--trace", path]), Timeout);

        Assert.True(code == 1, $"{name}: exit {code}\n{stderr}");
        Assert.Equal("", stdout);
        var line = AssertOneFailureLine(stderr);
        // The player's only word: no start-up line comes before it, whether the path fails when opened or
        // only when written (a full device, a file of the system's).
        Assert.Equal([line], stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith($"octoblock: cannot write trace file {path}: ", line);
        var reason = string.Format(reasonFormat, scratch);
        if (reason.Length > 0) Assert.Equal($"octoblock: cannot write trace file {path}: {reason}", line);
        Assert.Contains("\"best\": 1234", File.ReadAllText(Path.Combine(Data, "prefs.json"))); // never truncated
        var log = File.ReadAllText(Path.Combine(Data, "octoblock.log"));
        // The log carries the same message without the program's name, so the slice drops the
        // "octoblock: " prefix before searching.
        Assert.Contains(line["octoblock: ".Length..], log);
        Assert.Contains("INFO Octoblock stopped with exit code 1", log); // the log still says how it ended
    }

    [Fact]
    public void A_trace_in_a_folder_the_player_cannot_write_is_one_line_and_exit_1()
    {
        // Root writes anywhere, so as root the game runs as nobody.
        if (!OperatingSystem.IsLinux()) return;
        var locked = Path.Combine(scratch, "locked");
        Directory.CreateDirectory(locked);
        // The bits are read and execute for owner, group and others: the folder can be entered and
        // listed, but no file can be created in it.
        File.SetUnixFileMode(locked, (UnixFileMode)0b101_101_101);
        string[] wrapper = [];
        if (HeadlessGame.IsRoot)
        {
            // The temporary folder is private to the user who made it. The game now runs under
            // another user id and must still create its data folder inside, so the scratch folder
            // is opened to everybody while "locked" keeps its own stricter mode.
            File.SetUnixFileMode(scratch, (UnixFileMode)0b111_111_111);
            wrapper = ["setpriv", "--reuid=65534", "--regid=65534", "--clear-groups", "env", "HOME=" + Data];
        }
        var path = Path.Combine(locked, "trace.jsonl");

        var (code, stdout, stderr) = HeadlessGame.Run(HeadlessGame.Command(Data, ["--quit-after", "1", "--trace", path], wrapper), Timeout);

        Assert.True(code == 1, $"exit {code}\n{stderr}");
        Assert.Equal("", stdout);
        Assert.Equal($"octoblock: cannot write trace file {path}: Permission denied", AssertOneFailureLine(stderr));
        Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.False(File.Exists(path));
    }

    public static TheoryData<string, string, string> DamagedAssets => new()
    {
        // name, what is done to the asset folder, a text the one line names
        { "a broken piece catalogue", "broken:Data/PattemTable.json", "PattemTable.json" },
        { "a piece catalogue without pieces", "empty-catalogue:Data/PattemTable.json", "PattemTable.json" },
        { "a missing piece catalogue", "delete:Data/PattemTable.json", "PattemTable.json" },
        { "a missing picture", "delete:Backgrounds/screen.png", "screen.png" },
        { "a picture that is no PNG", "broken:Backgrounds/board_0.png", "board_0.png" },
    };

    [Theory]
    [MemberData(nameof(DamagedAssets))]
    public void A_damaged_installed_asset_is_one_line_and_exit_1_with_the_details_in_the_log(string name, string damage, string named)
    {
        if (!OperatingSystem.IsLinux()) return;
        var game = CopyOfGame(damage);
        // The game's own scene is where the board and the catalogue are first read.
        var start = HeadlessGame.Command(Data, ["--scene", "MainScene", "--quit-after", "1"]);
        // The first argument is the path of the game's dll. Swapping it for the copy makes the run
        // use the damaged files and leaves the build output intact for the other tests.
        start.ArgumentList[0] = game;

        var (code, stdout, stderr) = HeadlessGame.Run(start, Timeout);

        Assert.True(code == 1, $"{name}: exit {code}\n{stderr}");
        Assert.Equal("", stdout);
        var line = AssertOneFailureLine(stderr);
        Assert.StartsWith("octoblock: cannot start: ", line);
        Assert.Contains(named, line);
        // The log file has the whole exception, stack trace included.
        var log = File.ReadAllText(Path.Combine(Data, "octoblock.log"));
        Assert.Contains(line["octoblock: ".Length..], log);
        // A stack frame in the log is a new line with at least four spaces and then "at "; the
        // player's stderr must have none, as AssertOneFailureLine checks.
        Assert.Matches(@"\n    +at ", log);
    }

    [Fact]
    public void A_copy_of_the_game_without_its_database_library_plays_on_without_a_history_and_says_so_once()
    {
        if (!OperatingSystem.IsLinux()) return;
        var game = CopyOfGame("library:Microsoft.Data.Sqlite.dll");
        var start = HeadlessGame.Command(Data, ["--autoplay", "--seed", "3", "--quit-after", "400"]);
        start.ArgumentList[0] = game;

        var (code, _, stderr) = HeadlessGame.Run(start, Timeout);

        // Unlike a damaged asset, a missing database library must not stop the game, so this run
        // has to end with exit code 0.
        Assert.True(code == 0, $"exit {code}\n{stderr}");
        var log = File.ReadAllLines(Path.Combine(Data, "octoblock.log"));
        Assert.Single(log, l => l.Contains("game history", StringComparison.Ordinal) && l.Contains("not kept this run", StringComparison.Ordinal));
        // Games were still played to their end and kept as records.
        Assert.NotEmpty(Directory.GetFiles(Path.Combine(Data, "replays")));
    }

    [Fact]
    public void An_unknown_scene_name_with_control_characters_is_one_escaped_line_and_exit_2()
    {
        // The name carries a line break followed by text resembling a log entry, then a terminal
        // escape sequence. Printed raw, it would spread over two lines of stderr and the
        // single-line check below would fail.
        var (code, stdout, stderr) = HeadlessGame.Run(HeadlessGame.Command(Data, ["--scene", "MainScene\n2026-01-01 ERROR forged\u001b[2J"]), Timeout);

        Assert.Equal(2, code);
        Assert.Equal("", stdout);
        // Echoed log lines are dropped first. The forged text has a date but no time of day, so
        // LogLine does not match it and the filter cannot hide it.
        var lines = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => !LogLine().IsMatch(l)).ToArray();
        var line = Assert.Single(lines);
        Assert.Equal("Unknown scene \"MainScene\\n2026-01-01 ERROR forged\\u001B[2J\"; scenes: Splash, Loading, main Screen, MainScene. Try --help.", line);
    }

    /// <summary>The one line of stderr that is not an echoed log line, and no stack trace anywhere.</summary>
    private static string AssertOneFailureLine(string stderr)
    {
        var lines = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // This looks at the echoed log lines as well as the game's own line, so an exception
        // reported through the log is caught too.
        Assert.DoesNotContain(lines, l => l.TrimStart().StartsWith("at ", StringComparison.Ordinal) || l.Contains("Unhandled exception", StringComparison.Ordinal));
        var own = lines.Where(l => !LogLine().IsMatch(l)).ToArray();
        Assert.True(own.Length == 1, stderr);
        // An echoed ERROR entry would show the player the same failure a second time, so the
        // details may go to the log file but not to stderr.
        Assert.DoesNotContain(lines, l => LogLine().IsMatch(l) && l.Contains(" ERROR ", StringComparison.Ordinal));
        return own[0];
    }

    /// <summary>
    /// Matches the start of a log entry: date, time with three digits of milliseconds, an
    /// upper-case level and a space. Text that lacks any of these counts as the game's own output.
    /// </summary>
    [GeneratedRegex(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} [A-Z]+ ")]
    private static partial Regex LogLine();

    /// <summary>The built game copied with its own asset folder, damaged as <paramref name="damage"/> says.</summary>
    private string CopyOfGame(string damage)
    {
        var from = AppContext.BaseDirectory;
        var to = Path.Combine(scratch, "game");
        Directory.CreateDirectory(to);
        // These are the managed files the copy runs with, listed by name, so a new dependency of
        // the game has to be added here too. File.Copy refuses to overwrite, so the method can be
        // called only once per scratch folder.
        foreach (var file in new[] { "Octoblock.dll", "Octoblock.deps.json", "Octoblock.runtimeconfig.json", "Octoblock.Platform.dll", "Raylib-cs.dll", "System.CommandLine.dll",
            "Microsoft.Data.Sqlite.dll", "SQLitePCLRaw.batteries_v2.dll", "SQLitePCLRaw.core.dll", "SQLitePCLRaw.provider.e_sqlite3.dll" })
            File.Copy(Path.Combine(from, file), Path.Combine(to, file));
        // The native SQLite library keeps its relative path in the copy, since the runtime looks
        // for it there. Only the x64 build is copied.
        var native = Path.Combine("runtimes", "linux-x64", "native", "libe_sqlite3.so");
        Directory.CreateDirectory(Path.Combine(to, Path.GetDirectoryName(native)!));
        File.Copy(Path.Combine(from, native), Path.Combine(to, native));
        var assets = Path.Combine(to, "Assets");
        foreach (var file in Directory.EnumerateFiles(Path.Combine(from, "Assets"), "*", SearchOption.AllDirectories))
        {
            var copy = Path.Combine(assets, Path.GetRelativePath(Path.Combine(from, "Assets"), file));
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy);
        }

        // Splits at the first colon: "broken:Data/PattemTable.json" becomes "broken" and
        // "Data/PattemTable.json".
        var (how, relative) = (damage[..damage.IndexOf(':')], damage[(damage.IndexOf(':') + 1)..]);
        var target = Path.Combine(assets, relative);
        switch (how)
        {
            // The text is JSON cut off in the middle, so it breaks the catalogue, and written over
            // a picture it is no PNG either.
            case "broken": File.WriteAllText(target, "{\"listPattemsInfor\": [{\"type\""); break;
            // This one parses as JSON; only the empty list makes it unusable, which is a different
            // failure from the broken text above.
            case "empty-catalogue": File.WriteAllText(target, "{\"listPattemsInfor\": []}"); break;
            // File.Delete says nothing when the file is not there, so a misspelt name would leave
            // the copy whole and show up only as a wrong exit code in the test.
            case "delete": File.Delete(target); break;
            // Libraries lie beside the game's dll, so this path is taken from the copy's root and
            // not from its asset folder.
            case "library": File.Delete(Path.Combine(to, relative)); break;
            default: throw new ArgumentException(damage);
        }
        return Path.Combine(to, "Octoblock.dll");
    }
}
