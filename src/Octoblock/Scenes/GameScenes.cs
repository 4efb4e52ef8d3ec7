using Octoblock.Platform;

namespace Octoblock.Scenes;

/// <summary>Registers every scene of the game with its build index.</summary>
public static class GameScenes
{
    /// <summary>The scene the game starts in when no other is asked for.</summary>
    public const string DefaultScene = SplashSceneBuilder.Name;

    /// <summary>Registers the scenes.</summary>
    public static void RegisterAll(Engine engine)
    {
        engine.Scenes.Register(SplashSceneBuilder.Name, SplashSceneBuilder.BuildIndex, SplashSceneBuilder.Build);
        engine.Scenes.Register(LoadingSceneBuilder.Name, LoadingSceneBuilder.BuildIndex, LoadingSceneBuilder.Build);
        engine.Scenes.Register(ServiceSceneBuilder.Name, ServiceSceneBuilder.BuildIndex, ServiceSceneBuilder.Build);
        engine.Scenes.Register(MainSceneBuilder.Name, MainSceneBuilder.BuildIndex, MainSceneBuilder.Build);
    }
}
