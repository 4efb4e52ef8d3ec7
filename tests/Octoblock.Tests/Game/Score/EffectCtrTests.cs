/*
 * Checks the particle pool on a headless host whose clock moves only when a test steps it. Each
 * test has BuildPool make a pool with its own preload count, burst duration and colours, calls
 * Preload to fill the idle list, then throws bursts with Effect and steps frames until they
 * return. Pool state is read through listParticlesDisable, the active flag of each particle and a
 * count of scene objects. Disposing the fixture runs the log check, so an unexpected warning fails
 * a test whose own assertions all pass.
 */
using System.Numerics;
using Octoblock.Game.Score;
using Octoblock.Platform.Core;
using Octoblock.Platform.Rendering;
using Octoblock.Scenes;

namespace Octoblock.Tests.Game.Score;

public sealed class EffectCtrTests : IDisposable
{
    private static readonly Color4[] Colours =
    {
        new(1, 0, 0), new(0, 1, 0), new(0, 0, 1), new(1, 1, 0),
    };

    private readonly ScoreFixture fx = new();

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// Parked particles count as well, since they are only inactive, so the total rises only when a
    /// clone is made.
    /// </summary>
    private int Particles() => fx.Engine.Objects.Count(o => o.Name == "Particle" && !o.IsDestroyed);

    [Fact]
    public void Preload_parks_the_particles_and_heavy_load_clones_only_the_missing_ones()
    {
        var pool = fx.BuildPool(preload: 10, durationDeactive: 0.8f, Colours);
        pool.Preload();
        Assert.Equal(10, Particles());
        Assert.Equal(10, pool.listParticlesDisable.Count);
        Assert.All(pool.listParticlesDisable, p => Assert.False(p.SceneObject.ActiveSelf));

        // Twelve bursts against ten parked particles: ten empty the idle list and the other two
        // need clones. The colour index wraps at four.
        for (int i = 0; i < 12; i++) pool.Effect(new Vector2(i - 5.5f, 1), i % Colours.Length);
        Assert.Equal(12, Particles());
        Assert.Empty(pool.listParticlesDisable);

        // One frame more than the 0.8 s duration. The two clones join the idle list too, hence 12
        // and not 10.
        fx.Host.Advance(0.81, 0.01f);
        Assert.Equal(12, pool.listParticlesDisable.Count);
        Assert.Equal(12, Particles()); // none destroyed
        for (int i = 0; i < 12; i++) pool.Effect(Vector2.Zero, 0);
        Assert.Equal(12, Particles()); // reused, nothing new
    }

    [Fact]
    public void A_burst_is_out_for_exactly_durationDeactive_in_its_colour_from_its_position()
    {
        var pool = fx.BuildPool(preload: 1, durationDeactive: 0.5f, Colours);
        pool.Preload();
        var particle = pool.listParticlesDisable[0];
        var burst = particle.GemShardParticles!;

        fx.Host.Step(0.01f);
        pool.Effect(new Vector2(2, -3), 2);
        Assert.True(particle.SceneObject.ActiveSelf);
        Assert.Equal(Colours[2], particle.MainColor);
        Assert.Equal(Colours[2], burst.StartColor);
        Assert.Equal(new Vector3(2, -3, 0), particle.Transform.Position);
        Assert.True(burst.IsPlaying);

        // Frame 49 ends at 0.49 s with the burst still out; the single step after it reaches 0.5 s
        // and parks the particle.
        fx.Host.Advance(0.49, 0.01f);
        Assert.True(particle.SceneObject.ActiveSelf);
        fx.Host.Step(0.01f);
        Assert.False(particle.SceneObject.ActiveSelf);

        // Taken again at once for another colour: the second colour shows.
        pool.Effect(new Vector2(-1, 0), 3);
        Assert.True(particle.SceneObject.ActiveSelf);
        Assert.Empty(pool.listParticlesDisable);
        Assert.Equal(Colours[3], burst.StartColor);
    }

    [Fact]
    public void Bursts_thrown_at_different_times_each_go_back_exactly_durationDeactive_after_their_own()
    {
        // 1/64 is exact in binary, so sixteen steps add up to exactly 0.25 and rounding cannot
        // shift the return by a frame.
        const float step = 1f / 64; // durationDeactive is 16 frames
        var pool = fx.BuildPool(preload: 3, durationDeactive: 0.25f, Colours);
        pool.Preload();
        fx.Host.Step(step);
        // Taken from the end of the idle list: the first burst gets the last particle.
        var particles = pool.listParticlesDisable.AsEnumerable().Reverse().ToArray();
        int[] thrownAt = { 0, 5, 5 };
        var backAt = new int[particles.Length];

        int thrown = 0;
        for (int frame = 0; frame < 30; frame++)
        {
            // A loop and not a single check, because two bursts share frame 5.
            while (thrown < thrownAt.Length && thrownAt[thrown] == frame)
            {
                pool.Effect(Vector2.Zero, 0);
                thrown++;
            }
            fx.Host.Step(step);
            // Only thrown particles are looked at, as parked ones are inactive already. Zero means
            // "not back yet"; a burst thrown before step 0 returns during step 15 and is noted as
            // 15 + 1 = 16.
            for (int i = 0; i < thrown; i++)
                if (backAt[i] == 0 && !particles[i].SceneObject.ActiveSelf) backAt[i] = frame + 1;
        }

        Assert.Equal(thrownAt.Select(t => t + 16), backAt);
        Assert.Equal(3, pool.listParticlesDisable.Count);
    }

    [Fact]
    public void A_clone_made_under_load_bursts_in_its_colour_on_its_first_burst()
    {
        // With nothing preloaded the idle list is empty, so the first Effect has to clone.
        var pool = fx.BuildPool(preload: 0, durationDeactive: 0.5f, Colours);
        pool.Preload();
        pool.Effect(Vector2.Zero, 1);
        var clone = fx.Engine.Objects.First(o => o.Name == "Particle").GetComponent<GemBlastColorController>()!;
        Assert.Equal(Colours[1], clone.GemShardParticles!.StartColor);
    }

    [Fact]
    public void The_shards_fly_from_the_cleared_block_not_from_where_the_particle_was_parked()
    {
        fx.Engine.Build(() => new SceneObject("Camera").AddComponent<Camera>().OrthographicSize = 8);
        var pool = fx.BuildPool(preload: 1, durationDeactive: 0.5f, Colours);
        pool.Preload();
        var burst = pool.listParticlesDisable[0].GemShardParticles!;
        burst.Sprite = fx.Engine.Assets.Sprite("particle_shard.png");
        burst.SpeedMin = burst.SpeedMax = 0; // shards stay where they were thrown from

        pool.Effect(new Vector2(3, 2), 0);
        fx.Engine.BuildDrawList();

        var expected = fx.Engine.MainCamera!.WorldToScreen(new Vector3(3, 2, 0));
        // With no speed and no gravity, each shard must be drawn at the projected throw point,
        // within 0.01 screen units.
        var shards = fx.Engine.DrawList.Commands.ToArray().Where(c => c.Kind == DrawKind.Sprite).ToList();
        Assert.Equal(burst.Count, shards.Count);
        Assert.All(shards, c => Assert.True(Vector2.Distance(expected, new Vector2(c.Destination.X, c.Destination.Y)) < 0.01f));
    }

    [Fact]
    public void The_game_colours_cover_every_block_colour()
    {
        // Effect takes a colour index, so both counts have to change together when a block colour
        // is added.
        Assert.Equal(MainSceneBuilder.BlockColours, MainSceneBuilder.GemColors.Count);
    }
}
