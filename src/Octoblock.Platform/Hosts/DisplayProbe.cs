using System.Runtime.InteropServices;

namespace Octoblock.Platform;

/// <summary>
/// Checks that a window can open before raylib tries: raylib 5.5 carries on after its window library
/// fails to start and then crashes inside its first OpenGL call, so a missing display, or one without
/// OpenGL, must be caught first. The probe keeps its connection to the display until raylib's window is
/// up: an X server resets when its last client leaves, and a connection made during that reset fails.
/// </summary>
internal sealed unsafe class DisplayProbe : IDisposable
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
        try
        {
            opened = XOpenDisplay(IntPtr.Zero);
        }
        catch (DllNotFoundException)
        {
            whyNot = "the X11 library (libX11.so.6) is not installed";
            return null;
        }
        if (opened == IntPtr.Zero)
        {
            whyNot = name.Length == 0 ? "DISPLAY is not set" : $"cannot connect to the X display '{name}'";
            return null;
        }
        var probe = new DisplayProbe(opened);
        whyNot = WhyNoGlx(opened, name);
        if (whyNot == null) return probe;
        probe.Dispose();
        return null;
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

    [DllImport("libX11.so.6", CharSet = CharSet.Ansi, BestFitMapping = false)]
    private static extern IntPtr XInternAtom(IntPtr display, string name, int onlyIfExists);

    [DllImport("libX11.so.6")]
    private static extern int XGetWindowProperty(IntPtr display, IntPtr window, IntPtr property, nint offset, nint length, int delete,
        nint requestedType, out IntPtr actualType, out int actualFormat, out nuint count, out nuint bytesAfter, out IntPtr data);

    [DllImport("libX11.so.6")]
    private static extern int XFree(IntPtr data);
}
