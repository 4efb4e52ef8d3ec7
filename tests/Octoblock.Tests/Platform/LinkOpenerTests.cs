/*
 * Checks which link texts are handed to the desktop's launcher and which are refused, without
 * starting a process. Each test gives a LinkOpener a delegate in place of the real process start,
 * then reads the recorded start requests and the log's lines. xUnit makes a new instance of the
 * class for each case, so the recorded list starts empty every time.
 */
using System.ComponentModel;
using System.Diagnostics;
using Octoblock.Platform.Diagnostics;
using Octoblock.Platform.Links;

namespace Octoblock.Tests.Platform;

public class LinkOpenerTests
{
    private readonly Log log = Log.Null;
    private readonly List<ProcessStartInfo> started = new();

    /// <summary>
    /// The delegate returns true to play a launch that worked.
    /// </summary>
    private LinkOpener Opener() => new(log, start => { started.Add(start); return true; });

    [Theory]
    [InlineData("https://example.com/")]
    [InlineData("HTTPS://Example.com/Path")]
    [InlineData("http://example.com:8080/a?b=c#d")]
    [InlineData("market://details?id=com.x")]
    [InlineData("https://example.com/?q=a;b&c=$(reboot)|`id`'\"")] // shell syntax is just text here
    [InlineData("https://bücher.example/straße")]
    public void Allowed_links_reach_the_handler_as_one_untouched_argument_without_a_shell(string url)
    {
        Assert.True(Opener().Open(url));

        var start = Assert.Single(started);
        Assert.False(start.UseShellExecute);
        Assert.Equal(OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open", start.FileName);
        Assert.Equal(new[] { url }, start.ArgumentList);
        // Process.Start throws when both Arguments and ArgumentList are filled, so this one has to
        // stay empty.
        Assert.Equal("", start.Arguments);
        Assert.Empty(log.Lines);
    }

    [Theory]
    [InlineData("javascript:alert(1)")]
    [InlineData("file:///etc/passwd")]
    [InlineData("/etc/passwd")]
    [InlineData("relative/page.html")]
    [InlineData("-flag")]
    [InlineData("--help")]
    [InlineData("https://x y")]
    [InlineData("https://a\n")]
    [InlineData("https://a\tb")]
    [InlineData(" https://a")]
    [InlineData("https://a\u0085b")] // next-line control
    [InlineData("https://a\u00a0b")] // no-break space
    [InlineData("ftp://example.com/")]
    [InlineData("mailto:a@example.com")]
    [InlineData("https:")]
    [InlineData("https:///path-only")]
    [InlineData("")]
    public void Other_links_are_refused_with_one_log_line_and_never_launched(string url)
    {
        Assert.False(Opener().Open(url));

        Assert.Empty(started);
        var line = Assert.Single(log.Lines);
        Assert.Contains("refused", line);
    }

    [Fact]
    public void A_refused_link_cannot_forge_log_lines()
    {
        // Written raw, the text after the line break would start a line of its own that looks
        // properly stamped.
        Opener().Open("javascript:x\n2000-01-01 00:00:00.000 INFO all is well");
        Assert.DoesNotContain('\n', Assert.Single(log.Lines));
    }

    [Fact]
    public void Launch_failures_are_logged_and_return_false()
    {
        // A start can fail by throwing or by returning false; each must give false and one error,
        // hence the count of 2.
        var missing = new LinkOpener(log, _ => throw new Win32Exception(2, "No such file or directory"));
        var didNotStart = new LinkOpener(log, _ => false);

        Assert.False(missing.Open("https://example.com/"));
        Assert.False(didNotStart.Open("https://example.com/"));

        Assert.Equal(2, log.ErrorCount);
        Assert.Contains("No such file or directory", log.Lines[0]);
    }
}
