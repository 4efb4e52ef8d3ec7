using System.Runtime.InteropServices;
using System.Text;

namespace Octoblock.Platform.Diagnostics;

/// <summary>
/// The log's echo on the process's standard error. On Linux the lines go straight to file descriptor 2:
/// System.Console's first line costs a starting game about 10 ms and 2 MiB (its assembly, the terminal's
/// settings and encodings), and the echo is all the game asks of it. Elsewhere the console's own writer.
/// As with the console, a standard error that is closed or whose reader has gone loses the line quietly:
/// it is still in the log's file and memory.
/// </summary>
internal static unsafe partial class StandardError
{
    private const int Descriptor = 2, Interrupted = 4;

    private static readonly object Gate = new();

    /// <summary>Writes <paramref name="line"/> and a line break.</summary>
    public static void WriteLine(string line)
    {
        if (!OperatingSystem.IsLinux())
        {
            Console.Error.WriteLine(line);
            return;
        }
        var bytes = new byte[Encoding.UTF8.GetByteCount(line) + 1];
        Encoding.UTF8.GetBytes(line, bytes);
        bytes[^1] = (byte)'\n';
        lock (Gate)
        {
            fixed (byte* start = bytes)
            {
                int done = 0;
                while (done < bytes.Length)
                {
                    nint written = write(Descriptor, start + done, bytes.Length - done);
                    if (written > 0) done += (int)written;
                    else if (written < 0 && Marshal.GetLastPInvokeError() == Interrupted) continue;
                    else return;
                }
            }
        }
    }

    [LibraryImport("libc", SetLastError = true)]
    private static partial nint write(int descriptor, byte* buffer, nint count);
}
