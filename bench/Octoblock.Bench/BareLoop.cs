/*
 * Draws a fixed workload straight through raylib into an off-screen 540 x 960 texture. The
 * constructor turns the scene's sprites into textures and pixel rectangles once, so later movement
 * in the scene is not followed. Frame then redraws those and moves its own shards, which Respawn
 * restarts in place. It needs an open raylib window from construction until Dispose.
 */
using System.Numerics;
using Octoblock.Platform.Assets;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Octoblock.Bench;

/// <summary>The same sprites, shards and texts as the bench scene, drawn with raylib calls only.</summary>
internal sealed class BareLoop : IDisposable
{
    private const float PixelsPerUnit = 60f; // the bench scene's camera at 540 x 960
    private readonly List<(Texture2D Texture, Rectangle Dest)> sprites = new();
    private readonly Dictionary<string, Texture2D> loaded = new();
    private readonly Texture2D shard;
    private readonly Raylib_cs.Font font;
    private readonly Vector2[] shardPos, shardVel;
    private readonly float[] shardAge;
    /// <summary>
    /// The fixed seed gives the same shard sequence on every run for the same frame times.
    /// </summary>
    private readonly Random random = new(3);

    public BareLoop(BenchScene.Contents contents, AssetStore assets)
    {
        Target = LoadRenderTexture(540, 960);
        foreach (var s in contents.Sprites)
        {
            var tex = Load(s.Sprite!.Texture.Path);
            var p = s.Transform.Position;
            var size = s.Sprite.WorldSize * s.Transform.LossyScale.X * PixelsPerUnit;
            // World y points up and pixel y down, with world y -1.5 at mid-height: world (0, 0)
            // lands at (270, 390). This is the sprite's centre, which Frame matches by passing
            // half the size as origin.
            var c = new Vector2(270 + p.X * PixelsPerUnit, 480 - (p.Y + 1.5f) * PixelsPerUnit);
            sprites.Add((tex, new Rectangle(c.X, c.Y, size.X, size.Y)));
        }
        shard = Load(assets.FullPath("particle_shard.png"));
        font = LoadFontEx(assets.FullPath("Fonts/DejaVuSans-Bold.ttf"), 96, null, 0);
        SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        int n = BenchScene.Bursts * BenchScene.ShardsPerBurst;
        shardPos = new Vector2[n];
        shardVel = new Vector2[n];
        shardAge = new float[n];
        for (int i = 0; i < n; i++) Respawn(i);
    }

    public RenderTexture2D Target { get; }

    public void Frame(float dt)
    {
        BeginTextureMode(Target);
        ClearBackground(Color.Black);
        foreach (var (tex, dest) in sprites)
            DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), dest, new Vector2(dest.Width / 2, dest.Height / 2), 0, Color.White);
        for (int i = 0; i < shardPos.Length; i++)
        {
            shardAge[i] += dt;
            shardVel[i].Y -= 9f * dt;
            shardPos[i] += shardVel[i] * dt;
            // Respawning before the draw keeps age at or below 0.8, so the alpha below stays near
            // 51 or higher and never goes negative.
            if (shardAge[i] > 0.8f) Respawn(i);
            float size = 0.2f * PixelsPerUnit;
            var at = new Vector2(270 + shardPos[i].X * PixelsPerUnit, 480 - (shardPos[i].Y + 1.5f) * PixelsPerUnit);
            DrawTexturePro(shard, new Rectangle(0, 0, shard.Width, shard.Height), new Rectangle(at.X, at.Y, size, size),
                new Vector2(size / 2, size / 2), shardAge[i] * 180f, new Color(255, 150, 50, (int)(255 * (1 - shardAge[i]))));
        }
        DrawTextEx(font, "1234", new Vector2(170, 20), 40, 0, Color.White);
        DrawTextEx(font, "98765", new Vector2(320, 20), 40, 0, Color.White);
        EndTextureMode();
    }

    private void Respawn(int i)
    {
        // Shards are stored burst by burst on an 8-wide grid: with 12 per burst, shard 100 is in
        // burst 8 and starts at (-3.5, -2.5).
        int burst = i / BenchScene.ShardsPerBurst;
        shardPos[i] = new Vector2(burst % 8 - 3.5f, burst / 8 - 3.5f);
        float a = random.NextSingle() * MathF.Tau;
        shardVel[i] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * (2 + 3 * random.NextSingle());
        // Staggered starting ages keep the shards from all expiring in the same frame.
        shardAge[i] = random.NextSingle() * 0.3f;
    }

    private Texture2D Load(string path)
    {
        // Sprites sharing a path share one texture, so Dispose unloads it once; the shard texture
        // is released there too.
        if (loaded.TryGetValue(path, out var t)) return t;
        t = LoadTexture(path);
        SetTextureFilter(t, TextureFilter.Bilinear);
        loaded[path] = t;
        return t;
    }

    public void Dispose()
    {
        foreach (var t in loaded.Values) UnloadTexture(t);
        UnloadFont(font);
        UnloadRenderTexture(Target);
    }
}
