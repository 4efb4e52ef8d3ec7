using System.Numerics;
using Octoblock.Game.Board;
using Octoblock.Game.Score;
using Octoblock.Game.Screens;
using Octoblock.Platform.Core;
using Octoblock.Platform.Interface;
using Octoblock.Platform.Rendering;

namespace Octoblock.Scenes;

public static partial class MainSceneBuilder
{
    /// <summary>Height kept in view on a wide screen: the board's 8 rows fill 80.4 % of it, the frame and the
    /// advert banner under it take the rest.</summary>
    public const float WideViewHeight = 9.95f;

    /// <summary>The board with its frame edge to edge: the frame bars are 576 px (9 units) long.</summary>
    public const float FramedBoardExtent = 9f;

    /// <summary>Width of the column beside the board on a wide screen: the score panel over the three slots.</summary>
    public const float WideColumnWidth = 5f;

    /// <summary>The narrowest the column gets on a screen not much wider than tall, its panel scaled down to fit: with
    /// it the board keeps 80 % of the height down to 5:4 screens, and only narrower ones show it smaller.</summary>
    public const float WideColumnMinWidth = 2.5f;

    /// <summary>Block size in the wide column's slots: a five-tall piece spans 1.92 units, clear of the next slot's.</summary>
    public const float WideTrayBlockScale = 0.32f;

    /// <summary>Height of the score panel in the wide column, in canvas units: the best and the buttons over the score.</summary>
    public const float WidePanelHeight = 252f;

    // The test network's banner is 50 of 640 points of a wide screen's height (see AdvertNetwork.BannerRect).
    private const float BannerShareOfHeight = 50f / 640f;

    /// <summary>Canvas units per world unit: the reference canvas over the reference column.</summary>
    public static float CanvasPerWorldUnit => CanvasReference.Y / (2f * CameraSize);

    /// <summary>The component that lays the game out for the screen's shape, with the upright and the wide plan.</summary>
    internal static ScreenLayout BuildLayout(Engine engine, MainObjControl registry, Camera camera, CameraSizeByScreenWidth cameraFit,
        CanvasScaler scaler, InGameScript panel)
    {
        var layout = new SceneObject(engine, "Screen Layout").AddComponent<ScreenLayout>();
        layout.camera = camera;
        layout.cameraFit = cameraFit;
        layout.canvasScaler = scaler;
        layout.slots = registry.nextViewerCtr.listView;
        layout.plane = registry.planeViewCrt;
        layout.panel = panel.rec;
        layout.canvasUnitsPerWorldUnit = CanvasPerWorldUnit;
        layout.upright = UprightPlan(panel);
        layout.widePlan = aspect => WidePlan(panel, aspect);
        registry.screenLayout = layout;
        return layout;
    }

    /// <summary>The tall column as the builders set it up: the score panel, the board, the tray in a row under it.</summary>
    private static LayoutPlan UprightPlan(InGameScript panel)
    {
        var parts = PanelParts(panel);
        var plan = new LayoutPlan
        {
            viewCentre = new Vector2(CameraPosition.X, CameraPosition.Y),
            viewSize = new Vector2(2f * CameraSize * CanvasReference.X / CanvasReference.Y, 2f * CameraSize),
            slotCentres = (Vector2[])SlotCentres.Clone(),
            trayScale = TrayBlockScale,
            slotTouchSize = SlotTouchSize,
            panelTop = new Vector2(CameraPosition.X, CameraPosition.Y + CameraSize),
            panelSize = panel.rec!.SizeDelta,
            panelParts = new PanelPlacement[parts.Length],
        };
        for (int i = 0; i < parts.Length; i++)
        {
            var rect = parts[i].Rect;
            plan.panelParts[i] = new PanelPlacement(rect, rect.AnchorMin, rect.AnchoredPosition, rect.SizeDelta);
        }
        return plan;
    }

    /// <summary>
    /// Sideways: the board at the left as tall as the view allows, and beside it a column with the score panel
    /// at the top and the three slots stacked under it, all clear of the advert banner along the bottom edge.
    /// </summary>
    private static LayoutPlan WidePlan(InGameScript panel, float aspect)
    {
        float frameEdge = FramedBoardExtent / 2f;
        float top = frameEdge + 0.06f;
        float bottom = top - WideViewHeight;
        float left = -frameEdge - 0.3f;
        float columnLeft = frameEdge + 0.35f;
        const float rightMargin = 0.25f;
        float column = Math.Clamp(aspect * WideViewHeight - (columnLeft - left) - rightMargin, WideColumnMinWidth, WideColumnWidth);
        float right = columnLeft + column + rightMargin;
        float columnX = columnLeft + column / 2f;
        float panelScale = column / WideColumnWidth;

        float panelTop = top - 0.05f;
        float slotsTop = panelTop - WidePanelHeight * panelScale / CanvasPerWorldUnit;
        float slotsBottom = bottom + WideViewHeight * BannerShareOfHeight + 0.03f;
        float spacing = (slotsTop - slotsBottom) / SlotCentres.Length;
        var centres = new Vector2[SlotCentres.Length];
        for (int i = 0; i < centres.Length; i++) centres[i] = new Vector2(columnX, slotsTop - spacing * (i + 0.5f));

        var parts = PanelParts(panel);
        var plan = new LayoutPlan
        {
            viewCentre = new Vector2((left + right) / 2f, (top + bottom) / 2f),
            viewSize = new Vector2(right - left, WideViewHeight),
            slotCentres = centres,
            trayScale = WideTrayBlockScale,
            slotTouchSize = new Vector2(column - 0.1f, spacing - 0.1f),
            panelTop = new Vector2(columnX, panelTop),
            panelSize = new Vector2(WideColumnWidth * CanvasPerWorldUnit, WidePanelHeight),
            panelScale = panelScale,
            panelParts = new PanelPlacement[parts.Length],
        };
        for (int i = 0; i < parts.Length; i++)
        {
            var (rect, position, size) = parts[i];
            plan.panelParts[i] = new PanelPlacement(rect, WideAnchor(rect.SceneObject.Name), position, size);
        }
        return plan;
    }

    // Beside the score in the wide column, two small buttons a side, one over the other, clear of the score's box.
    private const float WideSideButtonX = 40f, WideUpperButtonY = -150f, WideLowerButtonY = -218f;
    private static readonly Vector2 WideSideButton = new(64, 64);

    // In the narrow column the best and the buttons share the top row and the score has the row under it;
    // the new-best banner shows over the top row, where the best it replaces is.
    private static (RectTransform Rect, Vector2 Position, Vector2 Size)[] PanelParts(InGameScript panel)
    {
        var t = panel.Transform;
        (RectTransform, Vector2, Vector2)[] parts =
        [
            (Child(t, "Cup"), new Vector2(45, -55), new Vector2(64, 64)),
            (Child(t, "Best"), new Vector2(190, -55), new Vector2(210, 72)),
            (Child(t, "Like Button"), new Vector2(-250, -55), new Vector2(84, 84)),
            (Child(t, "Rate Button"), new Vector2(-150, -55), new Vector2(84, 84)),
            (Child(t, "Sound Toggle"), new Vector2(-52, -55), new Vector2(96, 96)),
            (Child(t, "Score"), new Vector2(0, -180), new Vector2(ScoreWidth, 130)),
            (Child(t, "New Best Banner"), new Vector2(0, -55), new Vector2(400, 80)),
        ];
        // The Daily button beside the score at the left; in the day's game its label goes over the score, which moves
        // down and keeps to the height of its digits to make room.
        parts = [.. parts, (Child(t, "Daily Button"), new Vector2(WideSideButtonX, WideUpperButtonY), WideSideButton)];
        if (FindChild(t, "Daily Label") is { } daily)
        {
            int score = Array.FindIndex(parts, p => p.Item1.SceneObject.Name == "Score");
            parts[score] = (parts[score].Item1, new Vector2(0, -194), new Vector2(ScoreWidth, 106));
            parts = [.. parts, (daily, new Vector2(0, -118), new Vector2(ScoreWidth, 38))];
        }
        // Under the Daily button, at the left of the score: the statistics.
        if (FindChild(t, "Stats Button") is { } stats) parts = [.. parts, (stats, new Vector2(WideSideButtonX, WideLowerButtonY), WideSideButton)];
        // Under undo's place, at the right of the score: the settings.
        if (FindChild(t, "Settings Button") is { } gear) parts = [.. parts, (gear, new Vector2(-WideSideButtonX, WideLowerButtonY), WideSideButton)];
        // Beside the score, at the right, where the player has undo on.
        return FindChild(t, "Undo Button") is { } undo ? [.. parts, (undo, new Vector2(-WideSideButtonX, WideUpperButtonY), WideSideButton)] : parts;
    }

    private static Vector2 WideAnchor(string name) => name switch
    {
        "Cup" or "Best" or "Daily Button" or "Stats Button" => new Vector2(0, 1),
        "Like Button" or "Rate Button" or "Sound Toggle" or "Undo Button" or "Settings Button" => new Vector2(1, 1),
        _ => new Vector2(0.5f, 1),
    };

    private static RectTransform Child(Transform parent, string name) =>
        FindChild(parent, name) ?? throw new InvalidOperationException($"the score panel has no {name}");

    private static RectTransform? FindChild(Transform parent, string name)
    {
        foreach (var child in parent.Children)
        {
            if (child.SceneObject.Name == name) return child.SceneObject.GetComponent<RectTransform>()!;
        }
        return null;
    }
}
