using System.Numerics;

namespace Octoblock.Platform.Core;

/// <summary>Position, scale and z rotation of a scene object relative to its parent.</summary>
public sealed class Transform
{
    private readonly List<Transform> children = new();
    private Transform? parent;

    internal Transform(SceneObject owner) => SceneObject = owner;

    /// <summary>The object this transform belongs to.</summary>
    public SceneObject SceneObject { get; }

    /// <summary>Position relative to the parent, in the parent's units.</summary>
    public Vector3 LocalPosition { get; set; }

    /// <summary>Scale relative to the parent.</summary>
    public Vector3 LocalScale { get; set; } = Vector3.One;

    /// <summary>Rotation about z in degrees, counter-clockwise, relative to the parent.</summary>
    public float LocalRotation { get; set; }

    /// <summary>The parent transform, or null for a root object.</summary>
    public Transform? Parent => parent;

    /// <summary>The children in the order they were attached.</summary>
    public IReadOnlyList<Transform> Children => children;

    /// <summary>World position.</summary>
    public Vector3 Position
    {
        get => parent == null ? LocalPosition : parent.TransformPoint(LocalPosition);
        set => LocalPosition = parent == null ? value : parent.InverseTransformPoint(value);
    }

    /// <summary>World rotation about z in degrees.</summary>
    public float Rotation
    {
        get => parent == null ? LocalRotation : parent.Rotation + LocalRotation;
        set => LocalRotation = parent == null ? value : value - parent.Rotation;
    }

    /// <summary>Scale in world units (product of the scales up the chain; rotation shear is ignored).</summary>
    public Vector3 LossyScale => parent == null ? LocalScale : parent.LossyScale * LocalScale;

    /// <summary>Turns a point of this transform's local space into world space.</summary>
    public Vector3 TransformPoint(Vector3 local)
    {
        var scaled = local * LossyScale;
        var rotated = Rotate(new Vector2(scaled.X, scaled.Y), Rotation);
        var origin = Position;
        return new Vector3(origin.X + rotated.X, origin.Y + rotated.Y, origin.Z + scaled.Z);
    }

    /// <summary>Turns a world point into this transform's local space.</summary>
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var origin = Position;
        var d = Rotate(new Vector2(world.X - origin.X, world.Y - origin.Y), -Rotation);
        var s = LossyScale;
        return new Vector3(Safe(d.X, s.X), Safe(d.Y, s.Y), Safe(world.Z - origin.Z, s.Z));
    }

    /// <summary>Attaches this transform to a new parent (null makes it a root).</summary>
    public void SetParent(Transform? newParent, bool keepWorldPosition = false)
    {
        if (newParent == parent) return;
        for (var p = newParent; p != null; p = p.parent)
            if (p == this) throw new InvalidOperationException($"'{SceneObject.Name}' cannot become its own descendant.");

        var world = Position;
        bool wasActive = SceneObject.ActiveInHierarchy;
        parent?.children.Remove(this);
        parent = newParent;
        newParent?.children.Add(this);
        if (keepWorldPosition) Position = world;
        SceneObject.OnHierarchyChanged(wasActive);
    }

    /// <summary>Rotates a vector by degrees counter-clockwise.</summary>
    public static Vector2 Rotate(Vector2 v, float degrees)
    {
        if (degrees == 0) return v;
        float r = degrees * (MathF.PI / 180f);
        float c = MathF.Cos(r), s = MathF.Sin(r);
        return new Vector2(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }

    internal void DetachChildForDestroy(Transform child) => children.Remove(child);

    private static float Safe(float value, float scale) => scale == 0 ? 0 : value / scale;
}
