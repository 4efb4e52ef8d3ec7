using System.Numerics;
using System.Runtime.InteropServices;
using static Raylib_cs.Raylib;

namespace Octoblock.Platform.Hosts;

/// <summary>
/// Reads the mouse buttons through an X connection of its own that listens to XInput2's raw button
/// events on the root window. Unlike a window's core button events, which only one client may select,
/// raw events go to every client that asks, so raylib's window keeps its own. They carry no position,
/// so a press counts only while the pointer is inside the game's window, asked of the server after
/// the events were read.
/// </summary>
internal sealed unsafe partial class X11Buttons : INativeButtons
{
    private const int GenericEvent = 35, MappingNotify = 34, MappingPointer = 2;
    private const int XIAllMasterDevices = 1, XIRawButtonPress = 15, XIRawButtonRelease = 16;
    private const int BackButton = 8;

    private IntPtr display;
    private readonly IntPtr root;
    private readonly int opcode;
    // The core pointer mapping: raw events carry the physical button, before the mapping (a left-handed
    // swap of 1 and 3) is applied.
    private byte[] mapping = [];
    private readonly XEvent* xevent = (XEvent*)NativeMemory.AllocZeroed(256);

    private X11Buttons(IntPtr display, int opcode)
    {
        this.display = display;
        this.opcode = opcode;
        root = XDefaultRootWindow(display);
        ReadMapping();
    }

    /// <inheritdoc/>
    public bool ReadsBack => true;

    /// <inheritdoc/>
    public Vector2? PointerAtDrain { get; private set; }

    /// <summary>Connects and selects the raw button events, or returns null saying why not.</summary>
    public static X11Buttons? Start(out string whyNot)
    {
        whyNot = "";
        if (IntPtr.Size != 8)
        {
            whyNot = "raw X input is read on 64-bit systems only";
            return null;
        }
        var display = XOpenDisplay(IntPtr.Zero);
        if (display == IntPtr.Zero)
        {
            whyNot = "cannot open a second connection to the X display";
            return null;
        }
        int major = 2, minor = 2;
        if (XQueryExtension(display, "XInputExtension", out int opcode, out _, out _) == 0)
            whyNot = "the X display has no XInput extension";
        else if (XIQueryVersion(display, ref major, ref minor) != 0 || major < 2)
            whyNot = $"the X display offers XInput {major}.{minor}; 2.0 or later is needed";
        else
        {
            var source = new X11Buttons(display, opcode);
            byte* mask = stackalloc byte[4];
            new Span<byte>(mask, 4).Clear();
            mask[XIRawButtonPress >> 3] |= (byte)(1 << (XIRawButtonPress & 7));
            mask[XIRawButtonRelease >> 3] |= (byte)(1 << (XIRawButtonRelease & 7));
            var select = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLength = 4, Mask = mask };
            if (XISelectEvents(display, source.root, &select, 1) == 0)
            {
                _ = XFlush(display);
                return source;
            }
            whyNot = "the X display refused raw button events";
            source.Dispose();
            return null;
        }
        _ = XCloseDisplay(display);
        return null;
    }

    /// <inheritdoc/>
    public void Drain(List<(NativeButton Button, bool Down)> into)
    {
        PointerAtDrain = null;
        if (display == IntPtr.Zero) return;
        int first = into.Count;
        bool anyPress = false;
        while (XPending(display) > 0)
        {
            _ = XNextEvent(display, xevent);
            if (xevent->Type == MappingNotify)
            {
                if (((XMappingEvent*)xevent)->Request == MappingPointer) ReadMapping();
                continue;
            }
            if (xevent->Type != GenericEvent || xevent->Extension != opcode) continue;
            int kind = xevent->EvType;
            if (kind != XIRawButtonPress && kind != XIRawButtonRelease) continue;
            if (XGetEventData(display, xevent) == 0) continue;
            int detail = ((XIRawEvent*)xevent->Data)->Detail;
            XFreeEventData(display, xevent);
            int button = detail >= 1 && detail <= mapping.Length ? mapping[detail - 1] : detail;
            NativeButton? which = button == 1 ? NativeButton.Left : button == BackButton ? NativeButton.Back : null;
            if (which is not { } b) continue;
            bool down = kind == XIRawButtonPress;
            anyPress |= down;
            into.Add((b, down));
        }
        if (into.Count == first) return;
        // The reply comes after every event read above, so the pointer is where it was at the last of them or later.
        bool inside = false;
        if (XQueryPointer(display, root, out _, out _, out int rootX, out int rootY, out _, out _, out _) != 0)
        {
            var corner = GetWindowPosition();
            var at = new Vector2(rootX - corner.X, rootY - corner.Y);
            PointerAtDrain = at;
            inside = at.X >= 0 && at.Y >= 0 && at.X < GetScreenWidth() && at.Y < GetScreenHeight();
        }
        if (!anyPress || inside) return;
        // Elsewhere on the desktop (or on another screen): only the releases are the game's.
        int kept = first;
        for (int i = first; i < into.Count; i++)
            if (!into[i].Down) into[kept++] = into[i];
        into.RemoveRange(kept, into.Count - kept);
    }

    private void ReadMapping()
    {
        byte* map = stackalloc byte[256];
        int count = XGetPointerMapping(display, map, 256);
        mapping = new ReadOnlySpan<byte>(map, Math.Clamp(count, 0, 256)).ToArray();
    }

    /// <inheritdoc/>
    public void Dispose()
    {
        if (display == IntPtr.Zero) return;
        _ = XCloseDisplay(display);
        display = IntPtr.Zero;
        NativeMemory.Free(xevent);
    }

    // XEvent is a union of 24 longs; as a generic event cookie its first fields are these.
    [StructLayout(LayoutKind.Sequential)]
    private struct XEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public IntPtr Display;
        public int Extension;
        public int EvType;
        public uint Cookie;
        public IntPtr Data;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XMappingEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public IntPtr Display;
        public IntPtr Window;
        public int Request;
    }

    // The leading fields of XIRawEvent, up to the button.
    [StructLayout(LayoutKind.Sequential)]
    private struct XIRawEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public IntPtr Display;
        public int Extension;
        public int EvType;
        public nuint Time;
        public int DeviceId;
        public int SourceId;
        public int Detail;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(IntPtr name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern IntPtr XDefaultRootWindow(IntPtr display);

    // Generated at build time, like XIQueryVersion's: the start compiles no marshalling stub for them.
    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);

    [DllImport("libX11.so.6")]
    private static extern int XFlush(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern int XPending(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern int XNextEvent(IntPtr display, XEvent* xevent);

    [DllImport("libX11.so.6")]
    private static extern int XGetEventData(IntPtr display, XEvent* cookie);

    [DllImport("libX11.so.6")]
    private static extern void XFreeEventData(IntPtr display, XEvent* cookie);

    [DllImport("libX11.so.6")]
    private static extern int XGetPointerMapping(IntPtr display, byte* map, int count);

    [DllImport("libX11.so.6")]
    private static extern int XQueryPointer(IntPtr display, IntPtr window, out IntPtr rootReturn, out IntPtr childReturn,
        out int rootX, out int rootY, out int windowX, out int windowY, out uint mask);

    [LibraryImport("libXi.so.6")]
    private static partial int XIQueryVersion(IntPtr display, ref int major, ref int minor);

    [DllImport("libXi.so.6")]
    private static extern int XISelectEvents(IntPtr display, IntPtr window, XIEventMask* masks, int count);
}
