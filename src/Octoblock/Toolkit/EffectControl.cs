using System.Collections;
using Octoblock.Platform.Core;
using Octoblock.Platform.Interface;

namespace Octoblock.Toolkit;

/// <summary>
/// Stepped fades of an element's image or text: only the colour's alpha changes. The timed fades count real
/// time, so they run on while the game's time is stopped; start them as routines of the component that owns them.
/// </summary>
public static class EffectControl
{
    /// <summary>Alpha 0 at once.</summary>
    public static void FadeOutCanvasNow(SceneObject obj) => SetAlpha(obj, 0f);

    /// <summary>Alpha 0 at once, then up to 1 over <paramref name="duration"/> unscaled seconds.</summary>
    public static IEnumerator FadeInCanvas(SceneObject obj, float duration) => Fade(obj, 0f, 1f, duration);

    /// <summary>Alpha 1 at once, then down to 0 over <paramref name="duration"/> unscaled seconds.</summary>
    public static IEnumerator FadeOutCanvas(SceneObject obj, float duration) => Fade(obj, 1f, 0f, duration);

    private static IEnumerator Fade(SceneObject obj, float from, float to, float duration)
    {
        SetAlpha(obj, from);
        var time = obj.Engine.Time;
        float elapsed = 0f;
        while (elapsed <= duration)
        {
            // This frame's time counts before its alpha is set, so the first frame already moves.
            elapsed += time.UnscaledDeltaTime;
            SetAlpha(obj, from + ((to - from) * Math.Clamp(elapsed / duration, 0f, 1f)));
            yield return null;
        }
        SetAlpha(obj, to);
    }

    private static void SetAlpha(SceneObject obj, float alpha)
    {
        if (obj.GetComponent<Graphic>() is { } graphic) graphic.Alpha = alpha;
    }
}
