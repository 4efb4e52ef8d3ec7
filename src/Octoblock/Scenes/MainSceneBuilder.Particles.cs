using Octoblock.Game;
using Octoblock.Platform;

namespace Octoblock.Scenes;

public static partial class MainSceneBuilder
{
    /// <summary>Burst colour per block colour ID: the face colour of each block's art.</summary>
    public static readonly Color4[] GemColors =
    {
        Color4.FromBytes(232, 71, 74),   // red
        Color4.FromBytes(245, 137, 43),  // orange
        Color4.FromBytes(244, 200, 49),  // yellow
        Color4.FromBytes(79, 197, 83),   // green
        Color4.FromBytes(46, 194, 214),  // cyan
        Color4.FromBytes(63, 127, 234),  // blue
        Color4.FromBytes(154, 91, 228),  // purple
        Color4.FromBytes(235, 90, 173),  // pink
    };

    /// <summary>Seconds the longest-lived shard of a burst flies.</summary>
    public const float ShardLifetimeMax = 0.75f;

    /// <summary>The clear-particle pool with its burst template.</summary>
    internal static EffectCtr BuildParticlePool(Engine engine)
    {
        var shard = engine.Assets.Sprite("particle_shard.png");
        var pool = new SceneObject(engine, "EffectCtr").AddComponent<EffectCtr>();
        pool.particleTemplate = () =>
        {
            var particle = new SceneObject(engine, "Gem Blast");
            // A short, dense burst flung outward and falling: it reads as the block shattering.
            var burst = particle.AddComponent<ParticleBurst>();
            burst.Sprite = shard;
            burst.Count = 18;
            burst.SpeedMin = 2.0f;
            burst.SpeedMax = 5.5f;
            burst.Spread = 360f;
            burst.Gravity = 9f;
            burst.LifetimeMin = 0.4f;
            burst.LifetimeMax = ShardLifetimeMax;
            burst.SizeMin = 0.28f;
            burst.SizeMax = 0.5f;
            burst.EndSize = 0.45f;
            burst.Spin = 360f;
            burst.Fade = true;
            burst.SortingOrder = GameDefine.particleLayer;
            particle.AddComponent<GemBlastColorController>();
            return particle;
        };
        pool.listGemColor = (Color4[])GemColors.Clone();
        // Outlives ShardLifetimeMax, so no burst is cut short when its particle is parked.
        pool.durationDeactive = 0.8f;
        // Three full lines at once clear up to 24 blocks; more than that clones a few extra once.
        pool.preload = 24;
        return pool;
    }
}
