using System.Numerics;

namespace Octoblock.Platform.Rendering;

/// <summary>A region of a texture with its size in world units and a pivot.</summary>
public sealed class Sprite
{
    /// <summary>Creates a sprite over a texture region.</summary>
    public Sprite(Texture texture, RectF source, float pixelsPerUnit, Vector2 pivot, string name)
    {
        Texture = texture;
        Source = source;
        PixelsPerUnit = pixelsPerUnit <= 0 ? 1 : pixelsPerUnit;
        Pivot = pivot;
        Name = name;
    }

    /// <summary>The texture the sprite shows.</summary>
    public Texture Texture { get; }

    /// <summary>The region of the texture in pixels.</summary>
    public RectF Source { get; }

    /// <summary>Texture pixels per world unit.</summary>
    public float PixelsPerUnit { get; }

    /// <summary>Pivot in 0..1 of the sprite's size, (0.5, 0.5) is the centre, y up.</summary>
    public Vector2 Pivot { get; }

    /// <summary>Resource name (file name without extension).</summary>
    public string Name { get; }

    /// <summary>Size in world units at scale 1.</summary>
    public Vector2 WorldSize => new(Source.Width / PixelsPerUnit, Source.Height / PixelsPerUnit);

    /// <inheritdoc/>
    public override string ToString() => Name;
}

/// <summary>A rectangle with float coordinates.</summary>
public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    /// <summary>Right edge.</summary>
    public float Right => X + Width;

    /// <summary>Bottom edge (y grows downwards on screen).</summary>
    public float Bottom => Y + Height;

    /// <summary>True when the point lies inside (edges included).</summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X <= Right && p.Y >= Y && p.Y <= Bottom;

    /// <summary>The centre point.</summary>
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
}
