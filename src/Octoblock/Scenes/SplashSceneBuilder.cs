using System.Numerics;
using Octoblock.Game.Screens;
using Octoblock.Platform.Core;

namespace Octoblock.Scenes;

/// <summary>Builds the first scene: the logo on the backdrop, and the timer that moves on to loading.</summary>
public static class SplashSceneBuilder
{
    /// <summary>Scene name.</summary>
    public const string Name = "Splash";

    /// <summary>Build index.</summary>
    public const int BuildIndex = 0;

    /// <summary>Creates the scene's objects.</summary>
    public static void Build(Engine engine)
    {
        var canvas = StartupScreens.Canvas(engine, "Splash Canvas");
        StartupScreens.Logo(engine, canvas, new Vector2(0, 140), 1f);
        new SceneObject(engine, "Splash").AddComponent<SplashScreen>();
        // Not in a game yet: the back key quits.
        new SceneObject(engine, "Back Key").AddComponent<ListenBackButton>();
    }
}
