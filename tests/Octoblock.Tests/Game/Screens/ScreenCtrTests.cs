/*
 * Checks the board's intro: the four frame parts sliding in from 6.4 to 4.4, the decorations
 * brightening from 0.8, and the version without animation. ScoreFixture builds the intro and
 * drives the clock, and the tests read positions and colours at chosen times. One test looks at
 * the moments when parts start, arrive and hide, another compares every frame with the curve, and
 * a third starts the intro twice. After a wait of 0.1 s the moves and the fade start together.
 */
using System.Numerics;
using Octoblock.Game.Screens;
using Octoblock.Platform.Core;
using Octoblock.Platform.Rendering;
using Octoblock.Tests.Game.Score;

namespace Octoblock.Tests.Game.Screens;

public sealed class ScreenCtrTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each has its own fixture, and
    /// Dispose ends it afterwards.
    /// </summary>
    private readonly ScoreFixture fx = new();

    public void Dispose() => fx.Dispose();

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.96875f)]
    [InlineData(1f, 1f)]
    public void easeOutQuad_is_a_fifth_power_ease_out(float value, float expected)
    {
        var intro = fx.BuildIntro();
        Assert.Equal(expected, intro.easeOutQuad(0, 1, value), 6);
        // Going from 2 to 6 shows that the second argument is the end value and not the distance:
        // halfway gives 2 + 4 * 0.96875 = 5.875.
        Assert.Equal(2 + (4 * expected), intro.easeOutQuad(2, 6, value), 5);
    }

    private static Vector3 Pos(Transform t) => t.LocalPosition;

    [Fact]
    public void The_intro_slides_the_frame_in_and_brightens_the_decorations_on_time()
    {
        fx.BuildAudio();
        var intro = fx.BuildIntro();
        fx.Host.Step(0.01f);
        // Later times are counted from here, as the step before has already moved the clock.
        double t0 = fx.Host.Time;
        // Hidden beforehand so that the check below proves the intro shows the part again.
        intro.partTop.SceneObject.SetActive(false);

        intro.StartRoutine(intro.StartGridAnim());

        Assert.Equal(1, fx.Prefs.GetInt("play_count"));
        Assert.True(intro.gridMoving);
        Assert.Equal(1, fx.Audio.Count(TypeAudio.SounReady));
        Assert.All(intro.listSprites1.Concat(intro.listSprites2), s => Assert.Equal(new Color4(1, 1, 1, 0.8f), s.Color));
        Assert.Equal(new Vector3(0, 6.4f, 0), Pos(intro.partTop));
        Assert.Equal(new Vector3(0, -6.4f, 0), Pos(intro.partDown));
        Assert.Equal(new Vector3(6.4f, 0, 0), Pos(intro.partRight));
        Assert.Equal(new Vector3(-6.4f, 0, 0), Pos(intro.partLeft));
        Assert.True(intro.partTop.SceneObject.ActiveSelf);

        fx.AdvanceTo(t0 + 0.09);
        Assert.Equal(new Vector3(6.4f, 0, 0), Pos(intro.partRight)); // nothing moves before 0.1 s
        fx.AdvanceTo(t0 + 0.1);
        Assert.True(Pos(intro.partRight).X < 6.4f);
        Assert.True(Pos(intro.partTop).Y < 6.4f);

        fx.AdvanceTo(t0 + 0.6);
        // The fade takes 0.5 s after the 0.1 s wait, so it is done at 0.6 s. The first list stays
        // at 0.8 throughout the intro.
        Assert.All(intro.listSprites2, s => Assert.Equal(1f, s.Color.A));
        Assert.All(intro.listSprites1, s => Assert.Equal(0.8f, s.Color.A));

        fx.AdvanceTo(t0 + 1.4);
        Assert.Equal(new Vector3(4.4f, 0, 0), Pos(intro.partRight)); // sides home after 1.3 s
        Assert.True(intro.gridMoving);

        // Top and bottom are home at 0.1 + 1.65 = 1.75 s but are hidden, and gridMoving cleared,
        // only at 1.8 s. Just before that they must be in place and still visible.
        fx.AdvanceTo(t0 + 1.79);
        Assert.True(intro.partTop.SceneObject.ActiveSelf);
        Assert.Equal(new Vector3(0, 4.4f, 0), Pos(intro.partTop));
        fx.AdvanceTo(t0 + 1.8);
        Assert.False(intro.partTop.SceneObject.ActiveSelf);
        Assert.False(intro.partDown.SceneObject.ActiveSelf);
        Assert.False(intro.gridMoving);
        Assert.Equal(new Vector3(-4.4f, 0, 0), Pos(intro.partLeft));
        Assert.Equal(new Vector3(0, -4.4f, 0), Pos(intro.partDown));
    }

    [Fact]
    public void Every_frame_the_sides_ease_in_over_1_3_s_top_and_bottom_over_1_65_s_and_the_decorations_fade_over_0_5_s()
    {
        var intro = fx.BuildIntro();
        // 1/64 is exact in binary, so adding up frames brings no rounding drift into the
        // comparison with the curve.
        const float dt = 1f / 64f;
        fx.Host.Step(dt);
        intro.partTop.SceneObject.SetActive(false);
        intro.partDown.SceneObject.SetActive(false);
        intro.StartAnim();
        Assert.True(intro.partTop.SceneObject.ActiveSelf && intro.partDown.SceneObject.ActiveSelf);
        // The fifth-power ease-out, clamped as the moves use it.
        static float Ease(float x) => Math.Clamp(MathF.Pow(Math.Min(x, 1f) - 1, 5) + 1, 0f, 1f);

        int frame = 0, movedAt = -1;
        while (frame * dt < 1.75f)
        {
            fx.Host.Step(dt);
            frame++;
            if (movedAt < 0)
            {
                // Frames before the first movement are skipped. The start position is compared
                // exactly, since it has not been calculated on yet.
                if (Pos(intro.partRight).X == 6.4f) continue;
                movedAt = frame;
                Assert.InRange(movedAt * dt, 0.1f, 0.1f + dt);
            }
            // The moves and the fade start together, their first step already a frame long.
            float t = (frame - movedAt + 1) * dt;
            Assert.Equal(4.4f + 2 * (1 - Ease(t / 1.3f)), Pos(intro.partRight).X, 1e-4f);
            Assert.Equal(-4.4f - 2 * (1 - Ease(t / 1.3f)), Pos(intro.partLeft).X, 1e-4f);
            Assert.Equal(4.4f + 2 * (1 - Ease(t / 1.65f)), Pos(intro.partTop).Y, 1e-4f);
            Assert.Equal(-4.4f - 2 * (1 - Ease(t / 1.65f)), Pos(intro.partDown).Y, 1e-4f);
            Assert.All(intro.listSprites2, s => Assert.Equal(0.8f + 0.2f * Math.Min(t / 0.5f, 1f), s.Color.A, 1e-4f));
            Assert.All(intro.listSprites1, s => Assert.Equal(0.8f, s.Color.A));
        }
        // Without this check a frame that never moved would skip all comparisons and the test
        // would pass.
        Assert.True(movedAt > 0);
    }

    [Fact]
    public void An_intro_started_during_another_still_brings_the_frame_home()
    {
        var intro = fx.BuildIntro();
        intro.StartAnim();
        fx.Host.Advance(0.5, 0.01f);
        intro.StartAnim();
        fx.Host.Advance(0.5, 0.01f);
        Assert.True(intro.partTop.SceneObject.ActiveSelf); // the first run's late hiding is gone
        // Brings the clock to 2.5 s, past the second run's end at 0.5 + 1.8 = 2.3 s.
        fx.Host.Advance(1.5, 0.01f);

        // Each start counts as a play, including one that cuts off an earlier intro.
        Assert.Equal(2, fx.Prefs.GetInt("play_count"));
        Assert.Equal(new Vector3(4.4f, 0, 0), Pos(intro.partRight));
        Assert.Equal(new Vector3(0, 4.4f, 0), Pos(intro.partTop));
        Assert.False(intro.gridMoving);
    }

    [Fact]
    public void StartNoAnim_shows_the_decorations_at_full_strength_and_hides_top_and_bottom()
    {
        var intro = fx.BuildIntro();
        intro.StartNoAnim();
        // Here both lists go to full white, unlike the animated intro, which leaves the first list
        // at 0.8.
        Assert.All(intro.listSprites1.Concat(intro.listSprites2), s => Assert.Equal(Color4.White, s.Color));
        Assert.False(intro.partTop.SceneObject.ActiveSelf);
        Assert.False(intro.partDown.SceneObject.ActiveSelf);
        Assert.True(intro.partLeft.SceneObject.ActiveSelf);
    }
}
