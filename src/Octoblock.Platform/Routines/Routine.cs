/*
 * Holds the state of one routine run and is reused for later runs, told apart by a generation
 * number. The scheduler calls Begin, advances Current while pushing and popping nested iterators,
 * and records in the wait fields what the run waits for. MarkStopped and MarkDone only set the
 * state; Recycle then closes the run before the record returns to the pool.
 */
using System.Collections;
using Octoblock.Platform.Core;

namespace Octoblock.Platform.Routines;

/// <summary>One running routine: its owner, its stack of iterators and what it waits for. Pooled.</summary>
internal sealed class Routine
{
    private readonly Pile<IEnumerator> nested = new();

    internal int Generation { get; private set; }
    internal HandleState State { get; private set; }
    internal Component? Owner { get; private set; }
    internal IEnumerator? Body { get; private set; }

    internal WaitKind WaitKind;
    internal double WaitUntil;
    internal long WaitFixedStep;
    internal Func<bool>? Condition;
    internal IWaitable? Target;
    internal int LastStepFrame = -1;
    internal bool InList;

    private int previousGeneration = -1;
    private HandleState previousEnd;

    internal void Begin(Component owner, IEnumerator body)
    {
        Owner = owner;
        Body = body;
        State = HandleState.Running;
        WaitKind = WaitKind.NextFrame;
        nested.Clear();
    }

    internal void MarkStopped()
    {
        if (State == HandleState.Running) State = HandleState.Stopped;
    }

    internal void MarkDone() => State = HandleState.Done;

    /// <summary>
    /// Only the latest finished run is remembered: if generation 4 is recycled as Stopped, a handle
    /// holding 4 reads Stopped until generation 5 is recycled too, and Ended after that.
    /// </summary>
    internal HandleState EndedAs(int generation) =>
        generation == previousGeneration ? previousEnd : HandleState.Ended;

    /// <summary>The iterator to advance now: the innermost nested one.</summary>
    internal IEnumerator Current => nested.Count > 0 ? nested.Peek() : Body!;

    internal void PushNested(IEnumerator inner) => nested.Push(inner);

    /// <summary>Leaves the innermost iterator; false when the body itself has ended.</summary>
    internal bool PopNested()
    {
        if (nested.Count == 0) return false;
        nested.Pop();
        return true;
    }

    internal void Recycle()
    {
        // Number and final state are saved before the increment, since old handles ask by the old
        // number.
        previousGeneration = Generation;
        previousEnd = State;
        Generation++;
        Owner = null;
        Body = null;
        Condition = null;
        Target = null;
        nested.Clear();
        InList = false;
        LastStepFrame = -1;
    }
}
