namespace Octoblock.Services;

/// <summary>How a rewarded video request ended.</summary>
public enum RewardedStatus
{
    /// <summary>No video was loaded; one is loading now.</summary>
    AdNotAvailable = 0,
    /// <summary>The video was closed before the reward was earned.</summary>
    UserCancel = 1,
    /// <summary>The viewer earned the reward.</summary>
    UserEarnedReward = 2,
}
