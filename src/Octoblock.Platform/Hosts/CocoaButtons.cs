using System.Numerics;
using System.Runtime.InteropServices;

namespace Octoblock.Platform.Hosts;

/// <summary>
/// Reads the mouse buttons on macOS by replacing the button methods of the window library's content
/// view class through the Objective-C runtime: each event is noted, then handed to the method it
/// replaced. Events reach the view one by one while raylib polls, on this thread, so their order holds.
/// </summary>
internal sealed unsafe class CocoaButtons : INativeButtons
{
    private const string Runtime = "/usr/lib/libobjc.A.dylib";
    private const string ViewClass = "GLFWContentView";
    // NSEvent's buttonNumber of the usual back button.
    private const nint BackButtonNumber = 3;

    private static readonly List<(NativeButton Button, bool Down)> Noted = new();
    private static IntPtr downMethod, upMethod, otherDownMethod, otherUpMethod;
    private static IntPtr downOriginal, upOriginal, otherDownOriginal, otherUpOriginal;
    private static IntPtr buttonNumber;

    private CocoaButtons()
    {
    }

    /// <inheritdoc/>
    public Vector2? PointerAtDrain => null;

    /// <summary>Replaces the view's button methods, or returns null saying why not.</summary>
    public static CocoaButtons? Start(out string whyNot)
    {
        whyNot = "";
        if (downMethod != IntPtr.Zero)
        {
            whyNot = "the buttons are already read";
            return null;
        }
        var view = objc_getClass(ViewClass);
        if (view == IntPtr.Zero)
        {
            whyNot = $"the window library has no {ViewClass} class";
            return null;
        }
        var down = OwnMethod(view, "mouseDown:");
        var up = OwnMethod(view, "mouseUp:");
        if (down == IntPtr.Zero || up == IntPtr.Zero)
        {
            whyNot = $"{ViewClass} has no mouseDown:/mouseUp: of its own";
            return null;
        }
        objc_msgSend = NativeLibrary.GetExport(NativeLibrary.Load(Runtime), "objc_msgSend");
        buttonNumber = sel_registerName("buttonNumber");
        downMethod = down;
        upMethod = up;
        downOriginal = method_setImplementation(down, (IntPtr)(delegate* unmanaged<IntPtr, IntPtr, IntPtr, void>)&MouseDown);
        upOriginal = method_setImplementation(up, (IntPtr)(delegate* unmanaged<IntPtr, IntPtr, IntPtr, void>)&MouseUp);
        // The back button is a nicety: without these methods it is read from raylib's state.
        otherDownMethod = OwnMethod(view, "otherMouseDown:");
        otherUpMethod = OwnMethod(view, "otherMouseUp:");
        if (otherDownMethod != IntPtr.Zero && otherUpMethod != IntPtr.Zero)
        {
            otherDownOriginal = method_setImplementation(otherDownMethod, (IntPtr)(delegate* unmanaged<IntPtr, IntPtr, IntPtr, void>)&OtherMouseDown);
            otherUpOriginal = method_setImplementation(otherUpMethod, (IntPtr)(delegate* unmanaged<IntPtr, IntPtr, IntPtr, void>)&OtherMouseUp);
        }
        else
        {
            otherDownMethod = otherUpMethod = IntPtr.Zero;
        }
        return new CocoaButtons();
    }

    // A method the class only inherits would be replaced for every view of the program: only its own will do.
    private static IntPtr OwnMethod(IntPtr type, string name)
    {
        var selector = sel_registerName(name);
        var method = class_getInstanceMethod(type, selector);
        var parent = class_getSuperclass(type);
        return parent != IntPtr.Zero && class_getInstanceMethod(parent, selector) == method ? IntPtr.Zero : method;
    }

    [UnmanagedCallersOnly]
    private static void MouseDown(IntPtr self, IntPtr selector, IntPtr nsEvent)
    {
        Noted.Add((NativeButton.Left, true));
        ((delegate* unmanaged<IntPtr, IntPtr, IntPtr, void>)downOriginal)(self, selector, nsEvent);
    }

    [UnmanagedCallersOnly]
    private static void MouseUp(IntPtr self, IntPtr selector, IntPtr nsEvent)
    {
        Noted.Add((NativeButton.Left, false));
        ((delegate* unmanaged<IntPtr, IntPtr, IntPtr, void>)upOriginal)(self, selector, nsEvent);
    }

    [UnmanagedCallersOnly]
    private static void OtherMouseDown(IntPtr self, IntPtr selector, IntPtr nsEvent)
    {
        if (IsBack(nsEvent)) Noted.Add((NativeButton.Back, true));
        ((delegate* unmanaged<IntPtr, IntPtr, IntPtr, void>)otherDownOriginal)(self, selector, nsEvent);
    }

    [UnmanagedCallersOnly]
    private static void OtherMouseUp(IntPtr self, IntPtr selector, IntPtr nsEvent)
    {
        if (IsBack(nsEvent)) Noted.Add((NativeButton.Back, false));
        ((delegate* unmanaged<IntPtr, IntPtr, IntPtr, void>)otherUpOriginal)(self, selector, nsEvent);
    }

    private static bool IsBack(IntPtr nsEvent) =>
        nsEvent != IntPtr.Zero && ((delegate* unmanaged<IntPtr, IntPtr, nint>)objc_msgSend)(nsEvent, buttonNumber) == BackButtonNumber;

    /// <inheritdoc/>
    public bool ReadsBack => otherDownMethod != IntPtr.Zero;

    /// <inheritdoc/>
    public void Drain(List<(NativeButton Button, bool Down)> into)
    {
        into.AddRange(Noted);
        Noted.Clear();
    }

    /// <summary>Puts the view's own methods back.</summary>
    public void Dispose()
    {
        if (downMethod == IntPtr.Zero) return;
        _ = method_setImplementation(downMethod, downOriginal);
        _ = method_setImplementation(upMethod, upOriginal);
        if (otherDownMethod != IntPtr.Zero)
        {
            _ = method_setImplementation(otherDownMethod, otherDownOriginal);
            _ = method_setImplementation(otherUpMethod, otherUpOriginal);
        }
        downMethod = upMethod = otherDownMethod = otherUpMethod = IntPtr.Zero;
        Noted.Clear();
    }

    private static IntPtr objc_msgSend;

    [DllImport(Runtime, CharSet = CharSet.Ansi, BestFitMapping = false)]
    private static extern IntPtr objc_getClass(string name);

    [DllImport(Runtime, CharSet = CharSet.Ansi, BestFitMapping = false)]
    private static extern IntPtr sel_registerName(string name);

    [DllImport(Runtime)]
    private static extern IntPtr class_getInstanceMethod(IntPtr type, IntPtr selector);

    [DllImport(Runtime)]
    private static extern IntPtr class_getSuperclass(IntPtr type);

    [DllImport(Runtime)]
    private static extern IntPtr method_setImplementation(IntPtr method, IntPtr implementation);
}
