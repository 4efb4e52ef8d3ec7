using System.Numerics;
using Octoblock.Platform.Core;

namespace Octoblock.Platform.Rendering;

/// <summary>An orthographic camera looking at the world along -z; its transform's x, y is the view centre.</summary>
public sealed class Camera : Component
{
    /// <summary>Half the visible height in world units.</summary>
    public float OrthographicSize { get; set; } = 5f;

    /// <summary>Colour the frame is cleared with.</summary>
    public Color4 BackgroundColor { get; set; } = Color4.Black;

    /// <summary>The first enabled camera, or null.</summary>
    public static Camera? Main => Engine.Current?.MainCamera;

    /// <summary>Screen pixels per world unit.</summary>
    public float PixelsPerUnit => Engine.Screen.Height / (2f * OrthographicSize);

    /// <summary>Turns a world point into game-screen pixels (origin top-left, y down).</summary>
    public Vector2 WorldToScreen(Vector3 world)
    {
        var c = Transform.Position;
        float ppu = PixelsPerUnit;
        return new Vector2(Engine.Screen.Width / 2f + (world.X - c.X) * ppu, Engine.Screen.Height / 2f - (world.Y - c.Y) * ppu);
    }

    /// <summary>Turns game-screen pixels into a world point at z = 0.</summary>
    public Vector3 ScreenToWorld(Vector2 screen)
    {
        var c = Transform.Position;
        float ppu = PixelsPerUnit;
        return new Vector3(c.X + (screen.X - Engine.Screen.Width / 2f) / ppu, c.Y - (screen.Y - Engine.Screen.Height / 2f) / ppu, 0);
    }

    /// <inheritdoc/>
    protected override void OnEnable() => Engine.AddCamera(this);

    /// <inheritdoc/>
    protected override void OnDisable() => Engine.RemoveCamera(this);
}
