using System.Globalization;
using System.Text.Json;

namespace Octoblock.WindowTests;

/// <summary>
/// What the game's start costs in memory beyond a bare raylib window, measured by the bench's own start-up
/// launches (the kernel's peak resident set of each whole run) on the build ./run starts. Memory, not time:
/// the machine's load moves the times, not the megabytes.
/// </summary>
public sealed class StartupMemoryTests
{
    /// <summary>The most the game's start may hold above the bare window's, in MiB.</summary>
    private const double MostAboveBare = 12.0;

    [Fact]
    public void The_start_holds_at_most_12_MiB_more_than_a_bare_window()
    {
        var root = TestOutput.RepositoryRoot;
        var game = ExternalTool.Run(Path.Combine(root, "scripts", "prepare"), [], TimeSpan.FromMinutes(10)).Trim().Split('\n')[^1];
        var bench = Path.Combine(root, "bench", "Octoblock.Bench", "bin", "Release", "net10.0", "Octoblock.Bench.dll");
        Assert.True(File.Exists(bench), $"{bench} is not built (dotnet build Octoblock.slnx -c Release)");

        var output = ExternalTool.Run("dotnet", [bench, "startup", "5", Path.Combine(root, game)], TimeSpan.FromMinutes(5));
        using var figures = JsonDocument.Parse(output.Trim().Split('\n')[^1]);
        double gameMib = figures.RootElement.GetProperty("game_rss_mib").GetDouble();
        double bareMib = figures.RootElement.GetProperty("bare_rss_mib").GetDouble();

        Assert.True(gameMib - bareMib <= MostAboveBare, string.Create(CultureInfo.InvariantCulture,
            $"the start holds {gameMib:F1} MiB, {gameMib - bareMib:F1} MiB above the bare window's {bareMib:F1} MiB; at most {MostAboveBare} allowed\n{output}"));
    }
}
