using System.Numerics;
using Octoblock.Configuration;
using Octoblock.Game.Board;
using Octoblock.Game.Pieces;
using Octoblock.Platform.Core;
using Octoblock.Platform.Input;
using Octoblock.Platform.Rendering;
using Octoblock.Platform.Storage;
using Octoblock.Toolkit;

namespace Octoblock.Scenes;

public static partial class MainSceneBuilder
{
    /// <summary>The piece catalogue, under the asset root.</summary>
    public const string PattemTablePath = "Data/PattemTable.json";

    /// <summary>Block size in the tray: a five-wide piece spans 2.4 units of the 2.9 between <see cref="SlotCentres"/>,
    /// so two of them side by side stay apart by more than the gaps inside a piece.</summary>
    public const float TrayBlockScale = 0.4f;

    /// <summary>Press area of a tray slot in the row under the board: just short of the next slot.</summary>
    public static readonly Vector2 SlotTouchSize = new(SlotSpacing - 0.1f, 3.0f);

    /// <summary>Opacity of the shadow, so it reads as a ghost of the piece.</summary>
    public const float ShadowAlpha = 0.45f;

    /// <summary>Builds the piece builder, the tray with its three slots, the drag controller (which follows the
    /// pointer through <paramref name="camera"/>) and the shadow.</summary>
    internal static void BuildPieces(Engine engine, MainObjControl registry, Camera camera)
    {
        var table = PattemTableObj.Load(engine.Assets.FullPath(PattemTablePath));

        var creater = new SceneObject(engine, "PattemCreater").AddComponent<PattemCreater>();
        creater.blockTemplate = BlockTemplate(engine);
        creater.pattemDataSave = table;

        var tray = new SceneObject(engine, "Tray").AddComponent<NextViewerControl>();
        tray.pattemTableObj = table;
        tray.listView = new NextViewer[SlotCentres.Length];
        for (int i = 0; i < SlotCentres.Length; i++) tray.listView[i] = BuildSlot(engine, tray.Transform, i);

        var plane = new SceneObject(engine, "PlaneView").AddComponent<PlaneView>();
        plane.camera = camera;
        plane.scale = 1f;                 // a cell of the board
        plane.scaleSmall = TrayBlockScale; // the grow starts from the tray's size
        plane.duration = 0.12f;
        plane.acScaleUp = Easings.QuadraticEaseOut;
        plane.invalidTint = Colours.InvalidPiece;
        plane.offsetAbovePointer = 3.0f;  // the mean cell, for a finger; even a three-tall piece clears it
        plane.dragLift = PlaneView.LiftFrom(engine.Prefs.Get(PreferenceKeys.DragLift));
        plane.speedMoveDrop = 10f;        // at most 0.07 s from anywhere in a cell

        var ground = new SceneObject(engine, "GroundView").AddComponent<GroundView>();
        ground.shadowTemplate = ShadowTemplate(engine);

        registry.pattemCreater = creater;
        registry.nextViewerCtr = tray;
        registry.planeViewCrt = plane;
        registry.groundView = ground;
    }

    private static NextViewer BuildSlot(Engine engine, Transform parent, int index)
    {
        var slotObject = new SceneObject(engine, $"Slot {index}", parent);
        var centre = SlotCentres[index];
        slotObject.Transform.LocalPosition = new Vector3(centre.X, centre.Y, 0);
        var touch = slotObject.AddComponent<TouchArea>();
        touch.Size = SlotTouchSize;
        var slot = slotObject.AddComponent<NextViewer>();
        slot.touchArea = touch;
        slot.index = index;
        slot.scale = TrayBlockScale;
        slot.duration = 0.3f;
        slot.ac = Easings.BackEaseOut;     // pops in with a little overshoot
        slot.durationLight = 0.2f;
        slot.speed = 28f;                  // a return from the board's far side still takes the full NextViewer.MaxHomeDuration
        slot.goHomeAc = Easings.CubicEaseOut;
        return slot;
    }

    /// <summary>The shadow cell: the piece's sprite at the size of a settled board block, faint, under the blocks.</summary>
    public static Func<SceneObject> ShadowTemplate(Engine engine) => () =>
    {
        var cell = new SceneObject(engine, "Shadow");
        cell.Transform.LocalScale = new Vector3(CubeUnit.RestScale, CubeUnit.RestScale, 1);
        var render = cell.AddComponent<SpriteRenderer>();
        render.Sprite = engine.Assets.Sprite("shadow_cell.png");
        render.SortingOrder = GameDefine.shadowLayer;
        render.Color = new Color4(1, 1, 1, ShadowAlpha);
        return cell;
    };
}
