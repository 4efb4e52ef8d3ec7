using System.Numerics;
using Octoblock.Game.Screens;
using Octoblock.Platform.Core;
using Octoblock.Platform.Interface;

namespace Octoblock.Scenes;

/// <summary>Builds the loading scene: the logo, a bar that fills while the service scene loads behind it.</summary>
public static class LoadingSceneBuilder
{
    /// <summary>Scene name.</summary>
    public const string Name = "Loading";

    /// <summary>Build index.</summary>
    public const int BuildIndex = 1;

    /// <summary>Seconds before the bar starts.</summary>
    public const float DelayStart = 0.2f;

    /// <summary>Seconds the bar takes to fill.</summary>
    public const float Duration = 1.5f;

    /// <summary>Seconds between the full bar and the game.</summary>
    public const float Delay = 0.3f;

    /// <summary>Where the bar sits, below the logo.</summary>
    public static readonly Vector2 BarPosition = new(0, -560);

    /// <summary>Creates the scene's objects.</summary>
    public static void Build(Engine engine)
    {
        Theme.UseIfAsked(engine);
        var canvas = StartupScreens.Canvas(engine, "Loading Canvas");
        StartupScreens.Logo(engine, canvas, new Vector2(0, 140), 1f);

        var track = StartupScreens.Element(engine, canvas, "Loading Bar", BarPosition, new Vector2(780, 73));
        var trackImage = track.SceneObject.AddComponent<Image>();
        trackImage.Sprite = engine.Assets.Sprite("UI/loading_track.png");
        trackImage.RaycastTarget = false;
        // The fill sits 7 px of the 600 px art inside the track on every side.
        float inset = 7f * 780f / 600f;
        var fill = StartupScreens.Element(engine, track.Transform, "Loading Fill", Vector2.Zero, new Vector2(780 - 2 * inset, 73 - 2 * inset));
        var fillImage = fill.SceneObject.AddComponent<Image>();
        fillImage.Sprite = engine.Assets.Sprite("UI/loading_fill.png");
        fillImage.FillMethod = FillMethod.Horizontal;
        fillImage.FillOrigin = FillOrigin.Left;
        fillImage.FillAmount = 0;
        fillImage.RaycastTarget = false;

        var label = StartupScreens.Element(engine, canvas, "Loading Text", BarPosition + new Vector2(0, 90), new Vector2(600, 80)).SceneObject.AddComponent<Text>();
        label.Content = "Loading";
        label.FontSize = Theme.Current.Fonts.Loading;
        label.Color = Theme.Current.Colours.LoadingText;
        label.RaycastTarget = false;

        var loading = new SceneObject(engine, "Loading").AddComponent<Loading>();
        loading.nextScene = ServiceSceneBuilder.Name;
        loading.delayStart = DelayStart;
        loading.duration = Duration;
        loading.delay = Delay;
        loading.image = fillImage;
        // Not in a game yet: the back key quits.
        new SceneObject(engine, "Back Key").AddComponent<ListenBackButton>();
    }
}
