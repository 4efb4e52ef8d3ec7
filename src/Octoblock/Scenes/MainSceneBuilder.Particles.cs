using Octoblock.Game.Board;
using Octoblock.Game.Score;
using Octoblock.Platform.Core;
using Octoblock.Platform.Particles;
using Octoblock.Platform.Rendering;

namespace Octoblock.Scenes;

public static partial class MainSceneBuilder
{
    /// <summary>Burst colour per block colour ID: the face colour of each block's art.</summary>
    public static IReadOnlyList<Color4> GemColors => Theme.Current.Colours.Bursts;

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
        pool.listGemColor = [.. GemColors];
        // Outlives ShardLifetimeMax, so no burst is cut short when its particle is parked.
        pool.durationDeactive = 0.8f;
        // Three full lines at once clear up to 24 blocks; more than that clones a few extra once.
        pool.preload = 24;
        return pool;
    }
}
