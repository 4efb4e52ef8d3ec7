using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Octoblock.WindowTests;

/// <summary>
/// Icons that say 1024 × 1024 and inflate to gigabytes, served by the sample server in its bombs mode, on the
/// exit panel and the more-games screen of the real window: each refused as it arrives with one log line, its
/// entry left with the placeholder and no file kept, the game's memory and its answers unharmed.
/// </summary>
public sealed partial class ImageBombWindowTests : IDisposable
{
    // The first game's lessons pulse on a first start and keep the window from going still, which this test waits for.
    private readonly string data = GameProcess.DataWithLessonsDone("octoblock-window-bombs-");

    public void Dispose() => Directory.Delete(data, recursive: true);

    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(30);

    // Every bomb decoded would be 4 MB of pixels; inflated, 256 MB to 2 GB each. The game alone peaks near 160 MB.
    private const long MaxPeakKib = 400 * 1024;

    [Fact]
    public void Bomb_icons_are_refused_once_each_and_the_game_keeps_its_memory_and_its_answers()
    {
        using var server = SampleServerProcess.Start("bombs");
        using var game = GameProcess.StartFromSplash("--data-dir", data, "--cross-promo-url", server.ConfigAddress, "--more-games-url", server.ListAddress);
        game.WaitForEvent("scene", Wait, count: 4);
        game.WaitForEvent("deal", Wait);

        game.Key("Escape");
        var panel = game.WaitForEvent("popup", Wait);
        var more = Rect(panel.GetProperty("buttons").GetProperty("more_games"));
        game.ClickInWindow(more.Centre);
        game.WaitUntil(() => game.Trace.Of("popup").Any(p => p.GetProperty("name").GetString() == "splaceExit"), Wait, "the more-games screen");

        // The list's twelve entries, their icons at /bombs/SIZE-1.png to /bombs/SIZE-12.png.
        var expected = Enumerable.Range(1, 12).Select(i => $"-{i}.png").ToHashSet();
        game.WaitUntil(() => expected.IsSubsetOf(MoreGamesRefused(game.ReadLog()).Select(a => a[a.LastIndexOf('-')..])), Wait,
            "a refusal of each of the twelve more-games icons in the log");
        game.Screenshot("bomb-more-games");

        // The screen still answers the back key, and the frames after it, until the window goes still, refuse nothing again.
        game.Key("Escape");
        var closed = game.WaitForEvent("popup_closed", Wait);
        Assert.Equal("splaceExit", closed.GetProperty("name").GetString());
        double closedAt = closed.GetProperty("t").GetDouble();
        game.WaitUntil(() => game.Trace.Of("frame_rate").Any(e => e.GetProperty("still").GetBoolean() && e.GetProperty("t").GetDouble() > closedAt), Wait,
            "the window going still after the screen closed");
        var log = game.ReadLog();
        var refusals = RefusedLine().Matches(log).Select(m => (MoreGames: m.Groups[1].Success, Address: m.Groups[2].Value)).ToList();
        foreach (var icon in refusals.GroupBy(r => r))
            Assert.True(icon.Count() == 1, $"{icon.Key} was refused {icon.Count()} times:\n{log}");
        Assert.Equal(12, refusals.Count(r => r.MoreGames));
        Assert.Contains(refusals, r => !r.MoreGames); // the exit panel's promoted games
        // Refused on arrival: no bomb is kept as a file, so none reaches the decoder of files on disk.
        Assert.Empty(Directory.GetFiles(game.DataDirectory, "*.png"));
        Assert.DoesNotContain("refused: the image data inflates", log);

        long peak = PeakKib(game.Pid);
        Assert.True(peak < MaxPeakKib, $"the game's peak resident memory is {peak / 1024} MiB");

        game.SendSigterm();
        Assert.Equal(0, game.WaitForExit(Wait));
        game.AssertNoErrors();
    }

    private static List<string> MoreGamesRefused(string log) =>
        RefusedLine().Matches(log).Where(m => m.Groups[1].Success).Select(m => m.Groups[2].Value).ToList();

    [GeneratedRegex("(more games: the )?icon \"([^\"]+)\" did not arrive \\(a PNG that does not decode \\(the image data inflates past the 4195328 bytes its header allows\\)\\)")]
    private static partial Regex RefusedLine();

    // VmHWM: the most the process has held in memory at once.
    private static long PeakKib(int pid)
    {
        var line = File.ReadLines($"/proc/{pid}/status").First(l => l.StartsWith("VmHWM:", StringComparison.Ordinal));
        return long.Parse(line["VmHWM:".Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
    }

    private static RectangleF Rect(JsonElement r) =>
        new(r.GetProperty("x").GetSingle(), r.GetProperty("y").GetSingle(), r.GetProperty("w").GetSingle(), r.GetProperty("h").GetSingle());
}
