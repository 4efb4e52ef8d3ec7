using System.Runtime.InteropServices;
using Octoblock.Platform.Diagnostics;

namespace Octoblock.Platform.Hosts;

/// <summary>
/// Ends the game with one error line and exit code 1 when its X server goes away. Left alone, Xlib
/// prints lines of its own and exits, and Mesa's GLX, which sets itself up while the window opens,
/// reads the empty replies of a dead connection and crashes (exit 139). So Xlib gets a handler of ours
/// for the whole run, and while the window opens a crash is checked against the probe's connection:
/// when the server has closed it, the crash is the lost server; any other crash goes on to the runtime.
/// </summary>
internal static unsafe class DisplayLoss
{
    private const int SigSegv = 11, SigBus = 7;
    private const short PollIn = 0x1, PollErr = 0x8, PollHup = 0x10, PollReadHup = 0x2000;
    private const int MsgPeek = 0x2, MsgDontWait = 0x40;

    private static Log? log;
    private static string displayName = "";
    private static int probeSocket = -1;
    private static SigAction previousSegv, previousBus;

    /// <summary>
    /// From now on a lost connection to <paramref name="display"/> is one line in <paramref name="target"/> and
    /// exit 1. Where there is no X11 library nothing is watched (the probe then says it is missing).
    /// </summary>
    public static void Watch(Log target, string display)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return;
        log = target;
        displayName = display;
        try
        {
            _ = XSetIOErrorHandler(&OnConnectionLost);
        }
        catch (DllNotFoundException)
        {
        }
    }

    /// <summary>
    /// Runs <paramref name="open"/>, a step that sets up GLX on a connection (the probe's check, raylib's
    /// InitWindow), with crashes caught; <paramref name="socket"/> is the probe's connection, which tells
    /// whether the server is still there. Only on Linux x64 and arm64, whose C library's sigaction layout
    /// this knows.
    /// </summary>
    public static void WhileOpening(int socket, Action open)
    {
        bool guarded = socket >= 0 && OperatingSystem.IsLinux()
            && RuntimeInformation.ProcessArchitecture is Architecture.X64 or Architecture.Arm64;
        if (!guarded)
        {
            open();
            return;
        }
        probeSocket = socket;
        var action = new SigAction { Handler = (IntPtr)(delegate* unmanaged<int, void>)&OnCrash };
        fixed (SigAction* segv = &previousSegv, bus = &previousBus)
        {
            _ = sigaction(SigSegv, &action, segv);
            _ = sigaction(SigBus, &action, bus);
            try
            {
                open();
            }
            finally
            {
                _ = sigaction(SigSegv, segv, null);
                _ = sigaction(SigBus, bus, null);
                probeSocket = -1;
            }
        }
    }

    /// <summary>
    /// Whether the other end of a connected socket has closed it (or it failed), even with bytes from
    /// before still unread: the probe never reads its events.
    /// </summary>
    internal static bool PeerClosed(int socket)
    {
        var poll = new PollFd { Fd = socket, Events = PollIn | PollReadHup };
        if (Poll(&poll, 1, 0) <= 0) return false;
        if ((poll.Revents & (PollErr | PollHup | PollReadHup)) != 0) return true;
        byte b;
        return (poll.Revents & PollIn) != 0 && recv(socket, &b, 1, MsgPeek | MsgDontWait) == 0;
    }

    [UnmanagedCallersOnly]
    private static int OnConnectionLost(IntPtr display)
    {
        Fail($"lost the X display '{displayName}': its X server stopped or closed the connection");
        return 0;
    }

    /// <summary>
    /// While a window opens, the line that says its display went away, when the probe's connection shows it
    /// has; null while the server is still there or nothing is watched.
    /// </summary>
    internal static string? WentAwayWhileOpening()
    {
        int socket = probeSocket;
        return socket >= 0 && PeerClosed(socket)
            ? $"cannot open a window: the X display '{displayName}' went away while the window was opening"
            : null;
    }

    [UnmanagedCallersOnly]
    private static void OnCrash(int signal)
    {
        if (WentAwayWhileOpening() is { } line) Fail(line);
        // Not ours: put the runtime's handler back and let the fault happen again under it.
        fixed (SigAction* segv = &previousSegv, bus = &previousBus)
        {
            _ = sigaction(SigSegv, segv, null);
            _ = sigaction(SigBus, bus, null);
        }
    }

    // Nothing may touch the dead display again, so no clean-up runs: the log is flushed per line, the
    // lock goes with the process, and the game was saved at its last placement.
    private static void Fail(string message)
    {
        try
        {
            log?.Error(message);
        }
        finally
        {
            _exit(1);
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct SigAction
    {
        public IntPtr Handler;
        public fixed ulong Mask[16];
        public int Flags;
        public IntPtr Restorer;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct PollFd
    {
        public int Fd;
        public short Events;
        public short Revents;
    }

    [DllImport("libX11.so.6")]
    private static extern IntPtr XSetIOErrorHandler(delegate* unmanaged<IntPtr, int> handler);

    [DllImport("libc", SetLastError = false)]
    private static extern int sigaction(int signal, SigAction* action, SigAction* old);

    [DllImport("libc", EntryPoint = "poll")]
    private static extern int Poll(PollFd* fds, ulong count, int timeout);

    [DllImport("libc")]
    private static extern nint recv(int socket, byte* buffer, nuint length, int flags);

    [DllImport("libc")]
    private static extern void _exit(int code);
}
