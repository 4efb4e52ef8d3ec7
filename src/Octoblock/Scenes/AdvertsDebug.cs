using Octoblock.Platform.Core;
using Octoblock.Platform.Diagnostics;
using Octoblock.Services;
using Octoblock.Toolkit;

namespace Octoblock.Scenes;

/// <summary>
/// A debugging aid for runs that start in "MainScene" without the service scene: the environment
/// variable <see cref="Variable"/> builds the advert service before the first scene, so the banner
/// shows. With "start", an interstitial is asked for once, as soon as one has loaded. Without the variable nothing happens.
/// </summary>
public static class AdvertsDebug
{
    /// <summary>The environment variable read.</summary>
    public const string Variable = "OCTOBLOCK_DEBUG_ADVERTS";

    /// <summary>Builds the adverts and their trigger when the variable asks for them.</summary>
    public static void AttachIfAsked(Engine engine, Func<string, string?> environment)
    {
        ArgumentNullException.ThrowIfNull(environment);
        string? mode = environment(Variable);
        if (string.IsNullOrEmpty(mode)) return;
        if (mode is not ("banner" or "start"))
        {
            engine.Log.Warning($"{Variable}={Log.Quote(mode)} is not one of banner, start; adverts stay off");
            return;
        }
        var manager = AdManager.Instance ?? AdvertsBuilder.Build(engine);
        engine.Log.Info($"Adverts built for debugging ({Variable}={mode})");
        if (mode == "start")
        {
            Runner.WaitCondition(() => manager.adNetwork?.IsInterstitialAvailable() == true, manager.ShowInterstitial);
        }
    }
}
