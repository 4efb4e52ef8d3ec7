namespace Octoblock.Platform.Tweens;

/// <summary>What a tween drives.</summary>
internal enum TweenKind
{
    MoveLocal,
    Move,
    ScaleLocal,
    Alpha,
    Float,
}
