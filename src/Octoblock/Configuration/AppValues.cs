namespace Octoblock.Configuration;

/// <summary>
/// The game's own identifier, the addresses it links to and its advert unit ids, set here as the editor
/// would set them; tests may replace them.
/// </summary>
public static class AppValues
{
    /// <summary>The application id the store knows the game by.</summary>
    public static string ApplicationId { get; set; } = "com.octoblock.puzzle";

    /// <summary>The store's web address (scheme and host); the app's page is under it.</summary>
    public static string StoreAddress { get; set; } = "https://play.google.com";

    /// <summary>The app's page in the store, in a browser.</summary>
    public static string StorePage => StoreLink(ApplicationId);

    /// <summary>The game's page on a social network, opened by the like prompt.</summary>
    public static string SocialPageUrl { get; set; } = "https://www.facebook.com/octoblock.puzzle";

    /// <summary>
    /// The store link of the game with application id <paramref name="id"/> (escaped into the link). A
    /// desktop has nothing that opens the stores' own "market:" links, so this is the store's web page.
    /// </summary>
    public static string StoreLink(string id) => StoreAddress + "/store/apps/details?id=" + Uri.EscapeDataString(id);

    /// <summary>
    /// <paramref name="link"/> as a desktop can open it: a store's own "market://details?id=…" link becomes
    /// the store's web page of that id, as the game's own links are; any other link is returned as it is.
    /// </summary>
    public static string DesktopLink(string link)
    {
        const string details = "market://details?";
        if (!link.StartsWith(details, StringComparison.OrdinalIgnoreCase)) return link;
        // Left as it is, a link with spaces or controls is refused by the opener as any such link is.
        if (link.Any(c => char.IsControl(c) || char.IsWhiteSpace(c))) return link;
        var query = link[details.Length..];
        int fragment = query.IndexOf('#');
        if (fragment >= 0) query = query[..fragment];
        foreach (var pair in query.Split('&'))
        {
            if (!pair.StartsWith("id=", StringComparison.Ordinal)) continue;
            var id = Uri.UnescapeDataString(pair[3..]);
            return id.Length > 0 ? StoreLink(id) : link;
        }
        return link;
    }

    /// <summary>The store link of the game's own page, for rating it.</summary>
    public static string RateLink => StoreLink(ApplicationId);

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

    // Web services. Empty addresses leave their features empty; --cross-promo-url and --more-games-url set
    // them for a run.

    /// <summary>Address of the cross-promotion configuration for the Android store (the one this build reads).</summary>
    public static string CrossPromotionAndroidConfig { get; set; } = "";

    /// <summary>Address of the cross-promotion configuration for the iOS store.</summary>
    public static string CrossPromotionIOSConfig { get; set; } = "";

    /// <summary>Address of the cross-promotion configuration for the Amazon store.</summary>
    public static string CrossPromotionAmazonConfig { get; set; } = "";

    /// <summary>Address of the more-games list; the list's <see cref="MoreGamesId"/> is appended to it.</summary>
    public static string MoreGamesListAddress { get; set; } = "";

    /// <summary>The id of this game's more-games list.</summary>
    public static int MoreGamesId { get; set; }
}
