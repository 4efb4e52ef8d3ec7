using Octoblock.Platform.Core;
using Octoblock.Toolkit;

namespace Octoblock.Services;

/// <summary>
/// The one front the game asks for adverts: a switch per kind, interstitials at least
/// <see cref="delayShowInterstitial"/> seconds apart, and one result per rewarded video. The network
/// behind it is the <see cref="IAdNetwork"/> on the same object.
/// </summary>
public sealed class AdManager : DontDestroyMonoSingleon<AdManager>
{
    /// <summary>Banners are loaded and shown.</summary>
    public bool enableBanner = true;

    /// <summary>Interstitials are loaded and shown.</summary>
    public bool enableInterstitial = true;

    /// <summary>Rewarded videos are loaded and shown.</summary>
    public bool enableRewarded = true;

    /// <summary>Least game time in seconds between two interstitials.</summary>
    public float delayShowInterstitial = 120f;

    /// <summary>The network on this object, found when the manager starts.</summary>
    public IAdNetwork? adNetwork;

    /// <summary>Seconds left before another interstitial may show; 0 at first, so the first request may show at once.</summary>
    public float remainingDelayShowInterstitial;

    /// <summary>Set when the network reports the reward of the video now showing as earned.</summary>
    public bool isUserEarnedReward;

    /// <summary>The callback of the last <see cref="ShowRewarded"/>.</summary>
    public Action<RewardedStatus>? rewardedCallback;

    /// <inheritdoc/>
    protected override void Start()
    {
        adNetwork = SceneObject.GetComponent<IAdNetwork>();
        if (adNetwork == null)
        {
            Engine.Log.Warning("Admob: no advert network on the advert manager's object; adverts are off");
            return;
        }
        adNetwork.OnInitCompleted(LoadEnabled);
        adNetwork.OnInterstitialClosed(adNetwork.LoadInterstitial);
        adNetwork.OnUserEarnedReward(() => isUserEarnedReward = true);
        adNetwork.OnRewardedClosed(RewardedClosed);
        adNetwork.Init();
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        if (remainingDelayShowInterstitial > 0) remainingDelayShowInterstitial -= Time.DeltaTime;
    }

    /// <summary>Shows the banner, if banners are on.</summary>
    public void ShowBanner()
    {
        if (enableBanner) adNetwork?.ShowBanner();
    }

    /// <summary>Shows an interstitial if one is loaded and the interval has passed; with none loaded, starts a load.
    /// The caller never learns whether one showed.</summary>
    public void ShowInterstitial()
    {
        if (!enableInterstitial || adNetwork == null) return;
        if (!adNetwork.IsInterstitialAvailable())
        {
            adNetwork.LoadInterstitial();
            return;
        }
        if (remainingDelayShowInterstitial <= 0)
        {
            adNetwork.ShowInterstitial();
            remainingDelayShowInterstitial = delayShowInterstitial;
        }
    }

    /// <summary>Shows a rewarded video; <paramref name="callback"/> hears how it ended, or at once
    /// <see cref="RewardedStatus.AdNotAvailable"/> when none is loaded. With rewarded videos off it hears nothing.</summary>
    public void ShowRewarded(Action<RewardedStatus>? callback)
    {
        if (!enableRewarded) return;
        isUserEarnedReward = false;
        rewardedCallback = callback;
        if (adNetwork != null && adNetwork.IsRewardedAvailable())
        {
            adNetwork.ShowRewarded();
            return;
        }
        adNetwork?.LoadRewarded();
        callback?.Invoke(RewardedStatus.AdNotAvailable);
    }

    /// <summary>True when a rewarded video is loaded (the switch is not asked).</summary>
    public bool IsRewardedAvailable() => adNetwork?.IsRewardedAvailable() ?? false;

    private void LoadEnabled()
    {
        if (adNetwork == null) return;
        if (enableBanner) adNetwork.LoadBanner();
        if (enableInterstitial) adNetwork.LoadInterstitial();
        if (enableRewarded) adNetwork.LoadRewarded();
    }

    private void RewardedClosed()
    {
        adNetwork?.LoadRewarded();
        rewardedCallback?.Invoke(isUserEarnedReward ? RewardedStatus.UserEarnedReward : RewardedStatus.UserCancel);
    }
}
