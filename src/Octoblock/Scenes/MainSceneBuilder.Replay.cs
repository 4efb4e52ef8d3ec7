using System.Numerics;
using Octoblock.Game.Play;
using Octoblock.Game.Screens;
using Octoblock.Platform.Core;
using Octoblock.Platform.Interface;
using Octoblock.Platform.Rendering;

namespace Octoblock.Scenes;

public static partial class MainSceneBuilder
{
    /// <summary>The replay's card draws over the popups, under the paused veil.</summary>
    public const int ReplayLayerOrder = 20;

    /// <summary>
    /// The replay's card under the play, where the lessons' card would be (a replay has no lessons): made only in a
    /// scene a stored game is watched in.
    /// </summary>
    internal static ReplayCard? BuildReplayCard(Engine engine, Camera camera, ScreenLayout layout)
    {
        if (ReplayPlayer.In(engine) is not { } player) return null;
        var assets = engine.Assets;
        // On a canvas of its own over the popups: the replayed game's end popup leaves the way back in sight.
        var layer = new SceneObject(engine, "Replay Layer");
        layer.AddComponent<Canvas>().SortOrder = ReplayLayerOrder;
        var scaler = layer.AddComponent<CanvasScaler>();
        FitCanvas(scaler);
        var card = new SceneObject(engine, "Replay Card", layer.Transform).AddComponent<RectTransform>();
        card.Pivot = new Vector2(0.5f, 1f);
        card.SizeDelta = TutorialCardSize;
        var pane = card.SceneObject.AddComponent<Image>();
        pane.Sprite = assets.Sprite("UI/pane.png");
        pane.RaycastTarget = false;

        float w = TutorialCardSize.X, h = TutorialCardSize.Y;
        var line = StartupScreens.Element(engine, card.Transform, "Replay Line", new Vector2(-105, 0), new Vector2(w - 230, h - 16)).SceneObject.AddComponent<Text>();
        line.FontSize = Fonts.TutorialLine;
        line.Color = Colours.Text;
        line.Align = TextAlign.Center;
        line.RaycastTarget = false;

        var buttonRect = StartupScreens.Element(engine, card.Transform, "Replay Button", new Vector2(w / 2 - 110, 0), new Vector2(190, 80));
        buttonRect.SceneObject.AddComponent<Image>().Sprite = assets.Sprite("UI/button_calm.png");
        var button = buttonRect.SceneObject.AddComponent<Button>();
        var label = StartupScreens.Element(engine, buttonRect.Transform, "Label", new Vector2(0, 3), new Vector2(190, 70)).SceneObject.AddComponent<Text>();
        label.FontSize = Fonts.TutorialButton;
        label.Color = Colours.Text;
        label.Align = TextAlign.Center;
        label.RaycastTarget = false;

        var replay = card.SceneObject.AddComponent<ReplayCard>();
        replay.card = card;
        replay.line = line;
        replay.button = button;
        replay.buttonLabel = label;
        replay.player = player;
        replay.layout = layout;
        replay.camera = camera;
        replay.canvasScaler = scaler;
        replay.canvasUnitsPerWorldUnit = CanvasPerWorldUnit;
        return replay;
    }
}
