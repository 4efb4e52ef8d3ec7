/*
 * Runs the record banner frame by frame on a simulated clock and checks when it fades and blinks.
 * `Build` makes a hidden banner, and `Run` steps the time, noting each switch of the text and the
 * alpha at chosen moments. The expected course is a fade in over 0.3 s, twelve switches 0.15 s
 * apart, and a fade out from 2.25 s to 2.55 s.
 */
using Octoblock.Game.Score;

namespace Octoblock.Tests.Game.Score;

public sealed class BreakRecordEffectTests : IDisposable
{
    private readonly ScoreFixture fx = new();

    public void Dispose() => fx.Dispose();

    private BreakRecordEffect Build()
    {
        var canvas = fx.BuildCanvas();
        BreakRecordEffect banner = null!;
        fx.Engine.Build(() => banner = ScoreFixture.Banner(canvas.Transform));
        fx.Host.Step(0.01f);
        Assert.Equal(0f, banner.canvasGroup.Alpha); // hidden from the start
        return banner;
    }

    /// <summary>Runs 0.01 s frames to <paramref name="until"/> s after <paramref name="t0"/> and returns the
    /// times the text was switched, the alpha at given times.</summary>
    private (List<double> Blinks, Dictionary<double, float> Alpha) Run(BreakRecordEffect banner, double t0, double until, params double[] probes)
    {
        var blinks = new List<double>();
        var alpha = new Dictionary<double, float>();
        bool shown = banner.text.SceneObject.ActiveSelf;
        // The small margin absorbs rounding in the summed frame times, which could otherwise add
        // one frame too many.
        while (fx.Host.Time - t0 + 1e-6 < until)
        {
            fx.Host.Step(0.01f);
            // Rounding to milliseconds lets the switch times be compared exactly with
            // `TwelveBlinks`.
            double at = Math.Round(fx.Host.Time - t0, 3);
            if (banner.text.SceneObject.ActiveSelf != shown)
            {
                shown = !shown;
                blinks.Add(at);
            }
            // Frames are 0.01 s apart, so a probe must be a multiple of that and lie within the
            // run. Any other probe gets no entry, and reading it from `alpha` throws.
            foreach (var p in probes)
                if (Math.Abs(p - at) < 1e-6) alpha[p] = banner.canvasGroup.Alpha;
        }
        return (blinks, alpha);
    }

    /// <summary>
    /// The first switch comes 0.15 s after the fade in, at 0.45 s, and the last at 0.45 + 11 × 0.15
    /// = 2.1 s.
    /// </summary>
    private static readonly double[] TwelveBlinks = Enumerable.Range(0, 12).Select(k => Math.Round(0.45 + (0.15 * k), 3)).ToArray();

    [Fact]
    public void Fades_in_blinks_twelve_times_and_fades_out_on_time()
    {
        var banner = Build();
        double t0 = fx.Host.Time;
        banner.StartEffect();
        var (blinks, alpha) = Run(banner, t0, 3, 0.15, 0.3, 1.0, 2.25, 2.4, 2.55);

        Assert.Equal(TwelveBlinks, blinks);
        Assert.InRange(alpha[0.15], 0.74f, 0.76f); // ease-out: 0.5 × (2 − 0.5)
        Assert.Equal(1f, alpha[0.3], 4);
        Assert.Equal(1f, alpha[1.0]);
        Assert.Equal(1f, alpha[2.25], 4);
        Assert.InRange(alpha[2.4], 0.74f, 0.76f); // ease-in: 1 − 0.5²
        Assert.Equal(0f, alpha[2.55]);
        Assert.True(banner.text.SceneObject.ActiveSelf); // the twelfth step shows the text again
        Assert.Equal(12, banner.blinkCount);
    }

    [Fact]
    public void Started_again_while_blinking_it_restarts_from_invisible_with_twelve_fresh_blinks()
    {
        var banner = Build();
        double first = fx.Host.Time;
        banner.StartEffect();
        // By 0.8 s the text has switched at 0.45, 0.6 and 0.75 s; an odd number of switches leaves
        // it hidden.
        Run(banner, first, 0.8);
        Assert.False(banner.text.SceneObject.ActiveSelf); // mid-blink, text hidden

        double t0 = fx.Host.Time;
        banner.StartEffect();
        // Checked before another frame runs, so `StartEffect` itself has to reset the alpha, the
        // text and the count.
        Assert.Equal(0f, banner.canvasGroup.Alpha);
        Assert.True(banner.text.SceneObject.ActiveSelf);
        Assert.Equal(0, banner.blinkCount);

        var (blinks, alpha) = Run(banner, t0, 3, 2.55);
        Assert.Equal(TwelveBlinks, blinks); // the old blink task is gone: no extra switches
        Assert.Equal(0f, alpha[2.55]);
    }

    [Fact]
    public void Destroying_the_banner_stops_its_blinking()
    {
        var banner = Build();
        banner.StartEffect();
        // 0.53 s lies between the first switch at 0.45 s and the second at 0.6 s, so the count
        // must stay at 1.
        fx.Host.Advance(0.53, 0.01f);
        banner.SceneObject.Destroy();
        fx.Host.Advance(2, 0.01f); // nothing left running calls into the destroyed banner
        Assert.Equal(1, banner.blinkCount);
        Assert.Equal(0, fx.Engine.Log.ErrorCount);
    }
}
