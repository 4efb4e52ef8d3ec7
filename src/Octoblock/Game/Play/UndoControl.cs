using System.Numerics;
using Octoblock.Configuration;
using Octoblock.Game.Board;
using Octoblock.Game.Pieces;
using Octoblock.Game.Rules;
using Octoblock.Platform.Core;
using Octoblock.Platform.Input;
using Octoblock.Platform.Interface;
using Octoblock.Platform.Rendering;
using Octoblock.Platform.Storage;
using Octoblock.Toolkit;

namespace Octoblock.Game.Play;

/// <summary>
/// Takes back the last drop, by Ctrl+Z or the score panel's undo button, while the preference "undo" is 1.
/// The drop hands over a snapshot of what it is about to change; an undo puts all of it back. Only one drop
/// can be taken back, and not one whose tray was dealt anew or that ended the game.
/// </summary>
public sealed class UndoControl : MonoSingleton<UndoControl>
{
    /// <summary>Opacity of the undo button while there is nothing it may take back.</summary>
    public const float DisabledAlpha = 0.35f;

    /// <summary>The controller of the running main scene, or null outside it.</summary>
    public static UndoControl? Main => Current;

    /// <summary>Whether undo is on in this game; read from <see cref="PreferenceKeys.Undo"/> when the scene is built.</summary>
    public bool isOn;

    /// <summary>Whether Ctrl+Z and the button act; false while a replay carries out its record's undos.</summary>
    public bool byPlayer = true;

    /// <summary>The score panel's undo button, if the scene has one; dimmed and deaf while nothing can be undone.</summary>
    public Button? button;

    /// <summary>The undo button's picture.</summary>
    public Image? buttonImage;

    private DropSnapshot snapshot = new();
    private bool held;
    private bool buttonShownActive = true;

    /// <summary>Whether undo is switched on in the stored preferences.</summary>
    public static bool IsOnIn(Preferences prefs) => prefs.Get(PreferenceKeys.Undo) == 1;

    /// <summary>Whether the player has undo in <paramref name="engine"/>'s game: as stored, but never in the day's
    /// game, whose score must be the same game for everyone; the stored setting is left as the player set it.</summary>
    public static bool IsOnFor(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return IsOnIn(engine.Prefs) && !DailyGame.IsOn(engine);
    }

    /// <summary>True when an undo now would be carried out.</summary>
    public bool CanUndo
    {
        get
        {
            if (!isOn || !held || MainState.state != MainState.State.Ingame) return false;
            var registry = MainObjControl.Instant;
            return registry != null && registry.planeViewCrt.state == PlaneView.State.Free;
        }
    }

    /// <summary>The snapshot of the drop an undo would take back; meaningful only while <see cref="CanUndo"/>.</summary>
    public DropSnapshot Snapshot => snapshot;

    /// <inheritdoc/>
    protected override void Start() => ShowButton(CanUndo);

    /// <inheritdoc/>
    protected override void Update()
    {
        if (!isOn) return;
        var keys = Engine.Keyboard;
        // A panel or a popup owns the keys while it is open.
        if (byPlayer && keys.IsPressed(Key.Z) && (keys.IsDown(Key.Control) || keys.IsPressed(Key.Control)) && !Engine.Focus.IsOpen) TryUndoByPlayer();
        ShowButton(CanUndo);
    }

    /// <summary>The player's undo (Ctrl+Z, the button): refused while a replay has the undo, and in the day's game.</summary>
    public bool TryUndoByPlayer() => byPlayer && !DailyGame.IsOn(Engine) && TryUndo();

    /// <summary>Lets a replay carry out its record's undos whatever the stored setting, the keys and the button left out.</summary>
    public void TakeForReplay()
    {
        isOn = true;
        byPlayer = false;
    }

    /// <summary>Just before a drop changes the game: keeps what it changes. Nothing while undo is off.</summary>
    public void BeforeDrop(PlaneView plane)
    {
        held = false;
        if (!isOn) return;
        var registry = MainObjControl.Instant!;
        snapshot.Take(registry.grid, registry.nextViewerCtr.listView[plane.selected], plane);
    }

    /// <summary>Once the drop is done: it can be taken back unless it dealt a new tray or ended the game.</summary>
    public void AfterDrop(bool dealt)
    {
        held = isOn && !dealt && MainState.state == MainState.State.Ingame;
        ShowButton(CanUndo);
    }

    /// <summary>
    /// Turns undo on or off in the game in play, as the stored setting did when the scene was built: on, its
    /// button (made by <paramref name="makeButton"/> the first time) shows and the next drop can be taken back;
    /// off, the button goes and nothing kept can be taken back.
    /// </summary>
    public void Switch(bool on, Action makeButton)
    {
        ArgumentNullException.ThrowIfNull(makeButton);
        isOn = on;
        Enabled = on;
        held = false;
        if (on && button == null) makeButton();
        button?.SceneObject.SetActive(on);
        // A new button shows its state from the first frame, not once it changes.
        buttonShownActive = !CanUndo;
        ShowButton(CanUndo);
    }

    /// <summary>The drop an undo could take back, whatever holds the game up now; null when there is none.</summary>
    public DropSnapshot? HeldDrop => isOn && held ? snapshot : null;

    /// <summary>
    /// The game in play came back in a scene built anew around it: the drop the old scene could take back
    /// can be taken back here, as if nothing had happened in between. Nothing while undo is off (the day's game).
    /// </summary>
    public void TakeOver(DropSnapshot drop)
    {
        ArgumentNullException.ThrowIfNull(drop);
        if (!isOn) return;
        snapshot = drop;
        held = true;
        ShowButton(CanUndo);
    }

    /// <summary>Forgets the drop kept (a new game).</summary>
    public void Forget()
    {
        held = false;
        ShowButton(false);
    }

    /// <summary>
    /// Takes the last drop back: the board, the score shown at its old value at once, the piece in its slot as
    /// it was, the clear streak and the saved game, exactly as before it; the best stays where the drop put it.
    /// What the drop still had running (bursts not yet begun, the rising points, the count-up) is finished
    /// first. False, with nothing changed, when there is nothing it may take back.
    /// </summary>
    public bool TryUndo()
    {
        if (!CanUndo) return false;
        held = false;
        var registry = MainObjControl.Instant!;
        var grid = registry.grid;
        var creater = registry.pattemCreater;
        var colours = registry.colorControl;
        var plane = registry.planeViewCrt;
        var tray = registry.nextViewerCtr;

        grid.FinishBursts();
        plane.dropFeedback?.Settle();
        grid.ClearListLight();
        for (int r = 0; r < grid.numberRow; r++)
        {
            for (int c = 0; c < grid.numberCol; c++)
            {
                if (grid.TakeBlock(r, c) is not { } block) continue;
                // A block still flying in must not land again once it is back in the pool.
                block.Halt();
                block.SetLayer(GameDefine.freeLayer);
                creater.SetCube(block);
            }
        }
        for (int r = 0; r < grid.numberRow; r++)
        {
            for (int c = 0; c < grid.numberCol; c++)
            {
                int colour = snapshot.Cell(r, c);
                if (colour < 0) continue;
                var block = creater.CreateABlock(new Vector2(c - PlaneView.SHIFT_DISTANCE, r - PlaneView.SHIFT_DISTANCE), CubeUnit.RestScale);
                block.Transform.LocalScale = new Vector3(CubeUnit.RestScale, CubeUnit.RestScale, 1);
                block.SetSprite(colours.GetSpriteData(colour));
                block.SetLayer(GameDefine.freeLayer);
                block.row = r;
                block.col = c;
                grid.PutBlock(r, c, block, colour);
            }
        }

        var slot = tray.listView[snapshot.SlotIndex];
        if (slot.state != NextViewer.State.Null) slot.SetAllBlock();
        // The piece is built again, not dealt: the next deal's colour stays the one it would have been.
        int nextColour = colours.count;
        var blocks = creater.CreatePattem(snapshot.PieceType, slot.Centre, slot.scale);
        colours.count = nextColour;
        var data = colours.GetSpriteData(snapshot.PieceColour);
        foreach (var block in blocks) block.SetSprite(data);
        slot.state = NextViewer.State.Show;
        slot.SetPattem(blocks, snapshot.PieceType, snapshot.PieceTurns);
        tray.CheckImpossiblePattem();

        MainCanvas.Main?.inGameScript.TakeBack(snapshot.Score);
        plane.timeCollect = snapshot.Streak;
        plane.timeCollectMiss = snapshot.StreakMisses;
        grid.SaveGame();
        ShowButton(false);
        TraceEvents.Undo(snapshot.Score);
        GameRecorder.For(Engine).NoteUndo();
        return true;
    }

    private void ShowButton(bool active)
    {
        if (button == null || active == buttonShownActive) return;
        buttonShownActive = active;
        button.Interactable = active;
        if (buttonImage != null) buttonImage.Color = new Color4(1, 1, 1, active ? 1f : DisabledAlpha);
    }
}

/// <summary>What a drop changes, as it stood just before the drop: the board's colours, the score, the best,
/// the slot's piece and the clear streak.</summary>
public sealed class DropSnapshot
{
    private BoardState board;

    /// <summary>The score before the drop.</summary>
    public int Score { get; private set; }

    /// <summary>The stored best before the drop; an undo leaves the best as the drop left it.</summary>
    public int Best { get; private set; }

    /// <summary>The tray slot the piece was dropped from.</summary>
    public int SlotIndex { get; private set; }

    /// <summary>The dropped piece's type.</summary>
    public Types PieceType { get; private set; }

    /// <summary>The dropped piece's quarter turns in its slot.</summary>
    public int PieceTurns { get; private set; }

    /// <summary>The dropped piece's colour ID.</summary>
    public int PieceColour { get; private set; }

    /// <summary>The clear streak (<see cref="PlaneView.timeCollect"/>).</summary>
    public int Streak { get; private set; }

    /// <summary>Drops without a clear since the last one that cleared (<see cref="PlaneView.timeCollectMiss"/>).</summary>
    public int StreakMisses { get; private set; }

    /// <summary>The colour ID on (row, col) before the drop, or -1 for an empty cell.</summary>
    public int Cell(int row, int col) => board.ColourAt(row, col);

    /// <summary>Keeps the board, the score and best, the slot's piece and the streak as they are now.</summary>
    public void Take(Grid grid, NextViewer slot, PlaneView plane)
    {
        // The rules' board holds each block's own colour, also under the line preview's light.
        board = grid.Board;
        var panel = MainCanvas.Main?.inGameScript;
        Score = MainCanvas.CurrentScore();
        Best = panel?.bestInt ?? 0;
        SlotIndex = slot.index;
        PieceType = slot.myType;
        PieceTurns = slot.rotateTime;
        PieceColour = plane.thisData.ID;
        Streak = plane.timeCollect;
        StreakMisses = plane.timeCollectMiss;
    }
}
