using System.Collections;
using Octoblock.Configuration;
using Octoblock.Platform.Core;
using Octoblock.Platform.Interface;
using Octoblock.Platform.Routines;
using Octoblock.Platform.Scenes;

namespace Octoblock.Game.Screens;

/// <summary>
/// The loading scene: prepares the service scene in the background while its bar fills, then lets it take
/// over. The bar waits <see cref="delayStart"/>, fills in <see cref="duration"/>, and the switch comes
/// <see cref="delay"/> after the bar is full (later if the load is slower). A click or a key skips the bar:
/// the service scene then takes over as soon as its load is complete, never before.
/// </summary>
public sealed class Loading : Component
{
    /// <summary>Seconds before the bar starts to fill.</summary>
    public float delayStart;

    /// <summary>Seconds between the full bar and the switch of scenes.</summary>
    public float delay;

    /// <summary>Seconds the bar takes to fill.</summary>
    public float duration;

    /// <summary>The bar.</summary>
    public Image image = null!;

    /// <summary>The scene loaded behind the bar, shown once the bar is full.</summary>
    public string nextScene = "";

    /// <summary>The background load of <see cref="nextScene"/>.</summary>
    public SceneLoadOperation? async;

    /// <inheritdoc/>
    protected override void Start()
    {
        Engine.Screen.SleepTimeout = Screen.NeverSleep;
        Time.TimeScale = 1f;
        StartRoutine(LoadScene());
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        if (async == null || async.AllowActivation || !SplashScreen.SkipPressed(Engine)) return;
        async.AllowActivation = true;
    }

    private IEnumerator LoadScene()
    {
        async = Engine.Scenes.LoadInBackground(nextScene);
        yield return Wait.Seconds(delayStart);
        float timer = 0;
        while (timer < duration)
        {
            timer += Time.DeltaTime;
            image.FillAmount = timer / duration;
            yield return null;
        }
        yield return Wait.Seconds(delay);
        async.AllowActivation = true;
    }

    /// <summary>Opens the app's page in the store's web site.</summary>
    public void RateClick() => Engine.Links.Open(AppValues.StorePage);
}
