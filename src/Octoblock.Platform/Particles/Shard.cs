using System.Numerics;

namespace Octoblock.Platform.Particles;

/// <summary>One particle of a burst, in world units.</summary>
internal struct Shard
{
    internal Vector2 Position;
    internal Vector2 Velocity;
    internal float Age;
    internal float Lifetime;
    internal float Size;
    internal float Rotation;
    internal float Spin;

    internal readonly bool IsAlive => Age < Lifetime;
}
