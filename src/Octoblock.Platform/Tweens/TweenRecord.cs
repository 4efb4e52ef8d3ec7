using System.Numerics;
using Octoblock.Platform.Core;

namespace Octoblock.Platform.Tweens;

/// <summary>
/// The pooled state behind a <see cref="Tween"/> handle. Its clock counts from the tween's creation,
/// delay included, so a sequence can drive it with the sequence's own clock.
/// </summary>
internal sealed class TweenRecord
{
    internal const double Tolerance = 1e-6;

    /// <summary>The curve of a tween that sets none: constant speed. The engine keeps no curves of its own.</summary>
    internal static readonly Func<float, float> Linear = static t => t;

    internal TweenRecord(TweenSystem system) => System = system;

    internal TweenSystem System { get; }

    /// <summary>Raised on every recycle, so handles taken earlier go stale.</summary>
    internal int Version;
    internal TweenState State;
    internal TweenKind Kind;
    internal Transform? Transform;
    internal IHasAlpha? AlphaTarget;
    internal Func<float>? Getter;
    internal Action<float>? Setter;
    internal Vector3 FromVector, ToVector;
    internal float FromValue, ToValue;
    internal float Duration, Delay;
    internal Func<float, float> Curve = Linear;
    internal bool Unscaled;
    internal Action? Completed;
    internal SceneObject? Link;
    internal SequenceRecord? Owner;
    internal int CreatedFrame;
    internal bool InList;
    private double clock;
    private int previousVersion = -1;
    private HandleState previousEnd;

    internal bool IsFinished => State is TweenState.Completed or TweenState.Killed or TweenState.Idle;

    internal bool HasStarted => State != TweenState.Waiting;

    /// <summary>Length of its slot: delay and duration.</summary>
    internal double Span => Delay + Duration;

    internal void Begin(TweenKind kind, float duration, int frame)
    {
        Kind = kind;
        State = TweenState.Waiting;
        Duration = duration > 0 && float.IsFinite(duration) ? duration : 0;
        Delay = 0;
        Curve = Linear;
        CreatedFrame = frame;
        clock = 0;
    }

    /// <summary>Advances the tween's own clock (standalone tweens).</summary>
    internal void Advance(double dt)
    {
        clock += dt;
        Goto(clock);
    }

    /// <summary>Shows the tween at time t since its creation; true once it has finished.</summary>
    internal bool Goto(double t)
    {
        if (IsFinished) return true;
        if (Link != null && Link.IsDestroyed)
        {
            State = TweenState.Killed;
            return true;
        }
        if (State == TweenState.Waiting)
        {
            if (t + Tolerance < Delay) return false;
            ReadStart();
            State = TweenState.Running;
        }
        double local = t - Delay;
        if (local + Tolerance >= Duration)
        {
            Finish();
            return true;
        }
        // Within the slack of the start the progress can dip below 0; every curve is read on 0..1 only.
        float progress = Math.Clamp((float)(local / Duration), 0f, 1f);
        Apply(Curve(progress));
        return false;
    }

    internal void Kill(bool complete)
    {
        if (IsFinished) return;
        if (complete) Finish();
        else State = TweenState.Killed;
    }

    /// <summary>Sets exactly the end value and runs OnComplete.</summary>
    internal void Finish()
    {
        State = TweenState.Completed;
        switch (Kind)
        {
            case TweenKind.MoveLocal: Transform!.LocalPosition = ToVector; break;
            case TweenKind.Move: Transform!.Position = ToVector; break;
            case TweenKind.ScaleLocal: Transform!.LocalScale = ToVector; break;
            case TweenKind.Alpha: AlphaTarget!.Alpha = ToValue; break;
            case TweenKind.Float: Setter!(ToValue); break;
        }
        System.Invoke(Completed, "OnComplete");
    }

    /// <summary>The state as the handle of use <paramref name="version"/> of the record reads it.</summary>
    internal HandleState StateFor(int version)
    {
        if (version == Version) return State.ToHandleState();
        return version == previousVersion ? previousEnd : HandleState.Ended;
    }

    internal void Recycle()
    {
        // The use that ends here stays readable until the record is handed out again.
        previousVersion = Version;
        previousEnd = State.ToHandleState();
        Version++;
        State = TweenState.Idle;
        Transform = null;
        AlphaTarget = null;
        Getter = null;
        Setter = null;
        Curve = Linear;
        Completed = null;
        Link = null;
        Owner = null;
        Unscaled = false;
    }

    private void ReadStart()
    {
        switch (Kind)
        {
            case TweenKind.MoveLocal: FromVector = Transform!.LocalPosition; break;
            case TweenKind.Move: FromVector = Transform!.Position; break;
            case TweenKind.ScaleLocal: FromVector = Transform!.LocalScale; break;
            case TweenKind.Alpha: FromValue = AlphaTarget!.Alpha; break;
            case TweenKind.Float: FromValue = Getter!(); break;
        }
    }

    private void Apply(float e)
    {
        switch (Kind)
        {
            case TweenKind.MoveLocal: Transform!.LocalPosition = FromVector + (ToVector - FromVector) * e; break;
            case TweenKind.Move: Transform!.Position = FromVector + (ToVector - FromVector) * e; break;
            case TweenKind.ScaleLocal: Transform!.LocalScale = FromVector + (ToVector - FromVector) * e; break;
            case TweenKind.Alpha: AlphaTarget!.Alpha = FromValue + (ToValue - FromValue) * e; break;
            case TweenKind.Float: Setter!(FromValue + (ToValue - FromValue) * e); break;
        }
    }
}
