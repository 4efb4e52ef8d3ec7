using System.Text.RegularExpressions;
using Octoblock.Platform;

namespace Octoblock.Tests.Platform;

public sealed class LogTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("octoblock-log-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void Lines_are_stamped_and_each_one_is_in_the_file_at_once()
    {
        var path = Path.Combine(dir, "logs", "deep", "octoblock.log");
        using var log = new Log(path, echoToConsole: false);

        log.Info("started");
        log.Warning("slow frame");
        log.Error("failed", new InvalidOperationException("boom"));

        Assert.Matches(new Regex(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} INFO started$"), log.Lines[0]);
        Assert.EndsWith(" WARNING slow frame", log.Lines[1]);
        Assert.Contains(" ERROR failed: System.InvalidOperationException: boom", log.Lines[2]);
        Assert.Equal(1, log.ErrorCount);
        // Read while the log is still open: nothing may wait in a buffer for a kill to lose.
        using var reader = new StreamReader(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
        var text = reader.ReadToEnd();
        Assert.Equal(string.Join(Environment.NewLine, log.Lines) + Environment.NewLine, text);
    }

    [Fact]
    public void A_reopened_file_is_appended_to()
    {
        var path = Path.Combine(dir, "octoblock.log");
        using (var first = new Log(path, echoToConsole: false)) first.Info("one");
        using (var second = new Log(path, echoToConsole: false)) second.Info("two");
        var lines = File.ReadAllLines(path);
        Assert.Equal(2, lines.Length);
        Assert.EndsWith("INFO two", lines[1]);
    }

    [Fact]
    public void Memory_keeps_only_the_most_recent_lines()
    {
        var log = Log.Null;
        for (var i = 0; i < Log.MaxLines + 5; i++) log.Info($"line {i}");
        Assert.Equal(Log.MaxLines, log.Lines.Count);
        Assert.EndsWith("line 5", log.Lines[0]);
        Assert.EndsWith($"line {Log.MaxLines + 4}", log.Lines[^1]);
    }

    [Fact]
    public void A_file_that_cannot_be_opened_leaves_a_working_console_log_and_one_warning()
    {
        using var log = new Log(dir, echoToConsole: false); // a folder is not a file

        log.Info("still here");

        Assert.Equal(2, log.Lines.Count);
        Assert.Contains("WARNING", log.Lines[0]);
        Assert.Contains(dir, log.Lines[0]);
        Assert.EndsWith("INFO still here", log.Lines[1]);
    }
}
