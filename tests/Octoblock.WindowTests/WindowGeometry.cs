namespace Octoblock.WindowTests;

/// <summary>A window's position on the X screen and its inner size, in pixels.</summary>
/// <param name="X">Left edge on the screen.</param>
/// <param name="Y">Top edge on the screen.</param>
/// <param name="Width">Inner width.</param>
/// <param name="Height">Inner height.</param>
public readonly record struct WindowGeometry(int X, int Y, int Width, int Height)
{
    /// <summary>Parses the output of <c>xdotool getwindowgeometry --shell</c>.</summary>
    public static WindowGeometry Parse(string shellOutput)
    {
        var values = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var line in shellOutput.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            int eq = line.IndexOf('=');
            if (eq > 0 && int.TryParse(line[(eq + 1)..], out int v)) values[line[..eq]] = v;
        }
        if (!values.TryGetValue("WIDTH", out int w) || !values.TryGetValue("HEIGHT", out int h))
            throw new FormatException($"no window size in: {shellOutput}");
        return new WindowGeometry(values.GetValueOrDefault("X"), values.GetValueOrDefault("Y"), w, h);
    }
}
