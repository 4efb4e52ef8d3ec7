using Octoblock.Configuration;
using Octoblock.Platform.Core;
using Octoblock.Platform.Storage;
using Octoblock.Toolkit;

namespace Octoblock.Services;

/// <summary>Sets how the display behaves for the whole run and moves on from the service scene to the game.</summary>
public sealed class AppController : DontDestroyMonoSingleon<AppController>
{
    /// <summary>Display refreshes per drawn frame while the battery saver is on.</summary>
    public const int VSyncCount = 2;

    /// <summary>The scene the services hand over to as soon as they are up.</summary>
    public string nextScene = "";

    /// <inheritdoc/>
    protected override void OnAwake()
    {
        base.OnAwake();
        Engine.Screen.SleepTimeout = Screen.NeverSleep;
        Engine.Screen.VSyncCount = Engine.Prefs.Get(PreferenceKeys.BatterySaver) == 1 ? VSyncCount : 1;
        Engine.Scenes.Load(nextScene);
    }
}
