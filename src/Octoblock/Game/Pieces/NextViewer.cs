using System.Collections;
using System.Numerics;
using Octoblock.Game.Board;
using Octoblock.Game.Rules;
using Octoblock.Platform.Core;
using Octoblock.Platform.Input;
using Octoblock.Platform.Routines;

namespace Octoblock.Game.Pieces;

/// <summary>One tray slot: holds a piece, grows it in, dims it when it fits nowhere, hands it to the drag.</summary>
public sealed class NextViewer : Component
{
    /// <summary>A slot's state.</summary>
    public enum State
    {
        /// <summary>Empty.</summary>
        Null = 0,
        /// <summary>Holds a piece that fits somewhere; can be picked up.</summary>
        Show = 1,
        /// <summary>Holds a piece that fits nowhere; dimmed.</summary>
        Hide = 2,
    }

    /// <summary>The longest a return to the slot may take, in seconds.</summary>
    public const float MaxHomeDuration = 0.37f;

    /// <summary>Place in the tray, 0 to 2; equals the slot's position in the tray's list.</summary>
    public int index;

    /// <summary>Block size of a piece held here.</summary>
    public float scale;

    /// <summary>Seconds of the dim and brighten fades.</summary>
    public float durationLight;

    /// <summary>Seconds of the grow-in.</summary>
    public float duration;

    /// <summary>Type of the held piece.</summary>
    public Types myType;

    /// <summary>The held piece's blocks; the first is the anchor.</summary>
    public List<CubeUnit> listBlock = new();

    /// <summary>The held piece as the rules see it; no piece when the slot holds no blocks.</summary>
    public PieceShape Shape => Grid.ShapeOf(listBlock);

    /// <summary>Each block's offset from the slot centre at full size.</summary>
    public Vector2[] listBlockLocalPos = Array.Empty<Vector2>();

    /// <summary>Each block's home position in world units.</summary>
    public List<Vector2> listBlockPos = new();

    /// <summary>True while the grow-in runs.</summary>
    public bool isScaling;

    /// <summary>The running grow-in.</summary>
    public RoutineHandle ScaleUpAnim;

    /// <summary>The slot's state.</summary>
    public State state;

    /// <summary>Quarter turns applied to the held piece.</summary>
    public int rotateTime;

    /// <summary>Curve of the grow-in over normalised time.</summary>
    public Func<float, float> ac = null!;

    /// <summary>World units per second of the return animation.</summary>
    public float speed;

    /// <summary>Curve of the return animation.</summary>
    public Func<float, float> goHomeAc = null!;

    /// <summary>The running return.</summary>
    public RoutineHandle gohome;

    /// <summary>True while the return runs.</summary>
    public bool isRunningHome;

    /// <summary>The press area around the slot centre; a press on it picks the piece up.</summary>
    public TouchArea? touchArea;

    /// <summary>The slot centre in world units.</summary>
    public Vector2 Centre
    {
        get
        {
            var p = Transform.Position;
            return new Vector2(p.X, p.Y);
        }
    }

    /// <summary>
    /// Moves the slot to another centre and block size when the screen's layout changes, with its piece and
    /// the home a dragged piece returns to. Blocks parked while their piece is held stay parked; blocks
    /// flying home steer to the moved home, and grow to the new size, by themselves.
    /// </summary>
    public void Place(Vector2 centre, float newScale)
    {
        float k = scale > 0 ? newScale / scale : 1f;
        scale = newScale;
        Transform.Position = new Vector3(centre.X, centre.Y, 0);
        int n = Math.Min(listBlockPos.Count, listBlockLocalPos.Length);
        for (int i = 0; i < n; i++)
        {
            listBlockLocalPos[i] *= k;
            listBlockPos[i] = centre + listBlockLocalPos[i];
        }
        foreach (var block in listBlock) block.scale = newScale;
        if (isRunningHome) return;
        for (int i = 0; i < listBlock.Count && i < n; i++)
        {
            var block = listBlock[i];
            if (block.Transform.Position == PattemCreater.ParkingPoint) continue;
            block.Transform.Position = new Vector3(listBlockPos[i].X, listBlockPos[i].Y, 0);
            // A grow-in running sets the size itself on its next step.
            if (!isScaling) block.Transform.LocalScale = new Vector3(newScale, newScale, newScale);
        }
    }

    /// <inheritdoc/>
    protected override void Awake()
    {
        if (touchArea != null) touchArea.PointerDown += OnTouch;
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        if (touchArea != null) touchArea.PointerDown -= OnTouch;
    }

    /// <summary>Takes over a freshly built piece: turns, centres, records its layout and grows it in.</summary>
    public void SetPattem(List<CubeUnit> listUnit, Types type, int numberRotate)
    {
        myType = type;
        listBlock = listUnit;
        RotatePattem(numberRotate);
        FixCenterPos();
        RecordLayout();
        ScalePattem();
    }

    /// <summary>False for the types that stay as drawn in the tray: O0, O1 and I3.</summary>
    public static bool Turns(Types type) => type is not (Types.O0 or Types.O1 or Types.I3);

    /// <summary>Turns the piece a number of quarter turns clockwise; O0, O1 and I3 never turn.</summary>
    public void RotatePattem(int numberRotate)
    {
        if (!Turns(myType))
        {
            rotateTime = 0;
            return;
        }
        rotateTime = numberRotate;
        for (int n = 0; n < numberRotate; n++)
            foreach (var block in listBlock) block.RotateUnit();
    }

    /// <summary>Lays the blocks out around the slot centre by the mean of their cells.</summary>
    public void FixCenterPos()
    {
        if (listBlock.Count == 0) return;
        float meanCol = 0, meanRow = 0;
        foreach (var block in listBlock)
        {
            meanCol += block.indexCol;
            meanRow += block.indexRow;
        }
        var mean = new Vector2(meanCol / listBlock.Count, meanRow / listBlock.Count);
        var centre = Centre;
        foreach (var block in listBlock) block.MoveCenterPos(centre, mean);
    }

    private void RecordLayout()
    {
        var centre = Centre;
        listBlockPos = new List<Vector2>(listBlock.Count);
        listBlockLocalPos = new Vector2[listBlock.Count];
        for (int i = 0; i < listBlock.Count; i++)
        {
            var p = listBlock[i].Transform.Position;
            var home = new Vector2(p.X, p.Y);
            listBlockPos.Add(home);
            listBlockLocalPos[i] = home - centre;
        }
    }

    /// <summary>Starts the grow-in, snapping a running one to full size first.</summary>
    public void ScalePattem()
    {
        if (isScaling) StopGrow();
        ScaleUpAnim = StartRoutine(GrowIn());
    }

    private IEnumerator GrowIn()
    {
        isScaling = true;
        float timer = 0;
        while (true)
        {
            if (timer >= duration)
            {
                SnapToFullSize();
                isScaling = false;
                yield break;
            }
            timer += Time.DeltaTime;
            float s = scale * ac(timer / duration);
            ScaleBlock(s);
            // Spread as if a little larger while growing, so the blocks do not touch.
            SetBlockPos(s + 0.1f);
            yield return null;
        }
    }

    private void StopGrow()
    {
        ScaleUpAnim.Stop();
        isScaling = false;
        SnapToFullSize();
    }

    private void SnapToFullSize()
    {
        SetBlockPos(scale);
        ScaleBlock(scale);
    }

    /// <summary>Places every block at the slot centre plus its offset scaled by newScale / scale.</summary>
    public void SetBlockPos(float newScale)
    {
        var centre = Centre;
        float k = newScale / scale;
        int n = Math.Min(listBlock.Count, listBlockLocalPos.Length);
        for (int i = 0; i < n; i++)
        {
            var p = centre + listBlockLocalPos[i] * k;
            listBlock[i].Transform.Position = new Vector3(p.X, p.Y, 0);
        }
    }

    /// <summary>Sets every block's size.</summary>
    public void ScaleBlock(float newScale)
    {
        var size = new Vector3(newScale, newScale, newScale);
        foreach (var block in listBlock) block.Transform.LocalScale = size;
    }

    /// <summary>
    /// The slot was pressed: hands the piece to the drag controller when it can be picked up. Autoplay and
    /// keyboard play call this too, so it needs no real press.
    /// </summary>
    public void OnTouch()
    {
        if (state != State.Show || MainState.state != MainState.State.Ingame || listBlock.Count == 0) return;
        var plane = MainObjControl.Instant!.planeViewCrt;
        // A second pickup while one piece is dragged would leave that piece parked out of sight.
        if (plane.state == PlaneView.State.Drag) return;
        if (isScaling) StopGrow();
        if (isRunningHome) StopReturn();
        plane.SetPattem(listBlock, Centre, listBlock[0].myData, index, scale);
        HideAllBlock();
    }

    private void StopReturn()
    {
        gohome.Stop();
        isRunningHome = false;
        PutHome();
    }

    private void PutHome()
    {
        int n = Math.Min(listBlock.Count, listBlockPos.Count);
        for (int i = 0; i < n; i++)
            listBlock[i].Transform.Position = new Vector3(listBlockPos[i].X, listBlockPos[i].Y, 0);
        ScaleBlock(scale);
    }

    /// <summary>Re-checks whether the piece fits anywhere and dims or brightens it.</summary>
    public void CheckImpossible()
    {
        if (state == State.Null || listBlock.Count == 0) return;
        bool nowhere = MainObjControl.Instant!.grid.InvalidPlacePattem(listBlock);
        if (nowhere && state == State.Show)
        {
            StartRoutine(StartSetLight(GameDefine.pattemLightAlpha, GameDefine.pattemDarkAlpha));
            state = State.Hide;
        }
        else if (!nowhere && state == State.Hide)
        {
            StartRoutine(StartSetLight(GameDefine.pattemDarkAlpha, GameDefine.pattemLightAlpha));
            state = State.Show;
        }
    }

    /// <summary>Sets the alpha of every held block.</summary>
    public void SetLight(float alpha)
    {
        foreach (var block in listBlock) block.SetAlpha(alpha);
    }

    /// <summary>Fades the held blocks from one alpha to another over <see cref="durationLight"/>.</summary>
    public IEnumerator StartSetLight(float fromAlpha, float toAlpha)
    {
        float timer = 0;
        while (true)
        {
            if (timer >= durationLight)
            {
                SetLight(toAlpha);
                yield break;
            }
            timer += Time.DeltaTime;
            SetLight(fromAlpha + (toAlpha - fromAlpha) * Math.Clamp(timer / durationLight, 0f, 1f));
            yield return null;
        }
    }

    /// <summary>Parks every held block out of sight.</summary>
    public void HideAllBlock()
    {
        foreach (var block in listBlock) block.Transform.Position = PattemCreater.ParkingPoint;
    }

    /// <summary>Starts the return animation from the dragged copy's blocks.</summary>
    public void ShowAllBlock(List<CubeUnit> listFingerBlock) => gohome = StartRoutine(MoveHomeBlocks(listFingerBlock));

    /// <summary>
    /// The return animation: the held blocks fly from where the dragged copy is back home. Its first step
    /// records the copy's places and size, so the caller may give the copy back right after starting it.
    /// </summary>
    public IEnumerator MoveHomeBlocks(List<CubeUnit> listFingerBlock)
    {
        isRunningHome = true;
        int n = Math.Min(Math.Min(listBlock.Count, listFingerBlock.Count), listBlockPos.Count);
        if (n == 0)
        {
            PutHome();
            isRunningHome = false;
            yield break;
        }
        var start = new Vector2[n];
        for (int i = 0; i < n; i++)
        {
            var p = listFingerBlock[i].Transform.Position;
            start[i] = new Vector2(p.X, p.Y);
            listBlock[i].SetLayer(GameDefine.homeLayer);
        }
        float d = speed > 0 ? MathF.Min(Vector2.Distance(start[0], listBlockPos[0]) / speed, MaxHomeDuration) : MaxHomeDuration;
        float s0 = listFingerBlock[0].Transform.LocalScale.X;
        float timer = 0;
        while (true)
        {
            if (timer >= d)
            {
                PutHome();
                isRunningHome = false;
                yield break;
            }
            timer += Time.DeltaTime;
            float k = goHomeAc(timer / d);
            float t = s0 + (scale - s0) * k;
            var size = new Vector3(t, t, t);
            for (int i = 0; i < n; i++)
            {
                var p = start[i] + (listBlockPos[i] - start[i]) * k;
                listBlock[i].Transform.Position = new Vector3(p.X, p.Y, 0);
                listBlock[i].Transform.LocalScale = size;
            }
            yield return null;
        }
    }

    /// <summary>Gives every held block back to the pool and starts a new empty list. The caller sets <see cref="state"/>.</summary>
    public void SetAllBlock()
    {
        // The grow-in, a fade or a return would otherwise keep moving blocks that now belong to someone else.
        StopAllRoutines();
        isScaling = false;
        isRunningHome = false;
        var creater = MainObjControl.Instant!.pattemCreater;
        foreach (var block in listBlock) creater.SetCube(block);
        listBlock = new List<CubeUnit>();
    }

    /// <summary>Sets the turn count and applies that many single turns without centring. No flow calls it.</summary>
    public void RotatePattemHardTime(int newRotateTime)
    {
        rotateTime = newRotateTime;
        for (int n = 0; n < newRotateTime; n++) RotatePattemOne();
    }

    /// <summary>One quarter turn of every block, re-recording home positions and offsets without centring.</summary>
    public void RotatePattemOne()
    {
        foreach (var block in listBlock) block.RotateUnit();
        RecordLayout();
    }
}
