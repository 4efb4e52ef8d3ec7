namespace Octoblock.Scenes;

/// <summary>
/// The app's own values that the scenes hand to their components: its identifier and the addresses it
/// links to. Kept in one place, and settable so tests can point them elsewhere.
/// </summary>
public static class AppValues
{
    /// <summary>The app's identifier in the store.</summary>
    public static string ApplicationId { get; set; } = "com.octoblock.puzzle";

    /// <summary>The store's web address (scheme and host); the app's page is under it.</summary>
    public static string StoreAddress { get; set; } = "https://play.google.com";

    /// <summary>The app's social page.</summary>
    public static string SocialPageAddress { get; set; } = "https://www.facebook.com/octoblock.puzzle";

    /// <summary>The app's page in the store, in a browser.</summary>
    public static string StorePage => StoreAddress + "/store/apps/details?id=" + ApplicationId;
}
