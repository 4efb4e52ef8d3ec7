/*
 * Tests small interface and sprite effects by placing each on a freshly built element, stepping
 * frames of known length and comparing scale, opacity, rotation or colour with worked values.
 * OnElement supplies the canvas, a 200 by 200 rectangle and an image, then adds the component
 * under test, while the shared fixture owns the engine and records the sounds played. The button
 * tests go through simulated pointer presses and releases; the other components are driven by
 * their own methods and fields.
 */
using System.Numerics;
using Octoblock.Game.Screens;
using Octoblock.Platform.Core;
using Octoblock.Platform.Interface;
using Octoblock.Platform.Rendering;
using Octoblock.Tests.Game.Score;
using Octoblock.Toolkit;

namespace Octoblock.Tests.Toolkit;

public sealed class WidgetsTests : IDisposable
{
    // A binary fraction, so phase timers add up without rounding.
    private const float Step = 0.0625f;

    private readonly ScoreFixture fx = new();

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// Builds the element in a fixed order: the image and the caller's changes come before the
    /// component, because some components read them on creation. The pulse takes its origin from
    /// the scale, for example, and the toggle colours its image at once. The component is returned
    /// after Build has run the action.
    /// </summary>
    private T OnElement<T>(Action<SceneObject>? before = null) where T : Component, new()
    {
        var canvas = fx.BuildCanvas();
        T made = null!;
        fx.Engine.Build(() =>
        {
            var so = new SceneObject("Element", canvas.Transform);
            var rect = so.AddComponent<RectTransform>();
            rect.SizeDelta = new Vector2(200, 200);
            so.AddComponent<Image>();
            before?.Invoke(so);
            made = so.AddComponent<T>();
        });
        return made;
    }

    /// <summary>
    /// The default step suits exact comparisons; tests of finer timing pass their own.
    /// </summary>
    private void Frames(int n, float dt = Step)
    {
        for (int i = 0; i < n; i++) fx.Host.Step(dt);
    }

    [Fact]
    public void UISineScale_pulses_ten_percent_and_a_stop_finishes_the_cycle_exactly_at_the_origin()
    {
        var pulse = OnElement<UISineScale>(so => so.Transform.LocalScale = new Vector3(2, 2, 1));
        fx.Host.Step(0.01f);
        pulse.StartEffect();
        float min = 9, max = 0;
        // One hundred frames of 0.01 s cover one full cycle. The origin is 2, so ten percent gives
        // 1.8 to 2.2, and the ranges leave a little room because a frame may not land exactly on a
        // peak.
        for (int i = 0; i < 100; i++)
        {
            fx.Host.Step(0.01f);
            min = Math.Min(min, pulse.Transform.LocalScale.X);
            max = Math.Max(max, pulse.Transform.LocalScale.X);
        }
        Assert.InRange(min, 1.799f, 1.802f);
        Assert.InRange(max, 2.198f, 2.201f);

        int stopped = 0;
        Frames(50, 0.01f); // half-way through the second cycle
        pulse.StopEffect(() => stopped++);
        // The stop came at 0.5 of the cycle. Forty frames bring it to 0.9, still running; twenty
        // more pass 1.0, where the scale returns to its origin and the callback fires once.
        Frames(40, 0.01f);
        Assert.True(pulse.isStarting); // the cycle runs on
        Assert.Equal(0, stopped);
        Frames(20, 0.01f);
        Assert.False(pulse.isStarting);
        Assert.Equal(1, stopped);
        Assert.Equal(new Vector3(2, 2, 1), pulse.Transform.LocalScale);
        Frames(20, 0.01f);
        Assert.Equal(1, stopped);
    }

    [Fact]
    public void UISpread_waits_then_ping_pongs_freezes_and_restarts_from_its_current_start_opacity()
    {
        var spread = OnElement<UISpread>(so => { });
        spread.delayStart = 0.125f;
        spread.Duration = 0.5f;
        spread.fromScale = 1;
        spread.toScale = 2;
        spread.fromOpacity = 1;
        spread.toOpacity = 0;
        spread.repeating = true;
        var image = spread.SceneObject.GetComponent<Image>()!;

        Frames(2); // Start, then the delay
        Assert.True(spread.starting);
        Assert.Equal(1f, spread.Transform.LocalScale.X);
        // Four frames are 0.25 s of the 0.5 s run, so scale and opacity are both half-way.
        Frames(4);
        Assert.Equal(1.5f, spread.Transform.LocalScale.X);
        Assert.Equal(0.5f, image.Alpha);
        Frames(4);
        Assert.Equal(2f, spread.Transform.LocalScale.X);
        Assert.Equal(0f, image.Alpha);
        Assert.Equal(0f, spread.t); // swapped: the next run plays backwards
        // Two frames are a quarter of the way back: 2 - 0.25 = 1.75 for the scale and 0 + 0.25 for
        // the opacity.
        Frames(2);
        Assert.Equal(1.75f, spread.Transform.LocalScale.X);
        Assert.Equal(0.25f, image.Alpha);

        spread.StopAction();
        Frames(5);
        Assert.Equal(1.75f, spread.Transform.LocalScale.X);
        Assert.Equal(0.25f, image.Alpha);

        // Reset treats the two values differently. The scale starts again from fromScale, while
        // the opacity keeps the ends swapped by the earlier turn and so starts from 0. The delay
        // is then waited out again before the effect starts.
        spread.Reset();
        Assert.Equal(1f, spread.Transform.LocalScale.X); // vectors rebuilt from fromScale
        Assert.Equal(0f, image.Alpha); // the opacity swap stays
        Assert.False(spread.starting);
        Frames(2);
        Assert.True(spread.starting);
    }

    [Fact]
    public void UISpread_without_repeat_stops_at_its_end()
    {
        var spread = OnElement<UISpread>(so => { });
        spread.Duration = 0.25f;
        spread.fromScale = 1;
        spread.toScale = 3;
        // One frame for Start, four for the 0.25 s run and ten beyond it, to show that the end
        // value holds when nothing repeats.
        Frames(1 + 4 + 10);
        Assert.True(spread.DoneAnimate);
        Assert.Equal(3f, spread.Transform.LocalScale.X);
    }

    [Fact]
    public void SpriteSpread_blinks_between_its_defaults_and_freezes_on_stop()
    {
        SpriteRenderer sprite = null!;
        SpriteSpread spread = null!;
        fx.Engine.Build(() =>
        {
            var so = new SceneObject("Cell");
            sprite = so.AddComponent<SpriteRenderer>();
            spread = so.AddComponent<SpriteSpread>();
        });
        Frames(1);
        Assert.Equal(0.1f, sprite.Alpha);
        // With the first frame this makes 0.25 s, the first multiple of the step past the delay;
        // one frame fewer would give only 0.1875 s.
        Frames(3); // the 0.2 s delay
        Assert.True(spread.starting);
        Assert.Equal(0.1f, sprite.Alpha);
        // Six frames would reach 0.375 s. The seventh goes past 0.4 s, and the value is held at
        // the end instead of overshooting.
        Frames(7); // 0.4 s run, the last frame lands on the end
        Assert.Equal(0.28f, sprite.Alpha, 5);
        Frames(7);
        Assert.Equal(0.1f, sprite.Alpha, 5);

        // Stops part-way up the next rise, so a value above 0.1 shows that the freeze keeps the
        // current opacity and does not return to the start.
        Frames(3);
        spread.StopAction();
        float held = sprite.Alpha;
        Assert.True(held > 0.1f);
        Frames(8);
        Assert.Equal(held, sprite.Alpha);
    }

    [Fact]
    public void RotateZ_turns_clockwise_and_may_pick_a_direction_on_each_enable()
    {
        var spin = OnElement<RotateZ>(so => { });
        spin.speed = 90;
        // Ten frames of 0.1 s at 90 degrees a second make a quarter turn; clockwise is negative.
        Frames(10, 0.1f);
        Assert.Equal(-90f, spin.Transform.LocalRotation, 3);

        spin.randomDirect = true;
        var seen = new HashSet<int>();
        // The direction is drawn anew on each enable. If both are equally likely, twenty draws all
        // giving the same one happens about once in 524,000 runs.
        for (int i = 0; i < 20; i++)
        {
            spin.SceneObject.SetActive(false);
            spin.SceneObject.SetActive(true);
            seen.Add(spin.rotateRight);
        }
        Assert.Equal(new HashSet<int> { -1, 1 }, seen);
    }

    [Theory]
    [InlineData(false, true, 1)]  // a button that turns sound on is heard
    [InlineData(true, false, 0)]  // one that turns it off is not
    public void OnClickCanvasButton_runs_its_action_before_the_click_sound(bool soundBefore, bool soundAfter, int clicks)
    {
        var audio = fx.BuildAudio();
        MainAudio.isSoundOn = soundBefore;
        var button = OnElement<OnClickCanvasButton>();
        // Starts at -1 so that the later comparison with 0 fails if the action never runs.
        int heardBeforeAction = -1;
        button.onClick = () =>
        {
            // Read before the sound setting changes: a click already counted here would mean that
            // the sound came before the action.
            heardBeforeAction = fx.Audio.Count(TypeAudio.SoundClick);
            if (soundAfter) audio.SoundOn();
            else audio.SoundOff();
        };
        fx.Host.Step(0.01f);

        fx.Host.Press(new Vector2(270, 480));
        fx.Host.Step(0.01f);
        fx.Host.Release();
        // 0.2 s is well past the 0.05 s at which the action fires, so both the action and any
        // click sound have had their turn.
        Frames(20, 0.01f);

        Assert.Equal(0, heardBeforeAction);
        Assert.Equal(clicks, fx.Audio.Count(TypeAudio.SoundClick));
    }

    [Fact]
    public void OnClickCanvasButton_fires_once_for_two_quick_clicks_at_the_peak_of_the_zoom()
    {
        fx.BuildAudio();
        int fired = 0;
        var button = OnElement<OnClickCanvasButton>();
        button.onClick = () => fired++;
        fx.Host.Step(0.01f);
        fx.Engine.Time.TimeScale = 0; // works while the game's time is stopped

        var centre = new Vector2(270, 480);
        fx.Host.Press(centre);
        fx.Host.Step(0.01f);
        fx.Host.Release();
        fx.Host.Step(0.01f);
        Assert.True(button.running);

        fx.Host.Step(0.01f);
        fx.Host.Step(0.01f);
        // Confirms that the button has visibly grown, so the second press really falls within the
        // zoom.
        Assert.True(button.Transform.LocalScale.X > 1.05f);
        fx.Host.Press(centre); // the second click lands during the zoom
        fx.Host.Step(0.01f);
        fx.Host.Release();
        fx.Host.Step(0.01f);
        Assert.Equal(0, fired); // not yet: the action waits for the peak, 0.05 s after the click
        fx.Host.Step(0.01f);
        // Five steps of 0.01 s may add up to slightly less than 0.05 in floating point, so the
        // peak is allowed one more frame.
        if (fired == 0) fx.Host.Step(0.01f);
        Assert.Equal(1, fired);
        Assert.Equal(1, fx.Audio.Count(TypeAudio.SoundClick));

        for (int i = 0; i < 12; i++) fx.Host.Step(0.01f);
        Assert.False(button.running);
        Assert.Equal(Vector3.One, button.Transform.LocalScale);
        Assert.Equal(1, fired);

        // Once the zoom has ended the button accepts clicks again; the earlier one was ignored
        // only because the zoom was running.
        fx.Host.Press(centre);
        fx.Host.Step(0.01f);
        fx.Host.Release();
        fx.Host.Step(0.01f);
        for (int i = 0; i < 20; i++) fx.Host.Step(0.01f);
        Assert.Equal(2, fired);
    }

    [Fact]
    public void ImageToggle_IsOn_recolours_quietly_and_Toggle_reports_the_new_state()
    {
        var calls = new List<bool>();
        var toggle = OnElement<ImageToggle>();
        var image = toggle.image!;
        Assert.Equal(toggle.offColor, image.Color); // coloured at creation
        // Attached before IsOn is set, so the empty list below shows that assigning the property
        // does not report, while Toggle does.
        toggle.onToggle = calls.Add;

        toggle.IsOn = true;
        Assert.Equal(Color4.White, image.Color);
        Assert.Empty(calls);

        toggle.Toggle();
        Assert.False(toggle.IsOn);
        Assert.Equal(new Color4(0.6f, 0.6f, 0.6f, 1), image.Color);
        Assert.Equal(new[] { false }, calls);
    }
}
