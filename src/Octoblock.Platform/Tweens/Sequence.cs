using Octoblock.Platform.Core;
using Octoblock.Platform.Routines;

namespace Octoblock.Platform.Tweens;

/// <summary>
/// Handle of a sequence made by <see cref="TweenSystem.Sequence"/>: tweens, intervals and callbacks on one
/// clock. Build it before its first step (the frame it was made in); the tweens appended are driven by
/// it from then on. A tween whose linked object is destroyed is skipped and the rest goes on; link the
/// sequence itself to end it all with an object. Like <see cref="Tween"/>, a handle kept past the end
/// reports done and does nothing.
/// </summary>
public readonly struct Sequence : IWaitable, IEquatable<Sequence>
{
    private readonly SequenceRecord? record;
    private readonly int version;

    internal Sequence(SequenceRecord record)
    {
        this.record = record;
        version = record.Version;
    }

    /// <summary>True until the sequence has completed or been killed.</summary>
    public bool IsActive => Live is { IsFinished: false };

    /// <summary>True once the sequence has completed or been killed.</summary>
    public bool IsDone => !IsActive;

    /// <summary>Where the sequence is: running, done (also when jumped to the end), stopped (killed or its linked
    /// object destroyed), ended (long ago), or none for the default handle.</summary>
    public HandleState State => record == null ? HandleState.None : record.StateFor(version);

    /// <summary>Total length in seconds (0 once done).</summary>
    public float Duration => Live is { IsFinished: false } r ? (float)r.Duration : 0f;

    /// <summary>The record behind the handle, whichever use of it runs now (tests check pooling with it).</summary>
    internal SequenceRecord? Record => record;

    /// <summary>The record while this handle's use of it lasts, else null.</summary>
    internal SequenceRecord? Live => record != null && record.Version == version ? record : null;

    /// <summary>Adds a tween after everything so far.</summary>
    public Sequence Append(Tween tween) => AddTween(tween, joined: false);

    /// <summary>Adds a tween that starts together with the previous entry.</summary>
    public Sequence Join(Tween tween) => AddTween(tween, joined: true);

    /// <summary>Adds a pause after everything so far.</summary>
    public Sequence AppendInterval(float seconds)
    {
        Building().Add(new SequenceItem { Interval = seconds > 0 && float.IsFinite(seconds) ? seconds : 0 });
        return this;
    }

    /// <summary>Adds an action that runs when the sequence gets there.</summary>
    public Sequence AppendCallback(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        Building().Add(new SequenceItem { Callback = callback });
        return this;
    }

    /// <summary>Runs the action once when the whole sequence has completed (not when killed without completing).</summary>
    public Sequence OnComplete(Action action)
    {
        if (Live is { } r) r.Completed = action;
        return this;
    }

    /// <summary>Runs the sequence on unscaled time (on while the time scale is 0).</summary>
    public Sequence SetUnscaled(bool unscaled = true)
    {
        if (Live is { } r) r.Unscaled = unscaled;
        return this;
    }

    /// <summary>Kills the sequence when the object is destroyed (null unlinks).</summary>
    public Sequence SetLink(SceneObject? target)
    {
        if (Live is { } r) r.Link = target;
        return this;
    }

    /// <summary>Stops the sequence and its tweens where they stand, or with <paramref name="complete"/> runs every
    /// remaining tween to its end and every remaining callback, then OnComplete. Does nothing once done.</summary>
    public void Kill(bool complete = false) => Live?.Kill(complete);

    /// <summary>Jumps to the end (see <see cref="Kill"/>).</summary>
    public void Complete() => Kill(true);

    /// <inheritdoc/>
    public bool Equals(Sequence other) => record == other.record && version == other.version;

    /// <inheritdoc/>
    public override bool Equals(object? obj) => obj is Sequence s && Equals(s);

    /// <inheritdoc/>
    public override int GetHashCode() => HashCode.Combine(record, version);

    /// <summary>Same sequence.</summary>
    public static bool operator ==(Sequence a, Sequence b) => a.Equals(b);

    /// <summary>Different sequences.</summary>
    public static bool operator !=(Sequence a, Sequence b) => !a.Equals(b);

    private SequenceRecord Building() =>
        Live ?? throw new InvalidOperationException("This sequence has already ended.");

    private Sequence AddTween(Tween tween, bool joined)
    {
        var seq = Building();
        var r = tween.Live ?? throw new ArgumentException("The tween has already ended.", nameof(tween));
        if (r.Owner != null) throw new ArgumentException("The tween already belongs to a sequence.", nameof(tween));
        if (r.HasStarted) throw new ArgumentException("The tween has already started on its own.", nameof(tween));
        seq.Add(new SequenceItem { Tween = r, Joined = joined });
        r.Owner = seq;
        return this;
    }
}
