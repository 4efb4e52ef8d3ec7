/*
 * Runs the headless game three times over one temporary data folder and reads `battery_saver` back
 * from prefs.json after each run, so the middle run, given no flag, shows whether the stored value
 * survives.
 */
using System.Text.Json;
using Octoblock.Tests.Platform;

namespace Octoblock.Tests.Game;

/// <summary>The battery saver flag stores its choice, and a later run without the flag keeps it.</summary>
public sealed class BatterySaverFlagTests : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);
    private readonly string data = Directory.CreateTempSubdirectory("octoblock-saver-").FullName;

    public void Dispose() => Directory.Delete(data, recursive: true);

    private int? Stored()
    {
        using var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "prefs.json")));
        // A missing key gives null rather than 0, so the final check passes only if "off" was
        // written as 0, not if the key was dropped.
        return prefs.RootElement.TryGetProperty("battery_saver", out var value) ? value.GetInt32() : null;
    }

    private void RunWith(params string[] flags)
    {
        var (code, _, err) = HeadlessGame.Run(HeadlessGame.Command(data, [.. flags, "--quit-after", "0.05"]), Timeout);
        Assert.True(code == 0, $"exit {code}: {err}");
    }

    [Fact]
    public void On_and_off_are_stored_and_held_by_a_run_without_the_flag()
    {
        RunWith("--battery-saver", "on");
        Assert.Equal(1, Stored());
        RunWith();
        Assert.Equal(1, Stored());
        RunWith("--battery-saver", "off");
        Assert.Equal(0, Stored());
    }
}
