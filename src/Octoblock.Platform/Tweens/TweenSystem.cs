using System.Numerics;
using Octoblock.Platform.Core;

namespace Octoblock.Platform.Tweens;

/// <summary>
/// Makes and steps tweens and sequences, once per frame after routines.
/// Tweens and sequences are pooled records behind small handle structs (<see cref="Tween"/>,
/// <see cref="Sequence"/>) that carry the record's version: a record goes back to the pool at the end of
/// the step that finds it ended, and a handle kept from before then reports done and can no longer touch
/// the record's next use, so keeping handles in fields is safe.
/// Anything made during a frame starts counting time from the next frame, so a tween made at time T
/// ends at T + delay + duration. Whatever is made inside the step (in a callback) joins after the walk.
/// </summary>
public sealed class TweenSystem
{
    private readonly Engine engine;
    private readonly List<TweenRecord> tweens = new();
    private readonly List<TweenRecord> addedTweens = new();
    private readonly List<SequenceRecord> sequences = new();
    private readonly List<SequenceRecord> addedSequences = new();
    private readonly Pile<TweenRecord> tweenPool = new();
    private readonly Pile<SequenceRecord> sequencePool = new();
    private bool stepping;

    internal TweenSystem(Engine engine) => this.engine = engine;

    /// <summary>Number of tweens and sequences not yet ended (tweens inside sequences not counted).</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < tweens.Count; i++) if (tweens[i].Owner == null && !tweens[i].IsFinished) n++;
            for (int i = 0; i < addedTweens.Count; i++) if (addedTweens[i].Owner == null && !addedTweens[i].IsFinished) n++;
            for (int i = 0; i < sequences.Count; i++) if (!sequences[i].IsFinished) n++;
            for (int i = 0; i < addedSequences.Count; i++) if (!addedSequences[i].IsFinished) n++;
            return n;
        }
    }

    /// <summary>Moves a transform's local position to <paramref name="to"/>; linked to its object.</summary>
    public Tween MoveLocal(Transform target, Vector3 to, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        var r = Take(TweenKind.MoveLocal, duration);
        r.Transform = target;
        r.ToVector = to;
        r.Link = target.SceneObject;
        return Add(r);
    }

    /// <summary>Moves a transform's world position to <paramref name="worldTo"/>; linked to its object.</summary>
    public Tween Move(Transform target, Vector3 worldTo, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        var r = Take(TweenKind.Move, duration);
        r.Transform = target;
        r.ToVector = worldTo;
        r.Link = target.SceneObject;
        return Add(r);
    }

    /// <summary>Scales a transform's local scale to <paramref name="to"/>; linked to its object.</summary>
    public Tween ScaleLocal(Transform target, Vector3 to, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        var r = Take(TweenKind.ScaleLocal, duration);
        r.Transform = target;
        r.ToVector = to;
        r.Link = target.SceneObject;
        return Add(r);
    }

    /// <summary>Fades anything with an alpha to <paramref name="to"/>; a component target is linked to its object.</summary>
    public Tween Alpha(IHasAlpha target, float to, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        var r = Take(TweenKind.Alpha, duration);
        r.AlphaTarget = target;
        r.ToValue = to;
        r.Link = (target as Component)?.SceneObject;
        return Add(r);
    }

    /// <summary>Drives any float through a getter (read at the start) and a setter.</summary>
    public Tween Float(Func<float> get, Action<float> set, float to, float duration)
    {
        ArgumentNullException.ThrowIfNull(get);
        ArgumentNullException.ThrowIfNull(set);
        var r = Take(TweenKind.Float, duration);
        r.Getter = get;
        r.Setter = set;
        r.ToValue = to;
        return Add(r);
    }

    /// <summary>Starts an empty sequence; fill it in the same frame.</summary>
    public Sequence Sequence()
    {
        var r = sequencePool.Count > 0 ? sequencePool.Pop() : new SequenceRecord(this);
        r.Begin(engine.Time.FrameCount);
        (stepping ? addedSequences : sequences).Add(r);
        return new Sequence(r);
    }

    internal void Step()
    {
        var time = engine.Time;
        double scaled = time.DeltaTime, unscaled = time.UnscaledDeltaTime;
        int frame = time.FrameCount;
        stepping = true;
        for (int i = 0; i < tweens.Count; i++)
        {
            var t = tweens[i];
            if (t.Owner != null || t.IsFinished) continue;
            try
            {
                t.Advance(t.CreatedFrame == frame ? 0 : t.Unscaled ? unscaled : scaled);
            }
            catch (Exception ex)
            {
                engine.Log.Error("Tween failed and was killed", ex);
                t.Kill(false);
            }
        }
        for (int i = 0; i < sequences.Count; i++)
        {
            var s = sequences[i];
            if (s.IsFinished) continue;
            try
            {
                s.Advance(s.CreatedFrame == frame ? 0 : s.Unscaled ? unscaled : scaled);
            }
            catch (Exception ex)
            {
                engine.Log.Error("Sequence failed and was killed", ex);
                s.Kill(false);
            }
        }
        stepping = false;
        CompactTweens();
        CompactSequences();
        for (int i = 0; i < addedTweens.Count; i++) tweens.Add(addedTweens[i]);
        addedTweens.Clear();
        for (int i = 0; i < addedSequences.Count; i++) sequences.Add(addedSequences[i]);
        addedSequences.Clear();
    }

    /// <summary>Runs a user callback; an exception is logged and the tweens go on.</summary>
    internal void Invoke(Action? action, string what)
    {
        if (action == null) return;
        try
        {
            action();
        }
        catch (Exception ex)
        {
            engine.Log.Error($"Tween {what} failed", ex);
        }
    }

    internal void RecycleTween(TweenRecord r)
    {
        r.Recycle();
        tweenPool.Push(r);
    }

    private TweenRecord Take(TweenKind kind, float duration)
    {
        var r = tweenPool.Count > 0 ? tweenPool.Pop() : new TweenRecord(this);
        r.Begin(kind, duration, engine.Time.FrameCount);
        return r;
    }

    private Tween Add(TweenRecord r)
    {
        r.InList = true;
        (stepping ? addedTweens : tweens).Add(r);
        return new Tween(r);
    }

    private void CompactTweens()
    {
        int write = 0;
        for (int read = 0; read < tweens.Count; read++)
        {
            var t = tweens[read];
            if (t.Owner == null && !t.IsFinished)
            {
                tweens[write++] = t;
                continue;
            }
            // A tween in a sequence leaves the list; the sequence hands it back to the pool with itself.
            t.InList = false;
            if (t.Owner == null) RecycleTween(t);
        }
        tweens.RemoveRange(write, tweens.Count - write);
    }

    private void CompactSequences()
    {
        int write = 0;
        for (int read = 0; read < sequences.Count; read++)
        {
            var s = sequences[read];
            if (!s.IsFinished)
            {
                sequences[write++] = s;
                continue;
            }
            s.Recycle();
            sequencePool.Push(s);
        }
        sequences.RemoveRange(write, sequences.Count - write);
    }
}
