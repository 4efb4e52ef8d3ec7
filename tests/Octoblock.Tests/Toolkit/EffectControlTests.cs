/*
 * Tests the alpha fades of EffectControl on both an Image and a Text. Element builds a tinted
 * graphic with a Probe that runs the fade routine, and the test steps the host and samples the
 * alpha after each frame. Running the same fades with the time scale at 0 shows that they follow
 * real time.
 */
using System.Numerics;
using Octoblock.Platform.Core;
using Octoblock.Platform.Interface;
using Octoblock.Platform.Rendering;
using Octoblock.Tests.Game.Score;
using Octoblock.Tests.Platform;
using Octoblock.Toolkit;

namespace Octoblock.Tests.Toolkit;

public sealed class EffectControlTests : IDisposable
{
    // A binary fraction, so elapsed time adds up without rounding.
    private const float Step = 0.0625f;

    /// <summary>
    /// The alpha of 0.5 is neither end of a fade: first samples of 0.25 and 0.75 show that the fade
    /// ignores the alpha it finds.
    /// </summary>
    private static readonly Color4 Tint = new(0.2f, 0.6f, 0.9f, 0.5f);

    private readonly ScoreFixture fx = new();

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// Both locals are assigned inside the Build callback, so the callback must have run before the
    /// tuple is returned.
    /// </summary>
    private (Probe Owner, Graphic Graphic) Element(bool text)
    {
        var canvas = fx.BuildCanvas();
        Probe owner = null!;
        Graphic graphic = null!;
        fx.Engine.Build(() =>
        {
            var so = new SceneObject("Element", canvas.Transform);
            so.AddComponent<RectTransform>().SizeDelta = new Vector2(200, 200);
            graphic = text ? so.AddComponent<Text>() : so.AddComponent<Image>();
            graphic.Color = Tint;
            owner = so.AddComponent<Probe>();
        });
        return (owner, graphic);
    }

    public static TheoryData<string, bool, float, float[]> Fades => new()
    {
        // The frame it starts in counts at once; the frame past the end is clamped, then the end value is set.
        { "in", true, 1f, [0.25f, 0.5f, 0.75f, 1f, 1f, 1f] },
        { "in while the game's time is stopped", true, 0f, [0.25f, 0.5f, 0.75f, 1f, 1f, 1f] },
        { "out", false, 1f, [0.75f, 0.5f, 0.25f, 0f, 0f, 0f] },
        { "out while the game's time is stopped", false, 0f, [0.75f, 0.5f, 0.25f, 0f, 0f, 0f] },
    };

    [Theory]
    [MemberData(nameof(Fades))]
    public void A_timed_fade_moves_the_alpha_in_real_time_each_frame_and_leaves_the_colour(string name, bool fadeIn, float timeScale, float[] expected)
    {
        foreach (bool text in new[] { false, true })
        {
            var (owner, graphic) = Element(text);
            fx.Engine.Time.TimeScale = timeScale;
            var obj = owner.SceneObject;
            // Gives the engine a frame of 0.0625 s before the fade starts. The first sample, taken
            // before any further step, is already a quarter of the way: 0.0625 / 0.25.
            fx.Host.Step(Step);
            var handle = owner.StartRoutine(fadeIn ? EffectControl.FadeInCanvas(obj, 0.25f) : EffectControl.FadeOutCanvas(obj, 0.25f));
            var seen = new List<float> { graphic.Color.A };
            while (seen.Count < expected.Length)
            {
                fx.Host.Step(Step);
                seen.Add(graphic.Color.A);
            }
            string all = string.Join(", ", seen);
            for (int i = 0; i < expected.Length; i++) Assert.True(Math.Abs(expected[i] - seen[i]) < 1e-5f, $"{name}: frame {i}: {all}");
            Assert.Equal(HandleState.Done, handle.State);
            // Setting both alphas to 0 leaves only red, green and blue to compare.
            Assert.Equal(Tint.WithAlpha(0), graphic.Color.WithAlpha(0));
            obj.Destroy();
        }
    }

    [Fact]
    public void Fading_out_now_clears_only_the_alpha_of_an_image_or_a_text()
    {
        foreach (bool text in new[] { false, true })
        {
            var (owner, graphic) = Element(text);
            EffectControl.FadeOutCanvasNow(owner.SceneObject);
            Assert.Equal(Tint.WithAlpha(0), graphic.Color);
        }
    }
}
