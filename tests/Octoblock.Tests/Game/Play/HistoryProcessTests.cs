using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Octoblock.Tests.Platform;

namespace Octoblock.Tests.Game.Play;

/// <summary>The history of the real game, each run a process of its own, its file read by the sqlite3 program.</summary>
public sealed class HistoryProcessTests : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(180);
    private readonly string scratch = Directory.CreateTempSubdirectory("octoblock-history-runs-").FullName;

    public void Dispose() => Directory.Delete(scratch, recursive: true);

    private string In(string name) => Path.Combine(scratch, name);

    private static int[] GameOverScores(string trace) =>
        File.ReadAllLines(trace).Where(l => l.Contains("\"gameover\"", StringComparison.Ordinal))
            .Select(l => JsonDocument.Parse(l).RootElement.GetProperty("score").GetInt32()).ToArray();

    // The file as a reader that is not the game sees it: the sqlite3 program, one row a line, fields split by '|'.
    private static string[][] Sqlite(string db, string query)
    {
        var start = new ProcessStartInfo("sqlite3") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add("-readonly");
        start.ArgumentList.Add(db);
        start.ArgumentList.Add(query);
        var (code, stdout, stderr) = HeadlessGame.Run(start, TimeSpan.FromSeconds(30));
        Assert.True(code == 0, $"sqlite3 exit {code}: {stderr}");
        return stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Split('|')).ToArray();
    }

    private (int Code, string Out, string Err) Game(string data, params string[] flags) => HeadlessGame.Run(HeadlessGame.Command(data, flags), Limit);

    [Fact]
    public void Fifty_autoplayed_games_are_fifty_rows_with_the_traced_scores_and_a_stored_record_replays_to_its_score()
    {
        var data = In("data");
        var trace = In("trace.jsonl");
        // A run stopped as soon as its fiftieth game is over, by the time the trace is seen; a run of fixed
        // length would end with whatever number of games fit in it.
        var start = HeadlessGame.Command(data, ["--autoplay", "--seed", "11", "--quit-after", "100000", "--trace", trace, "--mute"]);
        using (var game = Process.Start(start)!)
        {
            var watch = Stopwatch.StartNew();
            while (!File.Exists(trace) || GameOverScores(trace).Length < 50)
            {
                Assert.False(game.HasExited, "the game ended before its fiftieth game");
                Assert.True(watch.Elapsed < Limit, "fifty games were not played in time");
                Thread.Sleep(50);
            }
            // SIGTERM: the game pauses, writes what it holds and exits 0.
            Process.Start("kill", ["-TERM", game.Id.ToString(CultureInfo.InvariantCulture)])!.WaitForExit();
            Assert.True(game.WaitForExit(Limit), "the game did not stop");
            Assert.Equal(0, game.ExitCode);
        }
        var traced = GameOverScores(trace);
        var db = Path.Combine(data, "history.db");
        var rows = Sqlite(db, "SELECT score, placements, lines, best_clear, seed, mode, undo, started_at <= ended_at FROM games ORDER BY id");
        Assert.Equal(traced, rows.Select(r => int.Parse(r[0], CultureInfo.InvariantCulture)));
        Assert.True(traced.Length >= 50);
        // Seeded from --seed, one more a game; the classic game without undo.
        Assert.Equal(Enumerable.Range(11, rows.Length).Select(s => s.ToString(CultureInfo.InvariantCulture)), rows.Select(r => r[4]));
        Assert.All(rows, r => Assert.Equal(["classic", "0", "1"], r[5..]));
        Assert.All(rows, r => Assert.InRange(int.Parse(r[3], CultureInfo.InvariantCulture), 0, 8));
        Assert.Equal("1", Assert.Single(Sqlite(db, "PRAGMA user_version"))[0]);
        // No file was set aside and nothing went wrong.
        Assert.False(File.Exists(db + ".damaged"));
        Assert.DoesNotContain("game history", File.ReadAllText(Path.Combine(data, "octoblock.log")), StringComparison.Ordinal);

        // Each stored record plays again to its stored score, placements and lines.
        foreach (var id in new[] { 1, rows.Length / 2, rows.Length })
        {
            var stored = Sqlite(db, $"SELECT score, placements, lines FROM games WHERE id = {id}")[0];
            var file = In($"game-{id}.json");
            File.WriteAllText(file, Sqlite(db, $"SELECT record FROM games WHERE id = {id}")[0][0]);
            var (code, stdout, stderr) = Game(In("replayer"), "--replay", file);
            Assert.True(code == 0, $"exit {code}: {stderr}");
            var outcome = JsonDocument.Parse(stdout.Trim()).RootElement;
            Assert.Equal(stored, new[] { "score", "placements", "lines" }.Select(k => outcome.GetProperty(k).GetInt32().ToString(CultureInfo.InvariantCulture)));
        }

        // The export: a header, then the same games in the same order.
        var csv = In("games.csv");
        var export = Game(data, "--export-history", csv);
        Assert.True(export.Code == 0, export.Err);
        Assert.Equal("", export.Out + export.Err);
        var lines = File.ReadAllText(csv).Split("\r\n");
        Assert.Equal("id,started_at,ended_at,score,placements,lines,best_clear,seed,mode,undo,record", lines[0]);
        Assert.Equal(rows.Length + 2, lines.Length);
        Assert.Equal(traced, lines[1..^1].Select(l => int.Parse(l.Split(',')[3], CultureInfo.InvariantCulture)));
        // The record, quoted for its commas and quotes, is the stored one.
        var first = lines[1];
        string record = first[(first.IndexOf(",\"", StringComparison.Ordinal) + 2)..^1].Replace("\"\"", "\"", StringComparison.Ordinal);
        Assert.Equal(Sqlite(db, "SELECT record FROM games WHERE id = 1")[0][0], record);
    }

    [Fact]
    public void A_game_quit_and_taken_up_again_is_kept_whole_its_start_its_placements_and_lines_from_both_runs()
    {
        var data = In("data");
        // Quit in the middle of the first game: it is saved with its record, and the next start takes it up.
        var (code, _, err) = Game(data, "--autoplay", "--seed", "3", "--quit-after", "30", "--mute");
        Assert.True(code == 0, err);
        var db = Path.Combine(data, "history.db");
        // No game has ended yet: the history is not even opened.
        Assert.False(File.Exists(db));
        var between = DateTime.UtcNow.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture);
        (code, _, err) = Game(data, "--autoplay", "--quit-after", "200", "--mute");
        Assert.True(code == 0, err);

        var first = Sqlite(db, "SELECT score, placements, lines, seed, started_at, ended_at FROM games WHERE id = 1")[0];
        var record = JsonDocument.Parse(Sqlite(db, "SELECT record FROM games WHERE id = 1")[0][0]).RootElement;
        // The record went on from where it stopped: the first run's seed, no new start from a board.
        Assert.Equal("3", first[3]);
        Assert.False(record.TryGetProperty("start", out _));
        var file = In("first.json");
        File.WriteAllText(file, record.GetRawText());
        var (replayed, stdout, stderr) = Game(In("replayer"), "--replay", file);
        Assert.True(replayed == 0, stderr);
        var outcome = JsonDocument.Parse(stdout.Trim()).RootElement;
        Assert.Equal([first[0], first[1], first[2]], new[] { "score", "placements", "lines" }.Select(k => outcome.GetProperty(k).GetInt32().ToString(CultureInfo.InvariantCulture)));
        // Started in the first run, before the second began.
        Assert.True(string.CompareOrdinal(first[4], between) < 0, $"started {first[4]}, the second run after {between}");
    }

    [Fact]
    public void A_damaged_history_is_set_aside_with_one_line_and_the_next_games_go_into_a_new_one()
    {
        var data = In("data");
        Directory.CreateDirectory(data);
        var db = Path.Combine(data, "history.db");
        var junk = Enumerable.Range(0, 8192).Select(i => (byte)(i * 31 + 7)).ToArray();
        File.WriteAllBytes(db, junk);
        var trace = In("trace.jsonl");
        var (code, _, err) = Game(data, "--autoplay", "--seed", "3", "--quit-after", "400", "--trace", trace, "--mute");
        Assert.True(code == 0, err);

        Assert.Equal(junk, File.ReadAllBytes(db + ".damaged"));
        var log = File.ReadAllLines(Path.Combine(data, "octoblock.log"));
        Assert.Single(log, l => l.Contains("game history", StringComparison.Ordinal));
        Assert.Contains(log, l => l.Contains("set aside as history.db.damaged", StringComparison.Ordinal));
        var traced = GameOverScores(trace);
        Assert.NotEmpty(traced);
        Assert.Equal(traced, Sqlite(db, "SELECT score FROM games ORDER BY id").Select(r => int.Parse(r[0], CultureInfo.InvariantCulture)));
    }

    [Fact]
    public void The_export_of_a_folder_without_history_is_its_header_and_a_path_that_cannot_be_written_is_one_line_and_code_1()
    {
        var csv = In("empty.csv");
        var (code, _, err) = Game(In("fresh"), "--export-history", csv);
        Assert.True(code == 0, err);
        Assert.Equal("id,started_at,ended_at,score,placements,lines,best_clear,seed,mode,undo,record\r\n", File.ReadAllText(csv));
        // The export reads the folder; it makes nothing there.
        Assert.False(Directory.Exists(In("fresh")));

        var bad = Game(In("fresh"), "--export-history", In("no/such/folder/games.csv"));
        Assert.Equal(1, bad.Code);
        Assert.Equal("", bad.Out);
        var line = Assert.Single(bad.Err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("octoblock: cannot write the history to ", line);
    }
}
