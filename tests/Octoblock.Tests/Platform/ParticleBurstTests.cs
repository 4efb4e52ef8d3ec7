/*
 * Checks the life, motion, look and cost of a particle burst by running an engine without a
 * window. Scene builds a camera and one burst; a test then moves time on with Advance or Step, and
 * reads either the burst's own counts or the draw commands. Shards vary at random between the Min
 * and Max settings, so tests that expect exact values set both ends equal, and the others pick
 * times outside the range.
 */
using System.Numerics;
using Octoblock.Platform.Core;
using Octoblock.Platform.Hosts;
using Octoblock.Platform.Particles;
using Octoblock.Platform.Rendering;

namespace Octoblock.Tests.Platform;

public class ParticleBurstTests
{
    private static readonly Color4 Teal = new(0.2f, 0.6f, 0.9f, 1f);

    /// <summary>
    /// The picture is 16 by 8 with its pivot in the middle; the size and origin checked in the
    /// flight test follow from that 2:1 shape.
    /// </summary>
    private static Sprite Shard() =>
        new(new Texture("shard.png", 16, 8), new RectF(0, 0, 16, 8), 64, new Vector2(0.5f, 0.5f), "shard");

    /// <summary>A camera at the origin (540 × 960 screen, 96 px per unit) and a burst built as a scene builder would.</summary>
    private static ParticleBurst Scene(HeadlessHost host, Action<ParticleBurst> configure, bool active = true)
    {
        ParticleBurst? burst = null;
        host.Engine.Build(() =>
        {
            new SceneObject("camera").AddComponent<Camera>();
            var so = new SceneObject("burst");
            so.Transform.LocalPosition = new Vector3(1, 2, 0);
            burst = so.AddComponent<ParticleBurst>();
            burst.Sprite = Shard();
            burst.Count = 12;
            burst.LifetimeMin = 0.3f;
            burst.LifetimeMax = 0.5f;
            burst.StartColor = Teal;
            configure(burst);
            // Switched off while still inside the build, the burst has not played when Scene
            // returns.
            if (!active) so.SetActive(false);
        });
        // Set inside the callback, so this relies on Build having run it before returning.
        return burst!;
    }

    /// <summary>
    /// The draw list holds nothing new until it is rebuilt, so that comes first. The array is a
    /// copy, which a later rebuild cannot change.
    /// </summary>
    private static DrawCommand[] Drawn(HeadlessHost host)
    {
        host.Engine.BuildDrawList();
        return host.Engine.DrawList.Commands.ToArray();
    }

    [Fact]
    public void Activation_plays_a_burst_whose_shards_die_after_their_lifetime()
    {
        using var host = new HeadlessHost();
        var burst = Scene(host, _ => { }, active: false);
        Assert.False(burst.IsPlaying);

        burst.SceneObject.SetActive(true);
        Assert.Equal(12, burst.ShardCount);

        // Just short of the shortest lifetime, 0.3 s, so no shard may be gone yet.
        host.Advance(0.29, 0.01f);
        Assert.Equal(12, burst.ShardCount);
        Assert.Equal(12, Drawn(host).Length);

        // The total is now 0.51 s, past the longest lifetime of 0.5 s.
        host.Advance(0.22, 0.01f);
        Assert.False(burst.IsPlaying);
        Assert.Empty(Drawn(host));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Reactivation_and_play_throw_a_new_burst(bool throughParent)
    {
        using var host = new HeadlessHost();
        var burst = Scene(host, _ => { });
        var parent = new SceneObject("parent");
        burst.Transform.SetParent(parent.Transform);
        host.Advance(0.6, 0.05f);
        Assert.False(burst.IsPlaying);

        // Toggling the parent leaves the burst's own active flag alone, yet must restart it just
        // the same.
        var toggled = throughParent ? parent : burst.SceneObject;
        toggled.SetActive(false);
        toggled.SetActive(true);
        Assert.Equal(12, burst.ShardCount);

        burst.Count = 40; // storage grows to the new count
        burst.Play();
        // One step of 0.05 s is well under the shortest lifetime, so all 40 new shards are still
        // alive.
        host.Step(0.05f);
        Assert.Equal(40, burst.ShardCount);
        Assert.Equal(40, Drawn(host).Length);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Shards_carry_the_burst_colour_and_fade_over_their_life(bool fade)
    {
        using var host = new HeadlessHost();
        var burst = Scene(host, b =>
        {
            b.LifetimeMin = b.LifetimeMax = 0.4f;
            b.Fade = fade;
        });

        host.Advance(0.1, 0.05f);
        var commands = Drawn(host);

        Assert.Equal(12, commands.Length);
        foreach (var c in commands)
        {
            Assert.Equal(DrawKind.Sprite, c.Kind);
            Assert.Equal((Teal.R, Teal.G, Teal.B), (c.Tint.R, c.Tint.G, c.Tint.B));
            // At 0.1 s of a 0.4 s life a quarter is spent, which leaves an alpha of 1 - 0.25 =
            // 0.75.
            Assert.Equal(fade ? 0.75f : 1f, c.Tint.A, 4);
        }
    }

    /// <summary>
    /// Angles run anticlockwise from the right, so 90 is up. In the last row each step adds gravity
    /// to the speed before moving: 100 steps of 0.01 s fall 10 × 0.0001 × 5050 = 5.05 units, not
    /// the 5 of the smooth formula, hence the factor 1.01.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 3f, 0f)]
    [InlineData(90f, 0f, 0f, 3f)]
    [InlineData(180f, 0f, -3f, 0f)]
    [InlineData(90f, 10f, 0f, 3f - 0.5f * 10f * 1f * 1.01f)]
    public void Shards_fly_along_the_direction_and_fall_with_gravity(float direction, float gravity, float dx, float dy)
    {
        using var host = new HeadlessHost();
        var burst = Scene(host, b =>
        {
            b.Count = 3;
            b.Spread = 0;
            b.Direction = direction;
            b.SpeedMin = b.SpeedMax = 3f;
            b.Gravity = gravity;
            b.SizeMin = b.SizeMax = 0.5f;
            // An end size of 1 keeps the shards at 0.5 units throughout, so the width can be
            // compared exactly.
            b.EndSize = 1f;
            b.LifetimeMin = b.LifetimeMax = 5f;
        });

        host.Advance(1.0, 0.01f);
        var commands = Drawn(host);

        var camera = host.Engine.MainCamera!;
        var expected = camera.WorldToScreen(new Vector3(1 + dx, 2 + dy, 0));
        Assert.Equal(3, commands.Length);
        foreach (var c in commands)
        {
            // The destination's X and Y are where the shard's centre lands, not its top left
            // corner; Origin gives the centre within the rectangle.
            Assert.Equal(expected.X, c.Destination.X, 1);
            Assert.Equal(expected.Y, c.Destination.Y, 1);
            // 0.5 units wide at 96 px per unit, the sprite's 2:1 shape kept, turning about its centre.
            Assert.Equal((48f, 24f), (c.Destination.Width, c.Destination.Height));
            Assert.Equal(new Vector2(24, 12), c.Origin);
        }
    }

    [Fact]
    public void Stepping_and_drawing_a_burst_allocates_nothing()
    {
        using var host = new HeadlessHost();
        var burst = Scene(host, b =>
        {
            b.Count = 64;
            b.LifetimeMin = 5f;
            b.LifetimeMax = 6f;
        });
        // Storage that grows on first use does so in these rounds, before the measuring starts.
        for (int i = 0; i < 5; i++)
        {
            host.Step(1f / 60f);
            host.Engine.BuildDrawList();
        }

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            host.Step(1f / 60f);
            host.Engine.BuildDrawList();
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // The 105 steps make 1.75 s, under the 5 s minimum, so the measured rounds had all 64
        // shards to move and draw.
        Assert.Equal(64, burst.ShardCount);
    }
}
