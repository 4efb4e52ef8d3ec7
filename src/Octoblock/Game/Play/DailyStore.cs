using System.Buffers;
using System.Runtime.CompilerServices;
using System.Text.Json;
using Octoblock.Platform.Core;
using Octoblock.Platform.Storage;

namespace Octoblock.Game.Play;

/// <summary>
/// What the day's games keep, apart from the classic game's preferences: the best of each date and the day's
/// game in progress with its date. One JSON object in <see cref="FileName"/> in the data directory,
/// <c>{"best":{"2026-12-26":340,…},"game":{"date":"2026-12-26","board":"…"}}</c>, written whole through the
/// engine's store writer (atomic replace) on every change. A damaged file is set aside and the days start afresh.
/// </summary>
public sealed class DailyStore
{
    /// <summary>The store's file in the data directory.</summary>
    public const string FileName = "daily.json";

    /// <summary>The largest file read; a larger one is set aside as damaged.</summary>
    public const long MaxFileBytes = 1 << 20;

    private const string Store = "the day's games";
    private static readonly ConditionalWeakTable<Engine, DailyStore> Stores = new();

    private readonly Engine engine;
    private readonly string path;
    private readonly SortedDictionary<DateOnly, int> bests = new();
    private readonly ArrayBufferWriter<byte> buffer = new(1024);
    private DateOnly gameDay;
    private string game = "";

    private DailyStore(Engine engine)
    {
        this.engine = engine;
        path = Path.Combine(engine.DataDirectory, FileName);
        Load();
    }

    /// <summary>The store of <paramref name="engine"/>'s data directory, read at the first call.</summary>
    public static DailyStore For(Engine engine) => Stores.GetValue(engine, e => new DailyStore(e));

    /// <summary>The best of <paramref name="day"/>; 0 before its first game.</summary>
    public int BestOn(DateOnly day) => bests.TryGetValue(day, out int best) ? best : 0;

    /// <summary>Stores <paramref name="score"/> as the best of <paramref name="day"/>; a best never goes down.</summary>
    public void SetBest(DateOnly day, int score)
    {
        if (score <= BestOn(day)) return;
        bests[day] = score;
        Write();
    }

    /// <summary>The best of the <see cref="DailyGame.WeekDays"/> days that end with <paramref name="day"/>.</summary>
    public int BestOfWeek(DateOnly day) => Math.Max(BestOn(day), BestBefore(day));

    /// <summary>The best of the <see cref="DailyGame.WeekDays"/> − 1 days before <paramref name="day"/>.</summary>
    public int BestBefore(DateOnly day)
    {
        int best = 0;
        for (int back = 1; back < DailyGame.WeekDays; back++)
            if (day.DayNumber - back >= DateOnly.MinValue.DayNumber) best = Math.Max(best, BestOn(day.AddDays(-back)));
        return best;
    }

    /// <summary>The saved game's text of <paramref name="day"/>; empty when none, or when the one kept is another day's.</summary>
    public string SavedGame(DateOnly day) => gameDay == day ? game : "";

    /// <summary>Keeps <paramref name="text"/> as <paramref name="day"/>'s saved game (empty forgets it); an older day's goes.</summary>
    public void SetSavedGame(DateOnly day, string text)
    {
        if (text.Length == 0 && game.Length == 0) return;
        if (gameDay == day && game == text) return;
        gameDay = day;
        game = text;
        Write();
    }

    private void Load()
    {
        byte[]? bytes;
        string? problem;
        try
        {
            bytes = DataFile.Read(path, MaxFileBytes, out problem);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            engine.Log.Error($"cannot read {path}: {ex.Message}; the day's games start afresh in this run");
            return;
        }
        if (bytes == null && problem == null) return;
        if (bytes != null) problem = Parse(bytes);
        if (problem == null) return;
        bests.Clear();
        game = "";
        gameDay = default;
        string aside;
        try
        {
            aside = $"set aside as {DataFile.SetAside(path)}";
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            aside = $"it cannot be set aside: {ex.Message}";
        }
        engine.Log.Warning($"the day's games {path} are damaged ({problem}); {aside}; they start afresh");
    }

    // Null when all was read; otherwise what is wrong (nothing read is kept then).
    private string? Parse(byte[] bytes)
    {
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return "not an object";
            if (root.TryGetProperty("best", out var best))
            {
                if (best.ValueKind != JsonValueKind.Object) return "\"best\" is not an object";
                foreach (var entry in best.EnumerateObject())
                {
                    if (!DailyGame.TryParseDay(entry.Name, out var day)) return $"\"{entry.Name}\" is not a date";
                    if (!entry.Value.TryGetInt32(out int score) || score < 0) return $"the best of {entry.Name} is not a score";
                    bests[day] = score;
                }
            }
            if (root.TryGetProperty("game", out var saved))
            {
                if (saved.ValueKind != JsonValueKind.Object
                    || !saved.TryGetProperty("date", out var date) || !DailyGame.TryParseDay(date.ValueKind == JsonValueKind.String ? date.GetString() : null, out var day)
                    || !saved.TryGetProperty("board", out var board) || board.ValueKind != JsonValueKind.String)
                    return "the saved game has no date or board";
                gameDay = day;
                game = board.GetString()!;
            }
            return null;
        }
        catch (JsonException ex)
        {
            return ex.Message;
        }
    }

    private void Write()
    {
        buffer.ResetWrittenCount();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteStartObject("best");
            foreach (var (day, score) in bests) json.WriteNumber(DailyGame.DayText(day), score);
            json.WriteEndObject();
            if (game.Length > 0)
            {
                json.WriteStartObject("game");
                json.WriteString("date", DailyGame.DayText(gameDay));
                json.WriteString("board", game);
                json.WriteEndObject();
            }
            json.WriteEndObject();
        }
        engine.Saves.Save(Store, path, buffer.WrittenSpan);
    }
}
