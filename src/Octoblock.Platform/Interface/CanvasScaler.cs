using System.Numerics;
using Octoblock.Platform.Core;

namespace Octoblock.Platform.Interface;

/// <summary>How a <see cref="CanvasScaler"/> turns the screen's size into its scale.</summary>
public enum CanvasScaleMode
{
    /// <summary>Follows the width, the height or a logarithmic blend of the two (<see cref="CanvasScaler.MatchWidthOrHeight"/>).</summary>
    MatchWidthOrHeight,

    /// <summary>The largest scale at which the whole reference rectangle still fits the screen: the canvas
    /// grows in the one direction the screen has to spare, so nothing laid out for the reference is cut.</summary>
    Expand,
}

/// <summary>
/// Scales its canvas so the layout made for a reference resolution fits the actual screen,
/// matching the width, the height or a logarithmic blend of the two, or expanding around the reference.
/// </summary>
public sealed class CanvasScaler : Component
{
    /// <summary>The screen size the interface was laid out for, in canvas units.</summary>
    public Vector2 ReferenceResolution { get; set; } = new(1080, 1920);

    /// <summary>How the scale follows the screen.</summary>
    public CanvasScaleMode ScaleMode { get; set; }

    /// <summary>0 follows the width, 1 the height, values between blend the two (in <see cref="CanvasScaleMode.MatchWidthOrHeight"/>).</summary>
    public float MatchWidthOrHeight { get; set; }

    /// <summary>Screen pixels per canvas unit for the current screen.</summary>
    public float ScaleFactor
    {
        get
        {
            var reference = ReferenceResolution;
            if (reference.X <= 0 || reference.Y <= 0) return 1f;
            var screen = Engine.Screen;
            float byWidth = screen.Width / reference.X;
            float byHeight = screen.Height / reference.Y;
            if (ScaleMode == CanvasScaleMode.Expand) return MathF.Min(byWidth, byHeight);
            // Blending in log space makes 0.5 the geometric mean, so a screen twice as wide and half
            // as tall as the reference keeps scale 1.
            float logWidth = MathF.Log2(byWidth);
            float logHeight = MathF.Log2(byHeight);
            float match = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
            return MathF.Pow(2f, logWidth + (logHeight - logWidth) * match);
        }
    }
}
