using Octoblock.Platform.Core;
using Octoblock.Platform.Diagnostics;
using Octoblock.Platform.Interface;
using Octoblock.Platform.Rendering;

namespace Octoblock.Toolkit.Popups;

/// <summary>The trace events of popups and panels: fully open with their buttons' places, and fully closed.</summary>
public static class PopupTrace
{
    private static TraceWriter? Writer => Engine.Current?.Trace is { Enabled: true } t ? t : null;

    /// <summary>A popup is fully open: its class name and every button's rectangle in window pixels.</summary>
    public static void Popup(string name, IReadOnlyList<(string Name, RectF Rect)> buttons)
    {
        if (Writer is not { } w) return;
        w.Write("popup", j =>
        {
            j.WriteString("name", name);
            j.WriteStartObject("buttons");
            foreach (var (button, r) in buttons)
            {
                j.WriteStartObject(button);
                j.WriteNumber("x", MathF.Round(r.X, 1));
                j.WriteNumber("y", MathF.Round(r.Y, 1));
                j.WriteNumber("w", MathF.Round(r.Width, 1));
                j.WriteNumber("h", MathF.Round(r.Height, 1));
                j.WriteEndObject();
            }
            j.WriteEndObject();
        });
    }

    /// <summary>Where <paramref name="button"/> is drawn, in window pixels (empty when it has no rectangle).</summary>
    public static RectF WindowRect(Screen screen, Component button)
    {
        ArgumentNullException.ThrowIfNull(screen);
        ArgumentNullException.ThrowIfNull(button);
        var r = button.SceneObject.GetComponent<RectTransform>()?.GetScreenRect() ?? default;
        var topLeft = screen.ToWindow(new System.Numerics.Vector2(r.X, r.Y));
        var bottomRight = screen.ToWindow(new System.Numerics.Vector2(r.Right, r.Bottom));
        return new RectF(topLeft.X, topLeft.Y, bottomRight.X - topLeft.X, bottomRight.Y - topLeft.Y);
    }

    /// <summary>A popup has fully closed.</summary>
    public static void PopupClosed(string name)
    {
        if (Writer is not { } w) return;
        w.Write("popup_closed", j => j.WriteString("name", name));
    }
}
