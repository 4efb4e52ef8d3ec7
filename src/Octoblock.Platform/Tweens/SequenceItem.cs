namespace Octoblock.Platform.Tweens;

/// <summary>One entry of a sequence's timeline: a tween, an interval or a callback.</summary>
internal struct SequenceItem
{
    internal TweenRecord? Tween;
    internal Action? Callback;
    internal double Interval;
    internal bool Joined;
    /// <summary>Time on the sequence's clock at which the entry starts; set when the sequence locks.</summary>
    internal double Start;
    internal bool Done;
}
