using System.Numerics;
using Octoblock.Platform.Core;

namespace Octoblock.Platform.Interface;

/// <summary>
/// A screen-space overlay drawn after the world. Its root rectangle is the whole game screen in
/// canvas units (see <see cref="CanvasScaler"/>); canvases with a higher sort order draw later and are hit first.
/// </summary>
public sealed class Canvas : Component
{
    /// <summary>Drawing order among canvases, higher on top.</summary>
    public int SortOrder { get; set; }

    /// <summary>Screen pixels per canvas unit: the scaler's on this object, else 1.</summary>
    public float ScaleFactor => SceneObject.GetComponent<CanvasScaler>() is { Enabled: true } scaler ? scaler.ScaleFactor : 1f;

    /// <summary>The size of the screen in canvas units.</summary>
    public Vector2 Size
    {
        get
        {
            float sf = ScaleFactor;
            return new Vector2(Engine.Screen.Width / sf, Engine.Screen.Height / sf);
        }
    }

    internal ElementLayout RootLayout() => ElementLayout.Root(Engine.Screen, ScaleFactor);

    /// <inheritdoc/>
    protected override void OnEnable() => Engine.Interface.AddCanvas(this);

    /// <inheritdoc/>
    protected override void OnDisable() => Engine.Interface.RemoveCanvas(this);
}
