using System.Numerics;
using Octoblock.Game;
using Octoblock.Platform;

namespace Octoblock.Scenes;

public static partial class MainSceneBuilder
{
    private static readonly Color4 VeilColour = new(0.02f, 0.03f, 0.08f, 0.72f);

    /// <summary>A "Paused" veil over everything, on its own canvas above the popups.</summary>
    internal static PausedLayer BuildPausedLayer(Engine engine)
    {
        var root = new SceneObject(engine, "Paused Layer");
        root.AddComponent<Canvas>().SortOrder = GameDefine.pausedLayerOrder;
        FitCanvas(root.AddComponent<CanvasScaler>());
        var paused = root.AddComponent<PausedLayer>();

        var veil = new SceneObject(engine, "Veil", root.Transform);
        var rect = veil.AddComponent<RectTransform>();
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.Zero;
        var shade = veil.AddComponent<Image>();
        shade.Color = VeilColour;
        // Input is ignored while unfocused anyway; the veil takes no presses of its own.
        shade.RaycastTarget = false;

        var title = ScoreLabel(engine, veil.Transform, "Paused Text", new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(900, 200), 120f,
            Color4.White, TextAlign.Center);
        title.Content = PausedLayer.Title;
        var hint = ScoreLabel(engine, veil.Transform, "Paused Hint", new Vector2(0.5f, 0.5f), new Vector2(0, -90), new Vector2(900, 80), 44f,
            new Color4(0.75f, 0.78f, 0.9f, 1f), TextAlign.Center);
        hint.Content = "Click the window to go on";
        paused.layer = veil;
        return paused;
    }
}
