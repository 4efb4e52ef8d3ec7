using System.Runtime.InteropServices;

namespace Octoblock.Platform;

/// <summary>
/// Checks that a window can open before raylib tries: raylib 5.5 carries on after GLFW fails to start
/// and then crashes inside its first OpenGL call, so a missing display must be caught first.
/// </summary>
internal static class DisplayProbe
{
    /// <summary>Null when a display is reachable; otherwise why not.</summary>
    public static string? WhyNoDisplay()
    {
        // raylib's Linux build talks to X11 (Wayland desktops provide it through XWayland).
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero)
            {
                string name = Environment.GetEnvironmentVariable("DISPLAY") ?? "";
                return name.Length == 0 ? "DISPLAY is not set" : $"cannot connect to the X display '{name}'";
            }
            _ = XCloseDisplay(display);
            return null;
        }
        catch (DllNotFoundException)
        {
            return "the X11 library (libX11.so.6) is not installed";
        }
    }

    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(IntPtr name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);
}
