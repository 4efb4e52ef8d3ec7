namespace Octoblock.Platform;

/// <summary>The standard easing curves; each maps progress 0..1 to 0..1 (back and elastic overshoot on the way).</summary>
public enum Ease
{
    /// <summary>Constant speed.</summary>
    Linear,
    /// <summary>t².</summary>
    InQuad,
    /// <summary>t(2 − t).</summary>
    OutQuad,
    /// <summary>Quadratic in, then out.</summary>
    InOutQuad,
    /// <summary>t³.</summary>
    InCubic,
    /// <summary>1 − (1 − t)³.</summary>
    OutCubic,
    /// <summary>Cubic in, then out.</summary>
    InOutCubic,
    /// <summary>t⁴.</summary>
    InQuart,
    /// <summary>1 − (1 − t)⁴.</summary>
    OutQuart,
    /// <summary>Quartic in, then out.</summary>
    InOutQuart,
    /// <summary>t⁵.</summary>
    InQuint,
    /// <summary>1 − (1 − t)⁵.</summary>
    OutQuint,
    /// <summary>Quintic in, then out.</summary>
    InOutQuint,
    /// <summary>Quarter sine wave, slow start.</summary>
    InSine,
    /// <summary>Quarter sine wave, slow end.</summary>
    OutSine,
    /// <summary>Half sine wave.</summary>
    InOutSine,
    /// <summary>Exponential, slow start.</summary>
    InExpo,
    /// <summary>Exponential, slow end.</summary>
    OutExpo,
    /// <summary>Exponential in, then out.</summary>
    InOutExpo,
    /// <summary>Quarter circle, slow start.</summary>
    InCirc,
    /// <summary>Quarter circle, slow end.</summary>
    OutCirc,
    /// <summary>Circular in, then out.</summary>
    InOutCirc,
    /// <summary>Pulls back below 0 before going (overshoot 1.70158).</summary>
    InBack,
    /// <summary>Overshoots 1 and settles back (overshoot 1.70158).</summary>
    OutBack,
    /// <summary>Back at both ends.</summary>
    InOutBack,
    /// <summary>Growing spring oscillation (period 0.3).</summary>
    InElastic,
    /// <summary>Spring that overshoots and rings down (period 0.3).</summary>
    OutElastic,
    /// <summary>Elastic at both ends (period 0.45 over the whole, as the usual curve has it).</summary>
    InOutElastic,
    /// <summary>Bounces at the start.</summary>
    InBounce,
    /// <summary>Falls and bounces to rest.</summary>
    OutBounce,
    /// <summary>Bounces at both ends.</summary>
    InOutBounce,
}
