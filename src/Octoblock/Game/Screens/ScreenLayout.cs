using System.Numerics;
using Octoblock.Game.Pieces;
using Octoblock.Platform.Core;
using Octoblock.Platform.Interface;
using Octoblock.Platform.Rendering;

namespace Octoblock.Game.Screens;

/// <summary>
/// Lays the game out for the screen's shape, again whenever it changes (a resize, a fullscreen switch): an
/// upright screen keeps the tall column with the tray under the board, a wide one puts the tray and the
/// score panel beside the board. The board stays where it is in the world; the camera, the tray slots
/// (their pieces and the homes dragged pieces return to) and the score panel move. The score panel is held
/// to its world point on every frame, at the size the world is drawn, so it keeps its place by the board.
/// </summary>
public sealed class ScreenLayout : Component
{
    /// <summary>The two arrangements.</summary>
    public enum Shape
    {
        /// <summary>Taller than wide, or square: the tray under the board.</summary>
        Upright,
        /// <summary>Wider than tall: the tray and the score panel beside the board.</summary>
        Wide,
    }

    /// <summary>The world camera.</summary>
    public Camera? camera;

    /// <summary>The camera's fitting, told the rectangle to keep in view.</summary>
    public CameraSizeByScreenWidth? cameraFit;

    /// <summary>The scaler of the canvas that holds the score panel.</summary>
    public CanvasScaler? canvasScaler;

    /// <summary>The tray slots.</summary>
    public NextViewer[] slots = [];

    /// <summary>The drag controller.</summary>
    public PlaneView? plane;

    /// <summary>The score panel.</summary>
    public RectTransform? panel;

    /// <summary>Canvas units per world unit at which the panel was drawn for the board.</summary>
    public float canvasUnitsPerWorldUnit = 120f;

    /// <summary>The arrangement for upright screens.</summary>
    public LayoutPlan upright = new();

    /// <summary>The arrangement for a wide screen of a width-over-height ratio: the column beside the board
    /// narrows on screens not much wider than tall, so the board keeps its height.</summary>
    public Func<float, LayoutPlan> widePlan = _ => new LayoutPlan();

    /// <summary>The arrangement for the wide screen on now.</summary>
    public LayoutPlan wide = new();

    private float wideAspect;

    /// <summary>The arrangement on screen now.</summary>
    public Shape shape;

    /// <summary>How many times an arrangement has been applied; the trace writes the layout again when it moves.</summary>
    public int changes;

    /// <summary>The arrangement for a screen of this size.</summary>
    public static Shape ShapeFor(int width, int height) => width > height ? Shape.Wide : Shape.Upright;

    /// <summary>The plan of the arrangement on screen now.</summary>
    public LayoutPlan Current => shape == Shape.Wide ? wide : upright;

    /// <inheritdoc/>
    protected override void Start()
    {
        Apply(ShapeFor(Engine.Screen.Width, Engine.Screen.Height));
        HoldPanel();
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        var wanted = ShapeFor(Engine.Screen.Width, Engine.Screen.Height);
        if (wanted != shape || (wanted == Shape.Wide && Aspect() != wideAspect)) Apply(wanted);
        HoldPanel();
    }

    /// <summary>Moves everything to an arrangement's places.</summary>
    public void Apply(Shape to)
    {
        bool turned = to != shape || changes == 0;
        shape = to;
        if (to == Shape.Wide)
        {
            wideAspect = Aspect();
            wide = widePlan(wideAspect);
        }
        var plan = Current;
        if (camera != null)
        {
            var at = camera.Transform.LocalPosition;
            camera.Transform.LocalPosition = new Vector3(plan.viewCentre.X, plan.viewCentre.Y, at.Z);
        }
        if (cameraFit != null)
        {
            cameraFit.originalSize = plan.viewSize.Y / 2f;
            cameraFit.canvasWidthHeightRatio = plan.viewSize.X / plan.viewSize.Y;
            cameraFit.UpdateSize();
        }
        for (int i = 0; i < slots.Length && i < plan.slotCentres.Length; i++)
        {
            slots[i].Place(plan.slotCentres[i], plan.trayScale);
            if (slots[i].touchArea is { } touch) touch.Size = plan.slotTouchSize;
        }
        // The pickup grows the piece from the tray's size.
        if (plane != null) plane.scaleSmall = plan.trayScale;
        if (panel != null) panel.SizeDelta = plan.panelSize;
        foreach (var part in plan.panelParts)
        {
            part.Rect.SetAnchors(part.Anchor);
            part.Rect.AnchoredPosition = part.Position;
            part.Rect.SizeDelta = part.Size;
        }
        changes++;
        if (turned) Engine.Log.Info($"layout: {(to == Shape.Wide ? "wide" : "upright")} for {Engine.Screen.Width}x{Engine.Screen.Height}");
    }

    private float Aspect() => (float)Engine.Screen.Width / Engine.Screen.Height;

    // The panel hangs from the canvas centre, which is the camera's centre; the canvas and the world scale
    // alike only in the upright arrangement, so the panel takes the world's scale itself.
    private void HoldPanel()
    {
        if (panel == null || camera == null || canvasScaler == null) return;
        float perUnit = canvasScaler.ScaleFactor;
        if (perUnit <= 0) return;
        float ppu = camera.PixelsPerUnit;
        var c = camera.Transform.Position;
        var top = Current.panelTop;
        panel.AnchoredPosition = new Vector2(top.X - c.X, top.Y - c.Y) * (ppu / perUnit);
        float k = ppu / (canvasUnitsPerWorldUnit * perUnit) * Current.panelScale;
        panel.Transform.LocalScale = new Vector3(k, k, 1f);
    }
}
