namespace Octoblock.Services;

/// <summary>An advertising network as <see cref="AdManager"/> uses it. Each registering operation holds
/// one callback; registering again replaces it.</summary>
public interface IAdNetwork
{
    /// <summary>Starts the network, then runs the init-completed callback.</summary>
    void Init();

    /// <summary>Registers the callback run when initialisation is done.</summary>
    void OnInitCompleted(Action? callback);

    /// <summary>Loads the banner.</summary>
    void LoadBanner();

    /// <summary>Shows the banner.</summary>
    void ShowBanner();

    /// <summary>True when a loaded interstitial is ready to show.</summary>
    bool IsInterstitialAvailable();

    /// <summary>True when a loaded rewarded video is ready to show.</summary>
    bool IsRewardedAvailable();

    /// <summary>Loads an interstitial.</summary>
    void LoadInterstitial();

    /// <summary>Loads a rewarded video.</summary>
    void LoadRewarded();

    /// <summary>Shows the loaded interstitial.</summary>
    void ShowInterstitial();

    /// <summary>Registers the callback run when a shown interstitial is closed.</summary>
    void OnInterstitialClosed(Action? callback);

    /// <summary>Shows the loaded rewarded video.</summary>
    void ShowRewarded();

    /// <summary>Registers the callback run when the user has earned the reward.</summary>
    void OnUserEarnedReward(Action? callback);

    /// <summary>Registers the callback run when a shown rewarded video is closed.</summary>
    void OnRewardedClosed(Action? callback);
}
