namespace Octoblock.Scenes;

/// <summary>The values set in the editor that no single scene owns. Tests may override them.</summary>
public static class AppValues
{
    // Advert unit ids of the local test network.

    /// <summary>Banner unit id (Android build).</summary>
    public static string AndroidBannerId { get; set; } = "test-network/banner/bottom";

    /// <summary>Interstitial unit id (Android build).</summary>
    public static string AndroidInterstitialId { get; set; } = "test-network/interstitial/between-games";

    /// <summary>Rewarded unit id (Android build).</summary>
    public static string AndroidRewardedId { get; set; } = "test-network/rewarded/video";

    /// <summary>Banner unit id (iOS build).</summary>
    public static string IOSBannerId { get; set; } = "test-network/ios/banner/bottom";

    /// <summary>Interstitial unit id (iOS build).</summary>
    public static string IOSInterstitialId { get; set; } = "test-network/ios/interstitial/between-games";

    /// <summary>Rewarded unit id (iOS build).</summary>
    public static string IOSRewardedId { get; set; } = "test-network/ios/rewarded/video";
}
