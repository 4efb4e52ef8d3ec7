using Octoblock.Platform.Core;

namespace Octoblock.Platform.Routines;

/// <summary>What a routine waits for. Instances are pooled: the scheduler reads one and hands it back at once.</summary>
public sealed class Wait
{
    private static readonly Pile<Wait> Pool = new();

    internal WaitKind Kind { get; private set; }
    internal double Duration { get; private set; }
    internal Func<bool>? Condition { get; private set; }
    internal IWaitable? Target { get; private set; }

    private Wait() { }

    /// <summary>Waits the given scaled game seconds.</summary>
    public static Wait Seconds(float seconds) => Take(WaitKind.Seconds, seconds, null, null);

    /// <summary>Waits the given unscaled seconds (runs while the time scale is 0).</summary>
    public static Wait RealSeconds(float seconds) => Take(WaitKind.RealSeconds, seconds, null, null);

    /// <summary>Waits until the condition is true; it is checked once per frame.</summary>
    public static Wait Until(Func<bool> condition) => Take(WaitKind.Until, 0, condition, null);

    /// <summary>Waits for the end of the next fixed step.</summary>
    public static Wait FixedStep => Take(WaitKind.FixedStep, 0, null, null);

    /// <summary>Waits until a tween, sequence or other waitable has finished.</summary>
    public static Wait For(IWaitable target) => Take(WaitKind.Waitable, 0, null, target);

    private static Wait Take(WaitKind kind, double seconds, Func<bool>? condition, IWaitable? target)
    {
        var w = Pool.Count > 0 ? Pool.Pop() : new Wait();
        w.Kind = kind;
        w.Duration = seconds;
        w.Condition = condition;
        w.Target = target;
        return w;
    }

    internal void Release()
    {
        Condition = null;
        Target = null;
        Pool.Push(this);
    }
}

/// <summary>Something a routine can wait on.</summary>
public interface IWaitable
{
    /// <summary>True once the awaited thing has ended (completed or killed).</summary>
    bool IsDone { get; }
}

internal enum WaitKind
{
    NextFrame,
    Seconds,
    RealSeconds,
    Until,
    FixedStep,
    Waitable,
}
