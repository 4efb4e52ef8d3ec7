using System.Numerics;
using Octoblock.Game;
using Octoblock.Platform;

namespace Octoblock.Scenes;

/// <summary>Builds the main scene and sets every value its objects need, in one place.</summary>
public static class MainSceneBuilder
{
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

    private const float FrameThickness = 24f / AssetStore.DefaultPixelsPerUnit;

    /// <summary>Creates the scene's objects.</summary>
    public static void Build(Engine engine)
    {
        var assets = engine.Assets;

        var cameraObject = new SceneObject("Main Camera");
        cameraObject.Transform.LocalPosition = CameraPosition;
        var camera = cameraObject.AddComponent<Camera>();
        camera.OrthographicSize = CameraSize;
        camera.BackgroundColor = new Color4(0.05f, 0.06f, 0.12f);

        var backdrop = Sprite(assets.Sprite("Backgrounds/screen.png"), "Backdrop", -30);
        backdrop.Transform.LocalPosition = new Vector3(CameraPosition.X, CameraPosition.Y, 0);
        backdrop.Size = new Vector2(2 * CameraSize * 9f / 16f * 1.2f, 2 * CameraSize * 1.2f);

        var boards = new[] { "Backgrounds/board_0.png", "Backgrounds/board_1.png", "Backgrounds/board_2.png" };
        Sprite(assets.Sprite(boards[engine.Random.Next(boards.Length)]), "Board Background", -20);

        float edge = BoardExtent / 2 + FrameThickness / 2;
        Sprite(assets.Sprite("Frame/frame_top.png"), "Frame Top", -10).Transform.LocalPosition = new(0, edge, 0);
        Sprite(assets.Sprite("Frame/frame_down.png"), "Frame Down", -10).Transform.LocalPosition = new(0, -edge, 0);
        Sprite(assets.Sprite("Frame/frame_left.png"), "Frame Left", -10).Transform.LocalPosition = new(-edge, 0, 0);
        Sprite(assets.Sprite("Frame/frame_right.png"), "Frame Right", -10).Transform.LocalPosition = new(edge, 0, 0);

        var audioObject = new SceneObject("Main Audio");
        var audio = audioObject.AddComponent<MainAudio>();
        audio.listInputAudio = SoundList.Build(assets);

        new SceneObject("Sound Settings").AddComponent<SoundSettingsStartup>();
    }

    private static SpriteRenderer Sprite(Sprite sprite, string name, int order)
    {
        var renderer = new SceneObject(name).AddComponent<SpriteRenderer>();
        renderer.Sprite = sprite;
        renderer.SortingOrder = order;
        return renderer;
    }
}
