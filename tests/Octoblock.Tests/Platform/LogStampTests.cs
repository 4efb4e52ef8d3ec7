using System.Diagnostics;
using System.Globalization;
using Octoblock.Platform.Diagnostics;

namespace Octoblock.Tests.Platform;

public sealed class LogStampTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("octoblock-stamp-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Theory]
    [InlineData(2026, 12, 25, 22, 39, 5, 7, "2026-12-25 22:39:05.007")]
    [InlineData(1, 1, 1, 0, 0, 0, 0, "0001-01-01 00:00:00.000")]
    [InlineData(9999, 12, 31, 23, 59, 59, 999, "9999-12-31 23:59:59.999")]
    [InlineData(2027, 3, 9, 7, 8, 40, 120, "2027-03-09 07:08:40.120")]
    public void A_stamp_is_the_date_and_the_time_to_the_millisecond(int year, int month, int day, int hour, int minute, int second, int ms, string stamp) =>
        Assert.Equal(stamp, LogStamp.Format(new DateTime(year, month, day, hour, minute, second, ms)));

    // Kolkata is 5 h 30 min east of UTC all year; Los Angeles is 8 h west, or 7 h in summer time.
    [Theory]
    [InlineData("Asia/Kolkata")]
    [InlineData("America/Los_Angeles")]
    [InlineData("UTC")]
    public void A_game_stamps_its_lines_in_the_local_time_of_its_zone(string zone)
    {
        if (!OperatingSystem.IsLinux() || !File.Exists(Path.Combine("/usr/share/zoneinfo", zone))) return;
        var start = HeadlessGame.Command(dir, ["--quit-after", "0.1"]);
        start.Environment["TZ"] = zone;
        var before = DateTime.UtcNow;
        var (code, _, err) = HeadlessGame.Run(start, TimeSpan.FromSeconds(60));
        var after = DateTime.UtcNow;

        Assert.Equal(0, code);
        var first = File.ReadLines(Path.Combine(dir, "octoblock.log")).First();
        var stamped = DateTime.ParseExact(first[..23], "yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture);
        var offset = zone switch
        {
            "Asia/Kolkata" => TimeSpan.FromMinutes(330),
            "America/Los_Angeles" => IsSummerInLosAngeles(before) ? TimeSpan.FromHours(-7) : TimeSpan.FromHours(-8),
            _ => TimeSpan.Zero,
        };
        // Whole seconds either side: the stamp is cut to the millisecond, the clocks read apart.
        Assert.InRange(stamped, before + offset - TimeSpan.FromSeconds(1), after + offset + TimeSpan.FromSeconds(1));
        // The echo on standard error carries the very same lines.
        Assert.StartsWith(first + "\n", err);
    }

    [Fact]
    public async Task A_game_whose_standard_error_is_gone_still_runs_and_logs_to_its_file()
    {
        if (!OperatingSystem.IsLinux()) return;
        var start = HeadlessGame.Command(dir, ["--quit-after", "0.5"]);
        using var game = Process.Start(start)!;
        // Nobody reads it any more: each echo meets a broken pipe.
        game.StandardError.Close();
        var output = game.StandardOutput.ReadToEndAsync();
        using (var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60))) await game.WaitForExitAsync(timeout.Token);
        _ = await output;

        Assert.Equal(0, game.ExitCode);
        var lines = File.ReadAllLines(Path.Combine(dir, "octoblock.log"));
        Assert.Contains(lines, l => l.Contains(" INFO Octoblock starting: ", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.EndsWith(" INFO Octoblock stopped with exit code 0", StringComparison.Ordinal));
    }

    // By the runtime's own rules of the zone, which the game's stamp no longer reads.
    private static bool IsSummerInLosAngeles(DateTime utc) =>
        TimeZoneInfo.FindSystemTimeZoneById("America/Los_Angeles").IsDaylightSavingTime(utc);
}
