using System.Numerics;
using System.Runtime.InteropServices;

namespace Octoblock.Platform.Hosts;

/// <summary>The mouse buttons the game reads from the system itself.</summary>
internal enum NativeButton
{
    Left,
    Back,
}

/// <summary>
/// Every press and release of the mouse buttons, read from the system in the order they happened.
/// raylib keeps only each button's state at the moment it polls, so a click that starts and ends
/// between two polls never shows there.
/// </summary>
internal interface INativeButtons : IDisposable
{
    /// <summary>
    /// Appends the presses and releases since the last call, oldest first. Presses that did not land
    /// in the game's window are left out; releases are always kept.
    /// </summary>
    void Drain(List<(NativeButton Button, bool Down)> into);

    /// <summary>
    /// Where the pointer was (window pixels) when the last <see cref="Drain"/> found events, where the
    /// source knows it better than raylib's last poll did; else null.
    /// </summary>
    Vector2? PointerAtDrain { get; }

    /// <summary>Whether the back button is among the buttons read (else raylib's state is read for it).</summary>
    bool ReadsBack { get; }
}

/// <summary>Starts the button source of the system the game runs on.</summary>
internal static class NativeButtons
{
    /// <summary>
    /// The source for this system and window, or null with <paramref name="whyNot"/> saying why there
    /// is none (the host then reads raylib's per-frame button state).
    /// </summary>
    public static INativeButtons? Start(out string whyNot)
    {
        try
        {
            if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()) return X11Buttons.Start(out whyNot);
            if (OperatingSystem.IsWindows()) return Win32Buttons.Start(out whyNot);
            if (OperatingSystem.IsMacOS()) return CocoaButtons.Start(out whyNot);
            whyNot = "no button source for this system";
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or MarshalDirectiveException
            or BadImageFormatException or InvalidOperationException)
        {
            whyNot = $"{ex.GetType().Name}: {ex.Message}";
        }
        return null;
    }
}
