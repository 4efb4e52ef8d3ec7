/*
 * Runs the game as separate headless processes and checks the --record and --replay flags by exit
 * code, output and files. A test lets the autoplayer write records into a scratch folder, then
 * hands a record to Replay, which starts another process and returns the one JSON line it prints.
 * That outcome is compared with the score and moves in the record itself. Other cases feed in
 * unusable records, or kill a game midway and let a second run pick it up from the same data
 * folder.
 */
using System.Diagnostics;
using System.Text.Json;
using Octoblock.Tests.Platform;

namespace Octoblock.Tests.Game.Play;

/// <summary>The record and replay flags of the real game, each run a process of its own.</summary>
public sealed class ReplayProcessTests : IDisposable
{
    /// <summary>
    /// Bounds each process run, and also each wait for the game that gets killed, so a hung process
    /// fails the test rather than blocking the suite.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(120);
    private readonly string scratch = Directory.CreateTempSubdirectory("octoblock-replay-flags-").FullName;

    public void Dispose() => Directory.Delete(scratch, recursive: true);

    private string In(string name) => Path.Combine(scratch, name);

    /// <summary>
    /// One element per non-empty line, in file order; Clone detaches each from the JsonDocument it
    /// was parsed with.
    /// </summary>
    private static JsonElement[] Lines(string file) =>
        File.ReadAllLines(file).Where(l => l.Length > 0).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToArray();

    /// <summary>
    /// True once prefs.json has "continue" set to 1. It is polled while the game may be writing, so
    /// a missing or half-written file counts as not saved yet and is tried again.
    /// </summary>
    private static bool Saved(string data)
    {
        try
        {
            using var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "prefs.json")));
            return prefs.RootElement.TryGetProperty("continue", out var c) && c.GetInt32() == 1;
        }
        catch (Exception ex) when (ex is IOException or JsonException)
        {
            return false;
        }
    }

    /// <summary>
    /// Replays the first record in the file. Standard output must be exactly one line, so any extra
    /// printing by the game fails here.
    /// </summary>
    private static JsonElement Replay(string file, string dataDir)
    {
        var (code, stdout, stderr) = HeadlessGame.Run(HeadlessGame.Command(dataDir, ["--replay", file]), Limit);
        Assert.True(code == 0, $"exit {code}: {stderr}");
        var line = Assert.Single(stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        return JsonDocument.Parse(line).RootElement.Clone();
    }

    [Fact]
    public void A_recorded_run_holds_every_game_and_its_first_game_replays_to_its_score()
    {
        var data = In("data");
        var records = In("run.jsonl");
        var (code, _, err) = HeadlessGame.Run(HeadlessGame.Command(data, ["--autoplay", "--seed", "5", "--quit-after", "200", "--record", records]), Limit);
        Assert.True(code == 0, err);

        var games = Lines(records);
        // With fewer than two games there would be no ended one, and the checks on games[..^1]
        // would pass without testing anything.
        Assert.True(games.Length >= 2, $"{games.Length} games in 200 s");
        // Seeded from --seed, one more for each next game; the game in progress last.
        Assert.Equal(Enumerable.Range(5, games.Length), games.Select(g => g.GetProperty("seed").GetInt32()));
        Assert.All(games[..^1], g => Assert.True(g.GetProperty("ended").GetBoolean()));
        Assert.False(games[^1].GetProperty("ended").GetBoolean());
        // Each ended game is also kept in the data directory, as the same line.
        var kept = Directory.GetFiles(Path.Combine(data, "replays")).Order(StringComparer.Ordinal).Select(File.ReadAllText).ToArray();
        // Ordinal order of the file names has to match the order of play; the last line is left
        // out because that game has not ended.
        Assert.Equal(File.ReadAllLines(records)[..^1], kept);

        var player = In("player");
        var outcome = Replay(records, player);
        Assert.Equal(games[0].GetProperty("score").GetInt32(), outcome.GetProperty("score").GetInt32());
        Assert.Equal(games[0].GetProperty("moves").GetArrayLength(), outcome.GetProperty("placements").GetInt32());
        // One character for each of the 8 x 8 cells.
        Assert.Matches("^[#.]{64}$", outcome.GetProperty("board").GetString());
        // A replay keeps its state elsewhere: the player's folder is not even made.
        Assert.False(Directory.Exists(player));

        var inProgress = In("last.jsonl");
        // Replay plays a file's first game, so the unfinished last one is put in a file of its
        // own.
        File.WriteAllText(inProgress, File.ReadAllLines(records)[^1]);
        Assert.Equal(games[^1].GetProperty("score").GetInt32(), Replay(inProgress, player).GetProperty("score").GetInt32());
    }

    /// <summary>
    /// File content and the words the refusal must contain; null means that the file is never
    /// written. The fourth row also names an odd catalogue, yet the missing time is what must be
    /// reported.
    /// </summary>
    public static TheoryData<string?, string> BadFiles() => new()
    {
        { "hello, world", "not a game record" },
        { "", "holds no game record" },
        { "{\"seed\":1,\"catalogue\":\"0000000000000000\",\"game\":\"0.1\",\"moves\":[]}", "another piece catalogue" },
        { "{\"seed\":1,\"catalogue\":\"x\",\"game\":\"0.1\",\"moves\":[{\"slot\":0,\"cell\":[0,0]}]}", "move 1 has no time" },
        { null, "cannot read the record" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_record_is_one_line_and_code_2_with_a_window_or_without(string? content, string expected)
    {
        var file = In("bad.jsonl");
        if (content != null) File.WriteAllText(file, content);
        // Without --headless and without a display: the record is refused before any window is tried.
        foreach (bool headless in new[] { true, false })
        {
            var start = HeadlessGame.Command(In("data"), ["--replay", file]);
            if (!headless)
            {
                // Command puts the flag in, so it is taken out again here, along with both
                // variables that would lead to a display.
                start.ArgumentList.Remove("--headless");
                start.Environment.Remove("DISPLAY");
                start.Environment.Remove("WAYLAND_DISPLAY");
            }
            var (code, stdout, stderr) = HeadlessGame.Run(start, Limit);
            Assert.Equal(2, code);
            Assert.Equal("", stdout);
            var line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.StartsWith("octoblock: ", line);
            Assert.Contains(expected, line);
        }
    }

    /// <summary>
    /// The kill leaves no chance for an orderly shutdown, so the second run has only what was
    /// already on disk.
    /// </summary>
    [Fact]
    public void A_game_killed_mid_way_goes_on_with_a_record_that_still_replays()
    {
        var data = In("data");
        var trace = In("trace.jsonl");
        // The quit time is far beyond the test's limit, so the process ends by the kill and not by
        // itself.
        using (var game = Process.Start(HeadlessGame.Command(data, ["--autoplay", "--seed", "6", "--quit-after", "100000", "--trace", trace]))!)
        {
            try
            {
                HeadlessGame.WaitForTrace(game, trace, "placement", Limit);
                // Killed once the saved game and its record are on disk, as a crash mid-game finds them.
                var watch = Stopwatch.StartNew();
                // Both are needed: the flag makes the next start offer the game, and record.json
                // lets its record go on.
                while (!(Saved(data) && File.Exists(Path.Combine(data, "record.json"))))
                {
                    Assert.True(watch.Elapsed < Limit, "the game was never saved");
                    Thread.Sleep(5);
                }
            }
            finally
            {
                // Also reached when a wait above fails, so no game process outlives the test; its
                // exit is awaited before the folder is read again.
                game.Kill();
                game.WaitForExit();
            }
        }
        Assert.True(Saved(data));

        // The next start offers the game back; the autoplayer takes it and plays on.
        var records = In("after.jsonl");
        // No --seed this time, so a first record with seed 6 points to the killed game's own
        // record.
        var (code, _, err) = HeadlessGame.Run(HeadlessGame.Command(data, ["--autoplay", "--quit-after", "60", "--record", records]), Limit);
        Assert.True(code == 0, err);
        var first = Lines(records)[0];
        var outcome = Replay(records, In("player"));
        Assert.Equal(first.GetProperty("score").GetInt32(), outcome.GetProperty("score").GetInt32());
        Assert.Equal(first.GetProperty("moves").GetArrayLength(), outcome.GetProperty("placements").GetInt32());
        // The restored game: either its own record went on (seed 6) or a new one began from its board.
        Assert.True(first.GetProperty("seed").GetInt32() == 6 || first.TryGetProperty("start", out _), first.ToString());
        // Rules out a match of two zero scores above.
        Assert.True(first.GetProperty("score").GetInt32() > 0);
    }
}
