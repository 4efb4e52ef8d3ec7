using Octoblock.Platform.Analytics;
using Octoblock.Platform.Core;
using Octoblock.Toolkit;

namespace Octoblock.Services;

/// <summary>
/// Starts the analytics SDK: asks it to check its dependencies and, once it reports them available on the
/// main thread, switches collection on. Until then, and for good after a failed check, events are refused.
/// </summary>
public sealed class FirebaseManager : DontDestroyMonoSingleon<FirebaseManager>
{
    /// <summary>The SDK's status; a failure until the check has said otherwise.</summary>
    public DependencyStatus dependencyStatus = DependencyStatus.UnavailableOther;

    /// <inheritdoc/>
    protected override void Start()
    {
        var sdk = Engine.Analytics;
        sdk.ContinueWithOnMainThread(sdk.CheckAndFixDependenciesAsync(), OnDependencies);
    }

    private void OnDependencies(DependencyStatus status)
    {
        dependencyStatus = status;
        if (status == DependencyStatus.Available)
        {
            Engine.Log.Info("InitializeFirebase");
            Engine.Analytics.SetAnalyticsCollectionEnabled(true);
        }
        else
        {
            Engine.Log.Error("Could not resolve all Firebase dependencies: " + status);
        }
    }

    /// <summary>Sends an event with its data, each entry a parameter in the dictionary's order; nothing while
    /// the SDK is not available.</summary>
    public void LogEvent(string eventName, Dictionary<string, string>? data)
    {
        if (dependencyStatus != DependencyStatus.Available) return;
        var sdk = Engine.Analytics;
        if (data == null || data.Count == 0)
        {
            sdk.LogEvent(eventName);
            return;
        }
        var parameters = new AnalyticsParameter[data.Count];
        int i = 0;
        foreach (var (key, value) in data) parameters[i++] = new AnalyticsParameter(key, value);
        sdk.LogEvent(eventName, parameters);
    }
}
