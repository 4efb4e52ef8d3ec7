/*
 * Checks the log's two records, the recent lines kept in memory and the text in its file, against
 * each other and against hostile or oversized input. Most tests open a Log on a path in a
 * temporary folder, write a few lines and read the file back; those about memory alone use
 * Log.Null. The folder is made for each test and deleted by Dispose, so a log opened with using is
 * closed before its folder goes.
 */
using System.Text.RegularExpressions;
using Octoblock.Platform.Diagnostics;

namespace Octoblock.Tests.Platform;

public sealed class LogTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("octoblock-log-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void Lines_are_stamped_and_each_one_is_in_the_file_at_once()
    {
        // Neither "logs" nor "deep" exists yet, so opening the log has to create the folders above
        // its file.
        var path = Path.Combine(dir, "logs", "deep", "octoblock.log");
        using var log = new Log(path, echoToConsole: false);

        log.Info("started");
        log.Warning("slow frame");
        log.Error("failed", new InvalidOperationException("boom"));

        Assert.Matches(new Regex(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} INFO started$"), log.Lines[0]);
        Assert.EndsWith(" WARNING slow frame", log.Lines[1]);
        Assert.Contains(" ERROR failed: System.InvalidOperationException: boom", log.Lines[2]);
        // Only the Error call counts; the warning does not.
        Assert.Equal(1, log.ErrorCount);
        // Read while the log is still open: nothing may wait in a buffer for a kill to lose.
        using var reader = new StreamReader(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
        var text = reader.ReadToEnd();
        // The file holds the same lines as memory, with a line end after the last one too.
        Assert.Equal(string.Join(Environment.NewLine, log.Lines) + Environment.NewLine, text);
    }

    [Fact]
    public void A_reopened_file_is_appended_to()
    {
        var path = Path.Combine(dir, "octoblock.log");
        using (var first = new Log(path, echoToConsole: false)) first.Info("one");
        // The first log is disposed by now, so this one opens a file that already holds "one" and
        // must keep it.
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
        // With five lines too many, numbers 0 to 4 are dropped from the front, so the oldest one
        // left is 5.
        Assert.EndsWith("line 5", log.Lines[0]);
        Assert.EndsWith($"line {Log.MaxLines + 4}", log.Lines[^1]);
    }

    [Fact]
    public void A_file_that_cannot_be_opened_leaves_a_working_console_log_and_one_warning()
    {
        using var log = new Log(dir, echoToConsole: false); // a folder is not a file

        log.Info("still here");

        // The failed open logs its own warning first, which makes two lines with the message
        // above.
        Assert.Equal(2, log.Lines.Count);
        Assert.Contains("WARNING", log.Lines[0]);
        Assert.Contains(dir, log.Lines[0]);
        Assert.EndsWith("INFO still here", log.Lines[1]);
    }

    [Fact]
    public void Control_characters_cannot_forge_a_line()
    {
        var path = Path.Combine(dir, "octoblock.log");
        using var log = new Log(path, echoToConsole: false);

        log.Warning("key \"x\n2026-01-01 00:00:00.000 ERROR forged\r\t\0\u001b[31m\u0085\u2028\" is odd");
        log.Error("failed", new InvalidOperationException("line one\n2026-01-01 00:00:00.000 ERROR forged too"));

        var lines = File.ReadAllLines(path);
        // Counts the lines that begin with a date, not all lines: a message may run over several
        // lines as long as no later one starts like a stamp.
        Assert.Equal(2, lines.Count(l => Regex.IsMatch(l, @"^\d{4}-\d\d-\d\d ")));
        Assert.EndsWith(@"WARNING key ""x\n2026-01-01 00:00:00.000 ERROR forged\r\t\u0000\u001B[31m\u0085\u2028"" is odd", lines[0]);
        Assert.DoesNotContain(lines, l => l.Contains('\u001b') || l.Contains('\u2028') || l.Contains('\r'));
    }

    [Fact]
    public void Quoted_data_and_whole_lines_are_capped()
    {
        var huge = new string('k', 5_000_000);
        var quoted = Log.Quote(huge);
        Assert.StartsWith("\"kkk", quoted);
        // The 40 spare characters leave room for the quotes and the note on what was cut.
        Assert.InRange(quoted.Length, Log.MaxQuoted, Log.MaxQuoted + 40);
        Assert.Contains("4999", quoted); // says how much was left out
        Assert.Equal("\"a\\nb\"", Log.Quote("a\nb"));

        var log = Log.Null;
        log.Info(huge);
        Assert.InRange(log.Lines[0].Length, Log.MaxMessage, Log.MaxMessage + 80);
    }

    [Fact]
    public void The_file_rotates_at_its_bound_keeping_one_old_file()
    {
        var path = Path.Combine(dir, "octoblock.log");
        const int bound = 4096;
        var line = new string('x', 100);
        using (var log = new Log(path, echoToConsole: false, maxFileBytes: bound))
        {
            for (var i = 0; i < 200; i++) log.Info($"{i:D3} {line}");
        }

        Assert.Equal(["octoblock.log", "octoblock.log.1"], Directory.GetFiles(dir).Select(Path.GetFileName).Order());
        Assert.InRange(new FileInfo(path).Length, 1, bound);
        // A line takes 133 characters (stamp 23, " INFO " 6, number and space 4, text 100) and its
        // line end. Thirty of them fit in 4096 bytes and a 31st would not, so a full file stops
        // less than 200 bytes short of the bound.
        Assert.InRange(new FileInfo(path + ".1").Length, bound - 200, bound);
        var current = File.ReadAllLines(path);
        var old = File.ReadAllLines(path + ".1");
        Assert.Contains(" 199 ", current[^1]);
        // The old file ends exactly where the current one starts.
        var lastOld = int.Parse(old[^1].Split(' ')[3], System.Globalization.CultureInfo.InvariantCulture);
        // Split at spaces, a line is date, time, level, number and text, so index 3 is the loop's
        // counter.
        var firstNew = int.Parse(current[0].Split(' ')[3], System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(lastOld + 1, firstNew);

        // A file already over the bound is rotated when it is opened.
        File.WriteAllText(path, new string('y', bound + 1));
        using (var log = new Log(path, echoToConsole: false, maxFileBytes: bound)) log.Info("fresh");
        Assert.Single(File.ReadAllLines(path));
        // The oversized file was moved whole, replacing the earlier ".1", and "fresh" began a new
        // file.
        Assert.Equal(bound + 1, new FileInfo(path + ".1").Length);
    }

    [Fact]
    public void A_link_in_place_of_the_file_is_not_written_through()
    {
        var victim = Path.Combine(dir, "victim.txt");
        File.WriteAllText(victim, "precious");
        var path = Path.Combine(dir, "octoblock.log");
        File.CreateSymbolicLink(path, victim);

        using var log = new Log(path, echoToConsole: false);
        log.Info("hello");

        Assert.Equal("precious", File.ReadAllText(victim));
        // The link is noticed on opening, so the warning comes before "hello", which is still kept
        // in memory.
        Assert.Contains("not a regular file", log.Lines[0]);
        Assert.EndsWith("INFO hello", log.Lines[^1]);
    }
}
