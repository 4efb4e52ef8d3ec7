using Octoblock.Platform.Tweens;

namespace Octoblock.Toolkit;

/// <summary>Eases the engine's tweens by the game's curves: the one way from <see cref="Easings.Functions"/> to a tween.</summary>
public static class TweenEasing
{
    /// <summary>Eases <paramref name="tween"/> by the game's curve <paramref name="function"/>.</summary>
    public static Tween SetEase(this Tween tween, Easings.Functions function) => tween.SetEase(Easings.Curve(function));
}
