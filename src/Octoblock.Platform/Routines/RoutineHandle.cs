using Octoblock.Platform.Core;

namespace Octoblock.Platform.Routines;

/// <summary>Handle of a started routine. Stale handles are harmless: records are recycled with a new generation.</summary>
public readonly struct RoutineHandle : IEquatable<RoutineHandle>
{
    private readonly Routine? routine;
    private readonly int generation;

    internal RoutineHandle(Routine routine)
    {
        this.routine = routine;
        generation = routine.Generation;
    }

    /// <summary>True while the routine has not ended.</summary>
    public bool IsRunning => State == HandleState.Running;

    /// <summary>The routine's state; a recycled record reports how this routine ended.</summary>
    public HandleState State
    {
        get
        {
            if (routine == null) return HandleState.None;
            if (routine.Generation != generation) return routine.EndedAs(generation);
            return routine.State;
        }
    }

    /// <summary>Stops the routine if it is still running; later calls do nothing.</summary>
    public void Stop()
    {
        if (routine != null && routine.Generation == generation) routine.MarkStopped();
    }

    /// <inheritdoc/>
    public bool Equals(RoutineHandle other) => routine == other.routine && generation == other.generation;

    /// <inheritdoc/>
    public override bool Equals(object? obj) => obj is RoutineHandle h && Equals(h);

    /// <inheritdoc/>
    public override int GetHashCode() => HashCode.Combine(routine, generation);

    /// <summary>True when both handles name the same run of the same routine.</summary>
    public static bool operator ==(RoutineHandle left, RoutineHandle right) => left.Equals(right);

    /// <summary>True when the handles name different routines or runs.</summary>
    public static bool operator !=(RoutineHandle left, RoutineHandle right) => !left.Equals(right);
}
