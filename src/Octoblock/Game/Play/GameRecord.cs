using System.Buffers;
using System.Buffers.Text;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Octoblock.Game.Pieces;

namespace Octoblock.Game.Play;

/// <summary>One move of a recorded game: a drop of a tray slot's piece with its anchor block on a cell, or an undo.</summary>
public readonly record struct RecordedMove(bool Undo, int Slot, int Row, int Col, double Time)
{
    /// <summary>A drop.</summary>
    public static RecordedMove Drop(int slot, int row, int col, double time) => new(false, slot, row, col, time);

    /// <summary>An undo.</summary>
    public static RecordedMove UndoAt(double time) => new(true, 0, 0, 0, time);
}

/// <summary>A record that cannot be read or played: the message is the one line the player is shown.</summary>
public sealed class BadRecordException(string message) : Exception(message);

/// <summary>
/// A game as it was played: the seed of its deals, the catalogue and game versions, the board it began
/// from when it was not a fresh one (a saved game's text), and its drops and undos with their times in
/// seconds of game time. One JSON object on one line:
/// <c>{"seed":7,"catalogue":"…","game":"0.10.0","moves":[{"slot":0,"cell":[3,4],"t":1.25},{"undo":true,"t":2.5}],"ended":true,"score":120}</c>.
/// </summary>
public sealed class GameRecord
{
    /// <summary>Seed of the deal stream.</summary>
    public int Seed { get; init; }

    /// <summary>The piece catalogue's version (<see cref="PattemTableObj.Version"/>).</summary>
    public string Catalogue { get; init; } = "";

    /// <summary>The game's version.</summary>
    public string GameVersion { get; init; } = "";

    /// <summary>The saved game's text the game began from, or null for a game begun on an empty board.</summary>
    public string? Start { get; set; }

    private readonly List<RecordedMove> moves = new();

    // The moves as JSON, "[…]", grown a move at a time: the record in progress is written after every drop,
    // and writing every move again each time would grow with the game.
    private byte[] movesJson = "[]"u8.ToArray();
    private int movesLength = 2;

    /// <summary>The drops and undos in order.</summary>
    public IReadOnlyList<RecordedMove> Moves => moves;

    /// <summary>Adds a move at the end.</summary>
    public void Add(RecordedMove move)
    {
        moves.Add(move);
        // Room for the longest move: five numbers and the names.
        if (movesJson.Length < movesLength + 96) Array.Resize(ref movesJson, Math.Max(movesJson.Length * 2, movesLength + 96));
        int n = movesLength - 1; // over the closing bracket
        if (moves.Count > 1) movesJson[n++] = (byte)',';
        var span = movesJson.AsSpan();
        if (move.Undo)
        {
            n += Put(span[n..], "{\"undo\":true,\"t\":"u8);
        }
        else
        {
            n += Put(span[n..], "{\"slot\":"u8);
            n += Number(span[n..], move.Slot);
            n += Put(span[n..], ",\"cell\":["u8);
            n += Number(span[n..], move.Row);
            span[n++] = (byte)',';
            n += Number(span[n..], move.Col);
            n += Put(span[n..], "],\"t\":"u8);
        }
        Utf8Formatter.TryFormat(Math.Round(move.Time, 3), span[n..], out int w);
        n += w;
        n += Put(span[n..], "}]"u8);
        movesLength = n;
    }

    private static int Put(Span<byte> to, ReadOnlySpan<byte> text)
    {
        text.CopyTo(to);
        return text.Length;
    }

    private static int Number(Span<byte> to, int value)
    {
        Utf8Formatter.TryFormat(value, to, out int w);
        return w;
    }

    /// <summary>True once the game is over.</summary>
    public bool Ended { get; set; }

    /// <summary>The score when the record was last written.</summary>
    public int Score { get; set; }

    /// <summary>The record as one JSON line (without the line end).</summary>
    public string ToJsonLine()
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer)) Write(writer);
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>Writes the record's members into an object the caller opened (the in-progress file adds its own).</summary>
    public void WriteMembers(Utf8JsonWriter j)
    {
        j.WriteNumber("seed", Seed);
        j.WriteString("catalogue", Catalogue);
        j.WriteString("game", GameVersion);
        if (Start != null) j.WriteString("start", Start);
        j.WritePropertyName("moves");
        j.WriteRawValue(movesJson.AsSpan(0, movesLength), skipInputValidation: true);
        j.WriteBoolean("ended", Ended);
        j.WriteNumber("score", Score);
    }

    /// <summary>Writes the record as one object.</summary>
    public void Write(Utf8JsonWriter j)
    {
        j.WriteStartObject();
        WriteMembers(j);
        j.WriteEndObject();
    }

    /// <summary>Reads a record from one JSON object; anything else throws <see cref="BadRecordException"/>.</summary>
    public static GameRecord Parse(string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            return FromElement(doc.RootElement);
        }
        catch (JsonException ex)
        {
            throw new BadRecordException($"not a game record: {OneLine(ex.Message)}");
        }
    }

    /// <summary>Reads a record from a parsed object.</summary>
    public static GameRecord FromElement(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object) throw Bad("the line is not a JSON object");
        var record = new GameRecord
        {
            Seed = Int(root, "seed", int.MinValue, int.MaxValue),
            Catalogue = Text(root, "catalogue"),
            GameVersion = Text(root, "game"),
        };
        if (root.TryGetProperty("start", out var start))
            record.Start = start.ValueKind == JsonValueKind.String ? start.GetString() : throw Bad("\"start\" is not a text");
        if (!root.TryGetProperty("moves", out var moves) || moves.ValueKind != JsonValueKind.Array) throw Bad("it has no \"moves\" list");
        int i = 0;
        foreach (var move in moves.EnumerateArray())
        {
            if (move.ValueKind != JsonValueKind.Object) throw Bad($"move {i + 1} is not an object");
            if (!move.TryGetProperty("t", out var t) || !t.TryGetDouble(out double time) || !double.IsFinite(time) || time < 0)
                throw Bad($"move {i + 1} has no time \"t\"");
            if (move.TryGetProperty("undo", out var undo))
            {
                if (undo.ValueKind != JsonValueKind.True) throw Bad($"move {i + 1}'s \"undo\" is not true");
                record.Add(RecordedMove.UndoAt(time));
            }
            else
            {
                int slot = Int(move, "slot", 0, 2, $"move {i + 1}'s ");
                if (!move.TryGetProperty("cell", out var cell) || cell.ValueKind != JsonValueKind.Array || cell.GetArrayLength() != 2
                    || !cell[0].TryGetInt32(out int row) || !cell[1].TryGetInt32(out int col))
                    throw Bad($"move {i + 1} has no cell [row, column]");
                record.Add(RecordedMove.Drop(slot, row, col, time));
            }
            i++;
        }
        if (root.TryGetProperty("ended", out var ended) && ended.ValueKind is JsonValueKind.True or JsonValueKind.False)
            record.Ended = ended.GetBoolean();
        if (root.TryGetProperty("score", out var score) && score.TryGetInt32(out int s)) record.Score = s;
        return record;
    }

    /// <summary>The first record of a file of records, one a line; blank lines are skipped.</summary>
    public static GameRecord ReadFirst(string path)
    {
        string? line;
        try
        {
            using var reader = new StreamReader(path, Encoding.UTF8);
            do line = reader.ReadLine(); while (line != null && line.Trim().Length == 0);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new BadRecordException($"cannot read the record {path}: {OneLine(ex.Message)}");
        }
        if (line == null) throw new BadRecordException($"{path} holds no game record: it is empty");
        return Parse(line);
    }

    private static int Int(JsonElement e, string name, int min, int max, string owner = "")
    {
        if (!e.TryGetProperty(name, out var v) || !v.TryGetInt32(out int value) || value < min || value > max)
            throw Bad($"{owner}\"{name}\" is missing or not a whole number in {min.ToString(CultureInfo.InvariantCulture)}..{max.ToString(CultureInfo.InvariantCulture)}");
        return value;
    }

    private static string Text(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : throw Bad($"\"{name}\" is missing or not a text");

    private static BadRecordException Bad(string why) => new($"not a game record: {why}");

    private static string OneLine(string text) => text.ReplaceLineEndings(" ").Trim();
}
