using System.Numerics;
using System.Text.Json;

namespace Octoblock.WindowTests;

/// <summary>Reads the game's event trace (JSON lines) written with --trace.</summary>
public sealed class GameTraceFile
{
    private readonly string path;

    public GameTraceFile(string path) => this.path = path;

    /// <summary>All events so far (a line still being written is skipped).</summary>
    public List<JsonElement> Events()
    {
        var result = new List<JsonElement>();
        if (!File.Exists(path)) return result;
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        while (reader.ReadLine() is { } line)
        {
            try { result.Add(JsonDocument.Parse(line).RootElement.Clone()); }
            catch (JsonException) { }
        }
        return result;
    }

    /// <summary>Events of one kind.</summary>
    public List<JsonElement> Of(string name) => Events().Where(e => e.GetProperty("event").GetString() == name).ToList();

    /// <summary>The board, slot and score-label rectangles in window pixels, from the latest layout event.</summary>
    public (RectangleF Board, RectangleF[] Slots, RectangleF Score) Layout()
    {
        var layout = Of("layout").Last();
        static RectangleF Rect(JsonElement e) => new(e.GetProperty("x").GetSingle(), e.GetProperty("y").GetSingle(),
            e.GetProperty("w").GetSingle(), e.GetProperty("h").GetSingle());
        return (Rect(layout.GetProperty("board")), layout.GetProperty("slots").EnumerateArray().Select(Rect).ToArray(),
            Rect(layout.GetProperty("score")));
    }

    /// <summary>"upright" or "wide": the arrangement of the latest layout event.</summary>
    public string LayoutShape() => Of("layout").Last().GetProperty("shape").GetString()!;

    /// <summary>Every rectangle of the latest layout event by name: "board", "slot 0".., "score", "best" and each
    /// button under its own name.</summary>
    public List<(string Name, RectangleF Rect)> LayoutParts()
    {
        var layout = Of("layout").Last();
        static RectangleF Rect(JsonElement e) => new(e.GetProperty("x").GetSingle(), e.GetProperty("y").GetSingle(),
            e.GetProperty("w").GetSingle(), e.GetProperty("h").GetSingle());
        var parts = new List<(string, RectangleF)> { ("board", Rect(layout.GetProperty("board"))) };
        parts.AddRange(layout.GetProperty("slots").EnumerateArray().Select((s, i) => ($"slot {i}", Rect(s))));
        parts.Add(("score", Rect(layout.GetProperty("score"))));
        parts.Add(("best", Rect(layout.GetProperty("best"))));
        parts.AddRange(layout.GetProperty("buttons").EnumerateObject().Select(b => (b.Name, Rect(b.Value))));
        return parts;
    }
}

/// <summary>A float rectangle (window pixels).</summary>
public readonly record struct RectangleF(float X, float Y, float W, float H)
{
    public Vector2 Centre => new(X + W / 2, Y + H / 2);

    /// <summary>Centre of board cell (row, col) when this is the board; row 0 at the bottom.</summary>
    public Vector2 Cell(int row, int col) => new(X + (col + 0.5f) * W / 8, Y + (7 - row + 0.5f) * H / 8);
}
