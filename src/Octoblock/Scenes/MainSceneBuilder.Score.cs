using System.Numerics;
using Octoblock.Game;
using Octoblock.Platform;
using Octoblock.Toolkit;

namespace Octoblock.Scenes;

public static partial class MainSceneBuilder
{
    /// <summary>Height of the score panel at the top of the canvas; the frame's top bar starts about 245 units down.</summary>
    public const float ScorePanelHeight = 210f;

    /// <summary>Thickness of the frame bars (24 px of art).</summary>
    public const float FrameThickness = 0.375f;

    /// <summary>Drawing order of the frame bars: above the board picture, below the blocks.</summary>
    public const int FrameOrder = -10;

    /// <summary>Drawing order of the corner decorations, over the ends of the bars.</summary>
    public const int CornerDecorOrder = -9;

    /// <summary>Drawing order of the soft corner glows, behind the board picture.</summary>
    public const int GlowDecorOrder = -25;

    /// <summary>Drawing order of the clear particles, above every block.</summary>
    public const int ParticleOrder = 10;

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

    /// <summary>Builds the score panel with its banner, the particle pool, the intro and the camera fitting.</summary>
    internal static void BuildScore(Engine engine, MainObjControl registry, MainCanvas mainCanvas)
    {
        var canvas = mainCanvas.SceneObject;
        mainCanvas.inGameScript = BuildScorePanel(engine, canvas.Transform);
        registry.effectCtr = BuildParticlePool(engine);
        registry.screenCtr = BuildIntro(engine);

        var scaler = canvas.GetComponent<CanvasScaler>();
        var cameraObject = FindSceneObject(engine, "Main Camera");
        if (cameraObject != null)
        {
            var fitting = cameraObject.AddComponent<CameraSizeByScreenWidth>();
            fitting.canvasScaler = scaler;
        }
        else
        {
            engine.Log.Warning("Main Camera not found: the camera is not fitted to the screen.");
        }
    }

    private static InGameScript BuildScorePanel(Engine engine, Transform canvas)
    {
        var assets = engine.Assets;
        var panelObject = new SceneObject("Score Panel", canvas);
        var rect = panelObject.AddComponent<RectTransform>();
        rect.AnchorMin = new Vector2(0, 1);
        rect.AnchorMax = new Vector2(1, 1);
        rect.Pivot = new Vector2(0.5f, 1);
        rect.SizeDelta = new Vector2(0, ScorePanelHeight);
        var group = panelObject.AddComponent<CanvasGroup>();
        var panel = panelObject.AddComponent<InGameScript>();
        panel.rec = rect;
        panel.group = group;

        // The running score, big in the middle.
        panel.scoreTxt = ScoreLabel(panelObject.Transform, "Score", new Vector2(0.5f, 1), new Vector2(0, -85), new Vector2(560, 130), 104f,
            Color4.White, TextAlign.Center);

        // The best, small at the top left behind its cup.
        var cup = ScoreElement(panelObject.Transform, "Cup", new Vector2(0, 1), new Vector2(80, -60), new Vector2(72, 72));
        cup.AddComponent<Image>().Sprite = assets.Sprite("Icons/cup.png");
        panel.bestTxt = ScoreLabel(panelObject.Transform, "Best", new Vector2(0, 1), new Vector2(250, -60), new Vector2(240, 80), 56f,
            Color4.FromBytes(255, 214, 92), TextAlign.Left);

        // The sound-effects switch at the top right; it zooms on a click.
        var toggleObject = ScoreElement(panelObject.Transform, "Sound Toggle", new Vector2(1, 1), new Vector2(-80, -60), new Vector2(96, 96));
        var icon = toggleObject.AddComponent<Image>();
        icon.Sprite = assets.Sprite("Icons/sound_on.png");
        var toggle = toggleObject.AddComponent<ImageToggle>();
        toggle.image = icon;
        toggle.onColor = Color4.White;
        toggle.offColor = new Color4(0.55f, 0.55f, 0.62f, 1f);
        toggle.onSprite = icon.Sprite;
        toggle.offSprite = assets.Sprite("Icons/sound_off.png");
        toggleObject.AddComponent<Button>();
        var zoom = toggleObject.AddComponent<OnClickCanvasButton>();
        zoom.onClick = toggle.Toggle;
        panel.soundToggle = toggle;

        panel.breakRecordEffect = BuildBanner(engine, panelObject.Transform);
        return panel;
    }

    private static BreakRecordEffect BuildBanner(Engine engine, Transform panel)
    {
        // Under the score, in the strip above the frame, so it never covers the board.
        var bannerObject = ScoreElement(panel, "New Best Banner", new Vector2(0.5f, 0), new Vector2(0, 38), new Vector2(400, 80));
        bannerObject.AddComponent<Image>().Sprite = engine.Assets.Sprite("UI/banner.png");
        var group = bannerObject.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        group.Alpha = 0;
        var banner = bannerObject.AddComponent<BreakRecordEffect>();
        banner.canvasGroup = group;
        banner.text = ScoreLabel(bannerObject.Transform, "Banner Text", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 80), 46f,
            Color4.White, TextAlign.Center);
        banner.text.Content = "New best!";
        return banner;
    }

    private static EffectCtr BuildParticlePool(Engine engine)
    {
        var shard = engine.Assets.Sprite("particle_shard.png");
        var pool = new SceneObject("EffectCtr").AddComponent<EffectCtr>();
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
            burst.LifetimeMax = 0.75f;
            burst.SizeMin = 0.28f;
            burst.SizeMax = 0.5f;
            burst.EndSize = 0.45f;
            burst.Spin = 360f;
            burst.Fade = true;
            burst.SortingOrder = ParticleOrder;
            particle.AddComponent<GemBlastColorController>();
            return particle;
        };
        pool.listGemColor = (Color4[])GemColors.Clone();
        // Outlives the longest shard (0.7 s), so no burst is cut short when its particle is parked.
        pool.durationDeactive = 0.8f;
        // Three full lines at once clear up to 24 blocks; more than that clones a few extra once.
        pool.preload = 24;
        return pool;
    }

    private static ScreenCtr BuildIntro(Engine engine)
    {
        var assets = engine.Assets;
        var root = new SceneObject("ScreenCtr");
        var intro = root.AddComponent<ScreenCtr>();
        // The bars straddle the picture's edge: outside it they would not fit the 9-unit-wide view
        // (8.5 + 2 × 0.375), and inside they still clear the outer cells by 1/16 unit.
        float bar = BoardExtent / 2f;
        intro.partTop = SpriteObject(assets.Sprite("Frame/frame_top.png"), "Frame Top", FrameOrder, root.Transform).Transform;
        intro.partTop.LocalPosition = new Vector3(0, bar, 0);
        intro.partDown = SpriteObject(assets.Sprite("Frame/frame_down.png"), "Frame Down", FrameOrder, root.Transform).Transform;
        intro.partDown.LocalPosition = new Vector3(0, -bar, 0);
        intro.partLeft = SpriteObject(assets.Sprite("Frame/frame_left.png"), "Frame Left", FrameOrder, root.Transform).Transform;
        intro.partLeft.LocalPosition = new Vector3(-bar, 0, 0);
        intro.partRight = SpriteObject(assets.Sprite("Frame/frame_right.png"), "Frame Right", FrameOrder, root.Transform).Transform;
        intro.partRight.LocalPosition = new Vector3(bar, 0, 0);

        // Corner pieces cover the ends of the bars; the glows sit behind the board's corners.
        var corners = new[] { new Vector2(-1, 1), new Vector2(1, 1), new Vector2(1, -1), new Vector2(-1, -1) };
        intro.listSprites1 = new SpriteRenderer[corners.Length];
        intro.listSprites2 = new SpriteRenderer[corners.Length];
        for (int i = 0; i < corners.Length; i++)
        {
            var at = new Vector3(corners[i] * bar, 0);
            var corner = SpriteObject(assets.Sprite($"Decor/decor1_{i}.png"), $"Decor1 {i}", CornerDecorOrder, root.Transform);
            corner.Transform.LocalPosition = at;
            intro.listSprites1[i] = corner;
            var glow = SpriteObject(assets.Sprite($"Decor/decor2_{i}.png"), $"Decor2 {i}", GlowDecorOrder, root.Transform);
            glow.Transform.LocalPosition = at;
            intro.listSprites2[i] = glow;
        }
        return intro;
    }

    /// <summary>An interface element anchored at one point of its parent.</summary>
    private static SceneObject ScoreElement(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var element = new SceneObject(name, parent);
        var rect = element.AddComponent<RectTransform>();
        rect.SetAnchors(anchor);
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        return element;
    }

    private static Text ScoreLabel(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, float fontSize,
        Color4 color, TextAlign align)
    {
        var text = ScoreElement(parent, name, anchor, position, size).AddComponent<Text>();
        text.FontSize = fontSize;
        text.Color = color;
        text.Align = align;
        text.RaycastTarget = false;
        text.Content = "0";
        return text;
    }

    private static SceneObject? FindSceneObject(Engine engine, string name)
    {
        foreach (var so in engine.Objects)
            if (so.Name == name && !so.IsDestroyed) return so;
        return null;
    }
}
