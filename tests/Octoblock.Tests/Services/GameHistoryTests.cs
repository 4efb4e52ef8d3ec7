/*
 * Checks the SQLite store of finished games: its statistics, its survival of a reopen, its answer
 * to damaged, locked or oddly filled files, and its CSV export. Each test works in a temporary
 * directory and usually opens a history, disposes it, and opens another or a plain SQLite
 * connection on the same file. Disposing completes the pending writes, so the second reader sees
 * them all. Errors do not reach the caller as exceptions but as -1 or empty results and a log
 * line, which the tests read from the shared log.
 */
using System.Globalization;
using Microsoft.Data.Sqlite;
using Octoblock.Platform.Diagnostics;
using Octoblock.Services;

namespace Octoblock.Tests.Services;

public sealed class GameHistoryTests : IDisposable
{
    private static readonly DateTimeOffset Day = new(2026, 12, 20, 10, 0, 0, TimeSpan.Zero);
    private readonly string dir = Directory.CreateTempSubdirectory("octoblock-history-").FullName;
    private readonly Log log = new(null, echoToConsole: false);

    public void Dispose()
    {
        // Pooled connections keep the file open after they are disposed, and on Windows an open
        // file would make the deletion fail.
        SqliteConnection.ClearAllPools();
        Directory.Delete(dir, recursive: true);
    }

    private string DbPath => Path.Combine(dir, GameHistory.FileName);

    /// <summary>
    /// Derives the other values from the arguments so that expectations can be worked out by hand.
    /// Game(0, 120) has 120 / 10 = 12 placements, 120 / 20 = 6 lines and seed 1000. The divisions
    /// drop the remainder, so a score of 95 gives 4 lines.
    /// </summary>
    private static FinishedGame Game(int minute, int score, int seconds = 60, string record = "{}") =>
        new(Day.AddMinutes(minute), Day.AddMinutes(minute).AddSeconds(seconds), score, score / 10, score / 20, 2, 1000 + minute, "classic", false, record);

    [Fact]
    public async Task Games_kept_in_the_file_give_the_counts_the_median_the_last_scores_and_the_best_after_a_reopen()
    {
        using (var history = new GameHistory(dir, log))
        {
            // The sum is 595, so the average is 119. Sorted, they are 40, 40, 95, 120, 300, with
            // 95 in the middle. The games last 30 to 34 seconds.
            int[] scores = [120, 40, 300, 40, 95];
            for (int i = 0; i < scores.Length; i++) Assert.True((await history.Add(Game(i, scores[i], seconds: 30 + i))) > 0);
        }
        using (var again = new GameHistory(dir, log))
        {
            var s = (await again.Summary());
            Assert.Equal((5, 300), (s.Games, s.Best));
            Assert.Equal(119.0, s.Average, 6);
            Assert.Equal(95.0, s.Median);
            Assert.Equal(TimeSpan.FromSeconds(34), s.Longest);
            Assert.Equal(6 + 2 + 15 + 2 + 4, s.Lines);
            // The last three in the order they were played, the oldest of them first.
            Assert.Equal([300, 40, 95], (await again.LastScores(3)));
            // Equal scores: the earlier game first.
            Assert.Equal([300, 120, 95, 40, 40], (await again.Best(10)).Select(g => g.Game.Score));
            // Index 3 is the first of the two games with 40 points, the one begun at minute 1 and
            // not at minute 3.
            Assert.Equal(Day.AddMinutes(1), (await again.Best(5))[3].Game.StartedAt);
            // Compares the whole game, so times, seed and record must come back from the file
            // unchanged.
            Assert.Equal(Game(2, 300, 32), (await again.Best(1))[0].Game);

            await again.Add(Game(9, 100));
            // With six games the median is the mean of the middle two, (95 + 100) / 2.
            Assert.Equal(97.5, (await again.Summary()).Median);
        }
        Assert.DoesNotContain(log.Lines, l => l.Contains("ERROR", StringComparison.Ordinal));

        // A real SQLite file any reader opens.
        using var raw = new SqliteConnection($"Data Source={DbPath};Mode=ReadOnly;Pooling=False");
        raw.Open();
        using var count = raw.CreateCommand();
        count.CommandText = "SELECT count(*), (SELECT user_version FROM pragma_user_version) FROM games";
        using var r = count.ExecuteReader();
        r.Read();
        Assert.Equal((6L, 1L), (r.GetInt64(0), r.GetInt64(1)));
    }

    /// <summary>
    /// With no rows there is no average or median to compute; the summary gives zeros instead of
    /// failing.
    /// </summary>
    [Fact]
    public async Task An_empty_history_answers_zeros_and_nothing()
    {
        using var history = new GameHistory(dir, log);
        Assert.Equal(new HistorySummary(0, 0, 0, 0, TimeSpan.Zero, 0), (await history.Summary()));
        Assert.Empty((await history.LastScores(50)));
        Assert.Empty((await history.Best(10)));
    }

    [Theory]
    [InlineData("not a database")]
    [InlineData("a newer schema")]
    public async Task A_file_that_cannot_be_read_is_set_aside_once_and_a_new_history_started(string what)
    {
        if (what == "not a database")
        {
            // The pattern does not begin with the header text of an SQLite file, so opening it as
            // a database fails.
            File.WriteAllBytes(DbPath, Enumerable.Range(0, 4096).Select(i => (byte)(i * 7)).ToArray());
        }
        else
        {
            // Closed at the end of this block, before the bytes are read below. Its user_version
            // of 7 is above the 1 that the history writes.
            using var newer = new SqliteConnection($"Data Source={DbPath};Pooling=False");
            newer.Open();
            using var c = newer.CreateCommand();
            c.CommandText = "CREATE TABLE games (x); PRAGMA user_version = 7;";
            c.ExecuteNonQuery();
        }
        byte[] before = File.ReadAllBytes(DbPath);
        using (var history = new GameHistory(dir, log))
        {
            Assert.True((await history.Add(Game(0, 50))) > 0);
            Assert.Equal(1, (await history.Summary()).Games);
        }
        // The old file is moved aside byte for byte, so nothing in it is lost.
        Assert.Equal(before, File.ReadAllBytes(DbPath + ".damaged"));
        Assert.Single(log.Lines, l => l.Contains("ERROR", StringComparison.Ordinal) && l.Contains("set aside", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_file_another_process_holds_is_given_up_for_the_run_without_being_set_aside()
    {
        // Makes a valid file first, so the lock is the one thing that can go wrong.
        using (var made = new GameHistory(dir, log)) await made.Add(Game(0, 10));
        using var holder = new SqliteConnection($"Data Source={DbPath};Pooling=False");
        holder.Open();
        using (var lockIt = holder.CreateCommand())
        {
            lockIt.CommandText = "BEGIN EXCLUSIVE";
            lockIt.ExecuteNonQuery();
        }
        // A short wait for the lock keeps the test quick.
        using (var history = new GameHistory(dir, log) { BusyTimeoutMs = 100 })
        {
            Assert.Equal(-1, (await history.Add(Game(1, 20))));
            // The second call fails as well but adds no log line, as the history has already given
            // up for this run. The file is sound, so it must stay in place.
            Assert.Equal(-1, (await history.Add(Game(2, 30))));
        }
        Assert.False(File.Exists(DbPath + ".damaged"));
        Assert.Single(log.Lines, l => l.Contains("in use elsewhere", StringComparison.Ordinal));
        using var rollback = holder.CreateCommand();
        rollback.CommandText = "ROLLBACK";
        rollback.ExecuteNonQuery();
    }

    [Fact]
    public async Task A_row_another_program_wrote_in_its_own_shape_fails_that_read_once_and_the_history_goes_on()
    {
        using (var made = new GameHistory(dir, log)) await made.Add(Game(0, 10));
        using (var other = new SqliteConnection($"Data Source={DbPath};Pooling=False"))
        {
            other.Open();
            using var c = other.CreateCommand();
            // The dates are words that cannot be read as times, while the score is an ordinary
            // number.
            c.CommandText = "INSERT INTO games (started_at, ended_at, score, placements, lines, best_clear, seed, mode, undo, record) VALUES ('yesterday', 'today', 99, 1, 0, 0, 1, 'classic', 0, '')";
            c.ExecuteNonQuery();
        }
        using var history = new GameHistory(dir, log);
        // One unreadable row empties the whole result, the good game included. Both reads fail,
        // but the error is logged once.
        Assert.Empty(await history.Best(10));
        Assert.Empty(await history.All());
        // The thread lives on: writes and the other reads still answer.
        Assert.True(await history.Add(Game(5, 40)) > 0);
        // The summary counts the odd row too: the scores are 10, 99 and 40.
        Assert.Equal((3, 99), ((await history.Summary()).Games, (await history.Summary()).Best));
        Assert.Single(log.Lines, l => l.Contains("ERROR", StringComparison.Ordinal));
        Assert.False(File.Exists(DbPath + ".damaged"));
    }

    [Fact]
    public async Task Games_asked_for_before_the_end_are_all_written_by_it()
    {
        using (var history = new GameHistory(dir, log))
            for (int i = 0; i < 200; i++) _ = history.Add(Game(i, i));
        using var again = new GameHistory(dir, log);
        Assert.Equal(200, (await again.Summary()).Games);
    }

    [Fact]
    public void The_csv_has_a_header_and_a_line_a_game_with_quoted_fields_where_needed()
    {
        // The second record contains commas and quotes and must be quoted; the plain {} of the
        // first stays bare.
        var games = new[]
        {
            new StoredGame(1, Game(0, 120)),
            new StoredGame(2, Game(5, 30, record: "{\"drops\":[1,2],\"note\":\"a \"\"b\"}")),
        };
        var text = new StringWriter(CultureInfo.InvariantCulture);
        GameHistory.WriteCsv(text, games);
        var lines = text.ToString().Split("\r\n");
        Assert.Equal("id,started_at,ended_at,score,placements,lines,best_clear,seed,mode,undo,record", lines[0]);
        Assert.Equal("1,2026-12-20 10:00:00.000,2026-12-20 10:01:00.000,120,12,6,2,1000,classic,0,{}", lines[1]);
        // Each quote inside the field is doubled, so the two in a row before the b become four.
        Assert.Equal("2,2026-12-20 10:05:00.000,2026-12-20 10:06:00.000,30,3,1,2,1005,classic,0,\"{\"\"drops\"\":[1,2],\"\"note\"\":\"\"a \"\"\"\"b\"\"}\"", lines[2]);
        // The last line ends with a line break too, which leaves an empty piece after the split.
        Assert.Equal("", lines[3]);
    }
}
