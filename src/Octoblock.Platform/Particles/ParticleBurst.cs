using System.Numerics;
using Octoblock.Platform.Core;
using Octoblock.Platform.Rendering;

namespace Octoblock.Platform.Particles;

/// <summary>
/// A burst of shards thrown out from the object's position each time it becomes active and on
/// <see cref="Play"/>. Shards fly in world space (moving the object afterwards does not drag them),
/// fall with gravity and shrink and fade over their life. Storage is kept between bursts and grows only
/// when <see cref="Count"/> does, so playing and stepping allocate nothing.
/// </summary>
public sealed class ParticleBurst : Component, IWorldDrawable
{
    private const float DegreesToRadians = MathF.PI / 180f;

    private Shard[] shards = Array.Empty<Shard>();
    private int emitted;
    private int alive;

    /// <summary>The shard's sprite; null draws nothing (the shards still fly).</summary>
    public Sprite? Sprite { get; set; }

    /// <summary>Shards per burst.</summary>
    public int Count { get; set; } = 16;

    /// <summary>Slowest launch speed in world units per second.</summary>
    public float SpeedMin { get; set; } = 2f;

    /// <summary>Fastest launch speed in world units per second.</summary>
    public float SpeedMax { get; set; } = 5f;

    /// <summary>Centre of the launch directions in degrees (0 = right, 90 = up).</summary>
    public float Direction { get; set; } = 90f;

    /// <summary>Width of the launch fan in degrees around <see cref="Direction"/>; 360 throws all round.</summary>
    public float Spread { get; set; } = 360f;

    /// <summary>Downward acceleration in world units per second squared.</summary>
    public float Gravity { get; set; } = 9f;

    /// <summary>Shortest shard life in seconds.</summary>
    public float LifetimeMin { get; set; } = 0.4f;

    /// <summary>Longest shard life in seconds.</summary>
    public float LifetimeMax { get; set; } = 0.8f;

    /// <summary>Smallest shard width in world units.</summary>
    public float SizeMin { get; set; } = 0.15f;

    /// <summary>Largest shard width in world units.</summary>
    public float SizeMax { get; set; } = 0.3f;

    /// <summary>Size factor at the end of a shard's life (1 keeps the size).</summary>
    public float EndSize { get; set; } = 0.5f;

    /// <summary>Tint of every shard of this burst.</summary>
    public Color4 StartColor { get; set; } = Color4.White;

    /// <summary>When set, a shard's alpha goes from the start colour's to 0 over its life.</summary>
    public bool Fade { get; set; } = true;

    /// <summary>Largest spin in degrees per second; each shard turns at a random rate within ±Spin.</summary>
    public float Spin { get; set; } = 180f;

    /// <summary>Drawing order, higher on top.</summary>
    public int SortingOrder { get; set; }

    /// <summary>True while any shard of the last burst is alive.</summary>
    public bool IsPlaying => alive > 0;

    /// <summary>Number of shards alive.</summary>
    public int ShardCount => alive;

    long IWorldDrawable.DrawSequence => Sequence;

    bool IWorldDrawable.IsVisible => alive > 0 && Sprite != null && IsActiveAndEnabled;

    /// <summary>Throws a new burst from the object's position; shards of the last burst vanish.</summary>
    public void Play()
    {
        int count = Math.Max(0, Count);
        if (shards.Length < count) shards = new Shard[count];
        var random = Engine.Random;
        var origin = Transform.Position;
        alive = 0;
        for (int i = 0; i < count; i++)
        {
            float angle = (Direction + (random.NextSingle() - 0.5f) * Spread) * DegreesToRadians;
            float speed = Between(random, SpeedMin, SpeedMax);
            ref var s = ref shards[i];
            s.Position = new Vector2(origin.X, origin.Y);
            s.Velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * speed;
            s.Age = 0;
            s.Lifetime = Between(random, LifetimeMin, LifetimeMax);
            s.Size = Between(random, SizeMin, SizeMax);
            s.Rotation = random.NextSingle() * 360f;
            s.Spin = (random.NextSingle() * 2f - 1f) * Spin;
            if (s.IsAlive) alive++;
        }
        emitted = count;
    }

    /// <summary>Removes every shard at once.</summary>
    public void Stop()
    {
        emitted = 0;
        alive = 0;
    }

    /// <inheritdoc/>
    protected override void Awake() => Engine.World.Add(this);

    /// <inheritdoc/>
    protected override void OnEnable() => Play();

    /// <inheritdoc/>
    protected override void OnDestroy() => Engine.World.Remove(this);

    /// <inheritdoc/>
    protected override void Update()
    {
        if (alive == 0) return;
        float dt = Time.DeltaTime;
        float fall = Gravity * dt;
        int stillAlive = 0;
        for (int i = 0; i < emitted; i++)
        {
            ref var s = ref shards[i];
            if (!s.IsAlive) continue;
            s.Age += dt;
            if (!s.IsAlive) continue;
            s.Velocity.Y -= fall;
            s.Position += s.Velocity * dt;
            s.Rotation += s.Spin * dt;
            stillAlive++;
        }
        alive = stillAlive;
    }

    void IWorldDrawable.Draw(Camera camera, DrawList list)
    {
        var sprite = Sprite!;
        var texture = sprite.Texture;
        var source = sprite.Source;
        float ppu = camera.PixelsPerUnit;
        float aspect = source.Width == 0 ? 1f : MathF.Abs(source.Height / source.Width);
        for (int i = 0; i < emitted; i++)
        {
            ref readonly var s = ref shards[i];
            if (!s.IsAlive) continue;
            float life = s.Age / s.Lifetime;
            float w = s.Size * (1f + (EndSize - 1f) * life) * ppu;
            if (w <= 0) continue;
            float h = w * aspect;
            var tint = Fade ? StartColor.WithAlpha(StartColor.A * (1f - life)) : StartColor;
            var at = camera.WorldToScreen(new Vector3(s.Position, 0));
            var origin = new Vector2(sprite.Pivot.X * w, (1 - sprite.Pivot.Y) * h);
            list.AddSprite(texture, source, new RectF(at.X, at.Y, w, h), origin, -s.Rotation, tint);
        }
    }

    private static float Between(Random random, float min, float max) => min + (max - min) * random.NextSingle();
}
