using Octoblock.Platform.Core;
using Octoblock.Platform.Routines;

namespace Octoblock.Platform.Tweens;

/// <summary>
/// Handle of a tween made by <see cref="TweenSystem"/>. The tween itself is a pooled record; the handle
/// remembers which use of the record it belongs to, so a handle kept past the tween's end is harmless:
/// it reports done, and its Kill and setters do nothing, even after the record runs a newer tween.
/// The default handle is a tween that is already done. The tween moves at constant speed unless it is
/// given a curve; the engine keeps no named curves, the game hands in its own.
/// Start values are read when the tween starts, after its delay.
/// </summary>
public readonly struct Tween : IWaitable, IEquatable<Tween>
{
    private readonly TweenRecord? record;
    private readonly int version;

    internal Tween(TweenRecord record)
    {
        this.record = record;
        version = record.Version;
    }

    /// <summary>True until the tween has completed or been killed.</summary>
    public bool IsActive => Live is { IsFinished: false };

    /// <summary>True once the tween has completed or been killed (a routine can yield the tween).</summary>
    public bool IsDone => !IsActive;

    /// <summary>Where the tween is: running (its delay included), done (also when jumped to the end), stopped
    /// (killed or its linked object destroyed), ended (long ago), or none for the default handle.</summary>
    public HandleState State => record == null ? HandleState.None : record.StateFor(version);

    /// <summary>The record behind the handle, whichever use of it runs now (tests check pooling with it).</summary>
    internal TweenRecord? Record => record;

    /// <summary>The record while this handle's use of it lasts, else null.</summary>
    internal TweenRecord? Live => record != null && record.Version == version ? record : null;

    /// <summary>Eases the tween by <paramref name="curve"/>, from progress 0..1 to eased progress; it is read on 0..1
    /// only and the tween still ends exactly on its end value. Keep the delegate in a field: a new lambda per tween allocates.</summary>
    public Tween SetEase(Func<float, float> curve)
    {
        ArgumentNullException.ThrowIfNull(curve);
        if (Live is { } r) r.Curve = curve;
        return this;
    }

    /// <summary>Waits this many seconds before starting; only before the tween has started.</summary>
    public Tween SetDelay(float seconds)
    {
        if (Live is { HasStarted: false } r) r.Delay = seconds > 0 && float.IsFinite(seconds) ? seconds : 0;
        return this;
    }

    /// <summary>Runs on unscaled time (on while the time scale is 0). Ignored inside a sequence.</summary>
    public Tween SetUnscaled(bool unscaled = true)
    {
        if (Live is { } r) r.Unscaled = unscaled;
        return this;
    }

    /// <summary>Runs the action once when the tween reaches its end (not when killed without completing).</summary>
    public Tween OnComplete(Action action)
    {
        if (Live is { } r) r.Completed = action;
        return this;
    }

    /// <summary>Kills the tween when the object is destroyed (null unlinks). Transform tweens link to their object already.</summary>
    public Tween SetLink(SceneObject? target)
    {
        if (Live is { } r) r.Link = target;
        return this;
    }

    /// <summary>Stops the tween where it stands, or with <paramref name="complete"/> jumps to the end and runs OnComplete.
    /// Does nothing once the tween is done.</summary>
    public void Kill(bool complete = false) => Live?.Kill(complete);

    /// <summary>Jumps to the end value and runs OnComplete.</summary>
    public void Complete() => Kill(true);

    /// <inheritdoc/>
    public bool Equals(Tween other) => record == other.record && version == other.version;

    /// <inheritdoc/>
    public override bool Equals(object? obj) => obj is Tween t && Equals(t);

    /// <inheritdoc/>
    public override int GetHashCode() => HashCode.Combine(record, version);

    /// <summary>Same tween.</summary>
    public static bool operator ==(Tween a, Tween b) => a.Equals(b);

    /// <summary>Different tweens.</summary>
    public static bool operator !=(Tween a, Tween b) => !a.Equals(b);
}
