using System.ComponentModel;
using System.Diagnostics;

namespace Octoblock.Tests;

/// <summary>ImageMagick's convert, bytes in and bytes out: it makes test images and is the reference decoder they are checked against.</summary>
internal static class Magick
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(30);

    /// <summary>Runs convert with <paramref name="arguments"/>, feeding <paramref name="input"/> (for a "-" source) and returning what it writes.</summary>
    public static byte[] Convert(byte[]? input, params string[] arguments)
    {
        var start = new ProcessStartInfo("convert")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in arguments) start.ArgumentList.Add(a);
        Process process;
        try
        {
            process = Process.Start(start) ?? throw new InvalidOperationException("convert did not start");
        }
        catch (Win32Exception ex)
        {
            throw new InvalidOperationException($"ImageMagick's convert could not be started ({ex.Message}); ./test installs it (imagemagick)", ex);
        }
        using (process)
        {
            using var output = new MemoryStream();
            var reading = process.StandardOutput.BaseStream.CopyToAsync(output);
            var error = process.StandardError.ReadToEndAsync();
            if (input != null) process.StandardInput.BaseStream.Write(input);
            process.StandardInput.Close();
            if (!process.WaitForExit(Limit))
            {
                process.Kill(entireProcessTree: true);
                throw new TimeoutException($"convert {string.Join(' ', arguments)} did not finish within {Limit.TotalSeconds} s");
            }
            reading.Wait(Limit);
            if (process.ExitCode != 0)
                throw new InvalidOperationException($"convert {string.Join(' ', arguments)} failed ({process.ExitCode}): {error.Result.Trim()}");
            return output.ToArray();
        }
    }

    /// <summary>A picture of any format ImageMagick reads, as eight-bit RGBA rows.</summary>
    public static byte[] Rgba(byte[] file, string format) => Convert(file, format + ":-", "-depth", "8", "rgba:-");
}
