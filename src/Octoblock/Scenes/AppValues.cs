namespace Octoblock.Scenes;

/// <summary>
/// The game's own addresses and identifiers, set here as the editor would set them; tests may replace them.
/// </summary>
public static class AppValues
{
    /// <summary>The application id the store knows the game by.</summary>
    public static string ApplicationId { get; set; } = "net.octoblock.game";

    /// <summary>The game's page on a social network, opened by the like prompt.</summary>
    public static string SocialPageUrl { get; set; } = "https://octoblock.net/community";

    /// <summary>The store link of the game's own page, for rating it.</summary>
    public static string RateLink => string.Format(System.Globalization.CultureInfo.InvariantCulture, "market://details?id={0}", ApplicationId);
}
