using Octoblock.Platform.Routines;
using Octoblock.Platform.Tweens;

namespace Octoblock.Platform.Core;

/// <summary>
/// Where a handed-out piece of work is in its life, read the same way from every handle: a routine
/// (<see cref="RoutineHandle"/>), a tween (<see cref="Tween"/>), a sequence (<see cref="Sequence"/>)
/// and the game's deferred tasks.
/// </summary>
public enum HandleState
{
    /// <summary>Nothing behind the handle: a default handle, or work that was never started.</summary>
    None,
    /// <summary>Handed out and not yet ended, waiting included (a routine's wait, a tween's delay).</summary>
    Running,
    /// <summary>Ran to its end; a tween or sequence also when it was jumped there.</summary>
    Done,
    /// <summary>Ended early: stopped or killed by its handle, by its owner, or by its object going away.</summary>
    Stopped,
    /// <summary>Ended long ago: its pooled record has served another run since, so how it ended is no longer known.</summary>
    Ended,
}
