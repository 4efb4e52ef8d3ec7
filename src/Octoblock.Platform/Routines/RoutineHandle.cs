namespace Octoblock.Platform;

/// <summary>The state of a stepped routine.</summary>
public enum RoutineState
{
    /// <summary>No routine behind the handle (default handle).</summary>
    None,
    /// <summary>Started and not yet ended.</summary>
    Running,
    /// <summary>Ran to its end.</summary>
    Done,
    /// <summary>Stopped by its handle, by its owner or by its object going inactive.</summary>
    Stopped,
    /// <summary>Ended long ago; its record has been reused, so how it ended is no longer known.</summary>
    Ended,
}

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
    public bool IsRunning => State == RoutineState.Running;

    /// <summary>The routine's state; a recycled record reports how this routine ended.</summary>
    public RoutineState State
    {
        get
        {
            if (routine == null) return RoutineState.None;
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
