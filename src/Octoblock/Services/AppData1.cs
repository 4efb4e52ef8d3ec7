using System.Text.Json;

namespace Octoblock.Services;

/// <summary>The more-games list: the apps in display order.</summary>
public sealed class AppData1
{
    /// <summary>The listed apps.</summary>
    public List<AppData> data = new();

    /// <summary>
    /// Reads a list document: one JSON object whose "data" is an array of app objects. Members are matched
    /// by name; string members are taken, anything else in them is left at its default, and an element
    /// that is not an object is skipped. Null, and why, when the text is not such a document.
    /// </summary>
    public static AppData1? FromJson(string? text, out string? error)
    {
        error = null;
        try
        {
            using var document = JsonDocument.Parse(text ?? "");
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                error = "not a JSON object";
                return null;
            }
            // The last of repeated members wins, as a reader filling fields in document order leaves it.
            JsonElement? list = null;
            foreach (var member in root.EnumerateObject())
                if (member.NameEquals(nameof(data))) list = member.Value;
            if (list is not { ValueKind: JsonValueKind.Array } array)
            {
                error = "no \"data\" array";
                return null;
            }
            var result = new AppData1();
            foreach (var element in array.EnumerateArray())
            {
                if (element.ValueKind != JsonValueKind.Object) continue;
                var app = new AppData();
                foreach (var member in element.EnumerateObject())
                    if (TextOf(member.Value) is { } value) app.Set(member.Name, value);
                result.data.Add(app);
            }
            return result;
        }
        catch (JsonException ex)
        {
            // The position only: the message may quote the body, which is not ours to print.
            error = $"not valid JSON (line {ex.LineNumber}, byte {ex.BytePositionInLine})";
            return null;
        }
    }

    // A string member's text; null for other kinds and for escapes that make no text (a lone surrogate).
    private static string? TextOf(JsonElement value)
    {
        if (value.ValueKind != JsonValueKind.String) return null;
        try
        {
            return value.GetString();
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }
}
