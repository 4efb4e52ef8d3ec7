/*
 * Runs the real bash script on a short sample of help text and compares the options section of the
 * page it prints. The test passes the help through standard input and a version as the argument,
 * then cuts out the lines between the options heading and the next one. It needs bash and a
 * checkout of the repository, which is found by walking up from the test's own folder.
 */
using System.Diagnostics;

namespace Octoblock.Tests.Scripts;

/// <summary>scripts/desktop/help-to-man, which writes the Debian package's man page from the game's --help.</summary>
public sealed class HelpToManTests
{
    [Fact]
    public void Every_option_becomes_a_tagged_paragraph_with_wrapped_lines_and_troff_characters_kept_as_text()
    {
        // Each option tests one thing: a description that wraps, a line that starts with a dot and
        // holds a backslash, and several aliases without a value.
        const string help = """
            Description:
              Octoblock: place the pieces.

            Usage:
              Octoblock [options]

            Options:
              --size <WxH>     Window size in pixels, each side
                               240..7680 [default: 540x960]
              --trace <FILE>   .jsonl lines, a back\slash
              -?, -h, --help   Show help and usage information
            """;
        var page = Run(help).Split('\n');
        var options = page.SkipWhile(l => l != ".SH OPTIONS").Skip(1).TakeWhile(l => !l.StartsWith(".SH", StringComparison.Ordinal)).ToArray();
        // A dot at the start of a line would be a troff request, so \& goes before it; \e prints a
        // backslash and \- a real minus. The value in angle brackets turns italic.
        Assert.Equal(
        [
            ".TP", @"\fB\-\-size \fIWxH\fR\fR", "Window size in pixels, each side", "240..7680 [default: 540x960]",
            ".TP", @"\fB\-\-trace \fIFILE\fR\fR", @"\&.jsonl lines, a back\eslash",
            ".TP", @"\fB\-?, \-h, \-\-help\fR", "Show help and usage information",
        ], options);
        Assert.StartsWith(".TH OCTOBLOCK 6 \"\" \"Octoblock 1.2.3\"", page[0]);
    }

    private static string Run(string help)
    {
        var script = Path.Combine(RepoRoot(), "scripts", "desktop", "help-to-man");
        var start = new ProcessStartInfo("bash", [script, "1.2.3"])
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        using var process = Process.Start(start)!;
        // Line endings are made LF, so the script reads the same text however this source was
        // checked out.
        process.StandardInput.Write(help.ReplaceLineEndings("\n") + "\n");
        // Closing the input gives the script its end of file; without it a script reading to the
        // end would wait forever.
        process.StandardInput.Close();
        // Read to the end before waiting, as a full output pipe would keep the script from
        // exiting.
        var output = process.StandardOutput.ReadToEnd();
        Assert.True(process.WaitForExit(10_000));
        Assert.Equal(0, process.ExitCode);
        return output;
    }

    /// <summary>
    /// Climbs from the test binaries to the folder that holds the solution file, and throws if it
    /// reaches the top without finding it.
    /// </summary>
    private static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Octoblock.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("repository root not found");
    }
}
