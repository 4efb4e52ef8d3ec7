using System.Numerics;

namespace Octoblock.Platform;

/// <summary>
/// Scales its canvas so the layout made for a reference resolution fits the actual screen,
/// matching the width, the height or a logarithmic blend of the two.
/// </summary>
public sealed class CanvasScaler : Component
{
    /// <summary>The screen size the interface was laid out for, in canvas units.</summary>
    public Vector2 ReferenceResolution { get; set; } = new(1080, 1920);

    /// <summary>0 follows the width, 1 the height, values between blend the two.</summary>
    public float MatchWidthOrHeight { get; set; }

    /// <summary>Screen pixels per canvas unit for the current screen.</summary>
    public float ScaleFactor
    {
        get
        {
            var reference = ReferenceResolution;
            if (reference.X <= 0 || reference.Y <= 0) return 1f;
            var screen = Engine.Screen;
            // Blending in log space makes 0.5 the geometric mean, so a screen twice as wide and half
            // as tall as the reference keeps scale 1.
            float logWidth = MathF.Log2(screen.Width / reference.X);
            float logHeight = MathF.Log2(screen.Height / reference.Y);
            float match = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
            return MathF.Pow(2f, logWidth + (logHeight - logWidth) * match);
        }
    }
}
