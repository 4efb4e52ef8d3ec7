using Octoblock.Platform.Core;

namespace Octoblock.Platform.Tweens;

/// <summary>
/// The pooled state behind a <see cref="Sequence"/> handle. Entries sit on one clock: each starts at a
/// fixed time of it, so a step that ends mid-frame hands the rest of the frame to the next step and a
/// long sequence does not drift.
/// </summary>
internal sealed class SequenceRecord
{
    private const double Tolerance = TweenRecord.Tolerance;

    private readonly List<SequenceItem> items = new();
    private double clock;
    private double duration;
    private int doneCount;
    private int previousVersion = -1;
    private HandleState previousEnd;

    internal SequenceRecord(TweenSystem system) => System = system;

    internal TweenSystem System { get; }

    internal int Version;
    internal TweenState State;
    internal bool Unscaled;
    internal Action? Completed;
    internal SceneObject? Link;
    internal int CreatedFrame;

    /// <summary>True once the sequence has taken its first step; its timeline is fixed from then on.</summary>
    internal bool Locked { get; private set; }

    internal bool IsFinished => State is TweenState.Completed or TweenState.Killed or TweenState.Idle;

    /// <summary>Total length in seconds.</summary>
    internal double Duration
    {
        get
        {
            if (!Locked) Layout();
            return duration;
        }
    }

    internal void Begin(int frame)
    {
        State = TweenState.Waiting;
        CreatedFrame = frame;
        clock = 0;
        duration = 0;
        doneCount = 0;
        Locked = false;
    }

    internal void Add(in SequenceItem item)
    {
        if (Locked || IsFinished) throw new InvalidOperationException("A sequence cannot change once it has started.");
        items.Add(item);
    }

    internal void Advance(double dt)
    {
        if (IsFinished) return;
        if (Link != null && Link.IsDestroyed)
        {
            Kill(false);
            return;
        }
        if (!Locked) Lock();
        State = TweenState.Running;
        clock += dt;
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (item.Done) continue;
            // Starts never go down along the list, so nothing further is due either.
            if (item.Start > clock + Tolerance) break;
            if (item.Tween is { } tween)
            {
                if (!tween.Goto(clock - item.Start)) continue;
            }
            MarkDone(i);
            if (item.Callback != null)
            {
                System.Invoke(item.Callback, "sequence callback");
            }
            if (IsFinished) return; // a callback or OnComplete ended the sequence
        }
        if (doneCount == items.Count && clock + Tolerance >= duration)
        {
            State = TweenState.Completed;
            System.Invoke(Completed, "OnComplete");
        }
    }

    internal void Kill(bool complete)
    {
        if (IsFinished) return;
        if (!complete)
        {
            State = TweenState.Killed;
            for (int i = 0; i < items.Count; i++) items[i].Tween?.Kill(false);
            return;
        }
        if (!Locked) Lock();
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (item.Done) continue;
            MarkDone(i);
            if (item.Tween is { } tween) tween.Kill(true);
            if (item.Callback != null) System.Invoke(item.Callback, "sequence callback");
            if (IsFinished) return;
        }
        clock = duration;
        State = TweenState.Completed;
        System.Invoke(Completed, "OnComplete");
    }

    /// <summary>The state as the handle of use <paramref name="version"/> of the record reads it.</summary>
    internal HandleState StateFor(int version)
    {
        if (version == Version) return State.ToHandleState();
        return version == previousVersion ? previousEnd : HandleState.Ended;
    }

    /// <summary>Hands the sequence's tweens back with it; a tween still in the system's list is recycled from there.</summary>
    internal void Recycle()
    {
        for (int i = 0; i < items.Count; i++)
        {
            if (items[i].Tween is not { } tween) continue;
            tween.Owner = null;
            if (!tween.IsFinished) tween.State = TweenState.Killed;
            if (!tween.InList) System.RecycleTween(tween);
        }
        items.Clear();
        // The use that ends here stays readable until the record is handed out again.
        previousVersion = Version;
        previousEnd = State.ToHandleState();
        Version++;
        State = TweenState.Idle;
        Completed = null;
        Link = null;
        Unscaled = false;
    }

    private void MarkDone(int i)
    {
        var item = items[i];
        item.Done = true;
        items[i] = item;
        doneCount++;
    }

    private void Lock()
    {
        Layout();
        Locked = true;
        for (int i = 0; i < items.Count; i++)
            if (items[i].Tween == null && items[i].Callback == null) MarkDone(i);
    }

    /// <summary>Places every entry on the clock: appends after everything so far, joins with the entry before.</summary>
    private void Layout()
    {
        double end = 0, lastStart = 0;
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (item.Tween is { } tween)
            {
                item.Start = item.Joined ? lastStart : end;
                end = Math.Max(end, item.Start + tween.Span);
            }
            else
            {
                item.Start = end;
                end += item.Interval;
            }
            lastStart = item.Start;
            items[i] = item;
        }
        duration = end;
    }
}
