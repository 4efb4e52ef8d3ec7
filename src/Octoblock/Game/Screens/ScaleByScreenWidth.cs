using System.Numerics;
using Octoblock.Platform.Core;
using Octoblock.Platform.Interface;

namespace Octoblock.Game.Screens;

/// <summary>Scales an interface object by the screen's shape against the reference shape.</summary>
public sealed class ScaleByScreenWidth : Component
{
    /// <summary>The interface canvas scaler; without it the component does nothing.</summary>
    public CanvasScaler? canvasScaler;

    /// <summary>Screen shape over reference shape, clamped.</summary>
    public float scale = 1f;

    /// <summary>Lower limit of <see cref="scale"/>.</summary>
    public float minScale = 0.5f;

    /// <summary>Upper limit of <see cref="scale"/>.</summary>
    public float maxScale = 2f;

    /// <summary>Refit every frame.</summary>
    public bool updateRealtime;

    /// <summary>Divide by the scale instead of multiplying.</summary>
    public bool inverted;

    /// <summary>Reference width over height.</summary>
    public float canvasWidthHeightRatio = 1f;

    /// <summary>Screen width over height.</summary>
    public float screenWidthHeightRatio = 1f;

    /// <summary>The object's scale at start.</summary>
    public Vector3 originalScale;

    private bool ready;

    /// <inheritdoc/>
    protected override void Start()
    {
        if (canvasScaler == null) return;
        originalScale = Transform.LocalScale;
        var reference = canvasScaler.ReferenceResolution;
        canvasWidthHeightRatio = reference.X / reference.Y;
        ready = true;
        UpdateScale();
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        if (ready && updateRealtime) UpdateScale();
    }

    /// <summary>One fitting pass.</summary>
    public void UpdateScale()
    {
        if (!ready) return;
        var screen = Engine.Screen;
        screenWidthHeightRatio = (float)screen.Width / screen.Height;
        scale = Math.Clamp(screenWidthHeightRatio / canvasWidthHeightRatio, minScale, maxScale);
        Transform.LocalScale = inverted ? originalScale / scale : originalScale * scale;
    }
}
