namespace Octoblock.Services;

/// <summary>An event entry point that sends nothing; events that matter go through <see cref="FirebaseManager.LogEvent"/>.</summary>
public static class Analytics
{
    /// <summary>Returns at once.</summary>
    public static void LogEvent(string eventName)
    {
    }
}
