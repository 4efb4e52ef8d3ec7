using System.Collections;
using System.Numerics;
using Octoblock.Platform.Core;
using Octoblock.Platform.Hosts;
using Octoblock.Platform.Input;
using Octoblock.Platform.Interface;
using Octoblock.Platform.Particles;
using Octoblock.Platform.Rendering;
using Octoblock.Platform.Routines;

namespace Octoblock.Tests.Platform;

public class StillWatchTests
{
    // A power of two, so the frames add up to the half second exactly.
    private const float Frame = 1f / 64f;
    private const int FramesToStill = 32;

    private static readonly Vector2 Middle = new(270, 480);

    /// <summary>A camera, one sprite and a component to run routines on, with the watch on.</summary>
    private static (HeadlessHost Host, SceneObject Block, Component Probe) Scene()
    {
        var host = new HeadlessHost();
        host.Engine.Still.Enabled = true;
        SceneObject block = null!;
        Probe probe = null!;
        host.Engine.Build(() =>
        {
            new SceneObject("camera").AddComponent<Camera>();
            block = new SceneObject("block");
            block.AddComponent<SpriteRenderer>().Sprite = Sprite();
            probe = new SceneObject("probe").AddComponent<Probe>();
        });
        host.MovePointer(Middle);
        return (host, block, probe);
    }

    private static Sprite Sprite() =>
        new(new Texture("block.png", 16, 16), new RectF(0, 0, 16, 16), 16, new Vector2(0.5f, 0.5f), "block");

    /// <summary>Runs frames until the watch finds the screen still; the frames it took, or -1 within the limit.</summary>
    private static int FramesUntilStill(HeadlessHost host, int limit = 400)
    {
        for (int i = 1; i <= limit; i++)
        {
            host.Step(Frame);
            if (host.Engine.Still.IsStill) return i;
        }
        return -1;
    }

    [Fact]
    public void A_scene_where_nothing_changes_is_still_after_half_a_second_and_stays_so()
    {
        var (host, _, _) = Scene();
        using var _h = host;
        // The first frame has none before it to equal.
        host.Step(Frame);
        Assert.False(host.Engine.DrawList.SameAsLastFrame);
        Assert.Equal(FramesToStill, FramesUntilStill(host));
        for (int i = 0; i < 200; i++)
        {
            host.Step(Frame);
            Assert.True(host.Engine.Still.IsStill, $"frame {i} after it went still");
            // The window keeps the picture it has rather than drawing the same one again.
            Assert.True(host.Engine.DrawList.SameAsLastFrame, $"frame {i} after it went still");
        }
    }

    private static IEnumerator MoveFor(Transform target, float seconds, GameTime time)
    {
        for (float t = 0; t < seconds; t += time.DeltaTime)
        {
            target.LocalPosition = new Vector3(t, 0, 0);
            yield return null;
        }
    }

    private static IEnumerator ChangeTextFor(Text text, float seconds, GameTime time)
    {
        // A count: a new number every tenth of a second, each shorter than the still time.
        for (float t = 0; t < seconds; t += time.DeltaTime)
        {
            text.Content = ((int)(t * 10)).ToString(System.Globalization.CultureInfo.InvariantCulture);
            yield return null;
        }
        text.Content = "10";
    }

    /// <summary>Motions of one second, each started on a still scene.</summary>
    public static TheoryData<string, Action<HeadlessHost, SceneObject, Component>> Motions => new()
    {
        { "a tween", (host, block, _) => host.Engine.Tweens.MoveLocal(block.Transform, new Vector3(3, 0, 0), 1f) },
        { "a fade", (host, block, _) => host.Engine.Tweens.Alpha(block.GetComponent<SpriteRenderer>()!, 0f, 1f) },
        {
            "a particle burst", (host, _, _) => host.Engine.Build(() =>
            {
                var burst = new SceneObject("burst").AddComponent<ParticleBurst>();
                burst.Sprite = Sprite();
                burst.Count = 4;
                burst.LifetimeMin = burst.LifetimeMax = 1f;
            })
        },
        { "a routine moving a block", (host, block, probe) => probe.StartRoutine(MoveFor(block.Transform, 1f, host.Engine.Time)) },
        {
            "a counting label", (host, _, probe) =>
            {
                Text text = null!;
                host.Engine.Build(() =>
                {
                    var canvas = InterfaceTests.MakeCanvas("canvas");
                    text = new SceneObject("count", canvas.Transform).AddComponent<Text>();
                });
                probe.StartRoutine(ChangeTextFor(text, 1f, host.Engine.Time));
            }
        },
        {
            "the pointer moving", (host, _, probe) => probe.StartRoutine(PointerFor(host, 1f))
        },
        {
            "the pointer held without moving", (host, _, probe) =>
            {
                host.Press(Middle);
                probe.StartRoutine(ReleaseAfter(host, 1f));
            }
        },
    };

    private static IEnumerator PointerFor(HeadlessHost host, float seconds)
    {
        for (float t = 0; t < seconds; t += host.Engine.Time.DeltaTime)
        {
            host.MovePointer(Middle + new Vector2(1 + t * 100, 0));
            yield return null;
        }
    }

    private static IEnumerator ReleaseAfter(HeadlessHost host, float seconds)
    {
        yield return Wait.Seconds(seconds);
        host.Release();
    }

    [Theory]
    [MemberData(nameof(Motions))]
    public void Anything_that_moves_keeps_the_screen_busy_and_it_is_still_half_a_second_after(string motion, Action<HeadlessHost, SceneObject, Component> start)
    {
        var (host, block, probe) = Scene();
        using var _h = host;
        Assert.True(FramesUntilStill(host) > 0);

        start(host, block, probe);
        host.Step(Frame);
        Assert.False(host.Engine.Still.IsStill, $"{motion} did not wake the screen");
        int frames = 1 + FramesUntilStill(host);
        // One second of motion (64 frames) and then the half second; a frame or two either side is where a
        // motion's own last step lands.
        Assert.True(frames >= 64 + FramesToStill - 2 && frames <= 64 + FramesToStill + 3,
            $"{motion}: still after {frames} frames, not about {64 + FramesToStill}");
    }

    /// <summary>Input that must bring the full rate back in the frame it arrives.</summary>
    public static TheoryData<string, Action<HeadlessHost>> Inputs => new()
    {
        {
            "a tap, pressed and released between two frames", host =>
            {
                host.Press(Middle);
                host.Release();
            }
        },
        { "a key", host => host.PressKey(Key.Tab) },
        { "a pointer move of one pixel", host => host.MovePointer(Middle + Vector2.UnitX) },
        { "the window resized", host => host.ResizeWindow(800, 960) },
    };

    [Theory]
    [MemberData(nameof(Inputs))]
    public void Input_wakes_a_still_screen_in_the_same_frame(string input, Action<HeadlessHost> give)
    {
        var (host, _, _) = Scene();
        using var _h = host;
        Assert.True(FramesUntilStill(host) > 0);

        give(host);
        host.Step(Frame);
        Assert.False(host.Engine.Still.IsStill, $"{input} did not wake the screen");
        // Input alone changes nothing drawn: the same picture may be shown again.
        Assert.True(host.Engine.DrawList.SameAsLastFrame, input);
        // Nothing more happens: it is still again after the half second, not before.
        Assert.Equal(FramesToStill, FramesUntilStill(host));
    }

    [Fact]
    public void Timers_run_while_the_screen_is_still()
    {
        var (host, _, probe) = Scene();
        using var _h = host;
        Assert.True(FramesUntilStill(host) > 0);
        bool fired = false;
        probe.StartRoutine(Fire(() => fired = true));
        host.Advance(2.9, Frame);
        Assert.False(fired);
        Assert.True(host.Engine.Still.IsStill);
        host.Advance(0.2, Frame);
        Assert.True(fired);
    }

    private static IEnumerator Fire(Action then)
    {
        yield return Wait.Seconds(3f);
        then();
    }
}
