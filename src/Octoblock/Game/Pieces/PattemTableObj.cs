using System.Text.Json;
using System.Text.Json.Serialization;
using Octoblock.Game.Play;
using Octoblock.Platform.Core;

namespace Octoblock.Game.Pieces;

/// <summary>
/// The piece catalogue: shapes and per-level draw weights. It is authored as a JSON file whose shapes are
/// pictures of 0/1 rows, top row first, and never changes at run time.
/// </summary>
public sealed class PattemTableObj
{
    /// <summary>The catalogue.</summary>
    public PattemInfor[] listPattemsInfor = Array.Empty<PattemInfor>();

    /// <summary>Score levels in ascending order of <see cref="LevelData.Score"/>.</summary>
    public LevelData[] levelData = Array.Empty<LevelData>();

    /// <summary>Source of the draws; the running game's deal stream when not set.</summary>
    [JsonIgnore]
    public Random? random;

    /// <summary>Width of a shape row in <see cref="PattemInfor.grid"/>.</summary>
    public const int RowWidth = 5;

    /// <summary>Draws a piece type for a game at <paramref name="score"/>.</summary>
    public Types GetFixedRandomType(int score)
    {
        if (levelData.Length == 0) throw new InvalidOperationException("The piece catalogue has no levels.");
        // The first level whose bound lies above the score; a score equal to a bound plays the next level.
        var level = levelData[^1];
        for (int i = 0; i < levelData.Length; i++)
        {
            if (levelData[i].Score > score)
            {
                level = levelData[i];
                break;
            }
        }
        return listPattemsInfor[RandomWeight(level.weight)].type;
    }

    /// <summary>
    /// Weighted random index into <paramref name="list"/>. The first index whose running sum reaches the
    /// draw wins, so a draw of 0 always gives index 0: entry 0 keeps a chance at every level.
    /// </summary>
    public int RandomWeight(int[] list)
    {
        int total = 0;
        for (int i = 0; i < list.Length; i++) total += list[i];
        int r = total > 0 ? Source().Next(total) : 0;
        int sum = 0;
        for (int i = 0; i < list.Length; i++)
        {
            sum += list[i];
            if (sum >= r) return i;
        }
        return 0;
    }

    private Random Source() =>
        random ?? (Engine.Current is { } engine ? GameRecorder.For(engine).Deals : throw new InvalidOperationException("No random source: no engine is running."));

    /// <summary>
    /// The catalogue's version, which a recorded game names: the first 16 hex digits of the SHA-256 of
    /// its canonical JSON, so any change to a shape or a weight is a new version and layout is none.
    /// </summary>
    [JsonIgnore]
    public string Version => version ??= Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(ToJson())))[..16];
    private string? version;

    /// <summary>Reads and checks a catalogue file; a malformed one throws <see cref="InvalidDataException"/> naming the fault.</summary>
    public static PattemTableObj Load(string path)
    {
        string json;
        try
        {
            json = File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"Piece catalogue {path} cannot be read: {ex.Message}", ex);
        }
        return FromJson(json, path);
    }

    /// <summary>Parses and checks catalogue JSON; <paramref name="source"/> names it in the error.</summary>
    public static PattemTableObj FromJson(string json, string source = "piece catalogue")
    {
        PattemTableObj? table;
        try
        {
            table = JsonSerializer.Deserialize<PattemTableObj>(json, JsonOptions);
        }
        catch (JsonException ex)
        {
            throw new InvalidDataException($"{source}: {ex.Message}", ex);
        }
        if (table == null) throw new InvalidDataException($"{source}: the file holds no catalogue object.");
        string? fault = table.Validate();
        if (fault != null) throw new InvalidDataException($"{source}: {fault}");
        return table;
    }

    /// <summary>Writes the catalogue in the same form that <see cref="FromJson"/> reads.</summary>
    public string ToJson() => JsonSerializer.Serialize(this, JsonOptions);

    /// <summary>The first fault that would break the builder or the deal, or null for a sound catalogue.</summary>
    public string? Validate()
    {
        if (listPattemsInfor == null || listPattemsInfor.Length == 0) return "listPattemsInfor has no pieces.";
        var seen = new Dictionary<Types, int>();
        for (int i = 0; i < listPattemsInfor.Length; i++)
        {
            var entry = listPattemsInfor[i];
            if (entry == null) return $"piece {i} is null.";
            if (!Enum.IsDefined(entry.type)) return $"piece {i} has the unknown type {(int)entry.type}.";
            if (seen.TryGetValue(entry.type, out int first))
                return $"type {entry.type} appears twice (pieces {first} and {i}).";
            seen[entry.type] = i;
            int blocks = 0;
            if (entry.grid != null) foreach (bool cell in entry.grid) if (cell) blocks++;
            if (blocks == 0) return $"piece {i} ({entry.type}) has no block.";
            // A draw of 0 always yields entry 0; a single block fits any free cell, so every deal can end.
            if (i == 0 && blocks != 1)
                return $"piece 0 ({entry.type}) must be a single block so that a deal always fits; it has {blocks}.";
        }
        // The fallback deal and saved games with an unknown name build O0.
        if (!seen.TryGetValue(Types.O0, out int o0)) return "type O0 is missing; it must be a single block.";
        if (listPattemsInfor[o0].grid.Count(cell => cell) != 1) return $"piece {o0} (O0) must be a single block.";
        if (levelData == null || levelData.Length == 0) return "levelData has no levels.";
        for (int i = 0; i < levelData.Length; i++)
        {
            var level = levelData[i];
            if (level == null) return $"level {i} is null.";
            if (level.weight == null || level.weight.Length == 0) return $"level {i} has no weights.";
            if (level.weight.Length > listPattemsInfor.Length)
                return $"level {i} has {level.weight.Length} weights for {listPattemsInfor.Length} pieces.";
            long total = 0;
            for (int k = 0; k < level.weight.Length; k++)
            {
                if (level.weight[k] < 0) return $"level {i} has the negative weight {level.weight[k]} at index {k}.";
                total += level.weight[k];
            }
            if (total > int.MaxValue) return $"level {i}'s weights add up to more than {int.MaxValue}.";
            // The draw's top value stops one short of the last weighted piece's share: a weight of 1 there is never drawn.
            int last = Array.FindLastIndex(level.weight, w => w > 0);
            if (last > 0 && level.weight[last] == 1)
                return $"level {i}'s last weighted piece {last} ({listPattemsInfor[last].type}) has weight 1, which the draw never reaches; give it 2 or more.";
            if (i > 0 && level.Score < levelData[i - 1].Score)
                return $"level {i}'s Score {level.Score} is below level {i - 1}'s {levelData[i - 1].Score}; levels must ascend.";
        }
        return null;
    }

    private static readonly JsonSerializerOptions JsonOptions = new()
    {
        IncludeFields = true,
        WriteIndented = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        Converters = { new JsonStringEnumConverter(allowIntegerValues: false), new ShapeRows() },
    };

    /// <summary>A shape as rows of five 0/1 characters, top row first, so the JSON reads like the piece.</summary>
    private sealed class ShapeRows : JsonConverter<bool[]>
    {
        public override bool[] Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType != JsonTokenType.StartArray)
                throw new JsonException("a shape must be an array of rows such as \"01100\".");
            var rows = new List<string>();
            while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
            {
                string? row = reader.TokenType == JsonTokenType.String ? reader.GetString() : null;
                if (row == null || row.Length != RowWidth || row.Trim('0', '1').Length != 0)
                    throw new JsonException($"shape row {rows.Count} must be {RowWidth} characters of 0 and 1.");
                rows.Add(row);
            }
            // Element k is row k / 5 counted from the bottom, so the last picture row comes first.
            var grid = new bool[rows.Count * RowWidth];
            for (int i = 0; i < rows.Count; i++)
            {
                int shapeRow = rows.Count - 1 - i;
                for (int c = 0; c < RowWidth; c++) grid[shapeRow * RowWidth + c] = rows[i][c] == '1';
            }
            return grid;
        }

        public override void Write(Utf8JsonWriter writer, bool[] value, JsonSerializerOptions options)
        {
            int rowCount = (value.Length + RowWidth - 1) / RowWidth;
            writer.WriteStartArray();
            var chars = new char[RowWidth];
            for (int shapeRow = rowCount - 1; shapeRow >= 0; shapeRow--)
            {
                for (int c = 0; c < RowWidth; c++)
                {
                    int k = shapeRow * RowWidth + c;
                    chars[c] = k < value.Length && value[k] ? '1' : '0';
                }
                writer.WriteStringValue(new string(chars));
            }
            writer.WriteEndArray();
        }
    }
}
