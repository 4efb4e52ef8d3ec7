using System.Globalization;
using System.Text.Json;
using Xunit.Abstractions;

namespace Octoblock.WindowTests;

/// <summary>
/// The game playing itself in a window, killed with SIGKILL at random moments, again and again on one
/// data folder. OCTOBLOCK_WINDOW_KILL_RUNS sets the number of kills (50 for the long run); the suite does 5.
/// </summary>
public sealed class WindowKillTests : IDisposable
{
    private readonly string data = Directory.CreateTempSubdirectory("octoblock-window-kill-").FullName;
    private readonly ITestOutputHelper output;

    public WindowKillTests(ITestOutputHelper output) => this.output = output;

    public void Dispose() => Directory.Delete(data, recursive: true);

    [Fact]
    public void Killed_while_playing_the_store_always_parses_and_the_best_never_goes_down()
    {
        var runs = int.TryParse(Environment.GetEnvironmentVariable("OCTOBLOCK_WINDOW_KILL_RUNS"), CultureInfo.InvariantCulture, out var n) ? n : 5;
        var random = new Random(runs);
        var prefs = Path.Combine(data, "prefs.json");
        int best = 0, rises = 0;

        for (var run = 0; run < runs; run++)
        {
            using (var game = GameProcess.Start("--data-dir", data, "--autoplay", "--seed", run.ToString(CultureInfo.InvariantCulture)))
            {
                // Somewhere from the first drop to a few games in: drops, clears and saves under way, however
                // long a loaded machine takes to start.
                game.WaitForEvent("placement", TimeSpan.FromSeconds(60));
                Thread.Sleep(random.Next(0, 4500));
                game.KillHard();
            }
            if (!File.Exists(prefs)) continue;
            var now = Best(prefs, run);
            Assert.True(now >= best, $"run {run}: the best went down from {best} to {now}");
            if (now > best) rises++;
            best = now;
        }

        // One clean start after the last kill: the folder is not locked and no temp file is left.
        using (var game = GameProcess.Start("--data-dir", data, "--quit-after", "1"))
        {
            Assert.Equal(0, game.WaitForExit(TimeSpan.FromSeconds(30)));
            game.AssertNoErrors();
        }
        Assert.False(File.Exists(prefs + ".tmp"), "a temp file survived the next start");
        Assert.True(Best(prefs, runs) >= best);
        Assert.True(rises > 0, "no best was saved between kills");
        output.WriteLine($"{runs} window kills: best rose {rises} times to {best}");
    }

    private static int Best(string prefs, int run)
    {
        try
        {
            using var json = JsonDocument.Parse(File.ReadAllBytes(prefs));
            return json.RootElement.TryGetProperty("best", out var value) ? value.GetInt32() : 0;
        }
        catch (JsonException ex)
        {
            Assert.Fail($"run {run}: prefs.json does not parse: {ex.Message}");
            return 0;
        }
    }
}
