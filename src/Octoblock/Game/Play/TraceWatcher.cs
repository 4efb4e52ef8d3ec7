using System.Numerics;
using System.Text.Json;
using Octoblock.Game.Board;
using Octoblock.Game.Screens;
using Octoblock.Platform.Core;
using Octoblock.Platform.Hosts;
using Octoblock.Platform.Interface;
using Octoblock.Platform.Rendering;

namespace Octoblock.Game.Play;

/// <summary>
/// Watches the running game and writes into the engine's trace what no single call site knows: every
/// change of the game state, and the layout (upright or wide) of the board, the tray slots, the score and best labels and the
/// score panel's buttons in window pixels, again whenever a main scene starts, the window's size changes or the game lays
/// itself out again. The other events (deals,
/// placements, sounds, popups, game over) are written where they happen, through <see cref="TraceEvents"/>.
/// </summary>
public sealed class TraceWatcher : Component
{
    private MainState.State lastState = (MainState.State)(-1);
    private MainObjControl? tracedScene;
    private Letterbox tracedWindow;
    private int tracedChanges;
    private bool layoutPending;

    /// <summary>Creates the watcher on an object that survives scene loads (only when tracing).</summary>
    public static TraceWatcher? Attach(Engine engine)
    {
        if (!engine.Trace.Enabled) return null;
        return new SceneObject(engine, "TraceWatcher") { KeepAcrossLoads = true }.AddComponent<TraceWatcher>();
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        if (MainState.state != lastState)
        {
            lastState = MainState.state;
            string name = lastState.ToString();
            Engine.Trace.Write("state", w => w.WriteString("state", name));
        }
        var registry = MainObjControl.Instant;
        if (registry == null || registry.planeViewCrt?.camera == null) return;
        var window = Engine.Screen.Window;
        int changes = registry.screenLayout?.changes ?? 0;
        if (registry != tracedScene || window != tracedWindow || changes != tracedChanges)
        {
            // This watcher updates before the scene's components: the camera, the slots and the panel
            // follow a new size in this frame's updates, so the layout is written in the next frame.
            tracedScene = registry;
            tracedWindow = window;
            tracedChanges = changes;
            layoutPending = true;
            return;
        }
        if (!layoutPending) return;
        layoutPending = false;
        WriteLayout(registry);
    }

    private void WriteLayout(MainObjControl registry)
    {
        var screen = Engine.Screen;
        var camera = registry.planeViewCrt.camera;
        var topLeft = screen.ToWindow(camera.WorldToScreen(new Vector3(-4, 4, 0)));
        var bottomRight = screen.ToWindow(camera.WorldToScreen(new Vector3(4, -4, 0)));
        var slots = registry.nextViewerCtr.listView;
        var panel = MainCanvas.mainCanvas?.inGameScript;
        var scoreRect = panel?.scoreTxt?.RectTransform?.GetScreenRect();
        var bestRect = panel?.bestTxt?.RectTransform?.GetScreenRect();
        var buttons = panel?.SceneObject.GetComponentsInChildren<Button>() ?? [];
        string shape = registry.screenLayout?.shape == ScreenLayout.Shape.Wide ? "wide" : "upright";
        Engine.Trace.Write("layout", w =>
        {
            w.WriteString("shape", shape);
            WriteRect(w, "board", topLeft, bottomRight);
            w.WriteNumber("cell", (bottomRight.X - topLeft.X) / 8f);
            w.WriteStartArray("slots");
            foreach (var slot in slots)
            {
                var half = (slot.touchArea?.Size ?? new Vector2(2.5f, 2.5f)) * 0.5f;
                var centre = slot.Transform.Position;
                var a = screen.ToWindow(camera.WorldToScreen(centre + new Vector3(-half.X, half.Y, 0)));
                var b = screen.ToWindow(camera.WorldToScreen(centre + new Vector3(half.X, -half.Y, 0)));
                w.WriteStartObject();
                WriteRect(w, null, a, b);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            if (scoreRect is { } r) WriteScreenRect(w, "score", screen, r);
            if (bestRect is { } best) WriteScreenRect(w, "best", screen, best);
            w.WriteStartObject("buttons");
            foreach (var button in buttons)
            {
                if (button.SceneObject.GetComponent<RectTransform>() is { } rect)
                    WriteScreenRect(w, ButtonName(button.SceneObject.Name), screen, rect.GetScreenRect());
            }
            w.WriteEndObject();
        });
    }

    /// <summary>"Sound Toggle" is "sound", "Rate Button" is "rate": the first word, as the popups name theirs.</summary>
    private static string ButtonName(string objectName)
    {
        int space = objectName.IndexOf(' ', StringComparison.Ordinal);
        return (space < 0 ? objectName : objectName[..space]).ToLowerInvariant();
    }

    private static void WriteScreenRect(Utf8JsonWriter w, string name, Screen screen, RectF r) =>
        WriteRect(w, name, screen.ToWindow(new Vector2(r.X, r.Y)), screen.ToWindow(new Vector2(r.Right, r.Bottom)));

    private static void WriteRect(Utf8JsonWriter w, string? name, Vector2 topLeft, Vector2 bottomRight)
    {
        if (name != null) w.WriteStartObject(name);
        w.WriteNumber("x", MathF.Round(topLeft.X, 1));
        w.WriteNumber("y", MathF.Round(topLeft.Y, 1));
        w.WriteNumber("w", MathF.Round(bottomRight.X - topLeft.X, 1));
        w.WriteNumber("h", MathF.Round(bottomRight.Y - topLeft.Y, 1));
        if (name != null) w.WriteEndObject();
    }
}
