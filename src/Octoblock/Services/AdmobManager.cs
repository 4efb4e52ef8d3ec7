using Octoblock.Platform.Adverts;
using Octoblock.Platform.Core;
using Octoblock.Toolkit;

namespace Octoblock.Services;

/// <summary>
/// The advert network behind <see cref="AdManager"/>, over the local test network: one banner at the
/// bottom, one interstitial and one rewarded video kept loaded. Unit ids are editor values; this build
/// reads the Android ones.
/// </summary>
public sealed class AdmobManager : Component, IAdNetwork
{
    /// <summary>The mediation partner started with the network.</summary>
    public const string MediationPartner = "LocalPartnerNetwork";

    /// <summary>Banner unit id of the Android build.</summary>
    public string androidBannerId = "";

    /// <summary>Interstitial unit id of the Android build.</summary>
    public string androidInterstitialId = "";

    /// <summary>Rewarded unit id of the Android build.</summary>
    public string androidRewardedId = "";

    /// <summary>Banner unit id of an iOS build (nothing here reads it).</summary>
    public string iOSBannerId = "";

    /// <summary>Interstitial unit id of an iOS build (nothing here reads it).</summary>
    public string iOSInterstitialId = "";

    /// <summary>Rewarded unit id of an iOS build (nothing here reads it).</summary>
    public string iOSRewardedId = "";

    /// <summary>The banner view, or null before the first load.</summary>
    public AdvertBanner? bannerView;

    /// <summary>The loaded (or shown) interstitial, or null while none has loaded.</summary>
    public InterstitialAdvert? interstitial;

    /// <summary>The loaded (or shown) rewarded video, or null while none has loaded.</summary>
    public RewardedAdvert? rewarded;

    /// <summary>Run when initialisation is done.</summary>
    public Action? initCompletedCallback;

    /// <summary>Run when a shown interstitial is closed.</summary>
    public Action? interstitialClosedCallback;

    /// <summary>Run when the user has earned the reward.</summary>
    public Action? userEarnedRewardCallback;

    /// <summary>Run 0.1 s after a shown rewarded video is closed.</summary>
    public Action? rewardedClosedCallback;

    /// <summary>Seconds from a rewarded video's close to <see cref="rewardedClosedCallback"/>.</summary>
    public const float RewardedClosedDelay = 0.1f;

    /// <summary>The banner unit id of this build.</summary>
    public string bannerUnitId => androidBannerId;

    /// <summary>The interstitial unit id of this build.</summary>
    public string interstitialUnitId => androidInterstitialId;

    /// <summary>The rewarded unit id of this build.</summary>
    public string rewardedUnitId => androidRewardedId;

    private AdvertNetwork Network => AdvertNetwork.For(Engine);

    /// <inheritdoc/>
    public void Init()
    {
        var network = Network;
        network.InitializeAdapter(MediationPartner);
        network.Initialize(states =>
        {
            Engine.Log.Info("Admob: Initialize done");
            foreach (var (name, state) in states) Engine.Log.Info("Adapter: " + name + " " + state);
        });
        // The first loads start now, without waiting for the network's answer.
        initCompletedCallback?.Invoke();
    }

    /// <inheritdoc/>
    public void OnInitCompleted(Action? callback) => initCompletedCallback = callback;

    /// <inheritdoc/>
    public void LoadBanner()
    {
        if (string.IsNullOrEmpty(bannerUnitId)) return;
        bannerView?.Destroy();
        bannerView = new AdvertBanner(Network, bannerUnitId, AdvertSize.Banner, AdvertPosition.Bottom);
        bannerView.Load(AdvertRequest.Default);
        Engine.Log.Info("Admob: LoadBanner");
    }

    /// <inheritdoc/>
    public void ShowBanner()
    {
        if (bannerView == null) return;
        bannerView.Show();
        Engine.Log.Info("Admob: ShowBanner");
    }

    /// <inheritdoc/>
    public bool IsInterstitialAvailable() => interstitial != null && interstitial.IsLoaded;

    /// <inheritdoc/>
    public bool IsRewardedAvailable() => rewarded != null && rewarded.IsLoaded;

    /// <inheritdoc/>
    public void LoadInterstitial()
    {
        if (string.IsNullOrEmpty(interstitialUnitId)) return;
        if (interstitial != null)
        {
            if (interstitial.IsLoaded) return;
            interstitial.Destroy();
            interstitial = null;
        }
        AdmobUtils.LoadInterstitial(interstitialUnitId, ad => interstitial = ad, null);
        Engine.Log.Info("Admob: LoadInterstitial");
    }

    /// <inheritdoc/>
    public void LoadRewarded()
    {
        if (string.IsNullOrEmpty(rewardedUnitId)) return;
        if (rewarded != null)
        {
            if (rewarded.IsLoaded) return;
            rewarded = null;
        }
        AdmobUtils.LoadRewarded(rewardedUnitId, ad => rewarded = ad, null);
        Engine.Log.Info("Admob: LoadRewarded");
    }

    /// <inheritdoc/>
    public void ShowInterstitial()
    {
        if (interstitial == null) return;
        interstitial.Closed -= InterstitialClosed;
        interstitial.Closed += InterstitialClosed;
        interstitial.Show();
    }

    /// <inheritdoc/>
    public void OnInterstitialClosed(Action? callback) => interstitialClosedCallback = callback;

    /// <inheritdoc/>
    public void ShowRewarded()
    {
        if (rewarded == null) return;
        rewarded.UserEarnedReward -= UserEarnedReward;
        rewarded.UserEarnedReward += UserEarnedReward;
        rewarded.Closed -= RewardedClosed;
        rewarded.Closed += RewardedClosed;
        rewarded.Show();
    }

    /// <inheritdoc/>
    public void OnUserEarnedReward(Action? callback) => userEarnedRewardCallback = callback;

    /// <inheritdoc/>
    public void OnRewardedClosed(Action? callback) => rewardedClosedCallback = callback;

    /// <inheritdoc/>
    protected override void OnDestroy() => bannerView?.Destroy();

    private void InterstitialClosed() => interstitialClosedCallback?.Invoke();

    private void UserEarnedReward() => userEarnedRewardCallback?.Invoke();

    // The wait is kept out of the task list, so stopping every task does not swallow the result.
    private void RewardedClosed() =>
        Runner.Delay(RewardedClosedDelay, () => rewardedClosedCallback?.Invoke(), skipAddToList: true);
}
