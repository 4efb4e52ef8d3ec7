using System.Numerics;
using System.Runtime.InteropServices;
using static Raylib_cs.Raylib;

namespace Octoblock.Platform.Hosts;

/// <summary>
/// Reads the mouse buttons on Windows by putting a window procedure of its own in front of the window
/// library's: each button message is noted, then handed on unchanged. Messages reach a window
/// procedure one by one while raylib polls, on this thread, so none is lost and their order holds.
/// </summary>
internal sealed unsafe class Win32Buttons : INativeButtons
{
    private const int WindowProcedureIndex = -4;
    private const uint LeftDown = 0x0201, LeftUp = 0x0202, ExtraDown = 0x020B, ExtraUp = 0x020C;
    private const int ExtraBack = 1;

    // The window procedure is a plain function with no object to find, and there is one window.
    private static readonly List<(NativeButton Button, bool Down)> Noted = new();
    private static IntPtr window, previous;

    private Win32Buttons()
    {
    }

    /// <inheritdoc/>
    public bool ReadsBack => true;

    /// <inheritdoc/>
    public Vector2? PointerAtDrain => null;

    /// <summary>Puts the window procedure in place, or returns null saying why not.</summary>
    public static Win32Buttons? Start(out string whyNot)
    {
        whyNot = "";
        var handle = (IntPtr)GetWindowHandle();
        if (handle == IntPtr.Zero || window != IntPtr.Zero)
        {
            whyNot = "the window has no handle";
            return null;
        }
        var ours = (IntPtr)(delegate* unmanaged<IntPtr, uint, nuint, nint, nint>)&WindowProcedure;
        previous = SetWindowLongPtrW(handle, WindowProcedureIndex, ours);
        if (previous == IntPtr.Zero)
        {
            whyNot = $"the window procedure could not be replaced (error {Marshal.GetLastPInvokeError()})";
            return null;
        }
        window = handle;
        return new Win32Buttons();
    }

    [UnmanagedCallersOnly]
    private static nint WindowProcedure(IntPtr hwnd, uint message, nuint wParam, nint lParam)
    {
        switch (message)
        {
            case LeftDown: Noted.Add((NativeButton.Left, true)); break;
            case LeftUp: Noted.Add((NativeButton.Left, false)); break;
            case ExtraDown or ExtraUp when ((wParam >> 16) & 0xFFFF) == ExtraBack:
                Noted.Add((NativeButton.Back, message == ExtraDown));
                break;
        }
        return CallWindowProcW(previous, hwnd, message, wParam, lParam);
    }

    /// <inheritdoc/>
    public void Drain(List<(NativeButton Button, bool Down)> into)
    {
        into.AddRange(Noted);
        Noted.Clear();
    }

    /// <summary>Gives the window its own procedure back.</summary>
    public void Dispose()
    {
        if (window == IntPtr.Zero) return;
        _ = SetWindowLongPtrW(window, WindowProcedureIndex, previous);
        window = IntPtr.Zero;
        Noted.Clear();
    }

    [DllImport("user32.dll", SetLastError = true)]
    private static extern IntPtr SetWindowLongPtrW(IntPtr window, int index, IntPtr value);

    [DllImport("user32.dll")]
    private static extern nint CallWindowProcW(IntPtr previous, IntPtr window, uint message, nuint wParam, nint lParam);
}
