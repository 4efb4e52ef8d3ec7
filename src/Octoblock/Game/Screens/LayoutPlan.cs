using System.Numerics;
using Octoblock.Platform.Interface;

namespace Octoblock.Game.Screens;

/// <summary>Where one element of the score panel sits in one layout: its anchor point in the panel, its place and its size.</summary>
public readonly record struct PanelPlacement(RectTransform Rect, Vector2 Anchor, Vector2 Position, Vector2 Size);

/// <summary>
/// One arrangement of the game screen in world units (the board stays centred on the world origin in every
/// one): the rectangle the camera keeps in view, the tray slots, and the score panel with its elements.
/// </summary>
public sealed class LayoutPlan
{
    /// <summary>Centre of the rectangle kept in view.</summary>
    public Vector2 viewCentre;

    /// <summary>Width and height of the rectangle kept in view; a screen of another shape shows more around it.</summary>
    public Vector2 viewSize;

    /// <summary>Centre of each tray slot.</summary>
    public Vector2[] slotCentres = [];

    /// <summary>Block size of the pieces in the tray.</summary>
    public float trayScale;

    /// <summary>Size of each slot's press area.</summary>
    public Vector2 slotTouchSize;

    /// <summary>World point where the top centre of the score panel sits.</summary>
    public Vector2 panelTop;

    /// <summary>Size of the score panel in canvas units.</summary>
    public Vector2 panelSize;

    /// <summary>Scale of the score panel against the board: less than 1 where its column is narrower than it was laid out for.</summary>
    public float panelScale = 1f;

    /// <summary>The panel's elements as this layout places them.</summary>
    public PanelPlacement[] panelParts = [];
}
