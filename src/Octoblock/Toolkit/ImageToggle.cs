using Octoblock.Platform.Core;
using Octoblock.Platform.Interface;
using Octoblock.Platform.Rendering;

namespace Octoblock.Toolkit;

/// <summary>An on/off switch shown by the colour of an image.</summary>
public sealed class ImageToggle : Component
{
    /// <summary>The image whose colour shows the state; the image on this object when not set.</summary>
    public Image? image;

    /// <summary>Colour while on.</summary>
    public Color4 onColor = new(1f, 1f, 1f, 1f);

    /// <summary>Colour while off.</summary>
    public Color4 offColor = new(0.6f, 0.6f, 0.6f, 1f);

    /// <summary>Sprite while on; when set together with <see cref="offSprite"/> the icon changes too.</summary>
    public Sprite? onSprite;

    /// <summary>Sprite while off.</summary>
    public Sprite? offSprite;

    /// <summary>Called with the new state after a <see cref="Toggle"/>.</summary>
    public Action<bool>? onToggle;

    /// <summary>The state.</summary>
    public bool isOn;

    /// <summary>The state; writing recolours without calling <see cref="onToggle"/>.</summary>
    public bool IsOn
    {
        get => isOn;
        set
        {
            isOn = value;
            UpdateColor();
        }
    }

    /// <inheritdoc/>
    protected override void Awake()
    {
        image ??= SceneObject.GetComponent<Image>();
        UpdateColor();
    }

    /// <summary>Flips the state, recolours, then tells <see cref="onToggle"/>.</summary>
    public void Toggle()
    {
        isOn = !isOn;
        UpdateColor();
        onToggle?.Invoke(isOn);
    }

    /// <summary>Gives the image the colour of the current state.</summary>
    public void UpdateColor()
    {
        if (image == null) return;
        image.Color = isOn ? onColor : offColor;
        if (onSprite != null && offSprite != null) image.Sprite = isOn ? onSprite : offSprite;
    }
}
