namespace Octoblock.Services;

/// <summary>Fixed values of the app.</summary>
public static class Constants
{
    /// <summary>The app's id in the other platform's store; read by nothing on the desktop.</summary>
    public const string AppleAppId = "6740212877";
}
