using System.Runtime.InteropServices;

namespace Octoblock.Platform.Hosts;

/// <summary>
/// Checks that a window can open before raylib tries: raylib 5.5 carries on after its window library
/// fails to start and then crashes inside its first OpenGL call, so a missing display, or one without
/// OpenGL, must be caught first. The probe keeps its connection to the display until raylib's window is
/// up: an X server resets when its last client leaves, and a connection made during that reset fails.
/// </summary>
internal sealed unsafe partial class DisplayProbe : IDisposable
{
    // The names GLFW loads GLX by, in its order.
    private static readonly string[] GlxLibraries = ["libGLX.so.0", "libGL.so.1", "libGL.so"];

    private IntPtr display;

    private DisplayProbe(IntPtr display) => this.display = display;

    /// <summary>
    /// The open display, or null with <paramref name="whyNot"/> saying why a window cannot open on it.
    /// Where raylib does not use X11 nothing is checked.
    /// </summary>
    public static DisplayProbe? Open(out string? whyNot)
    {
        whyNot = null;
        // raylib's Linux build talks to X11 (Wayland desktops provide it through XWayland).
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return new DisplayProbe(IntPtr.Zero);
        string name = Environment.GetEnvironmentVariable("DISPLAY") ?? "";
        IntPtr opened;
        string refusal;
        try
        {
            opened = OpenDisplayKeepingReason(out refusal);
        }
        catch (DllNotFoundException)
        {
            whyNot = "the X11 library (libX11.so.6) is not installed";
            return null;
        }
        if (opened == IntPtr.Zero)
        {
            whyNot = name.Length == 0 ? "DISPLAY is not set"
                : refusal.Length == 0 ? $"cannot connect to the X display '{name}'"
                : $"cannot connect to the X display '{name}': {refusal}";
            return null;
        }
        var probe = new DisplayProbe(opened);
        string? noGlx = null;
        DisplayLoss.WhileOpening(probe.Socket, () => noGlx = WhyNoGlx(opened, name));
        whyNot = noGlx;
        if (whyNot == null) return probe;
        probe.Dispose();
        return null;
    }

    // A server that refuses the connection says why, and Xlib prints that on stderr by itself: it is
    // caught here so that it can go into the game's one line instead.
    private static IntPtr OpenDisplayKeepingReason(out string refusal)
    {
        refusal = "";
        int* ends = stackalloc int[2];
        if (!OperatingSystem.IsLinux() || pipe2(ends, NonBlocking | CloseOnExec) != 0) return XOpenDisplay(IntPtr.Zero);
        int stderr = dup(2);
        IntPtr opened;
        try
        {
            if (stderr >= 0) _ = dup2(ends[1], 2);
            opened = XOpenDisplay(IntPtr.Zero);
        }
        finally
        {
            if (stderr >= 0)
            {
                _ = dup2(stderr, 2);
                _ = close(stderr);
            }
            _ = close(ends[1]);
        }
        var said = new List<byte>();
        byte* buffer = stackalloc byte[512];
        nint count;
        while (said.Count < 4096 && (count = read(ends[0], buffer, 512)) > 0) said.AddRange(new ReadOnlySpan<byte>(buffer, (int)count));
        _ = close(ends[0]);
        refusal = System.Text.Encoding.UTF8.GetString(said.ToArray()).ReplaceLineEndings(" ").Trim();
        return opened;
    }

    // GLFW asks the same of the display before it makes an OpenGL window: GLX 1.3 or later.
    private static string? WhyNoGlx(IntPtr display, string name)
    {
        IntPtr library = IntPtr.Zero;
        foreach (var candidate in GlxLibraries)
        {
            if (NativeLibrary.TryLoad(candidate, out library)) break;
        }
        if (library == IntPtr.Zero) return "the OpenGL library (libGL.so.1) is not installed";
        if (!NativeLibrary.TryGetExport(library, "glXQueryExtension", out var queryExtension)
            || !NativeLibrary.TryGetExport(library, "glXQueryVersion", out var queryVersion))
            return "the OpenGL library has no GLX functions";

        int first, second;
        if (((delegate* unmanaged<IntPtr, int*, int*, int>)queryExtension)(display, &first, &second) == 0)
            return $"the X display '{name}' has no GLX (OpenGL) extension";
        if (((delegate* unmanaged<IntPtr, int*, int*, int>)queryVersion)(display, &first, &second) == 0
            || first < 1 || (first == 1 && second < 3))
            return $"the X display '{name}' offers GLX {first}.{second}; 1.3 or later is needed";
        return null;
    }

    /// <summary>
    /// The desktop without its panels, as the window manager publishes it (_NET_WORKAREA of the current
    /// desktop); null without X11 or a window manager that says.
    /// </summary>
    public DesktopArea? WorkArea()
    {
        if (display == IntPtr.Zero) return null;
        var root = XDefaultRootWindow(display);
        var areas = CardinalProperty(root, "_NET_WORKAREA", 64);
        if (areas == null || areas.Length < 4) return null;
        var current = CardinalProperty(root, "_NET_CURRENT_DESKTOP", 1);
        long desktop = current is [var d, ..] ? d : 0;
        if ((desktop + 1) * 4 > areas.Length) desktop = 0;
        int at = (int)desktop * 4;
        var area = new DesktopArea((int)areas[at], (int)areas[at + 1], (int)areas[at + 2], (int)areas[at + 3]);
        return area.Width > 0 && area.Height > 0 ? area : null;
    }

    // Format-32 properties arrive as C longs, whatever their size on this machine.
    private long[]? CardinalProperty(IntPtr window, string name, int most)
    {
        var atom = XInternAtom(display, name, onlyIfExists: 1);
        if (atom == IntPtr.Zero) return null;
        const int XaCardinal = 6;
        if (XGetWindowProperty(display, window, atom, 0, most, 0, XaCardinal, out _, out int format, out var count, out _, out var data) != 0
            || data == IntPtr.Zero)
            return null;
        try
        {
            if (format != 32) return null;
            var values = new long[(int)count];
            for (int i = 0; i < values.Length; i++) values[i] = ((nint*)data)[i];
            return values;
        }
        finally
        {
            _ = XFree(data);
        }
    }

    /// <summary>The size of the X screen, which is the monitor's where there is one; null without X11.</summary>
    public DesktopArea? ScreenArea()
    {
        if (display == IntPtr.Zero) return null;
        int screen = XDefaultScreen(display);
        var area = new DesktopArea(0, 0, XDisplayWidth(display, screen), XDisplayHeight(display, screen));
        return area.Width > 0 && area.Height > 0 ? area : null;
    }

    /// <summary>The socket of the probe's connection, -1 where none was made.</summary>
    public int Socket => display == IntPtr.Zero ? -1 : XConnectionNumber(display);

    /// <summary>Closes the probe's connection (once raylib has its own).</summary>
    public void Dispose()
    {
        if (display != IntPtr.Zero) _ = XCloseDisplay(display);
        display = IntPtr.Zero;
    }

    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(IntPtr name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern IntPtr XDefaultRootWindow(IntPtr display);

    // Generated at build time, so the start compiles no marshalling stub for the string and the outs.
    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XInternAtom(IntPtr display, string name, int onlyIfExists);

    [LibraryImport("libX11.so.6")]
    private static partial int XGetWindowProperty(IntPtr display, IntPtr window, IntPtr property, nint offset, nint length, int delete,
        nint requestedType, out IntPtr actualType, out int actualFormat, out nuint count, out nuint bytesAfter, out IntPtr data);

    [DllImport("libX11.so.6")]
    private static extern int XFree(IntPtr data);

    [DllImport("libX11.so.6")]
    private static extern int XDefaultScreen(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern int XDisplayWidth(IntPtr display, int screen);

    [DllImport("libX11.so.6")]
    private static extern int XDisplayHeight(IntPtr display, int screen);

    [DllImport("libX11.so.6")]
    private static extern int XConnectionNumber(IntPtr display);

    private const int NonBlocking = 0x800, CloseOnExec = 0x80000;

    [DllImport("libc")]
    private static extern int pipe2(int* ends, int flags);

    [DllImport("libc")]
    private static extern int dup(int fd);

    [DllImport("libc")]
    private static extern int dup2(int fd, int onto);

    [DllImport("libc")]
    private static extern int close(int fd);

    [DllImport("libc")]
    private static extern nint read(int fd, byte* buffer, nint count);
}
