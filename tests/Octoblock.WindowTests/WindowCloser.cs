using System.Runtime.InteropServices;

namespace Octoblock.WindowTests;

/// <summary>
/// Asks a window to close the way a window manager's close button does: a WM_DELETE_WINDOW client
/// message. xdotool can only destroy windows, which is not what a person does.
/// </summary>
public static class WindowCloser
{
    private const int ClientMessage = 33;

    /// <summary>Sends WM_DELETE_WINDOW to the window with this X id.</summary>
    public static void RequestClose(ulong window)
    {
        var display = XOpenDisplay(IntPtr.Zero);
        if (display == IntPtr.Zero) throw new InvalidOperationException("cannot open the X display");
        try
        {
            var message = new ClientMessageEvent
            {
                Type = ClientMessage,
                Display = display,
                Window = window,
                MessageType = XInternAtom(display, "WM_PROTOCOLS", false),
                Format = 32,
                Data0 = (long)XInternAtom(display, "WM_DELETE_WINDOW", false),
            };
            if (XSendEvent(display, window, false, 0, ref message) == 0) throw new InvalidOperationException("XSendEvent failed");
            _ = XFlush(display);
        }
        finally
        {
            _ = XCloseDisplay(display);
        }
    }

    // XClientMessageEvent as laid out on 64-bit systems, padded to the size of an XEvent.
    [StructLayout(LayoutKind.Explicit, Size = 192)]
    private struct ClientMessageEvent
    {
        [FieldOffset(0)] public int Type;
        [FieldOffset(8)] public ulong Serial;
        [FieldOffset(16)] public int SendEvent;
        [FieldOffset(24)] public IntPtr Display;
        [FieldOffset(32)] public ulong Window;
        [FieldOffset(40)] public ulong MessageType;
        [FieldOffset(48)] public int Format;
        [FieldOffset(56)] public long Data0;
    }

    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(IntPtr name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);

    [DllImport("libX11.so.6", CharSet = CharSet.Ansi)]
    private static extern ulong XInternAtom(IntPtr display, string name, bool onlyIfExists);

    [DllImport("libX11.so.6")]
    private static extern int XSendEvent(IntPtr display, ulong window, bool propagate, long eventMask, ref ClientMessageEvent e);

    [DllImport("libX11.so.6")]
    private static extern int XFlush(IntPtr display);
}
