using System.Numerics;
using Octoblock.Game.Board;
using Octoblock.Game.Pieces;
using Octoblock.Game.Score;
using Octoblock.Game.Screens;
using Octoblock.Platform.Core;
using Octoblock.Platform.Hosts;
using Octoblock.Platform.Interface;
using Octoblock.Platform.Rendering;
using Octoblock.Scenes;

namespace Octoblock.Tests.Game.Pieces;

/// <summary>
/// The pieces side of the main scene on a headless host: the camera, the board and the pieces as the scene
/// builders make them, the sound player with a recording device, a score panel with the drop feedback and the particle pool.
/// Boards are <see cref="BoardPicture"/>s.
/// </summary>
internal sealed class PiecesFixture : IDisposable
{
    /// <summary>A frame length that adds up exactly in binary.</summary>
    public const float Step = 1f / 64f;

    public readonly HeadlessHost Host;
    public readonly RecordingAudio Sound = new();
    public MainObjControl Registry = null!;
    public Camera Camera = null!;
    public InGameScript Score = null!;

    /// <param name="catalogue">Replaces the shipped catalogue for the builder and the tray.</param>
    /// <param name="traceFile">Where the engine writes its trace; none when null.</param>
    public PiecesFixture(PattemTableObj? catalogue = null, string? traceFile = null)
    {
        TestWorld.Reset(MainState.State.Ingame, effects: true);
        Host = new HeadlessHost(audio: Sound, traceFile: traceFile);
        var engine = Host.Engine;
        engine.Build(() =>
        {
            var cameraObject = new SceneObject("Main Camera");
            cameraObject.Transform.LocalPosition = MainSceneBuilder.CameraPosition;
            Camera = cameraObject.AddComponent<Camera>();
            Camera.OrthographicSize = MainSceneBuilder.CameraSize;

            Registry = new SceneObject("MainObjControl").AddComponent<MainObjControl>();
            MainSceneBuilder.BuildBoard(engine, Registry);
            MainSceneBuilder.BuildPieces(engine, Registry, Camera);
            if (catalogue != null)
            {
                Registry.pattemCreater.pattemDataSave = catalogue;
                Registry.nextViewerCtr.pattemTableObj = catalogue;
            }

            var audio = new SceneObject("Main Audio").AddComponent<MainAudio>();
            audio.listInputAudio = SoundList.Build(engine.Assets);

            var effects = new SceneObject("EffectCtr").AddComponent<EffectCtr>();
            effects.particleTemplate = Particles.Template(engine);
            effects.listGemColor = new Color4[MainSceneBuilder.BlockColours];
            effects.durationDeactive = 0.5f;
            Registry.effectCtr = effects;

            Score = new SceneObject("Score").AddComponent<InGameScript>();
            Score.scoreTxt = new SceneObject("ScoreText").AddComponent<Text>();
            Score.bestTxt = new SceneObject("BestText").AddComponent<Text>();
            Registry.planeViewCrt.dropFeedback = MainSceneBuilder.BuildDropFeedback(engine, Score);
        });
        // Switched off, the canvas never runs the whole start-up with its deal at 0.7 s; tests deal themselves.
        var canvas = new SceneObject(engine, "Main Canvas").AddComponent<MainCanvas>();
        canvas.Enabled = false;
        canvas.inGameScript = Score;
        Grid.Preload();
        Tray.Preload();
        Host.Step(Step); // starts the drag controller, which takes its partners from the registry
    }

    public Engine Engine => Host.Engine;
    public Grid Grid => Registry.grid;
    public PattemCreater Creater => Registry.pattemCreater;
    public NextViewerControl Tray => Registry.nextViewerCtr;
    public PlaneView Plane => Registry.planeViewCrt;
    public GroundView Shadow => Registry.groundView;
    public NextViewer Slot(int i) => Tray.listView[i];

    /// <summary>Fills the board from a picture.</summary>
    public void Fill(params string[] picture)
    {
        foreach (var (row, col, colour) in BoardPicture.Cells(picture))
        {
            var block = Creater.CreateABlock(new Vector2(col - 3.5f, row - 3.5f), 1f);
            block.Transform.LocalScale = new Vector3(CubeUnit.RestScale, CubeUnit.RestScale, 1);
            block.SetSprite(Registry.colorControl.GetSpriteData(colour));
            block.row = row;
            block.col = col;
            Grid.PutBlock(row, col, block, colour);
        }
    }

    /// <summary>The board as a picture: 'X' for a block.</summary>
    public string[] Picture() => BoardPicture.Of(Grid.grid, colours: false);

    /// <summary>Puts a freshly built piece into a slot, as a deal does, and shows it.</summary>
    public NextViewer Put(int slotIndex, Types type, int turns = 0)
    {
        var slot = Slot(slotIndex);
        if (slot.listBlock.Count > 0) slot.SetAllBlock();
        slot.SetPattem(Creater.Create(type, slot.Centre, slot.scale), type, turns);
        slot.state = NextViewer.State.Show;
        return slot;
    }

    /// <summary>Screen pixels of a world point.</summary>
    public Vector2 Screen(Vector2 world) => Camera.WorldToScreen(new Vector3(world, 0));

    /// <summary>Where the last <see cref="Press"/> went down, in world units.</summary>
    public Vector2 PressedAt { get; private set; }

    /// <summary>
    /// The world pointer position that puts the dragged anchor on cell (row, col) at full size: held by the
    /// point pressed (a press on a block of the piece), or for a finger with the mean cell 3 units above.
    /// </summary>
    public Vector2 PointerForCell(int row, int col, float dx = 0)
    {
        var anchor = new Vector2(col - 3.5f + dx, row - 3.5f);
        var l = Plane.listBlockLocalPos[0];
        if (Plane.dragLift == PlaneView.Lift.Finger || Host.PointerIsTouch)
            return anchor - new Vector2(l.X / 1.2f, 3.0f + l.Y / 1.2f);
        var slot = Slot(Plane.selected);
        var grabbed = (PressedAt - slot.Centre) / slot.scale;
        return anchor - (l - grabbed) / 1.2f;
    }

    /// <summary>Presses the slot with the scripted pointer (at its centre, or a world point) and runs the pickup frame.</summary>
    public void Press(int slotIndex, Vector2? at = null)
    {
        PressedAt = at ?? Slot(slotIndex).Centre;
        Host.Press(Screen(PressedAt));
        Host.Step(Step);
    }

    /// <summary>Drags the held piece so its anchor sits on (row, col), waiting out the pickup grow.</summary>
    public void DragTo(int row, int col)
    {
        Host.MovePointer(Screen(PointerForCell(row, col)));
        Frames(12);
    }

    /// <summary>Picks a slot's piece up, drags its anchor onto (row, col) and lets go.</summary>
    public void Drop(int slotIndex, int row, int col)
    {
        Press(slotIndex);
        DragTo(row, col);
        Host.Release();
        Host.Step(Step);
    }

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++) Host.Step(Step);
    }

    /// <summary>Runs frames until <paramref name="seconds"/> have passed since <paramref name="from"/>.</summary>
    public void RunUntil(double from, double seconds, float step = 0.01f)
    {
        while (Host.Time + 1e-6 < from + seconds) Host.Step(step);
    }

    /// <summary>Number of block objects ever made.</summary>
    public int BlocksMade()
    {
        int n = 0;
        foreach (var so in Engine.Objects) if (so.GetComponent<CubeUnit>() != null) n++;
        return n;
    }

    /// <summary>Warnings a test provokes on purpose (parts of the line); any other warning or error fails it.</summary>
    public List<string> ExpectedWarnings { get; } = new();

    /// <summary>Ends the test, failing it if anything went wrong in the log (a routine that threw, a double give-back).</summary>
    public void Dispose()
    {
        var log = Host.Engine.Log;
        Host.Dispose();
        TestWorld.Reset();
        LogCheck.NothingWentWrong(log, ExpectedWarnings);
    }
}
