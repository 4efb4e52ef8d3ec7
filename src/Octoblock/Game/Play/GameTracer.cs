using System.Numerics;
using System.Text.Json;
using Octoblock.Platform;

namespace Octoblock.Game;

/// <summary>
/// Writes the game's own events into the engine's trace: the layout of the board and the tray slots in
/// window pixels once a main scene runs, and every change of the game state. The other events (deals,
/// placements, sounds, game over) are written where they happen, through <see cref="GameTrace"/>.
/// </summary>
public sealed class GameTracer : Component
{
    private MainState.State lastState = (MainState.State)(-1);
    private MainObjControl? tracedScene;

    /// <summary>Maps game-screen pixels to window pixels (the host's letterbox); identity by default.</summary>
    public static Func<Vector2, Vector2> ScreenToWindow { get; set; } = p => p;

    /// <summary>Creates the tracer on an object that survives scene loads (only when tracing).</summary>
    public static GameTracer? Attach(Engine engine)
    {
        if (!engine.Trace.Enabled) return null;
        return new SceneObject(engine, "GameTracer") { KeepAcrossLoads = true }.AddComponent<GameTracer>();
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
        if (registry != null && registry != tracedScene && registry.planeViewCrt?.camera != null)
        {
            tracedScene = registry;
            WriteLayout(registry);
        }
    }

    private void WriteLayout(MainObjControl registry)
    {
        var camera = registry.planeViewCrt.camera;
        var topLeft = ScreenToWindow(camera.WorldToScreen(new Vector3(-4, 4, 0)));
        var bottomRight = ScreenToWindow(camera.WorldToScreen(new Vector3(4, -4, 0)));
        var slots = registry.nextViewerCtr.listView;
        Engine.Trace.Write("layout", w =>
        {
            WriteRect(w, "board", topLeft, bottomRight);
            w.WriteNumber("cell", (bottomRight.X - topLeft.X) / 8f);
            w.WriteStartArray("slots");
            foreach (var slot in slots)
            {
                var half = (slot.touchArea?.Size ?? new Vector2(2.5f, 2.5f)) * 0.5f;
                var centre = slot.Transform.Position;
                var a = ScreenToWindow(camera.WorldToScreen(centre + new Vector3(-half.X, half.Y, 0)));
                var b = ScreenToWindow(camera.WorldToScreen(centre + new Vector3(half.X, -half.Y, 0)));
                w.WriteStartObject();
                WriteRect(w, null, a, b);
                w.WriteEndObject();
            }
            w.WriteEndArray();
        });
    }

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
