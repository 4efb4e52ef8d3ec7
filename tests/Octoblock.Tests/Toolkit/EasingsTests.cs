/*
 * Checks the easing curves from several independent sides. The Curves table pairs each named
 * operation with a double-precision formula, and the theory over AllCurves compares both with
 * Easings.Interpolate, which picks a curve by its enum value. Hand-worked values guard against a
 * mistake shared by formula and implementation, and the Numbered list fixes which number means
 * which curve. A tween on a headless host then shows that the animation follows the same curves
 * frame by frame. A new curve needs an entry in Curves, a name in Numbered and a higher bound in
 * EveryNumber.
 */
using Octoblock.Platform.Core;
using Octoblock.Platform.Hosts;
using Octoblock.Toolkit;
using F = Octoblock.Toolkit.Easings.Functions;

namespace Octoblock.Tests.Toolkit;

public class EasingsTests
{
    /// <summary>
    /// Kept in double precision and apart from Easings.HALFPI, so the reference formulas don't
    /// inherit the rounding of the 32-bit constant.
    /// </summary>
    private const double HalfPi = Math.PI / 2;

    /// <summary>
    /// Four parabolas that meet at 4/11, 8/11 and 9/10. The first reaches 1 at its end: 121 ·
    /// (4/11)² / 16 = 1; the last ends there too: 10.8 − 20.52 + 10.72 = 1. The divisors are
    /// written as doubles because 363 / 40 in integers would be cut to 9.
    /// </summary>
    private static double BounceOut(double p) =>
        p < 4 / 11.0 ? 121 * p * p / 16
        : p < 8 / 11.0 ? 363 / 40.0 * p * p - 99 / 10.0 * p + 17 / 5.0
        : p < 9 / 10.0 ? 4356 / 361.0 * p * p - 35442 / 1805.0 * p + 16061 / 1805.0
        : 54 / 5.0 * p * p - 513 / 25.0 * p + 268 / 25.0;

    /// <summary>
    /// Dips below zero before it rises: at 0.5 it gives 0.125 − 0.5 · sin(π/2) = −0.375. The table
    /// derives the other back curves from it by mirroring and halving, so the ease-out overshoots
    /// to 1.375 at the same point.
    /// </summary>
    private static double Back(double f) => f * f * f - f * Math.Sin(f * Math.PI);

    // Each curve's named operation beside a double-precision reading of its formula.
    private static readonly Dictionary<F, (Func<float, float> Named, Func<double, double> Reference)> Curves = new()
    {
        [F.QuadIn] = (Easings.QuadraticEaseIn, p => p * p),
        [F.QuadOut] = (Easings.QuadraticEaseOut, p => -p * (p - 2)),
        [F.QuadInOut] = (Easings.QuadraticEaseInOut, p => p < 0.5 ? 2 * p * p : -2 * p * p + 4 * p - 1),
        [F.CubicIn] = (Easings.CubicEaseIn, p => Math.Pow(p, 3)),
        [F.CubicOut] = (Easings.CubicEaseOut, p => Math.Pow(p - 1, 3) + 1),
        [F.CubicInOut] = (Easings.CubicEaseInOut, p => p < 0.5 ? 4 * Math.Pow(p, 3) : 0.5 * Math.Pow(2 * p - 2, 3) + 1),
        [F.QuartIn] = (Easings.QuarticEaseIn, p => Math.Pow(p, 4)),
        [F.QuartOut] = (Easings.QuarticEaseOut, p => Math.Pow(p - 1, 3) * (1 - p) + 1),
        [F.QuartInOut] = (Easings.QuarticEaseInOut, p => p < 0.5 ? 8 * Math.Pow(p, 4) : -8 * Math.Pow(p - 1, 4) + 1),
        [F.QuintIn] = (Easings.QuinticEaseIn, p => Math.Pow(p, 5)),
        [F.QuintOut] = (Easings.QuinticEaseOut, p => Math.Pow(p - 1, 5) + 1),
        [F.QuintInOut] = (Easings.QuinticEaseInOut, p => p < 0.5 ? 16 * Math.Pow(p, 5) : 0.5 * Math.Pow(2 * p - 2, 5) + 1),
        [F.SineIn] = (Easings.SineEaseIn, p => Math.Sin((p - 1) * HalfPi) + 1),
        [F.SineOut] = (Easings.SineEaseOut, p => Math.Sin(p * HalfPi)),
        [F.SineInOut] = (Easings.SineEaseInOut, p => 0.5 * (1 - Math.Cos(p * Math.PI))),
        [F.CircIn] = (Easings.CircularEaseIn, p => 1 - Math.Sqrt(1 - p * p)),
        [F.CircOut] = (Easings.CircularEaseOut, p => Math.Sqrt((2 - p) * p)),
        [F.CircInOut] = (Easings.CircularEaseInOut, p => p < 0.5
            ? 0.5 * (1 - Math.Sqrt(1 - 4 * p * p))
            : 0.5 * (Math.Sqrt(-(2 * p - 3) * (2 * p - 1)) + 1)),
        [F.ExpoIn] = (Easings.ExponentialEaseIn, p => p == 0 ? 0 : Math.Pow(2, 10 * (p - 1))),
        [F.ExpoOut] = (Easings.ExponentialEaseOut, p => p == 1 ? 1 : 1 - Math.Pow(2, -10 * p)),
        [F.ExpoInOut] = (Easings.ExponentialEaseInOut, p => p == 0 || p == 1 ? p
            : p < 0.5 ? 0.5 * Math.Pow(2, 20 * p - 10)
            : -0.5 * Math.Pow(2, -20 * p + 10) + 1),
        [F.ElasticIn] = (Easings.ElasticEaseIn, p => Math.Sin(13 * HalfPi * p) * Math.Pow(2, 10 * (p - 1))),
        [F.ElasticOut] = (Easings.ElasticEaseOut, p => Math.Sin(-13 * HalfPi * (p + 1)) * Math.Pow(2, -10 * p) + 1),
        [F.ElasticInOut] = (Easings.ElasticEaseInOut, p => p < 0.5
            ? 0.5 * Math.Sin(13 * HalfPi * 2 * p) * Math.Pow(2, 10 * (2 * p - 1))
            : 0.5 * (Math.Sin(-13 * HalfPi * 2 * p) * Math.Pow(2, -10 * (2 * p - 1)) + 2)),
        [F.BackIn] = (Easings.BackEaseIn, Back),
        [F.BackOut] = (Easings.BackEaseOut, p => 1 - Back(1 - p)),
        [F.BackInOut] = (Easings.BackEaseInOut, p => p < 0.5 ? 0.5 * Back(2 * p) : 0.5 * (1 - Back(1 - (2 * p - 1))) + 0.5),
        [F.BounceIn] = (Easings.BounceEaseIn, p => 1 - BounceOut(1 - p)),
        [F.BounceOut] = (Easings.BounceEaseOut, BounceOut),
        [F.BounceInOut] = (Easings.BounceEaseInOut, p => p < 0.5 ? 0.5 * (1 - BounceOut(1 - 2 * p)) : 0.5 * BounceOut(2 * p - 1) + 0.5),
    };

    /// <summary>
    /// Linear is left out because Curves has no entry for it and the lookup in the theory would
    /// throw. The rest comes from the enum, so a newly added curve is tested at once and fails
    /// until it gets its formula.
    /// </summary>
    public static TheoryData<F> AllCurves()
    {
        var data = new TheoryData<F>();
        foreach (var f in Enum.GetValues<F>())
            if (f != F.Linear) data.Add(f);
        return data;
    }

    // The curves' fixed numbers, written out by hand: stored and passed values rely on them.
    private static readonly string[] Numbered =
    {
        "Linear", "QuadIn", "QuadOut", "QuadInOut", "CubicIn", "CubicOut", "CubicInOut",
        "QuartIn", "QuartOut", "QuartInOut", "QuintIn", "QuintOut", "QuintInOut",
        "SineIn", "SineOut", "SineInOut", "CircIn", "CircOut", "CircInOut",
        "ExpoIn", "ExpoOut", "ExpoInOut", "ElasticIn", "ElasticOut", "ElasticInOut",
        "BackIn", "BackOut", "BackInOut", "BounceIn", "BounceOut", "BounceInOut",
    };

    [Fact]
    public void The_curves_keep_their_numbers_and_each_number_eases_by_its_own_curve()
    {
        // Position in the list is the expected number, and GetValues returns the members ordered
        // by value, so a renamed, renumbered, missing or additional curve makes the two sequences
        // differ.
        Assert.Equal(
            Numbered.Select((name, number) => (number, name)),
            Enum.GetValues<F>().Select(f => ((int)f, f.ToString())));
        // By number, as a stored value would reach it: 2 is the quadratic ease-out, 26 the back overshoot.
        Assert.Equal(0.75f, Easings.Interpolate(0.5f, (F)2), 5);
        // Back ease-out at the middle: 1 − (0.125 − 0.5) = 1.375. A neighbouring number would give
        // another value, so a shifted dispatch shows up here.
        Assert.Equal(1.375f, Easings.Interpolate(0.5f, (F)26), 5);
    }

    /// <summary>
    /// 0 to 30 are the numbers of the list above; 99 belongs to no curve and shows that a tween
    /// given an unknown number still runs, moving linearly as Interpolate does.
    /// </summary>
    public static TheoryData<int> EveryNumber()
    {
        var data = new TheoryData<int>();
        for (int i = 0; i <= 30; i++) data.Add(i);
        data.Add(99);
        return data;
    }

    [Theory]
    [MemberData(nameof(EveryNumber))]
    public void A_tween_eased_by_a_curve_follows_it_and_ends_exactly_on_its_end_value(int number)
    {
        var function = (F)number;
        using var host = new HeadlessHost();
        float value = 0;
        var tween = host.Engine.Tweens.Float(() => value, v => value = v, 1f, 1f).SetEase(function);
        // Nine steps of 0.1 s stay inside the one-second tween; QuadIn, for example, should stand
        // at 0.25 after the fifth. The tolerance is needed because 0.1 has no exact binary form,
        // so summed time and frame · 0.1 can differ slightly.
        for (int frame = 1; frame < 10; frame++)
        {
            host.Step(0.1f);
            Assert.Equal(Easings.Interpolate(frame * 0.1f, function), value, 1e-5);
        }
        host.Step(0.1f);
        // Compared without tolerance: whatever rounding the curve or the summed time leaves
        // behind, the finished tween must hold the end value itself.
        Assert.Equal(1f, value);
        Assert.Equal(HandleState.Done, tween.State);
        Assert.Same(Easings.Curve(function), Easings.Curve(function)); // made once: easing a tween allocates nothing
    }

    [Theory]
    [MemberData(nameof(AllCurves))]
    public void Curve_matches_its_formula_starts_at_0_and_ends_at_1(F function)
    {
        var (named, reference) = Curves[function];
        // Near the ends too: the ends and the middle alone miss a slip in the first or the last piece.
        foreach (float p in new[] { 0f, 1e-4f, 0.25f, 0.5f, 0.75f, 0.9999f, 1f })
        {
            // The sample at 0.0001 also tells a special case at the end from the formula beside
            // it: ExpoIn is 0 at exactly 0 but already about 0.00098 just after.
            float value = Easings.Interpolate(p, function);
            Assert.Equal(reference(p), value, 1e-5);
            // No tolerance here: Interpolate must give the very number the named operation gives,
            // while the double-precision reference can only agree to within float rounding.
            Assert.Equal(value, named(p));
        }
        // Independent of the reference, so a formula that is wrong at an end in both places still
        // fails.
        Assert.Equal(0, Easings.Interpolate(0, function), 1e-5);
        Assert.Equal(1, Easings.Interpolate(1, function), 1e-5);
    }

    /// <summary>
    /// Expected values worked out by hand, without the Curves table. CubicOut at 0.5 is (−0.5)³ + 1
    /// = 0.875, QuadInOut at 0.25 is 2 · 0.0625 = 0.125, and ExpoIn at 0.5 is 2 to the power −5,
    /// which is 1/32.
    /// </summary>
    [Theory]
    [InlineData(F.QuadOut, 0.5f, 0.75)]
    [InlineData(F.BounceOut, 1f, 1.0)]
    [InlineData(F.BackIn, 0.5f, 0.125 - 0.5)]
    [InlineData(F.BackOut, 0.5f, 1.375)] // 1 − (0.125 − 0.5): the overshoot is this deep
    [InlineData(F.CubicOut, 0.5f, 0.875)]
    [InlineData(F.QuadInOut, 0.25f, 0.125)]
    [InlineData(F.ElasticOut, 1f, 1.0)]
    [InlineData(F.BounceOut, 0.5f, 0.71875)] // second arc: 363/160 − 99/20 + 17/5
    [InlineData(F.ExpoIn, 0.5f, 1 / 32.0)]
    public void Hand_checked_values(F function, float p, double expected) =>
        Assert.Equal(expected, Easings.Interpolate(p, function), 1e-5);

    /// <summary>
    /// −1 and 31 lie just outside the numbered range 0 to 30. Equality is exact because the
    /// progress must come back as it is, not through a calculation.
    /// </summary>
    [Theory]
    [InlineData(0)]   // linear
    [InlineData(-1)]
    [InlineData(31)]
    [InlineData(99)]
    public void Linear_and_unknown_curves_return_the_progress_unchanged(int function)
    {
        Assert.Equal(0.25f, Easings.Interpolate(0.25f, (F)function));
        Assert.Equal(0.8f, Easings.Interpolate(0.8f, (F)function));
    }

    /// <summary>
    /// The product with 13 is the angle factor of the elastic curves; checking it as a float pins
    /// the rounding of the multiplication as well as that of the constants.
    /// </summary>
    [Fact]
    public void Constants_are_the_32_bit_values()
    {
        Assert.Equal(3.1415927f, Easings.PI);
        Assert.Equal(1.5707964f, Easings.HALFPI);
        Assert.Equal(20.420353f, 13 * Easings.HALFPI);
    }
}
