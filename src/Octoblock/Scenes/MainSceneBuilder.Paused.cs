/*
 * Builds the layer shown while the game is paused: a root with its own canvas and the PausedLayer
 * component, a veil under the root, and a title and hint under the veil. PausedLayer is handed the
 * veil object, so showing or hiding that one object takes both labels with it.
 */
using System.Numerics;
using Octoblock.Game.Board;
using Octoblock.Game.Screens;
using Octoblock.Platform.Core;
using Octoblock.Platform.Interface;
using Octoblock.Platform.Rendering;

namespace Octoblock.Scenes;

public static partial class MainSceneBuilder
{
    /// <summary>A "Paused" veil over everything, on its own canvas above the popups.</summary>
    internal static PausedLayer BuildPausedLayer(Engine engine)
    {
        var root = new SceneObject(engine, "Paused Layer");
        root.AddComponent<Canvas>().SortOrder = GameDefine.pausedLayerOrder;
        FitCanvas(root.AddComponent<CanvasScaler>());
        var paused = root.AddComponent<PausedLayer>();

        var veil = new SceneObject(engine, "Veil", root.Transform);
        var rect = veil.AddComponent<RectTransform>();
        // Anchors at opposite corners with a zero size delta stretch the veil to the whole canvas,
        // whatever its size.
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.Zero;
        var shade = veil.AddComponent<Image>();
        shade.Color = Colours.PausedVeil;
        // Input is ignored while unfocused anyway; the veil takes no presses of its own.
        shade.RaycastTarget = false;

        var title = ScoreLabel(engine, veil.Transform, "Paused Text", new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(900, 200), Fonts.PausedTitle,
            Colours.Text, TextAlign.Center);
        // ScoreLabel leaves "0" in each label it makes, so both contents must be set here.
        title.Content = PausedLayer.Title;
        var hint = ScoreLabel(engine, veil.Transform, "Paused Hint", new Vector2(0.5f, 0.5f), new Vector2(0, -90), new Vector2(900, 80), Fonts.PausedHint,
            Colours.PausedHint, TextAlign.Center);
        hint.Content = "Click the window to go on";
        // The component sits on the root, so switching the veil off does not deactivate it.
        paused.layer = veil;
        return paused;
    }
}
