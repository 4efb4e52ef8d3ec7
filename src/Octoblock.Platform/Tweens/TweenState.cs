namespace Octoblock.Platform;

/// <summary>Where a pooled tween or sequence record is in its life.</summary>
internal enum TweenState
{
    /// <summary>In the pool.</summary>
    Idle,
    /// <summary>Handed out; waiting for its delay or its first step.</summary>
    Waiting,
    /// <summary>Start values read; moving.</summary>
    Running,
    /// <summary>Reached its end value (or was jumped there).</summary>
    Completed,
    /// <summary>Stopped where it stood.</summary>
    Killed,
}
