using System.Runtime.InteropServices;

namespace Octoblock.Platform.Hosts;

/// <summary>
/// The Windows build is a windowed program, so no console opens beside the game; started from a
/// console, it borrows that one so --version, --help and usage errors still print there.
/// </summary>
public static class ParentConsole
{
    private const uint AttachParentProcess = 0xFFFFFFFF;
    private const int StandardOutput = -11, StandardError = -12;

    /// <summary>
    /// On Windows, attaches to the console of the process that started this one when the standard
    /// outputs lead nowhere; call before anything is written. Output already redirected to a file or a
    /// pipe keeps going there. Elsewhere it does nothing.
    /// </summary>
    public static void Attach()
    {
        if (!OperatingSystem.IsWindows()) return;
        if (IsSet(GetStdHandle(StandardOutput)) && IsSet(GetStdHandle(StandardError))) return;
        // Fails when there is no parent console (started from the desktop): then there is nothing to show.
        AttachConsole(AttachParentProcess);
    }

    private static bool IsSet(IntPtr handle) => handle != IntPtr.Zero && handle != new IntPtr(-1);

    [DllImport("kernel32.dll", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static extern bool AttachConsole(uint processId);

    [DllImport("kernel32.dll", SetLastError = true)]
    private static extern IntPtr GetStdHandle(int which);
}
