using Octoblock.Platform.Hosts;
using Octoblock.Platform.Input;
using Octoblock.Platform.Rendering;

namespace Octoblock.Platform.Core;

/// <summary>
/// Decides whether anything on screen changes: the frame is still when its draw list equals the last
/// frame's, the pointer neither moved nor is held, pressed or released, no key is down or pressed and the
/// window kept its shape. After <see cref="StillAfter"/> seconds of still frames <see cref="IsStill"/> turns
/// true, so a host may draw less often; any change turns it false in the same frame. Game time, routines
/// and timers are not its business: they run as ever, only the host's drawing rate may drop.
/// </summary>
public sealed class StillWatch
{
    /// <summary>Real seconds of unchanged frames before the screen counts as still.</summary>
    public const float StillAfter = 0.5f;

    private DrawCommand[] last = new DrawCommand[256];
    private int lastCount = -1;
    private Color4 lastClear;
    private Letterbox lastWindow;
    private System.Numerics.Vector2 lastPointer;

    /// <summary>Whether the engine watches its frames; hosts that can draw less often switch it on. Headless,
    /// a watched frame builds its draw list even though nothing draws it.</summary>
    public bool Enabled { get; set; }

    /// <summary>True once nothing has changed for <see cref="StillAfter"/> seconds.</summary>
    public bool IsStill => stillFor >= StillAfter;

    /// <summary>Real seconds the frames have been unchanged so far.</summary>
    public float StillFor => stillFor;
    private float stillFor;

    /// <summary>Compares the frame's draw list with the last one (marking it <see cref="DrawList.SameAsLastFrame"/>
    /// when equal) and keeps it for the next.</summary>
    internal void Observe(DrawList list, PointerInput pointer, KeyboardInput keys, Letterbox window, float realSeconds)
    {
        list.SameAsLastFrame = SameAsLast(list);
        bool changed = !list.SameAsLastFrame || window != lastWindow
            || pointer.Position != lastPointer || pointer.Held || pointer.Pressed || pointer.Released || keys.AnyActive;
        // An equal list needs no copy: the one kept is the same.
        if (!list.SameAsLastFrame) Keep(list);
        lastWindow = window;
        lastPointer = pointer.Position;
        stillFor = changed ? 0 : stillFor + realSeconds;
    }

    private bool SameAsLast(DrawList list)
    {
        var now = list.Commands;
        if (now.Length != lastCount || list.ClearColor != lastClear) return false;
        for (int i = 0; i < now.Length; i++)
            if (!Same(in now[i], in last[i])) return false;
        return true;
    }

    private void Keep(DrawList list)
    {
        var now = list.Commands;
        if (last.Length < now.Length) last = new DrawCommand[Math.Max(now.Length, last.Length * 2)];
        now.CopyTo(last);
        // The copies would keep textures and texts alive beyond the list's own end; clear what is left over.
        if (lastCount > now.Length) Array.Clear(last, now.Length, lastCount - now.Length);
        lastCount = now.Length;
        lastClear = list.ClearColor;
    }

    // Field by field: the default struct equality would box, and this runs every frame.
    private static bool Same(in DrawCommand a, in DrawCommand b) =>
        a.Kind == b.Kind && ReferenceEquals(a.Texture, b.Texture) && a.Source == b.Source && a.Destination == b.Destination
        && a.Origin == b.Origin && a.Rotation == b.Rotation && a.Tint == b.Tint && string.Equals(a.Text, b.Text, StringComparison.Ordinal)
        && ReferenceEquals(a.Font, b.Font) && a.FontSize == b.FontSize && a.Align == b.Align;
}
