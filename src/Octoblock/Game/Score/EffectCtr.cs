using System.Numerics;
using Octoblock.Platform.Core;
using Octoblock.Platform.Rendering;

namespace Octoblock.Game.Score;

/// <summary>
/// The pool of clear particles: one burst per cleared block, in the block's colour, returned to the
/// pool after a fixed time. Particles are made up front and never destroyed.
/// </summary>
public sealed class EffectCtr : Component
{
    /// <summary>Builds one particle object carrying a <see cref="GemBlastColorController"/>.</summary>
    public Func<SceneObject>? particleTemplate;

    /// <summary>Idle particles, used as a stack.</summary>
    public List<GemBlastColorController> listParticlesDisable = new();

    /// <summary>Burst colour per block colour ID.</summary>
    public Color4[] listGemColor = Array.Empty<Color4>();

    /// <summary>Seconds a burst stays out before its particle goes back to the pool.</summary>
    public float durationDeactive;

    /// <summary>Particles made at start-up.</summary>
    public int preload;

    // Slack for sums of frame times, the same the routine scheduler gives its timed waits.
    private const double DueSlack = 1e-6;

    // Bursts still out, oldest first. Stepped in Update rather than a routine each: a clear throws dozens.
    private readonly List<OutBurst> outBursts = new();

    /// <summary>Fills the pool; called once at start-up.</summary>
    public void Preload() => CreateFirst();

    /// <summary>Makes <see cref="preload"/> particles and parks them all.</summary>
    public void CreateFirst()
    {
        var made = new GemBlastColorController[Math.Max(0, preload)];
        for (int i = 0; i < made.Length; i++) made[i] = GetParticle(0);
        for (int i = 0; i < made.Length; i++) SetParticle(made[i]);
    }

    /// <summary>One burst at <paramref name="pos"/> in the colour of <paramref name="iD"/>.</summary>
    public void Effect(Vector2 pos, int iD)
    {
        var particle = GetParticle(iD);
        particle.Transform.Position = new Vector3(pos.X, pos.Y, 0);
        // The burst fired on activation, from where the particle was parked; throw it again from here.
        particle.gemShardParticles?.Play();
        outBursts.Add(new OutBurst(particle, Time.Time + durationDeactive, Time.FrameCount));
    }

    /// <summary>An active particle coloured for <paramref name="ID"/>, from the pool or a new clone.</summary>
    public GemBlastColorController GetParticle(int ID)
    {
        GemBlastColorController particle;
        int last = listParticlesDisable.Count - 1;
        if (last >= 0)
        {
            particle = listParticlesDisable[last];
            listParticlesDisable.RemoveAt(last);
            particle.SceneObject.SetActive(true);
        }
        else
        {
            var template = particleTemplate ?? throw new InvalidOperationException("EffectCtr has no particle template.");
            var clone = Engine.Clone(template);
            particle = clone.GetComponent<GemBlastColorController>()
                ?? throw new InvalidOperationException("The particle template carries no GemBlastColorController.");
        }
        particle.MainColor = listGemColor[ID];
        return particle;
    }

    /// <summary>Parks a particle in the pool.</summary>
    public void SetParticle(GemBlastColorController particle)
    {
        listParticlesDisable.Add(particle);
        particle.SceneObject.SetActive(false);
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        if (outBursts.Count == 0) return;
        double now = Time.Time;
        int frame = Time.FrameCount;
        int kept = 0;
        for (int i = 0; i < outBursts.Count; i++)
        {
            var burst = outBursts[i];
            // A burst thrown this frame is first checked in the next one, even with no time to stay out.
            if (burst.Frame != frame && now + DueSlack >= burst.DueAt) SetParticle(burst.Particle);
            else outBursts[kept++] = burst;
        }
        outBursts.RemoveRange(kept, outBursts.Count - kept);
    }

    private readonly record struct OutBurst(GemBlastColorController Particle, double DueAt, int Frame);
}
