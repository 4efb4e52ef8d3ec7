using Octoblock.Platform;
using Octoblock.Scenes;

namespace Octoblock.Services;

/// <summary>Sets how the display behaves for the whole run and moves on from the service scene to the game.</summary>
public sealed class AppController : DontDestroyMonoSingleon<AppController>
{
    /// <summary>Display refreshes per drawn frame.</summary>
    public const int VSyncCount = 2;

    /// <inheritdoc/>
    protected override void OnAwake()
    {
        base.OnAwake();
        Engine.Screen.SleepTimeout = Screen.NeverSleep;
        Engine.Screen.VSyncCount = VSyncCount;
        Engine.Scenes.Load(MainSceneBuilder.Name);
    }
}
