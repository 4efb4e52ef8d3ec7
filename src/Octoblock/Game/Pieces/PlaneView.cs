using System.Collections;
using System.Numerics;
using Octoblock.Game.Board;
using Octoblock.Game.Play;
using Octoblock.Game.Screens;
using Octoblock.Platform.Core;
using Octoblock.Platform.Rendering;
using Octoblock.Platform.Routines;

namespace Octoblock.Game.Pieces;

/// <summary>The drag controller: a copy of the touched piece follows the pointer, snaps to cells and drops.</summary>
public sealed partial class PlaneView : Component
{
    /// <summary>Drag states.</summary>
    public enum State
    {
        /// <summary>Nothing dragged.</summary>
        Free = 0,
        /// <summary>A piece follows the pointer.</summary>
        Drag = 1,
    }

    /// <summary>Cell (row, col) is centred at (col − 3.5, row − 3.5).</summary>
    public const float SHIFT_DISTANCE = 3.5f;

    /// <summary>Turns the pointer's screen position into world units.</summary>
    public Camera camera = null!;

    /// <summary>Block size of the dragged piece at full size.</summary>
    public float scale;

    /// <summary>Block size at pickup, where the grow starts.</summary>
    public float scaleSmall;

    /// <summary>Seconds of the pickup grow.</summary>
    public float duration;

    /// <summary>Curve of the pickup grow.</summary>
    public Func<float, float> acScaleUp = null!;

    /// <summary>World units between the pointer and the piece's mean cell, so the pointer does not hide it.</summary>
    public float offsetAbovePointer = 3.0f;

    /// <summary>The dragged copy; the first block is the anchor.</summary>
    public List<CubeUnit> listBlock = new();

    /// <summary>Each slot block's offset from the slot centre divided by the slot's block size.</summary>
    public Vector2[] listBlockLocalPos = Array.Empty<Vector2>();

    /// <summary>Index of the slot the piece came from.</summary>
    public int selected;

    /// <summary>The placement shadow.</summary>
    public GroundView groundView = null!;

    /// <summary>The board.</summary>
    public Grid grid = null!;

    /// <summary>The tray.</summary>
    public NextViewerControl nextViewerCtr = null!;

    /// <summary>The piece builder.</summary>
    public PattemCreater pattemCreater = null!;

    /// <summary>Colour of the dragged piece.</summary>
    public SpriteData thisData;

    /// <summary>The running pickup grow.</summary>
    public RoutineHandle ScaleUpAnim;

    /// <summary>True while the pickup grow runs.</summary>
    public bool isScaling;

    /// <summary>True when the anchor's current cell is a legal placement.</summary>
    public bool groundAcepted;

    /// <summary>The board cell last computed for the anchor.</summary>
    public Vec2 CurrentCell = new();

    /// <summary>Stands in for the pointer when <see cref="isAuto"/> is set.</summary>
    public Vector2 faceMousePos;

    /// <summary>Use <see cref="faceMousePos"/> instead of the pointer.</summary>
    public bool isAuto;

    /// <summary>World units per second of the drop flight.</summary>
    public float speedMoveDrop;

    /// <summary>Drag state.</summary>
    public State state;

    /// <summary>Placements without a cleared line since the last one that cleared.</summary>
    public int timeCollectMiss;

    /// <summary>The clearing streak.</summary>
    public int timeCollect;

    /// <summary>The longest a drop may fly, in seconds.</summary>
    public const float MaxDropDuration = 0.09f;

    /// <summary>A cell no anchor can be on: the first cell of every drag is then examined.</summary>
    public const int OffBoard = -100;

    // At full size the dragged blocks stand 1.27 / 1.2 units apart per cell.
    private const float SpreadDivisor = 1.2f;

    /// <inheritdoc/>
    protected override void Start()
    {
        var registry = MainObjControl.Instant;
        if (registry == null) return;
        groundView = registry.groundView;
        grid = registry.grid;
        nextViewerCtr = registry.nextViewerCtr;
        pattemCreater = registry.pattemCreater;
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        StepShake();
        TrackPointer();
        Drag();
        CheckPlace();
    }

    /// <summary>Pickup: builds the dragged copy over the slot's blocks, jumps it to the pointer and starts the grow.</summary>
    public void SetPattem(List<CubeUnit> listBlock0, Vector2 pos, SpriteData data, int select, float viewScale)
    {
        selected = select;
        thisData = data;
        state = State.Drag;
        groundAcepted = false;
        // The cell of the previous drag must not count as already examined.
        CurrentCell.R = OffBoard;
        CurrentCell.C = OffBoard;
        SetAllBlock();
        ResetHold();
        listBlockLocalPos = new Vector2[listBlock0.Count];
        for (int i = 0; i < listBlock0.Count; i++)
        {
            var source = listBlock0[i];
            var p = source.Transform.Position;
            var at = new Vector2(p.X, p.Y);
            var nb = pattemCreater.CreateABlock(at, viewScale);
            listBlock.Add(nb);
            nb.indexRow = source.indexRow;
            nb.indexCol = source.indexCol;
            nb.SetSprite(data);
            nb.SetLayer(GameDefine.selectingLayer);
            listBlockLocalPos[i] = (at - pos) / viewScale;
        }
        BeginHold(pos, viewScale);
        SetBlockPos(PointerPoint(), scaleSmall);
        if (isScaling) ScaleUpAnim.Stop();
        ScaleUpAnim = StartRoutine(ScaleUp());
    }

    private IEnumerator ScaleUp()
    {
        isScaling = true;
        float timer = 0;
        while (timer < duration && listBlock.Count > 0)
        {
            timer += Time.DeltaTime;
            float s = scaleSmall + (scale - scaleSmall) * acScaleUp(timer / duration);
            ScaleBlock(s);
            SetBlockPos(PointerPoint(), s);
            yield return null;
        }
        SetBlockPos(PointerPoint(), scale);
        isScaling = false;
    }

    /// <summary>Per frame: lays the copy out at the pointer and snaps it, unless the pickup grow is running.</summary>
    public void Drag()
    {
        if (state != State.Drag || listBlock.Count == 0 || isScaling) return;
        SetBlockPos(PointerPoint(), scale);
        CheckGround();
    }

    /// <summary>
    /// Per frame: a release places or returns the piece; a pointer no longer held cancels the drag. Under
    /// <see cref="isAuto"/> the real pointer is ignored and the driver calls <see cref="PlacePattemGround"/>.
    /// </summary>
    public void CheckPlace()
    {
        if (isAuto) return;
        var pointer = Engine.Pointer;
        if (pointer.Released && listBlock.Count > 0) PlacePattemGround();
        if (state == State.Drag && listBlock.Count > 0 && !pointer.Held) ResetPattemGround();
    }

    /// <summary>The pointer position in world units, or <see cref="faceMousePos"/> under <see cref="isAuto"/>.</summary>
    public Vector2 GetFixedMousePos()
    {
        if (isAuto) return faceMousePos;
        var cam = camera ?? Engine.MainCamera
            ?? throw new InvalidOperationException("The drag controller has no camera.");
        var w = cam.ScreenToWorld(Engine.Pointer.Position);
        return new Vector2(w.X, w.Y);
    }

    private Vector3 PointerPoint()
    {
        var p = GetFixedMousePos();
        return new Vector3(p.X, p.Y, 0);
    }

    /// <summary>Lays the dragged copy out around <paramref name="p"/>: by the point grabbed, or for a finger with its
    /// mean cell <see cref="offsetAbovePointer"/> above.</summary>
    public void SetBlockPos(Vector3 p, float s)
    {
        float k = MathF.Min(s, scale) / (SpreadDivisor * scale);
        float shake = ShakeOffset();
        int n = Math.Min(listBlock.Count, listBlockLocalPos.Length);
        for (int i = 0; i < n; i++)
        {
            var at = HeldAt(p, listBlockLocalPos[i], k);
            listBlock[i].Transform.Position = new Vector3(at.X + shake, at.Y, 0);
        }
    }

    /// <summary>Sets every dragged block's size.</summary>
    public void ScaleBlock(float newScale)
    {
        var size = new Vector3(newScale, newScale, newScale);
        foreach (var block in listBlock) block.Transform.LocalScale = size;
    }

    /// <summary>
    /// Snaps the anchor to the nearest cell, pushed back in where it is just past the edge; only a change of that
    /// cell, of the pointer being over the tray or of its having left the press is examined for the shadow and
    /// highlights. Before the pointer has moved, or while a piece held by its grab is back over the tray,
    /// nothing would land.
    /// </summary>
    public void CheckGround()
    {
        if (listBlock.Count == 0) return;
        var anchor = listBlock[0];
        var p = anchor.Transform.Position;
        // Halves round to the even neighbour: x = 0.0 (3.5) is column 4, x = -1.0 (2.5) column 2.
        int col = (int)MathF.Round(p.X + SHIFT_DISTANCE, MidpointRounding.ToEven);
        int row = (int)MathF.Round(p.Y + SHIFT_DISTANCE, MidpointRounding.ToEven);
        // A finger reaches the bottom rows from over the tray; a piece held where it was grabbed is only
        // over the tray when it was brought back there.
        bool onTray = !liftedAbove && PointerOverTray();
        var (landRow, landCol) = EdgeLanding(p, row, col);
        bool waiting = !movedFromPress || onTray;
        if (row == CurrentCell.R && col == CurrentCell.C && landRow == landing.R && landCol == landing.C
            && onTray == overTray && waiting == wasWaiting) return;
        CurrentCell.R = row;
        CurrentCell.C = col;
        landing.R = landRow;
        landing.C = landCol;
        overTray = onTray;
        wasWaiting = waiting;
        if (waiting || grid.InvalidPoint(listBlock, landRow, landCol))
        {
            groundAcepted = false;
            grid.ClearLight();
            groundView.HideFromBlock(0);
            MarkHeld(invalid: !waiting && OverBoard(row, col));
        }
        else
        {
            groundAcepted = true;
            MarkHeld(invalid: false);
            groundView.SetPattem(listBlock, landRow, landCol, anchor.myData);
            grid.ClearLight();
            grid.CheckGridFillTest(listBlock, landRow, landCol, anchor.myData, scale);
        }
    }

    /// <summary>Release: drops the piece on a legal cell or sends it back, then ends the drag.</summary>
    public void PlacePattemGround()
    {
        CheckSelectedBlock();
        SetAllBlock();
        groundView.HideFromBlock(0);
        state = State.Free;
    }

    /// <summary>Cancel: the piece goes back to its slot and the drag ends.</summary>
    public void ResetPattemGround()
    {
        groundView.HideFromBlock(0);
        grid.ClearLight();
        PlaceFail();
        SetAllBlock();
        state = State.Free;
    }

    /// <summary>The drop: new board blocks fly into their cells, lines clear, the tray refills, the streak sound plays.</summary>
    public void CheckSelectedBlock()
    {
        bool isCollect = false;
        // A tap is not a drop: a piece pressed and let go where it was goes home.
        if (!groundAcepted || isScaling || listBlock.Count == 0 || !movedFromPress)
        {
            PlaceFail();
            return;
        }
        var undo = UndoControl.Main;
        undo?.BeforeDrop(this);
        int baseRow = landing.R, baseCol = landing.C;
        var anchor = listBlock[0];
        var anchorPos = anchor.Transform.Position;
        var anchorTarget = new Vector2(baseCol - SHIFT_DISTANCE, baseRow - SHIFT_DISTANCE);
        float d = MathF.Min(Vector2.Distance(new Vector2(anchorPos.X, anchorPos.Y), anchorTarget) / speedMoveDrop, MaxDropDuration);
        if (float.IsNaN(d)) d = 0;

        var newBlocks = new List<CubeUnit>(listBlock.Count);
        foreach (var block in listBlock)
        {
            int row = baseRow + (block.indexRow - anchor.indexRow);
            int col = baseCol + (block.indexCol - anchor.indexCol);
            var p = block.Transform.Position;
            var nb = pattemCreater.CreateABlock(new Vector2(p.X, p.Y), scale);
            grid.PutBlock(row, col, nb, thisData.ID);
            nb.row = row;
            nb.col = col;
            nb.SetSprite(thisData);
            nb.SetLayer(GameDefine.freeLayer);
            newBlocks.Add(nb);
            nb.DropDown(new Vector3(p.X, p.Y, 0), new Vector3(col - SHIFT_DISTANCE, row - SHIFT_DISTANCE, 0), d);
        }

        isCollect = false;
        int scoreBefore = MainCanvas.CurrentScore();
        int lines = grid.CheckGrid(newBlocks, d, ref isCollect);
        int points = MainCanvas.CurrentScore() - scoreBefore;
        GameRecorder.For(Engine).NoteDrop(selected, baseRow, baseCol, lines);
        if (Engine.Trace.Enabled) TraceEvents.Placement(selected, newBlocks, lines, points);
        // The streak as the sound below counts it, this drop included.
        dropFeedback?.OnDrop(newBlocks, lines, points, isCollect ? timeCollect + 1 : 0);

        var slot = nextViewerCtr.listView[selected];
        slot.SetAllBlock();
        slot.state = NextViewer.State.Null;
        bool deals = nextViewerCtr.IsEmptyAll();
        nextViewerCtr.UpdatePattems();
        nextViewerCtr.CheckImpossiblePattem();
        // Stored after every placement, so a crash loses at most the piece being dragged.
        grid.SaveGame();

        var audio = MainAudio.Main;
        if (isCollect)
        {
            timeCollect++;
            timeCollectMiss = 0;
            audio?.PlaySound(StreakSound(timeCollect));
        }
        else
        {
            timeCollectMiss++;
            if (timeCollectMiss >= 6) timeCollect = 0;
            audio?.PlaySound(TypeAudio.SoundStop);
        }
        undo?.AfterDrop(deals);
    }

    /// <summary>The sound of a clearing placement for a streak count: it climbs through five and wraps.</summary>
    public static TypeAudio StreakSound(int streak) => (streak % 5) switch
    {
        0 => TypeAudio.SounCollect1,
        1 => TypeAudio.SounCollect2,
        2 => TypeAudio.SounCollect3,
        3 => TypeAudio.SounCollect4,
        _ => TypeAudio.SounCollect5,
    };

    /// <summary>Sends the piece back to its slot; the return records the copy's places before the copy is given back.</summary>
    public void PlaceFail()
    {
        var slot = nextViewerCtr.listView[selected];
        slot.gohome = slot.StartRoutine(slot.MoveHomeBlocks(listBlock));
    }

    /// <summary>Gives the dragged copy back to the pool.</summary>
    public void SetAllBlock()
    {
        foreach (var block in listBlock)
        {
            block.SetLayer(GameDefine.freeLayer);
            pattemCreater.SetCube(block);
        }
        listBlock.Clear();
    }
}
