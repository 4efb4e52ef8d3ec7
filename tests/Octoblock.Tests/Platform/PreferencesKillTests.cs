using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Octoblock.Game.Pieces;
using Octoblock.Tests.Game.Pieces;
using Xunit.Abstractions;

namespace Octoblock.Tests.Platform;

/// <summary>
/// The game saving as it plays, killed with SIGKILL at random moments, again and again on one folder.
/// OCTOBLOCK_KILL_RUNS sets the number of kills (200 for the long run); the suite does 20. The saved game
/// left by a kill is restored here and must come back whole; the next run restores it too.
/// </summary>
public sealed class PreferencesKillTests : IDisposable
{
    private readonly string data = Directory.CreateTempSubdirectory("octoblock-kill-").FullName;
    private readonly ITestOutputHelper output;

    public PreferencesKillTests(ITestOutputHelper output) => this.output = output;

    private readonly string traces = Directory.CreateTempSubdirectory("octoblock-kill-trace-").FullName;

    public void Dispose()
    {
        Directory.Delete(data, recursive: true);
        Directory.Delete(traces, recursive: true);
    }

    [Fact]
    public void Killed_while_saving_the_store_always_parses_the_best_never_goes_down_and_the_saved_game_restores()
    {
        if (!OperatingSystem.IsLinux()) return;
        var runs = int.TryParse(Environment.GetEnvironmentVariable("OCTOBLOCK_KILL_RUNS"), CultureInfo.InvariantCulture, out var n) ? n : 20;
        var random = new Random(runs);
        var prefs = Path.Combine(data, "prefs.json");
        int best = 0, temps = 0, rises = 0, saved = 0;
        var watch = Stopwatch.StartNew();

        for (var run = 0; run < runs; run++)
        {
            var trace = Path.Combine(traces, $"run-{run}.jsonl");
            var start = HeadlessGame.Command(data, ["--autoplay", "--seed", run.ToString(CultureInfo.InvariantCulture), "--quit-after", "100000", "--trace", trace]);
            using (var game = Process.Start(start)!)
            {
                game.OutputDataReceived += (_, _) => { };
                game.ErrorDataReceived += (_, _) => { };
                game.BeginOutputReadLine();
                game.BeginErrorReadLine();
                // Killed at a random moment once the game saves as it plays, however long a loaded machine
                // takes to get there.
                HeadlessGame.WaitForTrace(game, trace, "placement", TimeSpan.FromSeconds(60));
                Thread.Sleep(random.Next(0, 550));
                Assert.False(game.HasExited, $"run {run} ended by itself with {(game.HasExited ? game.ExitCode : 0)}");
                game.Kill();
                game.WaitForExit();
            }

            if (File.Exists(prefs + ".tmp")) temps++;
            if (!File.Exists(prefs)) continue;
            var now = Best(prefs, run);
            Assert.True(now >= best, $"run {run}: the best went down from {best} to {now}");
            if (now > best) rises++;
            best = now;
            var savedGame = SavedGame(prefs);
            if (savedGame.Length == 0) continue;
            saved++;
            RestoresWhole(savedGame, run);
        }

        // One clean start after the last kill clears what the kill left behind.
        var (code, _, err) = HeadlessGame.Run(HeadlessGame.Command(data, ["--quit-after", "0.5"]), TimeSpan.FromSeconds(30));
        Assert.True(code == 0, err);
        Assert.False(File.Exists(prefs + ".tmp"));
        Assert.True(Best(prefs, runs) >= best);
        Assert.True(rises > 0, "no save happened between kills");
        Assert.True(saved > runs / 2, $"a saved game was left by only {saved} of {runs} kills");
        // Each run after a kill restored the saved game itself (nothing asks yet): none found it damaged.
        var logs = Directory.GetFiles(data, "octoblock.log*").Select(File.ReadAllText).ToArray();
        Assert.NotEmpty(logs);
        Assert.DoesNotContain(logs, l => l.Contains("saved game is damaged", StringComparison.Ordinal));
        output.WriteLine($"{runs} kills in {watch.Elapsed.TotalSeconds:F1} s: best rose {rises} times to {best}, a temp file was left {temps} times, " +
                         $"{saved} saved games restored whole");
    }

    private static string SavedGame(string prefs)
    {
        using var json = JsonDocument.Parse(File.ReadAllBytes(prefs));
        return json.RootElement.TryGetProperty("continuedata", out var text) ? text.GetString() ?? "" : "";
    }

    // Restores the text on a fresh board and tray: no warning, and saving the restored game gives it back.
    private static void RestoresWhole(string game, int run)
    {
        using var f = new PiecesFixture(); // fails on any warning or error logged
        f.Engine.Prefs.SetString("continuedata", game);
        f.Grid.LoadDataSave();
        Assert.True(f.Tray.listView.Any(s => s.state != NextViewer.State.Null), $"run {run}: no piece restored from {game}");
        Assert.Equal(game, new string(f.Grid.WriteContinueText(f.Tray.listView)));
    }

    private static int Best(string prefs, int run)
    {
        try
        {
            using var json = JsonDocument.Parse(File.ReadAllBytes(prefs));
            return json.RootElement.TryGetProperty("best", out var best) ? best.GetInt32() : 0;
        }
        catch (JsonException ex)
        {
            Assert.Fail($"run {run}: prefs.json does not parse: {ex.Message}");
            return 0;
        }
    }
}
