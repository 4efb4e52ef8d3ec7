using Octoblock.Platform;

namespace Octoblock.Scenes;

/// <summary>Registers every scene of the game with its build index.</summary>
public static class GameScenes
{
    /// <summary>The scene the game starts in when no other is asked for.</summary>
    public const string DefaultScene = MainSceneBuilder.Name;

    /// <summary>Registers the scenes.</summary>
    public static void RegisterAll(Engine engine)
    {
        engine.Scenes.Register(MainSceneBuilder.Name, MainSceneBuilder.BuildIndex, MainSceneBuilder.Build);
    }
}
