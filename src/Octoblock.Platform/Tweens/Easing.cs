/*
 * Turns linear progress into an eased value with float arithmetic alone, keeping no state between
 * calls. Evaluate settles the two ends first, then picks one formula by the Ease value; a value
 * outside the enum gives linear progress. The three bounce curves share OutBounce, and
 * whole-number powers go through the small multiplying helpers. The in-out curves other than sine
 * switch formula at t = 0.5, where both halves must give 0.5 or the motion would jump.
 */
namespace Octoblock.Platform;

/// <summary>Evaluates the standard easing curves.</summary>
public static class Easing
{
    private const float BackOvershoot = 1.70158f;
    /// <summary>
    /// The in-out curve halves its height, so the larger constant (about 2.595) keeps its dip near
    /// 0.1, the same depth as InBack.
    /// </summary>
    private const float BackOvershootInOut = BackOvershoot * 1.525f;
    // sin((10t − 10.75) · 2π/3) repeats every 0.3 of t; the in-out curve stretches that to 0.45.
    private const float ElasticStep = 2f * MathF.PI / 3f;
    private const float ElasticStepInOut = 2f * MathF.PI / 4.5f;
    /// <summary>
    /// This is BounceSpan squared, so the first arc reaches exactly 1 at t = 1 / 2.75; change the
    /// two together.
    /// </summary>
    private const float BounceScale = 7.5625f;
    private const float BounceSpan = 2.75f;

    /// <summary>The value of the curve at progress t; t is clamped to 0..1 and the ends are exactly 0 and 1.</summary>
    public static float Evaluate(Ease ease, float t)
    {
        // Exact ends: float formulas land at 0.99999994 or 2^-10, and the expo curves jump there.
        if (!(t > 0f)) return 0f;
        if (t >= 1f) return 1f;
        // From here t lies strictly between 0 and 1, since NaN also fails the first test and
        // returns 0.
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return t * (2f - t);
            // -2t + 2 is twice the distance left to the end: t = 0.75 gives 1 - 0.5² / 2 = 0.875.
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - Pow2(-2f * t + 2f) / 2f;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: return 1f - Pow3(1f - t);
            // The factor 4 makes this half end at 4 · 0.125 = 0.5; the quartic and quintic need 8
            // and 16 for the same reason.
            case Ease.InOutCubic: return t < 0.5f ? 4f * t * t * t : 1f - Pow3(-2f * t + 2f) / 2f;
            case Ease.InQuart: return Pow2(t * t);
            case Ease.OutQuart: return 1f - Pow2(Pow2(1f - t));
            case Ease.InOutQuart: return t < 0.5f ? 8f * Pow2(t * t) : 1f - Pow2(Pow2(-2f * t + 2f)) / 2f;
            case Ease.InQuint: return Pow2(t * t) * t;
            case Ease.OutQuint: return 1f - Pow5(1f - t);
            case Ease.InOutQuint: return t < 0.5f ? 16f * Pow5(t) : 1f - Pow5(-2f * t + 2f) / 2f;
            case Ease.InSine: return 1f - MathF.Cos(t * MathF.PI / 2f);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI / 2f);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
            case Ease.InExpo: return MathF.Pow(2f, 10f * t - 10f);
            case Ease.OutExpo: return 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo:
                return t < 0.5f ? MathF.Pow(2f, 20f * t - 10f) / 2f : (2f - MathF.Pow(2f, -20f * t + 10f)) / 2f;
            case Ease.InCirc: return 1f - MathF.Sqrt(1f - t * t);
            case Ease.OutCirc: return MathF.Sqrt(1f - Pow2(t - 1f));
            case Ease.InOutCirc:
                return t < 0.5f
                    ? (1f - MathF.Sqrt(1f - Pow2(2f * t))) / 2f
                    : (MathF.Sqrt(1f - Pow2(-2f * t + 2f)) + 1f) / 2f;
            case Ease.InBack: return (BackOvershoot + 1f) * t * t * t - BackOvershoot * t * t;
            case Ease.OutBack:
                return 1f + (BackOvershoot + 1f) * Pow3(t - 1f) + BackOvershoot * Pow2(t - 1f);
            case Ease.InOutBack:
                return t < 0.5f
                    ? Pow2(2f * t) * ((BackOvershootInOut + 1f) * 2f * t - BackOvershootInOut) / 2f
                    : (Pow2(2f * t - 2f) * ((BackOvershootInOut + 1f) * (2f * t - 2f) + BackOvershootInOut) + 2f) / 2f;
            case Ease.InElastic:
                // The 10.75 offset puts the sine at -1 when t nears 1, so the negated product
                // arrives at 1.
                return -MathF.Pow(2f, 10f * t - 10f) * MathF.Sin((10f * t - 10.75f) * ElasticStep);
            case Ease.OutElastic:
                return MathF.Pow(2f, -10f * t) * MathF.Sin((10f * t - 0.75f) * ElasticStep) + 1f;
            case Ease.InOutElastic:
                return t < 0.5f
                    ? -(MathF.Pow(2f, 20f * t - 10f) * MathF.Sin((20f * t - 11.125f) * ElasticStepInOut)) / 2f
                    : MathF.Pow(2f, -20f * t + 10f) * MathF.Sin((20f * t - 11.125f) * ElasticStepInOut) / 2f + 1f;
            case Ease.InBounce: return 1f - OutBounce(1f - t);
            case Ease.OutBounce: return OutBounce(t);
            case Ease.InOutBounce:
                return t < 0.5f ? (1f - OutBounce(1f - 2f * t)) / 2f : (1f + OutBounce(2f * t - 1f)) / 2f;
            default: return t;
        }
    }

    private static float OutBounce(float t)
    {
        if (t < 1f / BounceSpan) return BounceScale * t * t;
        if (t < 2f / BounceSpan)
        {
            // Measures t from the arc's middle, where the curve is lowest at 0.75; half a span to
            // either side adds 0.25, so it meets its neighbours at 1.
            t -= 1.5f / BounceSpan;
            return BounceScale * t * t + 0.75f;
        }
        if (t < 2.5f / BounceSpan)
        {
            t -= 2.25f / BounceSpan;
            return BounceScale * t * t + 0.9375f;
        }
        t -= 2.625f / BounceSpan;
        return BounceScale * t * t + 0.984375f;
    }

    private static float Pow2(float x) => x * x;

    private static float Pow3(float x) => x * x * x;

    private static float Pow5(float x) => x * x * x * x * x;
}
