using Octoblock.Game.Score;
using Octoblock.Platform.Core;
using Octoblock.Platform.Particles;

namespace Octoblock.Tests;

/// <summary>The particle pieces fixtures give their pools: a small burst with the colour controller the game uses.</summary>
internal static class Particles
{
    /// <summary>A template for <see cref="EffectCtr.particleTemplate"/>: a burst of <paramref name="count"/> pieces.</summary>
    public static Func<SceneObject> Template(Engine engine, int? count = null, float? gravity = null) => () =>
    {
        var particle = new SceneObject(engine, "Particle");
        var burst = particle.AddComponent<ParticleBurst>();
        if (count is int n) burst.Count = n;
        if (gravity is float g) burst.Gravity = g;
        particle.AddComponent<GemBlastColorController>();
        return particle;
    };
}
