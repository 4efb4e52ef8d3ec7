using Octoblock.Platform.Core;
using Octoblock.Platform.Interface;
using Octoblock.Platform.Rendering;

namespace Octoblock.Game.Screens;

/// <summary>Keeps the camera's visible width on screens of other shapes by changing its height.</summary>
public sealed class CameraSizeByScreenWidth : Component
{
    /// <summary>The interface canvas scaler; without it the component does nothing.</summary>
    public CanvasScaler? canvasScaler;

    /// <summary>Screen shape over reference shape, clamped.</summary>
    public float scale = 1f;

    /// <summary>Lower limit of <see cref="scale"/>.</summary>
    public float minScale = 0.5f;

    /// <summary>Upper limit of <see cref="scale"/>.</summary>
    public float maxScale = 2f;

    /// <summary>Reference width over height.</summary>
    public float canvasWidthHeightRatio = 1f;

    /// <summary>Screen width over height.</summary>
    public float screenWidthHeightRatio = 1f;

    /// <summary>The camera's size at start.</summary>
    public float originalSize;

    /// <summary>The camera on this object.</summary>
    public Camera? cam;

    /// <inheritdoc/>
    protected override void Start()
    {
        if (canvasScaler == null) return;
        cam = SceneObject.GetComponent<Camera>();
        if (cam == null) return;
        originalSize = cam.OrthographicSize;
        var reference = canvasScaler.ReferenceResolution;
        canvasWidthHeightRatio = reference.X / reference.Y;
        UpdateSize();
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        if (cam != null) UpdateSize();
    }

    /// <summary>One fitting pass.</summary>
    public void UpdateSize()
    {
        if (cam == null) return;
        var screen = Engine.Screen;
        screenWidthHeightRatio = (float)screen.Width / screen.Height;
        scale = Math.Clamp(screenWidthHeightRatio / canvasWidthHeightRatio, minScale, maxScale);
        cam.OrthographicSize = originalSize / scale;
    }
}
