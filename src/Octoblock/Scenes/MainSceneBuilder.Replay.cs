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
        // On a canvas of its own over the popups: the replayed game's end popup leaves the way back in sight.
        var layer = new SceneObject(engine, "Replay Layer");
        layer.AddComponent<Canvas>().SortOrder = ReplayLayerOrder;
        var scaler = layer.AddComponent<CanvasScaler>();
        FitCanvas(scaler);
        var (card, line, button, label) = PlayCard(engine, layer.Transform, "Replay");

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
