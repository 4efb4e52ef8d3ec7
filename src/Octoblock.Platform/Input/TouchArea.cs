using System.Numerics;
using Octoblock.Platform.Core;

namespace Octoblock.Platform.Input;

/// <summary>
/// A rectangle in the world that reports presses on it, unless an interface element took the press.
/// Of several areas under the pointer only the topmost one hears it.
/// </summary>
public sealed class TouchArea : Component
{
    /// <summary>Size in world units, centred on the transform and scaled with it.</summary>
    public Vector2 Size { get; set; } = Vector2.One;

    /// <summary>Stacking order among touch areas, higher on top; ties go to the later created.</summary>
    public int SortingOrder { get; set; }

    /// <summary>Raised in the frame the pointer goes down on this area.</summary>
    public event Action? PointerDown;

    /// <summary>True when a world point lies inside the area (its rotation and scale included).</summary>
    public bool Contains(Vector3 worldPoint)
    {
        var scale = Transform.LossyScale;
        if (scale.X == 0 || scale.Y == 0) return false;
        var local = Transform.InverseTransformPoint(worldPoint);
        return MathF.Abs(local.X) <= Size.X / 2 && MathF.Abs(local.Y) <= Size.Y / 2;
    }

    internal void RaisePointerDown()
    {
        try
        {
            PointerDown?.Invoke();
        }
        catch (Exception ex)
        {
            Engine.Log.Error($"PointerDown of touch area '{SceneObject.Name}' failed", ex);
        }
    }

    /// <inheritdoc/>
    protected override void OnEnable() => Engine.Interface.AddTouchArea(this);

    /// <inheritdoc/>
    protected override void OnDisable() => Engine.Interface.RemoveTouchArea(this);
}
