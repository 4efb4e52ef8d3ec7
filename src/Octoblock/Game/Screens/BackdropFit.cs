using System.Numerics;
using Octoblock.Platform.Core;
using Octoblock.Platform.Rendering;

namespace Octoblock.Game.Screens;

/// <summary>
/// Stretches the backdrop over everything the camera shows, so a screen of any shape has no bare edges;
/// the art is a soft gradient with a faint lattice, which takes the stretch.
/// </summary>
public sealed class BackdropFit : Component
{
    /// <summary>A little beyond the view, so rounding never leaves a bare line at an edge.</summary>
    public const float Margin = 1.1f;

    /// <summary>The camera whose view is covered.</summary>
    public Camera? camera;

    private SpriteRenderer? render;

    /// <inheritdoc/>
    protected override void Start()
    {
        render = SceneObject.GetComponent<SpriteRenderer>();
        Fit();
    }

    /// <inheritdoc/>
    protected override void Update() => Fit();

    private void Fit()
    {
        if (camera == null || render == null) return;
        var screen = Engine.Screen;
        float height = 2f * camera.OrthographicSize;
        float width = height * screen.Width / screen.Height;
        render.Size = new Vector2(width * Margin, height * Margin);
        // The camera moves when the layout changes between upright and wide.
        var at = camera.Transform.Position;
        render.Transform.Position = new Vector3(at.X, at.Y, 0);
    }
}
