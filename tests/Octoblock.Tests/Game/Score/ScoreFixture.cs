using System.Numerics;
using Octoblock.Game.Board;
using Octoblock.Game.Score;
using Octoblock.Game.Screens;
using Octoblock.Platform.Core;
using Octoblock.Platform.Hosts;
using Octoblock.Platform.Interface;
using Octoblock.Platform.Rendering;
using Octoblock.Platform.Storage;
using Octoblock.Scenes;
using Octoblock.Toolkit;

namespace Octoblock.Tests.Game.Score;

/// <summary>
/// Small scenes for the score panel, the banner, the particle pool, the intro and the widgets: each
/// builds just the objects its test needs, on a headless host with a recording sound device.
/// </summary>
public sealed class ScoreFixture : IDisposable
{
    public ScoreFixture(int width = 540, int height = 960)
    {
        TestWorld.Reset(MainState.State.Ingame, effects: true);
        Audio = new RecordingAudio();
        Host = new HeadlessHost(width: width, height: height, audio: Audio);
    }

    public HeadlessHost Host { get; }
    public RecordingAudio Audio { get; }
    public Engine Engine => Host.Engine;
    public Preferences Prefs => Engine.Prefs;

    /// <summary>Warnings a test provokes on purpose (parts of the line); any other warning or error fails it.</summary>
    public List<string> ExpectedWarnings { get; } = new();

    public void Dispose()
    {
        var log = Engine.Log;
        Host.Dispose();
        TestWorld.Reset();
        LogCheck.NothingWentWrong(log, ExpectedWarnings);
    }

    /// <summary>Runs frames of 0.01 s until <paramref name="seconds"/> of game time have passed since start.</summary>
    public void AdvanceTo(double seconds, float step = 0.01f)
    {
        while (Host.Time + 1e-6 < seconds) Host.Step(step);
    }

    /// <summary>The game's sound player with the real sound list.</summary>
    public MainAudio BuildAudio()
    {
        MainAudio audio = null!;
        Engine.Build(() =>
        {
            audio = new SceneObject("Main Audio").AddComponent<MainAudio>();
            audio.listInputAudio = SoundList.Build(Engine.Assets);
        });
        return audio;
    }

    /// <summary>A canvas of the game's reference size.</summary>
    public Canvas BuildCanvas()
    {
        Canvas canvas = null!;
        Engine.Build(() =>
        {
            var so = new SceneObject("Canvas");
            canvas = so.AddComponent<Canvas>();
            var scaler = so.AddComponent<CanvasScaler>();
            scaler.ReferenceResolution = MainSceneBuilder.CanvasReference;
        });
        return canvas;
    }

    /// <summary>A banner with its group and text, under <paramref name="parent"/>.</summary>
    public static BreakRecordEffect Banner(Transform? parent)
    {
        var so = new SceneObject("Banner", parent);
        so.AddComponent<RectTransform>();
        var banner = so.AddComponent<BreakRecordEffect>();
        banner.canvasGroup = so.AddComponent<CanvasGroup>();
        var textObject = new SceneObject("Banner Text", so.Transform);
        textObject.AddComponent<RectTransform>();
        banner.text = textObject.AddComponent<Text>();
        return banner;
    }

    /// <summary>A score panel with its labels, banner and sound toggle, shown and reset as a game start does.</summary>
    public InGameScript BuildPanel(bool withToggle = false)
    {
        var canvas = BuildCanvas();
        InGameScript panel = null!;
        Engine.Build(() =>
        {
            var so = new SceneObject("Score Panel", canvas.Transform);
            so.AddComponent<RectTransform>();
            panel = so.AddComponent<InGameScript>();
            panel.group = so.AddComponent<CanvasGroup>();
            panel.scoreTxt = Label(so.Transform, "Score");
            panel.bestTxt = Label(so.Transform, "Best");
            panel.breakRecordEffect = Banner(so.Transform);
            if (withToggle)
            {
                var t = new SceneObject("Toggle", so.Transform);
                t.AddComponent<RectTransform>();
                t.AddComponent<Image>();
                panel.soundToggle = t.AddComponent<ImageToggle>();
            }
        });
        panel.Preload();
        panel.SetActive(true);
        panel.Reset();
        Host.Step(0.01f); // Start
        return panel;
    }

    private static Text Label(Transform parent, string name)
    {
        var so = new SceneObject(name, parent);
        so.AddComponent<RectTransform>();
        return so.AddComponent<Text>();
    }

    /// <summary>A particle pool whose template is a small burst with a colour controller.</summary>
    public EffectCtr BuildPool(int preload, float durationDeactive, Color4[] colours)
    {
        EffectCtr pool = null!;
        Engine.Build(() =>
        {
            pool = new SceneObject("EffectCtr").AddComponent<EffectCtr>();
            pool.particleTemplate = Particles.Template(Engine, count: 4, gravity: 0);
            pool.preload = preload;
            pool.durationDeactive = durationDeactive;
            pool.listGemColor = colours;
        });
        return pool;
    }

    /// <summary>An intro with four frame pieces at the board's sides and two decoration groups.</summary>
    public ScreenCtr BuildIntro(int decorations = 4)
    {
        ScreenCtr intro = null!;
        Engine.Build(() =>
        {
            var root = new SceneObject("ScreenCtr");
            intro = root.AddComponent<ScreenCtr>();
            intro.partTop = Piece(root, "Top", new Vector3(0, 4.4f, 0));
            intro.partDown = Piece(root, "Down", new Vector3(0, -4.4f, 0));
            intro.partLeft = Piece(root, "Left", new Vector3(-4.4f, 0, 0));
            intro.partRight = Piece(root, "Right", new Vector3(4.4f, 0, 0));
            intro.listSprites1 = new SpriteRenderer[decorations];
            intro.listSprites2 = new SpriteRenderer[decorations];
            for (int i = 0; i < decorations; i++)
            {
                intro.listSprites1[i] = new SceneObject($"D1 {i}", root.Transform).AddComponent<SpriteRenderer>();
                intro.listSprites2[i] = new SceneObject($"D2 {i}", root.Transform).AddComponent<SpriteRenderer>();
            }
        });
        return intro;
    }

    private static Transform Piece(SceneObject root, string name, Vector3 at)
    {
        var so = new SceneObject(name, root.Transform);
        so.AddComponent<SpriteRenderer>();
        so.Transform.LocalPosition = at;
        return so.Transform;
    }
}
