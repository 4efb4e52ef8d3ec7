using Octoblock.Platform.Core;
using Octoblock.Platform.Rendering;

namespace Octoblock.Platform.Interface;

/// <summary>Base of what an interface element draws: a colour, and whether it catches presses.</summary>
public abstract class Graphic : Component, IHasAlpha
{
    /// <summary>Tint (or fill colour); its alpha is the opacity.</summary>
    public Color4 Color { get; set; } = Color4.White;

    /// <summary>When true the element is hit by presses and keeps them from what lies behind it.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The colour's alpha.</summary>
    public float Alpha
    {
        get => Color.A;
        set => Color = Color.WithAlpha(value);
    }

    /// <summary>The element's rect transform, or null when it covers its parent's rectangle.</summary>
    public RectTransform? RectTransform => SceneObject.GetComponent<RectTransform>();

    /// <summary>Appends the draw commands of this element; <paramref name="groupAlpha"/> comes from canvas groups above.</summary>
    internal abstract void Emit(DrawList list, in ElementLayout layout, float groupAlpha);

    /// <summary>The colour with the canvas groups' alpha multiplied in.</summary>
    internal Color4 TintWith(float groupAlpha) => Color.WithAlpha(Color.A * groupAlpha);
}
