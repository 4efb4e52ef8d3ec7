namespace Octoblock.Toolkit;

/// <summary>
/// The game's one table of easing curves, over progress 0..1: the normalized single-parameter forms of
/// the usual ease-in/ease-out equations (the back curves overshoot about 38 %, not the 10 % of the
/// other common variant). Everything that eases uses these: the tween system through <see cref="Curve"/>,
/// per-frame code through the named operations, the deferred eased task through <see cref="Interpolate"/>.
/// All in 32-bit floats with the constants below, so a curve gives the same value wherever it is evaluated.
/// </summary>
public static class Easings
{
    /// <summary>Pi as a 32-bit float.</summary>
    public const float PI = 3.1415927f;

    /// <summary>Half of pi as a 32-bit float.</summary>
    public const float HALFPI = 1.5707964f;

    /// <summary>The curves, by number; the numbers are stable.</summary>
    public enum Functions
    {
        /// <summary>No easing.</summary>
        Linear = 0,
        /// <summary>Quadratic, accelerating.</summary>
        QuadIn,
        /// <summary>Quadratic, decelerating.</summary>
        QuadOut,
        /// <summary>Quadratic, both ends.</summary>
        QuadInOut,
        /// <summary>Cubic, accelerating.</summary>
        CubicIn,
        /// <summary>Cubic, decelerating.</summary>
        CubicOut,
        /// <summary>Cubic, both ends.</summary>
        CubicInOut,
        /// <summary>Quartic, accelerating.</summary>
        QuartIn,
        /// <summary>Quartic, decelerating.</summary>
        QuartOut,
        /// <summary>Quartic, both ends.</summary>
        QuartInOut,
        /// <summary>Quintic, accelerating.</summary>
        QuintIn,
        /// <summary>Quintic, decelerating.</summary>
        QuintOut,
        /// <summary>Quintic, both ends.</summary>
        QuintInOut,
        /// <summary>Quarter sine wave, accelerating.</summary>
        SineIn,
        /// <summary>Quarter sine wave, decelerating.</summary>
        SineOut,
        /// <summary>Half sine wave, both ends.</summary>
        SineInOut,
        /// <summary>Quarter circle, accelerating.</summary>
        CircIn,
        /// <summary>Quarter circle, decelerating.</summary>
        CircOut,
        /// <summary>Circular, both ends.</summary>
        CircInOut,
        /// <summary>Exponential, accelerating.</summary>
        ExpoIn,
        /// <summary>Exponential, decelerating.</summary>
        ExpoOut,
        /// <summary>Exponential, both ends.</summary>
        ExpoInOut,
        /// <summary>Damped spring, swinging into the end.</summary>
        ElasticIn,
        /// <summary>Damped spring, swinging past the end and settling.</summary>
        ElasticOut,
        /// <summary>Damped spring, both ends.</summary>
        ElasticInOut,
        /// <summary>Pulls back below 0 before moving.</summary>
        BackIn,
        /// <summary>Overshoots 1 before settling.</summary>
        BackOut,
        /// <summary>Pulls back and overshoots.</summary>
        BackInOut,
        /// <summary>Bounces, growing towards the end.</summary>
        BounceIn,
        /// <summary>Bounces off the end.</summary>
        BounceOut,
        /// <summary>Bounces at both ends.</summary>
        BounceInOut = 30,
    }

    /// <summary>The value of <paramref name="function"/> at progress <paramref name="p"/>; unknown curves give p.</summary>
    public static float Interpolate(float p, Functions function) => function switch
    {
        Functions.QuadIn => QuadraticEaseIn(p),
        Functions.QuadOut => QuadraticEaseOut(p),
        Functions.QuadInOut => QuadraticEaseInOut(p),
        Functions.CubicIn => CubicEaseIn(p),
        Functions.CubicOut => CubicEaseOut(p),
        Functions.CubicInOut => CubicEaseInOut(p),
        Functions.QuartIn => QuarticEaseIn(p),
        Functions.QuartOut => QuarticEaseOut(p),
        Functions.QuartInOut => QuarticEaseInOut(p),
        Functions.QuintIn => QuinticEaseIn(p),
        Functions.QuintOut => QuinticEaseOut(p),
        Functions.QuintInOut => QuinticEaseInOut(p),
        Functions.SineIn => SineEaseIn(p),
        Functions.SineOut => SineEaseOut(p),
        Functions.SineInOut => SineEaseInOut(p),
        Functions.CircIn => CircularEaseIn(p),
        Functions.CircOut => CircularEaseOut(p),
        Functions.CircInOut => CircularEaseInOut(p),
        Functions.ExpoIn => ExponentialEaseIn(p),
        Functions.ExpoOut => ExponentialEaseOut(p),
        Functions.ExpoInOut => ExponentialEaseInOut(p),
        Functions.ElasticIn => ElasticEaseIn(p),
        Functions.ElasticOut => ElasticEaseOut(p),
        Functions.ElasticInOut => ElasticEaseInOut(p),
        Functions.BackIn => BackEaseIn(p),
        Functions.BackOut => BackEaseOut(p),
        Functions.BackInOut => BackEaseInOut(p),
        Functions.BounceIn => BounceEaseIn(p),
        Functions.BounceOut => BounceEaseOut(p),
        Functions.BounceInOut => BounceEaseInOut(p),
        _ => Linear(p),
    };

    // One delegate per number, made once, so easing a tween allocates nothing; each reads the switch above.
    private static readonly Func<float, float>[] curves = MakeCurves();

    /// <summary>The curve of <paramref name="function"/> as a delegate, for the tween system's SetEase; unknown curves give p, as in <see cref="Interpolate"/>.</summary>
    public static Func<float, float> Curve(Functions function) =>
        (uint)function < (uint)curves.Length ? curves[(int)function] : curves[(int)Functions.Linear];

    private static Func<float, float>[] MakeCurves()
    {
        var all = new Func<float, float>[(int)Functions.BounceInOut + 1];
        for (int i = 0; i < all.Length; i++)
        {
            var function = (Functions)i;
            all[i] = p => Interpolate(p, function);
        }
        return all;
    }

    /// <summary>p unchanged.</summary>
    public static float Linear(float p) => p;

    /// <summary>p².</summary>
    public static float QuadraticEaseIn(float p) => p * p;

    /// <summary>−p (p − 2).</summary>
    public static float QuadraticEaseOut(float p) => -(p * (p - 2));

    /// <summary>2p² below the middle, −2p² + 4p − 1 above.</summary>
    public static float QuadraticEaseInOut(float p) =>
        p < 0.5f ? 2 * p * p : (-2 * p * p) + (4 * p) - 1;

    /// <summary>p³.</summary>
    public static float CubicEaseIn(float p) => p * p * p;

    /// <summary>(p − 1)³ + 1.</summary>
    public static float CubicEaseOut(float p)
    {
        float f = p - 1;
        return (f * f * f) + 1;
    }

    /// <summary>4p³ below the middle, 0.5 (2p − 2)³ + 1 above.</summary>
    public static float CubicEaseInOut(float p)
    {
        if (p < 0.5f) return 4 * p * p * p;
        float f = (2 * p) - 2;
        return (0.5f * f * f * f) + 1;
    }

    /// <summary>p⁴.</summary>
    public static float QuarticEaseIn(float p) => p * p * p * p;

    /// <summary>(p − 1)³ (1 − p) + 1.</summary>
    public static float QuarticEaseOut(float p)
    {
        float f = p - 1;
        return (f * f * f * (1 - p)) + 1;
    }

    /// <summary>8p⁴ below the middle, −8 (p − 1)⁴ + 1 above.</summary>
    public static float QuarticEaseInOut(float p)
    {
        if (p < 0.5f) return 8 * p * p * p * p;
        float f = p - 1;
        return (-8 * f * f * f * f) + 1;
    }

    /// <summary>p⁵.</summary>
    public static float QuinticEaseIn(float p) => p * p * p * p * p;

    /// <summary>(p − 1)⁵ + 1.</summary>
    public static float QuinticEaseOut(float p)
    {
        float f = p - 1;
        return (f * f * f * f * f) + 1;
    }

    /// <summary>16p⁵ below the middle, 0.5 (2p − 2)⁵ + 1 above.</summary>
    public static float QuinticEaseInOut(float p)
    {
        if (p < 0.5f) return 16 * p * p * p * p * p;
        float f = (2 * p) - 2;
        return (0.5f * f * f * f * f * f) + 1;
    }

    /// <summary>sin((p − 1) π/2) + 1.</summary>
    public static float SineEaseIn(float p) => MathF.Sin((p - 1) * HALFPI) + 1;

    /// <summary>sin(p π/2).</summary>
    public static float SineEaseOut(float p) => MathF.Sin(p * HALFPI);

    /// <summary>0.5 (1 − cos(p π)).</summary>
    public static float SineEaseInOut(float p) => 0.5f * (1 - MathF.Cos(p * PI));

    /// <summary>1 − √(1 − p²).</summary>
    public static float CircularEaseIn(float p) => 1 - MathF.Sqrt(1 - (p * p));

    /// <summary>√((2 − p) p).</summary>
    public static float CircularEaseOut(float p) => MathF.Sqrt((2 - p) * p);

    /// <summary>The two quarter circles joined at the middle.</summary>
    public static float CircularEaseInOut(float p)
    {
        if (p < 0.5f) return 0.5f * (1 - MathF.Sqrt(1 - (4 * (p * p))));
        return 0.5f * (MathF.Sqrt(-((2 * p) - 3) * ((2 * p) - 1)) + 1);
    }

    /// <summary>2^(10 (p − 1)), exactly 0 at 0.</summary>
    public static float ExponentialEaseIn(float p) => p == 0 ? p : MathF.Pow(2, 10 * (p - 1));

    /// <summary>1 − 2^(−10p), exactly 1 at 1.</summary>
    public static float ExponentialEaseOut(float p) => p == 1 ? p : 1 - MathF.Pow(2, -10 * p);

    /// <summary>The two exponentials joined at the middle, exact at both ends.</summary>
    public static float ExponentialEaseInOut(float p)
    {
        if (p == 0 || p == 1) return p;
        if (p < 0.5f) return 0.5f * MathF.Pow(2, (20 * p) - 10);
        return (-0.5f * MathF.Pow(2, (-20 * p) + 10)) + 1;
    }

    /// <summary>sin(13 π/2 p) 2^(10 (p − 1)).</summary>
    public static float ElasticEaseIn(float p) => MathF.Sin(13 * HALFPI * p) * MathF.Pow(2, 10 * (p - 1));

    /// <summary>sin(−13 π/2 (p + 1)) 2^(−10p) + 1.</summary>
    public static float ElasticEaseOut(float p) => (MathF.Sin(-13 * HALFPI * (p + 1)) * MathF.Pow(2, -10 * p)) + 1;

    /// <summary>The two springs joined at the middle.</summary>
    public static float ElasticEaseInOut(float p)
    {
        if (p < 0.5f) return 0.5f * MathF.Sin(13 * HALFPI * (2 * p)) * MathF.Pow(2, 10 * ((2 * p) - 1));
        return 0.5f * ((MathF.Sin(-13 * HALFPI * (2 * p)) * MathF.Pow(2, -10 * ((2 * p) - 1))) + 2);
    }

    /// <summary>p³ − p sin(p π).</summary>
    public static float BackEaseIn(float p) => (p * p * p) - (p * MathF.Sin(p * PI));

    /// <summary>1 − BackEaseIn(1 − p).</summary>
    public static float BackEaseOut(float p)
    {
        float f = 1 - p;
        return 1 - ((f * f * f) - (f * MathF.Sin(f * PI)));
    }

    /// <summary>The pull-back and the overshoot joined at the middle.</summary>
    public static float BackEaseInOut(float p)
    {
        if (p < 0.5f)
        {
            float f = 2 * p;
            return 0.5f * ((f * f * f) - (f * MathF.Sin(f * PI)));
        }
        float g = 1 - ((2 * p) - 1);
        return (0.5f * (1 - ((g * g * g) - (g * MathF.Sin(g * PI))))) + 0.5f;
    }

    /// <summary>1 − BounceEaseOut(1 − p).</summary>
    public static float BounceEaseIn(float p) => 1 - BounceEaseOut(1 - p);

    /// <summary>Four parabolic arcs, each lower than the last, ending at 1.</summary>
    public static float BounceEaseOut(float p)
    {
        if (p < 4 / 11f) return (121 * p * p) / 16;
        if (p < 8 / 11f) return (363 / 40f * p * p) - (99 / 10f * p) + (17 / 5f);
        if (p < 9 / 10f) return (4356 / 361f * p * p) - (35442 / 1805f * p) + (16061 / 1805f);
        return (54 / 5f * p * p) - (513 / 25f * p) + (268 / 25f);
    }

    /// <summary>BounceEaseIn squeezed into the first half, BounceEaseOut into the second.</summary>
    public static float BounceEaseInOut(float p)
    {
        if (p < 0.5f) return 0.5f * (1 - BounceEaseOut(1 - (2 * p)));
        return (0.5f * BounceEaseOut((2 * p) - 1)) + 0.5f;
    }
}
