using Octoblock.Platform.Core;

namespace Octoblock.Platform.Tweens;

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

/// <summary>Reads a record's state in the words every handle uses.</summary>
internal static class TweenStates
{
    internal static HandleState ToHandleState(this TweenState state) => state switch
    {
        TweenState.Waiting or TweenState.Running => HandleState.Running,
        TweenState.Completed => HandleState.Done,
        TweenState.Killed => HandleState.Stopped,
        _ => HandleState.Ended, // a pooled record belongs to no handle's use any more
    };
}
