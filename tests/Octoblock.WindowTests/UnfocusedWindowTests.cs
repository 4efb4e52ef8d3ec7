using System.Globalization;

namespace Octoblock.WindowTests;

/// <summary>A window without focus is paused and draws slowly, yet still answers at once.</summary>
public sealed class UnfocusedWindowTests
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(10);

    [Fact]
    public void An_unfocused_window_draws_about_ten_frames_a_second_and_resumes_on_focus()
    {
        using var game = GameProcess.Start();
        game.WaitForEvent("layout", Wait);

        game.Unfocus();
        var paused = game.WaitForEvent("pause", Wait);
        Assert.True(paused.GetProperty("paused").GetBoolean());
        // A stretch of unfocused time to count frames over; its length is read back from the log.
        Thread.Sleep(2500);
        game.Focus();
        var resumed = game.WaitForEvent("pause", Wait, count: 2);
        Assert.False(resumed.GetProperty("paused").GetBoolean());

        // Frames from the trace, seconds from the log's clock between the same two moments.
        int frames = resumed.GetProperty("frame").GetInt32() - paused.GetProperty("frame").GetInt32();
        var log = game.ReadLog();
        double seconds = (Stamp(log, "INFO Resumed") - Stamp(log, "INFO Paused")).TotalSeconds;
        Assert.True(seconds >= 2, $"unfocused for {seconds:F2} s only");
        double rate = frames / seconds;
        Assert.True(rate is > 5 and < 15, $"{frames} frames in {seconds:F2} s unfocused ({rate:F1} a second)");

        game.SendSigterm();
        Assert.Equal(0, game.WaitForExit(TimeSpan.FromSeconds(20)));
        game.AssertNoErrors();
    }

    private static DateTime Stamp(string log, string text)
    {
        var line = log.Split('\n').First(l => l.Contains(text, StringComparison.Ordinal));
        return DateTime.ParseExact(line[..23], "yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture);
    }
}
