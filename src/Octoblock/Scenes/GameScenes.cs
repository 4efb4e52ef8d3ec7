using Octoblock.Platform.Core;

namespace Octoblock.Scenes;

/// <summary>Registers every scene of the game with its build index.</summary>
public static class GameScenes
{
    /// <summary>The scene the game starts in when no other is asked for.</summary>
    public const string DefaultScene = SplashSceneBuilder.Name;

    /// <summary>
    /// The images the first frame of a scene draws, where they are known before it is built (the splash's,
    /// the scene a start opens with): the window decodes them while it opens. Empty for other scenes.
    /// </summary>
    public static IReadOnlyList<string> FirstFrameArt(string scene) => scene == SplashSceneBuilder.Name ? StartupScreens.Art : [];

    /// <summary>Registers the scenes.</summary>
    public static void RegisterAll(Engine engine)
    {
        engine.Scenes.Register(SplashSceneBuilder.Name, SplashSceneBuilder.BuildIndex, SplashSceneBuilder.Build);
        engine.Scenes.Register(LoadingSceneBuilder.Name, LoadingSceneBuilder.BuildIndex, LoadingSceneBuilder.Build);
        engine.Scenes.Register(ServiceSceneBuilder.Name, ServiceSceneBuilder.BuildIndex, ServiceSceneBuilder.Build);
        engine.Scenes.Register(MainSceneBuilder.Name, MainSceneBuilder.BuildIndex, MainSceneBuilder.Build);
    }
}
