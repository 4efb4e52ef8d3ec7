using System.Numerics;
using Octoblock.Platform.Core;

namespace Octoblock.Toolkit;

/// <summary>Pulses an element's scale along a sine; a stop waits for the end of the cycle.</summary>
public sealed class UISineScale : Component
{
    /// <summary>Phase speed in radians per second: one pulse per second by default.</summary>
    public float angleSpeed = 6.2831855f;

    /// <summary>Relative amplitude of the pulse.</summary>
    public float half = 0.1f;

    /// <summary>Start pulsing as soon as the component starts.</summary>
    public bool startOnAwake;

    /// <summary>Current phase in radians.</summary>
    public float angle;

    /// <summary>One full cycle in radians.</summary>
    public float twoPI = 6.2831855f;

    /// <summary>The element's transform, taken at start.</summary>
    public Transform? rectTransform;

    /// <summary>The element's scale at start; the pulse swings around it.</summary>
    public Vector3 originScale;

    /// <summary>Pulsing is on.</summary>
    public bool isStarting;

    /// <summary>A stop was asked for; it takes effect at the end of the cycle.</summary>
    public bool isWaitStop;

    /// <summary>Called once the pulse has stopped.</summary>
    public Action? stopCallback;

    /// <inheritdoc/>
    protected override void Start()
    {
        rectTransform = Transform;
        originScale = Transform.LocalScale;
        if (startOnAwake) StartEffect();
    }

    /// <summary>Starts pulsing from phase 0.</summary>
    public void StartEffect()
    {
        isStarting = true;
        isWaitStop = false;
        angle = 0;
    }

    /// <summary>Stops at the end of the current cycle, then calls <paramref name="callback"/>.</summary>
    public void StopEffect(Action? callback)
    {
        stopCallback = callback;
        isWaitStop = true;
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        if (!isStarting || rectTransform == null) return;
        angle += angleSpeed * Time.DeltaTime;
        bool stop = false;
        if (angle >= twoPI)
        {
            if (isWaitStop)
            {
                angle = 0;
                stop = true;
            }
            else
            {
                angle -= twoPI;
            }
        }
        // At angle 0 the sine is exactly 0, so a stopped element sits exactly at its own scale.
        rectTransform.LocalScale = originScale * (1 + (half * MathF.Sin(angle)));
        if (stop)
        {
            isStarting = false;
            stopCallback?.Invoke();
        }
    }
}
