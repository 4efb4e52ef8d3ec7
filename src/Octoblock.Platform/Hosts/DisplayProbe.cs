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
    private static extern int XConnectionNumber(IntPtr display);
}
