namespace Octoblock.Platform.Analytics;

/// <summary>What the analytics dependency check found.</summary>
public enum DependencyStatus
{
    /// <summary>Everything analytics needs is there.</summary>
    Available,
    /// <summary>The data directory is gone, so there is nowhere to keep events.</summary>
    UnavailableMissing,
    /// <summary>The events file is not a regular file (a link, a folder, a pipe) and is not touched.</summary>
    UnavailablePermission,
    /// <summary>Analytics was switched off by a setting.</summary>
    UnavailableDisabled,
    /// <summary>Any other failure; also the value before a check has ended.</summary>
    UnavailableOther,
}
