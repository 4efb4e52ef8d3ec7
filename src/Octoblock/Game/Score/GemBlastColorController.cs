using Octoblock.Platform.Core;
using Octoblock.Platform.Particles;
using Octoblock.Platform.Rendering;

namespace Octoblock.Game.Score;

/// <summary>Sits on a clear-particle object and gives its shards a colour.</summary>
public sealed class GemBlastColorController : Component
{
    /// <summary>The shards.</summary>
    public ParticleBurst? gemShardParticles;

    /// <summary>The colour last applied.</summary>
    public Color4 mainColor = Color4.White;

    /// <summary>Not used.</summary>
    public float haloIntensity;

    /// <summary>Not used.</summary>
    public float rayIntensity;

    /// <summary>The shards.</summary>
    public ParticleBurst? GemShardParticles
    {
        get => gemShardParticles;
        set => gemShardParticles = value;
    }

    /// <summary>The colour last applied; writing applies it to the shards.</summary>
    public Color4 MainColor
    {
        get => mainColor;
        set
        {
            mainColor = value;
            SetParticleMainColor(gemShardParticles, value, 1f);
        }
    }

    /// <inheritdoc/>
    protected override void Awake() => gemShardParticles = SceneObject.GetComponent<ParticleBurst>();

    /// <summary>Makes <paramref name="c"/> × <paramref name="multiplier"/> the start colour of the shards.</summary>
    public void SetParticleMainColor(ParticleBurst? particleSystem, Color4 c, float multiplier)
    {
        if (particleSystem == null) return;
        particleSystem.StartColor = c * multiplier;
    }
}
