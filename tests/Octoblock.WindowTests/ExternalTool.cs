using System.ComponentModel;
using System.Diagnostics;

namespace Octoblock.WindowTests;

/// <summary>Runs the command-line tools the window tests drive the game with (xdotool, ImageMagick).</summary>
public static class ExternalTool
{
    /// <summary>How long one tool call may take.</summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(15);

    /// <summary>Runs a tool and returns its standard output; throws with its error output when it fails.</summary>
    public static string Run(string tool, IEnumerable<string> arguments, TimeSpan? timeout = null)
    {
        using var process = Begin(tool, arguments);
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        var limit = timeout ?? DefaultTimeout;
        if (!process.WaitForExit(limit))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{Describe(tool, arguments)} did not finish within {limit.TotalSeconds} s");
        }
        process.WaitForExit();
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"{Describe(tool, arguments)} failed with exit code {process.ExitCode}: {error.Result.Trim()}");
        return output.Result;
    }

    /// <summary>Starts a tool with both outputs redirected; the caller waits for it.</summary>
    public static Process Begin(string tool, IEnumerable<string> arguments)
    {
        var start = new ProcessStartInfo(tool)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in arguments) start.ArgumentList.Add(a);
        try
        {
            return Process.Start(start) ?? throw new InvalidOperationException($"{tool} did not start");
        }
        catch (Win32Exception ex)
        {
            throw new InvalidOperationException(
                $"{tool} could not be started ({ex.Message}); ./test installs it (xdotool, imagemagick)", ex);
        }
    }

    private static string Describe(string tool, IEnumerable<string> arguments) => $"'{tool} {string.Join(' ', arguments)}'";
}
