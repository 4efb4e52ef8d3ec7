using Octoblock.Platform.Core;

namespace Octoblock.Toolkit;

/// <summary>Spins an element about its own z axis at a constant speed.</summary>
public sealed class RotateZ : Component
{
    /// <summary>Degrees per second; positive turns clockwise while <see cref="rotateRight"/> is +1.</summary>
    public float speed;

    /// <summary>Pick the direction at random each time the component is enabled.</summary>
    public bool randomDirect;

    /// <summary>+1 clockwise, −1 counter-clockwise.</summary>
    public int rotateRight = 1;

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        if (randomDirect) rotateRight = Engine.Random.NextDouble() > 0.5 ? -1 : 1;
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        // Local rotation is counter-clockwise, hence the minus.
        Transform.LocalRotation += Time.DeltaTime * (-speed * rotateRight);
    }
}
