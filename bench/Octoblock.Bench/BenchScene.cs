using System.Collections;
using System.Numerics;
using Octoblock.Platform.Core;
using Octoblock.Platform.Interface;
using Octoblock.Platform.Particles;
using Octoblock.Platform.Rendering;
using Octoblock.Platform.Routines;
using Octoblock.Scenes;
using Octoblock.Toolkit;

namespace Octoblock.Bench;

/// <summary>
/// A full game frame's worth of drawing and motion, built from the game's own art: the board and its
/// frame, 64 board blocks, three tray pieces, 64 particle bursts replaying, the score texts, routines
/// waiting and tweens running.
/// </summary>
public static class BenchScene
{
    /// <summary>Bursts playing at once (a clear of all eight rows).</summary>
    public const int Bursts = 64;

    /// <summary>Shards per burst.</summary>
    public const int ShardsPerBurst = 12;

    /// <summary>What was built, for the bare loop to draw the same.</summary>
    public sealed record Contents(List<SpriteRenderer> Sprites, List<ParticleBurst> Bursts, List<Text> Texts);

    /// <summary>Builds the scene into the engine (call inside no other build).</summary>
    public static Contents Build(Engine engine)
    {
        var sprites = new List<SpriteRenderer>();
        var bursts = new List<ParticleBurst>();
        var texts = new List<Text>();
        engine.Build(() =>
        {
            var assets = engine.Assets;
            var cam = new SceneObject("Main Camera");
            cam.Transform.LocalPosition = MainSceneBuilder.CameraPosition;
            var camera = cam.AddComponent<Camera>();
            camera.OrthographicSize = MainSceneBuilder.CameraSize;

            sprites.Add(Sprite(assets.Sprite("Backgrounds/board_0.png"), Vector3.Zero, 1f, -20));
            var blocks = assets.AllSprites("BlockAlias");
            for (int row = 0; row < 8; row++)
                for (int col = 0; col < 8; col++)
                    sprites.Add(Sprite(blocks[(row * 8 + col) % 8 * 7], new Vector3(col - 3.5f, row - 3.5f, 0), 0.77f, 0));

            // Three L-shaped tray pieces of four blocks under the board.
            for (int slot = 0; slot < 3; slot++)
            {
                var centre = new Vector3(-3f + slot * 3f, -6.5f, 0);
                for (int i = 0; i < 4; i++)
                {
                    var offset = i < 3 ? new Vector3(0, (i - 1) * 0.65f, 0) : new Vector3(0.65f, -0.65f, 0);
                    sprites.Add(Sprite(blocks[slot * 7], centre + offset, 0.5f, 0));
                }
            }

            var shard = assets.Sprite("particle_shard.png");
            for (int i = 0; i < Bursts; i++)
            {
                var so = new SceneObject("Burst " + i);
                so.Transform.LocalPosition = new Vector3(i % 8 - 3.5f, i / 8 - 3.5f, 0);
                var b = so.AddComponent<ParticleBurst>();
                b.Sprite = shard;
                b.Count = ShardsPerBurst;
                b.LifetimeMin = 0.5f;
                b.LifetimeMax = 0.9f;
                b.StartColor = new Color4(1f, 0.6f, 0.2f);
                b.SortingOrder = 10;
                so.AddComponent<Replay>();
                bursts.Add(b);
            }

            var canvasObject = new SceneObject("Canvas");
            canvasObject.AddComponent<Canvas>();
            var scaler = canvasObject.AddComponent<CanvasScaler>();
            scaler.ReferenceResolution = new Vector2(1080, 1920);
            texts.Add(Label(canvasObject, "Score", new Vector2(0, 820), "1234"));
            texts.Add(Label(canvasObject, "Best", new Vector2(300, 820), "98765"));

            var mover = new SceneObject("Routines").AddComponent<Waiter>();
            _ = mover;
        });
        return new Contents(sprites, bursts, texts);
    }

    /// <summary>Starts ping-pong tweens on the board blocks so tweens run every frame.</summary>
    public static void StartTweens(Engine engine, Contents contents)
    {
        for (int i = 0; i < 64; i++)
        {
            var t = contents.Sprites[1 + i].Transform;
            engine.Tweens.ScaleLocal(t, new Vector3(0.7f, 0.7f, 1), 1000f).SetEase(Easings.Functions.SineInOut);
        }
    }

    private static SpriteRenderer Sprite(Sprite sprite, Vector3 position, float scale, int order)
    {
        var so = new SceneObject(sprite.Name);
        so.Transform.LocalPosition = position;
        so.Transform.LocalScale = new Vector3(scale, scale, 1);
        var r = so.AddComponent<SpriteRenderer>();
        r.Sprite = sprite;
        r.SortingOrder = order;
        return r;
    }

    private static Text Label(SceneObject canvas, string name, Vector2 position, string content)
    {
        var so = new SceneObject(name, canvas.Transform);
        var rect = so.AddComponent<RectTransform>();
        rect.AnchoredPosition = position;
        rect.SizeDelta = new Vector2(400, 120);
        var text = so.AddComponent<Text>();
        text.Content = content;
        text.FontSize = 80;
        return text;
    }

    /// <summary>Replays its burst as soon as the last shard has died.</summary>
    private sealed class Replay : Component
    {
        private ParticleBurst? burst;

        protected override void Start() => burst = SceneObject.GetComponent<ParticleBurst>();

        protected override void Update()
        {
            if (burst != null && !burst.IsPlaying) burst.Play();
        }
    }

    /// <summary>Keeps 32 routines waiting on seconds and frames.</summary>
    private sealed class Waiter : Component
    {
        protected override void Start()
        {
            for (int i = 0; i < 32; i++) StartRoutine(Loop(0.05f + i * 0.01f));
        }

        private static IEnumerator Loop(float seconds)
        {
            while (true)
            {
                yield return Wait.Seconds(seconds);
                yield return null;
            }
        }
    }
}
