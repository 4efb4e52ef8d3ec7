using Octoblock.Platform.Adverts;
using Octoblock.Platform.Core;

namespace Octoblock.Services;

/// <summary>The network's two full-screen loads, each logged as one line with its outcome.</summary>
public static class AdmobUtils
{
    /// <summary>Loads an interstitial for <paramref name="unitId"/>; <paramref name="onSuccess"/> gets it once loaded.</summary>
    public static void LoadInterstitial(string unitId, Action<InterstitialAdvert>? onSuccess, Action? onError) =>
        Load("LoadInterstitial," + unitId, new InterstitialAdvert(Network(), unitId), onSuccess, onError);

    /// <summary>Loads a rewarded video for <paramref name="unitId"/>; <paramref name="onSuccess"/> gets it once loaded.</summary>
    public static void LoadRewarded(string unitId, Action<RewardedAdvert>? onSuccess, Action? onError) =>
        Load("LoadRewarded," + unitId, new RewardedAdvert(Network(), unitId), onSuccess, onError);

    // One line for the outcome of either load: the message, then ",Success" or ",Error," and why.
    private static void Load<T>(string msg, T ad, Action<T>? onSuccess, Action? onError) where T : FullScreenAdvert
    {
        ad.Loaded += () =>
        {
            Log(msg + ",Success");
            onSuccess?.Invoke(ad);
        };
        ad.FailedToLoad += error =>
        {
            Log(msg + ",Error," + error);
            onError?.Invoke();
        };
        ad.Load(AdvertRequest.Default);
    }

    /// <summary>Writes "AdmobManager# " and the message to the log.</summary>
    public static void Log(string msg) => Engine.Current?.Log.Info("AdmobManager# " + msg);

    private static AdvertNetwork Network() =>
        AdvertNetwork.For(Engine.Current ?? throw new InvalidOperationException("No engine is running."));
}
