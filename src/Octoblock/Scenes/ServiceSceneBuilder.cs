using Octoblock.Platform.Core;
using Octoblock.Services;

namespace Octoblock.Scenes;

/// <summary>
/// Builds the service scene: one object per service that lives for the whole run. Its
/// <see cref="AppController"/> moves on to the main scene as soon as it is created.
/// </summary>
public static class ServiceSceneBuilder
{
    /// <summary>Scene name.</summary>
    public const string Name = "main Screen";

    /// <summary>Build index.</summary>
    public const int BuildIndex = 2;

    /// <summary>Creates the scene's objects.</summary>
    public static void Build(Engine engine)
    {
        // The backdrop fills the one frame this scene is on screen, between the loading bar and the board.
        StartupScreens.Canvas(engine, "Service Canvas");
        new SceneObject(engine, "FirebaseManager").AddComponent<FirebaseManager>();
        AdvertsBuilder.Build(engine);
        // The other services each get their own object here, before AppController, so they are awake
        // when the main scene starts. The popups' manager is built with its popups by the main scene and
        // kept from then on.
        CrossPromotionBuilder.BuildServices(engine);
        new SceneObject(engine, "AppController").AddComponent<AppController>().nextScene = MainSceneBuilder.Name;
    }
}
