using System.Globalization;
using Microsoft.Data.Sqlite;
using Octoblock.Platform.Diagnostics;

namespace Octoblock.Services;

/// <summary>One finished game as the history keeps it.</summary>
/// <param name="StartedAt">When the game's first deal was made.</param>
/// <param name="EndedAt">When the game-over test fired.</param>
/// <param name="Score">The final score.</param>
/// <param name="Placements">Pieces placed.</param>
/// <param name="Lines">Rows and columns cleared.</param>
/// <param name="BestClear">The most lines one drop cleared.</param>
/// <param name="Seed">The seed the game's deals were drawn from.</param>
/// <param name="Mode">"classic" or "daily".</param>
/// <param name="Undo">Whether undo was on.</param>
/// <param name="Record">The game's record (seed, catalogue, drops) as one line of JSON; empty when none.</param>
public sealed record FinishedGame(DateTimeOffset StartedAt, DateTimeOffset EndedAt, int Score, int Placements, int Lines,
    int BestClear, long Seed, string Mode, bool Undo, string Record)
{
    /// <summary>The game's length.</summary>
    public TimeSpan Duration => EndedAt - StartedAt;
}

/// <summary>A finished game with the id the history gave it.</summary>
public sealed record StoredGame(long Id, FinishedGame Game);

/// <summary>What the statistics screen shows: counts and scores over every game in the history.</summary>
public sealed record HistorySummary(int Games, int Best, double Average, double Median, TimeSpan Longest, long Lines);

/// <summary>
/// Every finished game in an SQLite file of the data directory. The file is opened once, on a thread of its
/// own that does every write and read, so the frame never waits on the disk; reads are answered as tasks.
/// A file that is not a database, or of a newer version than this build knows, is set aside as
/// <c>history.db.damaged</c> (one log line) and a new one started; a file that stays locked is given up for
/// the run with one log line, and play goes on either way.
/// </summary>
public sealed class GameHistory : IDisposable
{
    /// <summary>The file's name in the data directory.</summary>
    public const string FileName = "history.db";

    /// <summary>The schema this build writes; older files are brought up to it by <see cref="Migrations"/>.</summary>
    public const int SchemaVersion = 1;

    // Migration i brings a file from version i to i + 1.
    private static readonly string[] Migrations =
    [
        """
        CREATE TABLE games (
            id INTEGER PRIMARY KEY,
            started_at TEXT NOT NULL,
            ended_at TEXT NOT NULL,
            score INTEGER NOT NULL,
            placements INTEGER NOT NULL,
            lines INTEGER NOT NULL,
            best_clear INTEGER NOT NULL,
            seed INTEGER NOT NULL,
            mode TEXT NOT NULL,
            undo INTEGER NOT NULL,
            record TEXT NOT NULL
        );
        CREATE INDEX games_by_score ON games (score DESC);
        CREATE INDEX games_by_end ON games (ended_at);
        """,
    ];

    private readonly string path;
    private readonly Log log;
    private readonly Thread worker;
    private readonly Queue<(Action Run, Action Unavailable)> work = new();
    private readonly object gate = new();
    private SqliteConnection? connection;
    private bool failed;
    private bool stopping;
    private bool queryFailing;

    /// <summary>Starts the history's thread; the file is opened by the first piece of work.</summary>
    public GameHistory(string directory, Log log)
    {
        ArgumentNullException.ThrowIfNull(directory);
        this.log = log ?? throw new ArgumentNullException(nameof(log));
        path = Path.Combine(directory, FileName);
        worker = new Thread(Run) { IsBackground = true, Name = "Game history" };
        worker.Start();
    }

    /// <summary>The database file.</summary>
    public string FilePath => path;

    /// <summary>Milliseconds a write waits on a file another process holds before it is given up.</summary>
    public int BusyTimeoutMs { get; init; } = 2000;

    /// <summary>Stores a finished game; the task ends with its id, or -1 when the history is unavailable.</summary>
    public Task<long> Add(FinishedGame game)
    {
        ArgumentNullException.ThrowIfNull(game);
        return Enqueue(db => Insert((SqliteConnection)db, game), -1L);
    }

    /// <summary>The counts and scores over every game.</summary>
    public Task<HistorySummary> Summary() => Enqueue(db => ReadSummary((SqliteConnection)db), new HistorySummary(0, 0, 0, 0, TimeSpan.Zero, 0));

    /// <summary>The scores of the last <paramref name="count"/> games, oldest first.</summary>
    public Task<IReadOnlyList<int>> LastScores(int count) =>
        Enqueue<IReadOnlyList<int>>(db => ReadLastScores((SqliteConnection)db, count), []);

    /// <summary>The <paramref name="count"/> best games, best first (the earlier first among equal scores).</summary>
    public Task<IReadOnlyList<StoredGame>> Best(int count) =>
        Enqueue<IReadOnlyList<StoredGame>>(db => ReadGames((SqliteConnection)db, "ORDER BY score DESC, ended_at, id LIMIT $n", count), []);

    /// <summary>Every game, in the order they ended.</summary>
    public Task<IReadOnlyList<StoredGame>> All() =>
        Enqueue<IReadOnlyList<StoredGame>>(db => ReadGames((SqliteConnection)db, "ORDER BY ended_at, id", null), []);

    /// <summary>Writes every game as CSV: a header row, then one game a line, in the order they ended.</summary>
    public static void WriteCsv(TextWriter output, IEnumerable<StoredGame> games)
    {
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(games);
        output.Write("id,started_at,ended_at,score,placements,lines,best_clear,seed,mode,undo,record\r\n");
        foreach (var (id, g) in games)
        {
            output.Write(string.Join(',',
                id.ToString(CultureInfo.InvariantCulture), Stamp(g.StartedAt), Stamp(g.EndedAt),
                Num(g.Score), Num(g.Placements), Num(g.Lines), Num(g.BestClear), g.Seed.ToString(CultureInfo.InvariantCulture),
                Csv(g.Mode), g.Undo ? "1" : "0", Csv(g.Record)));
            output.Write("\r\n");
        }

        static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Finishes the work already asked for, then closes the file.</summary>
    public void Dispose()
    {
        lock (gate)
        {
            if (stopping) return;
            stopping = true;
            Monitor.PulseAll(gate);
        }
        worker.Join();
    }

    // The query takes the open connection as an object: the callers, on the game's thread, then never load
    // SQLite's library themselves (see Run).
    private Task<T> Enqueue<T>(Func<object, T> query, T unavailable)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        void Job()
        {
            var db = Open();
            if (db == null)
            {
                done.SetResult(unavailable);
                return;
            }
            try
            {
                done.SetResult(query(db));
                queryFailing = false;
            }
            catch (Exception ex) when (ex is SqliteException or FormatException or InvalidCastException or OverflowException or IOException)
            {
                // Said once until the history works again, not once a game. A row another program wrote in a
                // shape of its own fails its read here, not the history's thread.
                if (!queryFailing) log.Error($"game history {path}: {ex.Message}");
                queryFailing = true;
                done.SetResult(unavailable);
            }
        }
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(stopping, this);
            work.Enqueue((Job, () => done.TrySetResult(unavailable)));
            Monitor.Pulse(gate);
        }
        return done.Task;
    }

    // Nothing here names SQLite's own types: where its library cannot be loaded (a copy of the game without
    // it), the first job fails, the history is given up with one log line, and the game plays on.
    private void Run()
    {
        while (true)
        {
            (Action Run, Action Unavailable) job;
            lock (gate)
            {
                while (work.Count == 0 && !stopping) Monitor.Wait(gate);
                if (work.Count == 0) break;
                job = work.Dequeue();
            }
            try
            {
                if (failed) job.Unavailable();
                else job.Run();
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                failed = true;
                log.Error($"game history {path} cannot be used: {ex.Message}; games are not kept this run");
                job.Unavailable();
            }
        }
        try
        {
            CloseFile();
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // Nothing was opened, or the library is not there: nothing to close.
        }
    }

    private void CloseFile()
    {
        connection?.Dispose();
        connection = null;
        SqliteConnection.ClearAllPools();
    }

    // The file opened and brought to the current schema, or null once it could not be.
    private SqliteConnection? Open()
    {
        if (connection != null || failed) return connection;
        for (int attempt = 0; attempt < 2; attempt++)
        {
            SqliteConnection? db = null;
            try
            {
                db = new SqliteConnection(new SqliteConnectionStringBuilder
                {
                    DataSource = path,
                    Mode = SqliteOpenMode.ReadWriteCreate,
                    Pooling = false,
                    DefaultTimeout = Math.Max(1, BusyTimeoutMs / 1000),
                }.ToString());
                db.Open();
                Execute(db, $"PRAGMA busy_timeout = {BusyTimeoutMs}");
                Migrate(db);
                connection = db;
                return db;
            }
            catch (Exception ex) when (ex is SqliteException or InvalidDataException or IOException or UnauthorizedAccessException)
            {
                db?.Dispose();
                SqliteConnection.ClearAllPools();
                if (ex is SqliteException { SqliteErrorCode: 5 or 6 })
                {
                    // Busy or locked: another process has it; nothing is wrong with the file.
                    log.Error($"game history {path} is in use elsewhere ({ex.Message}); games are not kept this run");
                    break;
                }
                // Only a file that is not a database we can read is set aside: one that cannot be opened (a folder
                // that cannot be written, a full disk) stays as it is for a later run.
                bool damaged = ex is InvalidDataException or SqliteException { SqliteErrorCode: 11 or 26 };
                if (attempt == 0 && damaged && SetAside(ex.Message)) continue;
                log.Error($"game history {path} cannot be opened: {ex.Message}; games are not kept this run");
                break;
            }
        }
        failed = true;
        return null;
    }

    private static void Migrate(SqliteConnection db)
    {
        int version = Convert.ToInt32(Scalar(db, "PRAGMA user_version"), CultureInfo.InvariantCulture);
        if (version > SchemaVersion)
            throw new InvalidDataException($"its schema version {version} is newer than this build's {SchemaVersion}");
        // A damaged file often opens and only fails on its first real read.
        Scalar(db, "SELECT count(*) FROM sqlite_master");
        for (; version < SchemaVersion; version++)
        {
            using var step = db.BeginTransaction();
            Execute(db, Migrations[version], step);
            Execute(db, $"PRAGMA user_version = {version + 1}", step);
            step.Commit();
        }
    }

    private bool SetAside(string reason)
    {
        string damaged = path + ".damaged";
        try
        {
            File.Move(path, damaged, overwrite: true);
            foreach (var extra in new[] { "-wal", "-shm", "-journal" })
                if (File.Exists(path + extra)) File.Delete(path + extra);
            log.Error($"game history {path} is damaged ({reason}); set aside as {Path.GetFileName(damaged)}, a new one is started");
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Error($"game history {path} is damaged ({reason}) and cannot be set aside: {ex.Message}");
            return false;
        }
    }

    private static long Insert(SqliteConnection db, FinishedGame g)
    {
        using var command = db.CreateCommand();
        command.CommandText = """
            INSERT INTO games (started_at, ended_at, score, placements, lines, best_clear, seed, mode, undo, record)
            VALUES ($started, $ended, $score, $placements, $lines, $best, $seed, $mode, $undo, $record);
            SELECT last_insert_rowid();
            """;
        command.Parameters.AddWithValue("$started", Stamp(g.StartedAt));
        command.Parameters.AddWithValue("$ended", Stamp(g.EndedAt));
        command.Parameters.AddWithValue("$score", g.Score);
        command.Parameters.AddWithValue("$placements", g.Placements);
        command.Parameters.AddWithValue("$lines", g.Lines);
        command.Parameters.AddWithValue("$best", g.BestClear);
        command.Parameters.AddWithValue("$seed", g.Seed);
        command.Parameters.AddWithValue("$mode", g.Mode);
        command.Parameters.AddWithValue("$undo", g.Undo ? 1 : 0);
        command.Parameters.AddWithValue("$record", g.Record);
        return (long)command.ExecuteScalar()!;
    }

    private static HistorySummary ReadSummary(SqliteConnection db)
    {
        using var command = db.CreateCommand();
        command.CommandText = """
            SELECT count(*), coalesce(max(score), 0), coalesce(avg(score), 0), coalesce(sum(lines), 0),
                   coalesce(max(round((julianday(ended_at) - julianday(started_at)) * 86400000)), 0)
            FROM games
            """;
        using var r = command.ExecuteReader();
        r.Read();
        int games = r.GetInt32(0);
        var summary = new HistorySummary(games, r.GetInt32(1), r.GetDouble(2), 0, TimeSpan.FromMilliseconds(r.GetDouble(4)), r.GetInt64(3));
        r.Close();
        if (games == 0) return summary;
        // The median: the middle score, or the mean of the middle two.
        using var middle = db.CreateCommand();
        middle.CommandText = "SELECT score FROM games ORDER BY score LIMIT $count OFFSET $skip";
        middle.Parameters.AddWithValue("$count", 2 - games % 2);
        middle.Parameters.AddWithValue("$skip", (games - 1) / 2);
        using var m = middle.ExecuteReader();
        double total = 0;
        int taken = 0;
        while (m.Read())
        {
            total += m.GetInt32(0);
            taken++;
        }
        return summary with { Median = total / taken };
    }

    private static List<int> ReadLastScores(SqliteConnection db, int count)
    {
        using var command = db.CreateCommand();
        command.CommandText = "SELECT score FROM (SELECT score, ended_at, id FROM games ORDER BY ended_at DESC, id DESC LIMIT $n) ORDER BY ended_at, id";
        command.Parameters.AddWithValue("$n", Math.Max(0, count));
        using var r = command.ExecuteReader();
        var scores = new List<int>();
        while (r.Read()) scores.Add(r.GetInt32(0));
        return scores;
    }

    private static List<StoredGame> ReadGames(SqliteConnection db, string order, int? count)
    {
        using var command = db.CreateCommand();
        command.CommandText = "SELECT id, started_at, ended_at, score, placements, lines, best_clear, seed, mode, undo, record FROM games " + order;
        if (count is int n) command.Parameters.AddWithValue("$n", Math.Max(0, n));
        using var r = command.ExecuteReader();
        var games = new List<StoredGame>();
        while (r.Read())
        {
            games.Add(new StoredGame(r.GetInt64(0), new FinishedGame(
                ParseStamp(r.GetString(1)), ParseStamp(r.GetString(2)), r.GetInt32(3), r.GetInt32(4), r.GetInt32(5), r.GetInt32(6),
                r.GetInt64(7), r.GetString(8), r.GetInt32(9) != 0, r.GetString(10))));
        }
        return games;
    }

    private static void Execute(SqliteConnection db, string sql, SqliteTransaction? transaction = null)
    {
        using var command = db.CreateCommand();
        command.CommandText = sql;
        command.Transaction = transaction;
        command.ExecuteNonQuery();
    }

    private static object? Scalar(SqliteConnection db, string sql)
    {
        using var command = db.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

    // Round-trip stamps in UTC: they sort as text, and SQLite's date functions read them.
    private static string Stamp(DateTimeOffset t) => t.UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture);

    private static DateTimeOffset ParseStamp(string text) =>
        new(DateTime.SpecifyKind(DateTime.ParseExact(text, "yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture), DateTimeKind.Utc));

    private static string Csv(string field) =>
        field.AsSpan().IndexOfAny("\",\r\n") < 0 ? field : "\"" + field.Replace("\"", "\"\"", StringComparison.Ordinal) + "\"";
}
