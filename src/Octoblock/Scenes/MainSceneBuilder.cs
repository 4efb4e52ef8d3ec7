using System.Numerics;
using Octoblock.Game.Board;
using Octoblock.Game.Play;
using Octoblock.Game.Screens;
using Octoblock.Platform.Core;
using Octoblock.Platform.Interface;
using Octoblock.Platform.Rendering;

namespace Octoblock.Scenes;

/// <summary>
/// Builds the main scene and sets every value its objects need. The parts for the board, the pieces,
/// the score panel, the clear particles, the frame intro, the game-over screen, the back key and the popups live in the other files of this class, each
/// named after its part; this file builds the camera and the canvas and hands them to the parts.
/// </summary>
public static partial class MainSceneBuilder
{
    private static ThemeColours Colours => Theme.Current.Colours;
    private static ThemeFonts Fonts => Theme.Current.Fonts;
    private static ThemeMetrics Metrics => Theme.Current.Metrics;

    /// <summary>Scene name.</summary>
    public const string Name = "MainScene";

    /// <summary>Build index.</summary>
    public const int BuildIndex = 3;

    /// <summary>Half the visible height: 16 units tall, 9 wide on a 9:16 screen (60 px per cell at 540 × 960).</summary>
    public const float CameraSize = 8f;

    /// <summary>The camera looks below the board's centre so the tray fits under it.</summary>
    public static readonly Vector3 CameraPosition = new(0, -1.5f, -10);

    /// <summary>Board picture edge to edge (544 px at 64 px per unit).</summary>
    public const float BoardExtent = 8.5f;

    /// <summary>Centres of the three tray slots in world units: a five-long piece in an outer slot ends 0.4 units
    /// (24 px at 540 × 960) inside the 9-unit-wide view.</summary>
    public static readonly Vector2[] SlotCentres = { new(-SlotSpacing, -6.4f), new(0f, -6.4f), new(SlotSpacing, -6.4f) };

    /// <summary>Distance between two tray slot centres in world units.</summary>
    public const float SlotSpacing = 2.9f;

    /// <summary>The backdrop behind every scene, and in the window's bars beside the game.</summary>
    public const string BackdropSprite = "Backgrounds/screen.png";

    /// <summary>Reference resolution of the interface canvas.</summary>
    public static readonly Vector2 CanvasReference = new(1080, 1920);

    /// <summary>Creates the scene's objects; the engine wakes them once everything is wired.</summary>
    public static void Build(Engine engine)
    {
        Theme.UseIfAsked(engine);
        // First, so the manager has started by the time anything in the scene asks for a popup.
        BuildPopups(engine);
        var camera = BuildCamera(engine);

        var backdrop = SpriteObject(engine, engine.Assets.Sprite(BackdropSprite), "Backdrop", GameDefine.backdropLayer);
        engine.Screen.BarBackdrop = backdrop.Sprite;
        backdrop.Transform.LocalPosition = new Vector3(CameraPosition.X, CameraPosition.Y, 0);
        backdrop.SceneObject.AddComponent<BackdropFit>().camera = camera;

        var canvasObject = new SceneObject(engine, "Main Canvas");
        canvasObject.AddComponent<Canvas>();
        var scaler = canvasObject.AddComponent<CanvasScaler>();
        FitCanvas(scaler);

        var registry = new SceneObject(engine, "MainObjControl").AddComponent<MainObjControl>();
        var mainCanvas = canvasObject.AddComponent<MainCanvas>();

        // Built anew around the game in play, the sound player of the scene before plays on.
        if (SceneRebuild.TakeAudio(engine) == null)
        {
            var audio = new SceneObject(engine, "Main Audio").AddComponent<MainAudio>();
            audio.listInputAudio = SoundList.Build(engine.Assets);
        }

        BuildBoard(engine, registry);
        BuildPieces(engine, registry, camera);
        mainCanvas.inGameScript = BuildScorePanel(engine, canvasObject.Transform);
        BuildRateAndLike(engine, mainCanvas.inGameScript);
        var undo = BuildUndo(engine, mainCanvas.inGameScript);
        BuildDailyButton(engine, mainCanvas.inGameScript);
        registry.planeViewCrt.dropFeedback = BuildDropFeedback(engine, mainCanvas.inGameScript);
        registry.nextViewerCtr.lostScript = BuildGameOverScreen(engine, canvasObject.Transform, mainCanvas.inGameScript);
        registry.effectCtr = BuildParticlePool(engine);
        registry.screenCtr = BuildIntro(engine);
        var tutorial = BuildTutorial(engine, registry, canvasObject.Transform, camera, scaler);
        var back = BuildBackKey(engine, canvasObject.Transform);
        BuildStats(engine, canvasObject.Transform, mainCanvas.inGameScript, back);
        BuildSettings(engine, canvasObject.Transform, mainCanvas.inGameScript, back.exitPop!, undo);
        BuildPausedLayer(engine);
        var cameraFit = FitCamera(camera, scaler);
        tutorial.layout = BuildLayout(engine, registry, camera, cameraFit, scaler, mainCanvas.inGameScript);
        BuildReplayCard(engine, camera, tutorial.layout);
    }

    private static Camera BuildCamera(Engine engine)
    {
        var cameraObject = new SceneObject(engine, "Main Camera");
        cameraObject.Transform.LocalPosition = CameraPosition;
        var camera = cameraObject.AddComponent<Camera>();
        camera.OrthographicSize = CameraSize;
        camera.BackgroundColor = Theme.Current.Colours.Backdrop;
        return camera;
    }

    /// <summary>
    /// Shows the whole 9 × 16 column of the reference shape on any upright screen, as the canvas does (a wide
    /// screen has its own rectangle, set by <see cref="ScreenLayout"/>): a wider
    /// screen keeps the reference height and shows more backdrop beside the column, a narrower one keeps
    /// its width and shows more above and below. The lower limit covers the narrowest --size there is.
    /// </summary>
    private static CameraSizeByScreenWidth FitCamera(Camera camera, CanvasScaler scaler)
    {
        var fit = camera.SceneObject.AddComponent<CameraSizeByScreenWidth>();
        fit.canvasScaler = scaler;
        fit.minScale = 0.05f;
        fit.maxScale = 1f;
        return fit;
    }

    /// <summary>
    /// Every canvas keeps the whole reference rectangle on screen, so the interface and the world (see
    /// <see cref="FitCamera"/>) grow by the same factor and keep their places against each other.
    /// </summary>
    internal static void FitCanvas(CanvasScaler scaler)
    {
        scaler.ReferenceResolution = CanvasReference;
        scaler.ScaleMode = CanvasScaleMode.Expand;
    }

    /// <summary>A scene object showing a sprite.</summary>
    internal static SpriteRenderer SpriteObject(Engine engine, Sprite sprite, string name, int order, Transform? parent = null)
    {
        var renderer = new SceneObject(engine, name, parent).AddComponent<SpriteRenderer>();
        renderer.Sprite = sprite;
        renderer.SortingOrder = order;
        return renderer;
    }
}
