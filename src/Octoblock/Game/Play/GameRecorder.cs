using System.Buffers;
using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Json;
using Octoblock.Game.Board;
using Octoblock.Platform.Core;
using Octoblock.Platform.Storage;

namespace Octoblock.Game.Play;

/// <summary>
/// Records every game as it is played and owns the deals' random stream. Each game gets a seed (from
/// <c>--seed</c> for the run's first game and one more for each next game; a fresh one otherwise) that
/// seeds its <see cref="DealRandom"/>. The record of the game in progress is written beside the saved
/// game, through the same store writer, every time the game is saved (<see cref="InProgressFile"/>: the
/// record, the stream's state and the saved game's text it belongs to), so a restored game goes on with
/// its record. A game that ends is kept in <see cref="ReplaysFolder"/>, the newest
/// <see cref="KeptReplays"/>; with <c>--record</c> every game of the run also goes to one file, a line each.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "The JSON writer writes into a buffer in memory and holds nothing to release; it lives as long as the run.")]
public sealed class GameRecorder
{
    /// <summary>The record of the game in progress, in the data directory.</summary>
    public const string InProgressFile = "record.json";

    /// <summary>The record of the day's game in progress, beside the classic game's.</summary>
    public const string DailyInProgressFile = "daily_record.json";

    /// <summary>The folder of ended games' records, in the data directory.</summary>
    public const string ReplaysFolder = "replays";

    /// <summary>How many ended games' records are kept.</summary>
    public const int KeptReplays = 100;

    /// <summary>
    /// Least wall-clock time, in seconds, between two writes of the record in progress after drops. A
    /// player's drops are further apart, so each is written with its saved game; a game played faster
    /// (headless, autoplayed) writes its record at this pace and at every pause, not once a drop.
    /// </summary>
    public const double InProgressInterval = 0.1;

    private const string Store = "the game's record";
    private static readonly ConditionalWeakTable<Engine, GameRecorder> Recorders = new();
    private static readonly ConditionalWeakTable<Engine, GameRecorder>.CreateValueCallback Make = e => new GameRecorder(e);

    private readonly Engine engine;
    private readonly List<byte[]> endedLines = new();
    private readonly List<int> dropLines = new();
    private readonly ArrayBufferWriter<byte> buffer = new(4096);
    private readonly Utf8JsonWriter json;
    private readonly string inProgressPath;
    private readonly string dailyInProgressPath;
    private int? nextSeed;
    private double startTime;
    private string lastEndedName = "";
    private Task keeping = Task.CompletedTask;
    private long lastInProgressWrite;
    private bool inProgressHeldBack;
    private int sameNameCount;

    private GameRecorder(Engine engine)
    {
        this.engine = engine;
        nextSeed = engine.Options.Seed;
        Deals = new DealRandom(engine.Options.Seed ?? 0);
        json = new Utf8JsonWriter(buffer);
        inProgressPath = Path.Combine(engine.DataDirectory, InProgressFile);
        dailyInProgressPath = Path.Combine(engine.DataDirectory, DailyInProgressFile);
    }

    // The day's game keeps its record in progress apart, as it keeps its saved game.
    private string InProgressPath => PlaySession.For(engine).Mode == GameMode.Daily ? dailyInProgressPath : inProgressPath;

    /// <summary>The recorder of <paramref name="engine"/>'s run.</summary>
    public static GameRecorder For(Engine engine) => Recorders.GetValue(engine, Make);

    /// <summary>The engine's recorder if a game has made one, without making it (nor loading the JSON writer).</summary>
    public static GameRecorder? Find(Engine engine) => Recorders.TryGetValue(engine, out var recorder) ? recorder : null;

    /// <summary>The stream the deals of the game in progress draw from.</summary>
    public DealRandom Deals { get; private set; }

    /// <summary>The record of the game in progress, or null before the first game.</summary>
    public GameRecord? Current { get; private set; }

    /// <summary>Placements of the game in progress, less those undone.</summary>
    public int Placements => dropLines.Count;

    /// <summary>Lines cleared by the placements of the game in progress that stand.</summary>
    public int Lines
    {
        get
        {
            int n = 0;
            foreach (var lines in dropLines) n += lines;
            return n;
        }
    }

    /// <summary>The most lines one standing placement of the game in progress cleared.</summary>
    public int BestClear
    {
        get
        {
            int best = 0;
            foreach (var lines in dropLines) best = Math.Max(best, lines);
            return best;
        }
    }

    /// <summary>When the game in progress began, by the clock on the wall (a restored game: when its first move was made).</summary>
    public DateTimeOffset StartedAt { get; private set; }

    /// <summary>Drops noted since the run began (a replay waits on it).</summary>
    public int DropsNoted { get; private set; }

    /// <summary>File that receives every game of the run, one JSON line each, the one in progress last (<c>--record</c>); null for none.</summary>
    public string? RecordFile { get; set; }

    /// <summary>Sets the seed of the next game (a replay plays its record's seed).</summary>
    public void SeedNextGame(int seed) => nextSeed = seed;

    /// <summary>The seed the next game will get; null for a fresh one.</summary>
    public int? NextSeed
    {
        get => nextSeed;
        set => nextSeed = value;
    }

    /// <summary>A new game begins: a new seed, a new stream, an empty record.</summary>
    public void BeginGame()
    {
        int seed = nextSeed ?? Random.Shared.Next();
        if (nextSeed != null) nextSeed = unchecked(seed + 1);
        Deals = new DealRandom(seed);
        Current = new GameRecord { Seed = seed, Catalogue = CatalogueVersion(), GameVersion = Configuration.GameVersion.Current };
        dropLines.Clear();
        startTime = engine.Time.Time;
        StartedAt = engine.Clock.GetUtcNow();
        WriteRecordFile();
    }

    /// <summary>A drop of <paramref name="slot"/>'s piece with its anchor on (<paramref name="row"/>, <paramref name="col"/>) that cleared <paramref name="lines"/> lines.</summary>
    public void NoteDrop(int slot, int row, int col, int lines)
    {
        DropsNoted++;
        if (Current is not { } record) return;
        record.Add(RecordedMove.Drop(slot, row, col, GameTime()));
        record.Score = MainCanvas.CurrentScore();
        dropLines.Add(lines);
        WriteRecordFile();
    }

    /// <summary>An undo was carried out: the last drop no longer stands.</summary>
    public void NoteUndo()
    {
        if (Current is not { } record) return;
        record.Add(RecordedMove.UndoAt(GameTime()));
        record.Score = MainCanvas.CurrentScore();
        if (dropLines.Count > 0) dropLines.RemoveAt(dropLines.Count - 1);
        WriteRecordFile();
    }

    /// <summary>The game is over with <paramref name="score"/>: its record is kept in <see cref="ReplaysFolder"/>.</summary>
    public void NoteEnded(int score)
    {
        if (Current is not { } record || record.Ended) return;
        record.Ended = true;
        record.Score = score;
        if (Watching) return;
        var line = Encoding.UTF8.GetBytes(record.ToJsonLine());
        endedLines.Add(line);
        WriteRecordFile();
        string folder = Path.Combine(engine.DataDirectory, ReplaysFolder);
        string name = EndedName(score);
        var owner = engine;
        // Off the main thread, one after another; not through the store writer, which keeps a buffer for every
        // file it ever wrote, and every ended game is a file of its own.
        keeping = keeping.ContinueWith(_ => Keep(folder, name, line, why => owner.Post(() => owner.Log.Warning(why))), TaskScheduler.Default);
        HistoryKeeper.Ended(engine, this, record);
    }

    /// <summary>Waits until the ended games' records handed over so far are written; false when the time ran out.</summary>
    public bool WaitForKept(TimeSpan timeout) => keeping.Wait(timeout);

    private static void Keep(string folder, string name, byte[] line, Action<string> report)
    {
        try
        {
            Directory.CreateDirectory(folder);
            DataFile.Replace(Path.Combine(folder, name), line);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            report($"the ended game's record {name} cannot be kept: {ex.Message}");
            return;
        }
        Prune(folder, name, report);
    }

    /// <summary>
    /// Writes the record in progress beside the saved game whose text is <paramref name="savedGame"/>
    /// (called where the game is saved, after the deal that follows a drop), with the deal stream's state.
    /// <paramref name="changed"/> false is a save of an unchanged game (a pause): only a record held back
    /// by <see cref="InProgressInterval"/> is written then. <paramref name="now"/> writes it whatever the interval
    /// (the scene is about to be built anew).
    /// </summary>
    public void SaveInProgress(ReadOnlySpan<char> savedGame, bool changed = true, bool now = false)
    {
        if (Current is not { Ended: false } record || Watching) return;
        if (!changed && !inProgressHeldBack) return;
        long stamp = Stopwatch.GetTimestamp();
        if (changed && !now && lastInProgressWrite != 0 && Stopwatch.GetElapsedTime(lastInProgressWrite, stamp).TotalSeconds < InProgressInterval)
        {
            inProgressHeldBack = true;
            return;
        }
        lastInProgressWrite = stamp;
        inProgressHeldBack = false;
        buffer.ResetWrittenCount();
        json.Reset(buffer);
        json.WriteStartObject();
        record.WriteMembers(json);
        json.WriteNumber("stream", Deals.State);
        json.WriteString("board", savedGame);
        // What the history keeps of a game that goes on after a restart: its start and the lines of each drop.
        json.WriteNumber("started", StartedAt.ToUnixTimeMilliseconds());
        json.WriteStartArray("drop_lines");
        foreach (var lines in dropLines) json.WriteNumberValue(lines);
        json.WriteEndArray();
        json.WriteEndObject();
        json.Flush();
        engine.Saves.Save(Store, InProgressPath, buffer.WrittenSpan);
    }

    /// <summary>
    /// A saved game with the text <paramref name="savedGame"/> was restored. Its record goes on, with the
    /// stream where it stopped, when the record in progress belongs to that very text and catalogue;
    /// otherwise the game keeps the fresh seed it began with and its record starts from the restored board.
    /// </summary>
    public void ContinueGame(string savedGame)
    {
        if (Current is not { } fresh) return;
        var saved = ReadInProgress(out string? why);
        if (saved != null && saved.Value.Board == savedGame && saved.Value.Record.Catalogue == fresh.Catalogue)
        {
            var record = saved.Value.Record;
            Current = record;
            Deals = new DealRandom(saved.Value.Stream);
            double last = record.Moves.Count > 0 ? record.Moves[^1].Time : 0;
            startTime = engine.Time.Time - last;
            StartedAt = saved.Value.Started ?? engine.Clock.GetUtcNow() - TimeSpan.FromSeconds(last);
            dropLines.Clear();
            dropLines.AddRange(saved.Value.DropLines);
            engine.Log.Info($"the saved game's record goes on: seed {record.Seed}, {record.Moves.Count} moves");
        }
        else
        {
            fresh.Start = savedGame;
            engine.Log.Info($"the saved game has no record of its own ({why ?? "it belongs to another board"}); a new one begins from the restored board, seed {fresh.Seed}");
        }
        WriteRecordFile();
    }

    /// <summary>The board as text: 64 characters, the top row first, each row left to right, '#' a block and '.' a free cell.</summary>
    public static string BoardText(Grid grid)
    {
        var text = new StringBuilder(grid.numberRow * grid.numberCol);
        for (int r = grid.numberRow - 1; r >= 0; r--)
            for (int c = 0; c < grid.numberCol; c++) text.Append(grid.grid[r, c] != null ? '#' : '.');
        return text.ToString();
    }

    // A stored game watched again is the record's: nothing of it is written.
    private bool Watching => PlaySession.For(engine).Replaying;

    private double GameTime() => engine.Time.Time - startTime;

    private static string CatalogueVersion() => MainObjControl.Instant?.nextViewerCtr?.pattemTableObj?.Version ?? "";

    private (GameRecord Record, ulong Stream, string Board, DateTimeOffset? Started, List<int> DropLines)? ReadInProgress(out string? why)
    {
        why = null;
        string path = InProgressPath;
        try
        {
            if (!File.Exists(path))
            {
                why = "no record was kept";
                return null;
            }
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            var root = doc.RootElement;
            var record = GameRecord.FromElement(root);
            if (!root.TryGetProperty("stream", out var s) || !s.TryGetUInt64(out ulong stream)
                || !root.TryGetProperty("board", out var b) || b.ValueKind != JsonValueKind.String)
            {
                why = "the kept record has no stream or board";
                return null;
            }
            DateTimeOffset? started = root.TryGetProperty("started", out var t) && t.TryGetInt64(out long ms) ? DateTimeOffset.FromUnixTimeMilliseconds(ms) : null;
            var lines = new List<int>();
            if (root.TryGetProperty("drop_lines", out var d) && d.ValueKind == JsonValueKind.Array)
                foreach (var n in d.EnumerateArray()) lines.Add(n.TryGetInt32(out int v) ? Math.Max(0, v) : 0);
            return (record, stream, b.GetString()!, started, lines);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException or BadRecordException)
        {
            why = $"the kept record cannot be read: {ex.Message}";
            return null;
        }
    }

    private void WriteRecordFile()
    {
        if (RecordFile == null || Watching) return;
        buffer.ResetWrittenCount();
        foreach (var line in endedLines)
        {
            buffer.Write(line);
            buffer.Write("\n"u8);
        }
        if (Current is { Ended: false } record)
        {
            json.Reset(buffer);
            record.Write(json);
            json.Flush();
            buffer.Write("\n"u8);
        }
        engine.Saves.Save("the record file", RecordFile, buffer.WrittenSpan);
    }

    // The time the game ended and its score; a second game ended in the same millisecond gets a count.
    private string EndedName(int score)
    {
        string at = engine.Clock.GetUtcNow().UtcDateTime.ToString("yyyyMMdd'T'HHmmssfff'Z'", CultureInfo.InvariantCulture);
        string name = $"{at}-{score.ToString(CultureInfo.InvariantCulture)}";
        if (name == lastEndedName) return $"{name}-{++sameNameCount}.json";
        lastEndedName = name;
        sameNameCount = 1;
        return name + ".json";
    }

    /// <summary>Deletes the oldest records in <paramref name="folder"/> beyond the newest <see cref="KeptReplays"/>, counting <paramref name="newest"/> (being written) among them.</summary>
    internal static void Prune(string folder, string newest, Action<string> report)
    {
        try
        {
            var others = new List<string>();
            foreach (var file in Directory.EnumerateFiles(folder, "*.json"))
            {
                string name = Path.GetFileName(file);
                // Only our own names: a digit first, the date and time sorting as text.
                if (name != newest && name.Length > 0 && char.IsAsciiDigit(name[0])) others.Add(name);
            }
            others.Sort(StringComparer.Ordinal);
            for (int i = 0; i < others.Count - (KeptReplays - 1); i++) File.Delete(Path.Combine(folder, others[i]));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            report($"old game records in {folder} could not be removed: {ex.Message}");
        }
    }
}
