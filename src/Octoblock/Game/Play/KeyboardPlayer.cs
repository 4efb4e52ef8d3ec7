using System.Numerics;
using Octoblock.Game.Board;
using Octoblock.Game.Pieces;
using Octoblock.Platform.Core;
using Octoblock.Platform.Input;

namespace Octoblock.Game.Play;

/// <summary>
/// Keyboard play through the pointer path: Tab or 1/2/3 picks a tray piece (a press on its slot),
/// the arrow keys move it a cell at a time (the pointer follows, so the shadow and the line preview
/// show as for a drag), Enter or Space drops it (a release) where it fits and shakes it where it does
/// not, Escape carries it back off the board and lets go, so it flies home. While a piece is held by the mouse or a touch the keys pick nothing;
/// while a popup, a panel or an advert is open the keys are its own.
/// </summary>
public sealed class KeyboardPlayer : Component, IPointerDriver
{
    private readonly ScriptedPointer pointer = new();
    private bool active;
    private bool waitingForPickup;
    private bool putBackPending;
    private int slot = -1;
    private int pendingPick = -1;
    private int row, col;
    private int heldRows, heldCols;
    private bool dropHeld, putBackHeld;
    private Vector3 anchorOffset;

    /// <summary>Seconds the pointer takes to move one cell.</summary>
    public float stepTime = 0.06f;

    /// <summary>Asked for the pointer after the autoplayer (<see cref="AutoPlayer.PointerPriority"/>).</summary>
    public const int PointerPriority = 0;

    /// <summary>Creates the keyboard player on an object that survives scene loads.</summary>
    public static KeyboardPlayer Attach(Engine engine)
    {
        var so = new SceneObject(engine, "KeyboardPlayer") { KeepAcrossLoads = true };
        var player = so.AddComponent<KeyboardPlayer>();
        engine.AddPointerDriver(player, PointerPriority);
        return player;
    }

    /// <summary>The slot whose piece the keyboard holds, or -1.</summary>
    public int Slot => active ? slot : -1;

    /// <inheritdoc/>
    protected override void OnDestroy() => Engine.RemovePointerDriver(this);

    /// <inheritdoc/>
    public bool Drive(PointerInput input)
    {
        var keys = Engine.Keyboard;
        var registry = MainObjControl.Instant;
        if (registry == null || MainState.state != MainState.State.Ingame)
        {
            if (active) Finish(input);
            return false;
        }
        if (Engine.Focus.IsOpen)
        {
            // A piece already gliding finishes its move, but no key reaches it.
            pendingPick = -1;
            if (!active) return false;
            pointer.Feed(input, Engine.Time.UnscaledDeltaTime);
            return true;
        }
        if (!active)
        {
            // A piece held by the mouse or a touch keeps its pointer: a pick now is ignored, as a second touch is.
            if (registry.planeViewCrt.state == PlaneView.State.Drag)
            {
                pendingPick = -1;
                return false;
            }
            int picked = PickedSlot(keys, registry, -1);
            if (picked < 0 && pendingPick >= 0 && !registry.nextViewerCtr.listView[pendingPick].isRunningHome)
                picked = registry.nextViewerCtr.listView[pendingPick].state == NextViewer.State.Show ? pendingPick : -1;
            if (picked < 0) return false;
            pendingPick = -1;
            Pick(registry, picked);
        }
        else
        {
            Handle(keys, registry);
        }
        if (!active) return false;
        pointer.Feed(input, Engine.Time.UnscaledDeltaTime);
        if (!pointer.Down && !waitingForPickup && !putBackPending) active = false;
        return true;
    }

    private void Handle(KeyboardInput keys, MainObjControl registry)
    {
        var plane = registry.planeViewCrt;
        if (putBackPending)
        {
            if (!pointer.Gliding) { pointer.Release(); putBackPending = false; }
            return;
        }
        if (waitingForPickup)
        {
            // Keys typed while the piece still grows are kept and carried out once it is held.
            heldRows += (keys.IsPressed(Key.Up) ? 1 : 0) - (keys.IsPressed(Key.Down) ? 1 : 0);
            heldCols += (keys.IsPressed(Key.Right) ? 1 : 0) - (keys.IsPressed(Key.Left) ? 1 : 0);
            dropHeld |= keys.IsPressed(Key.Enter) || keys.IsPressed(Key.Space);
            putBackHeld |= keys.IsPressed(Key.Escape);
            if (plane.state == PlaneView.State.Drag && !plane.isScaling && plane.listBlock.Count > 0)
            {
                var pointerWorld = plane.camera.ScreenToWorld(pointer.Position);
                anchorOffset = plane.listBlock[0].Transform.Position - pointerWorld;
                waitingForPickup = false;
                (row, col) = StartCell(registry);
                row = Math.Clamp(row + heldRows, 0, registry.grid.numberRow - 1);
                col = Math.Clamp(col + heldCols, 0, registry.grid.numberCol - 1);
                heldRows = heldCols = 0;
                if (putBackHeld) PutBack(plane, registry);
                else MoveToCell(plane);
                putBackHeld = false;
            }
            else if (plane.state == PlaneView.State.Free && !pointer.Down)
            {
                active = false;
            }
            return;
        }

        int next = PickedSlot(keys, registry, slot);
        if (next >= 0 && next != slot)
        {
            // Switching pieces: this one goes home first, then the other is picked.
            pendingPick = next;
            PutBack(plane, registry);
            return;
        }
        if (keys.IsPressed(Key.Escape)) { PutBack(plane, registry); return; }
        if (dropHeld || keys.IsPressed(Key.Enter) || keys.IsPressed(Key.Space))
        {
            // Let go only once the pointer has reached the cell, so the drop lands where it was aimed.
            if (pointer.Gliding) { dropHeld = true; return; }
            dropHeld = false;
            // Where it does not fit the piece stays in hand and says so, rather than flying home unasked.
            if (!plane.groundAcepted) { plane.RefuseDrop(); return; }
            pointer.Release();
            return;
        }

        int dr = (keys.IsPressed(Key.Up) ? 1 : 0) - (keys.IsPressed(Key.Down) ? 1 : 0);
        int dc = (keys.IsPressed(Key.Right) ? 1 : 0) - (keys.IsPressed(Key.Left) ? 1 : 0);
        if (dr == 0 && dc == 0) return;
        row = Math.Clamp(row + dr, 0, registry.grid.numberRow - 1);
        col = Math.Clamp(col + dc, 0, registry.grid.numberCol - 1);
        MoveToCell(plane);
    }

    private void Pick(MainObjControl registry, int picked)
    {
        heldRows = heldCols = 0;
        dropHeld = putBackHeld = false;
        slot = picked;
        active = true;
        waitingForPickup = true;
        var slotObject = registry.nextViewerCtr.listView[picked];
        pointer.PressAt(registry.planeViewCrt.camera.WorldToScreen(slotObject.Transform.Position));
    }

    private void PutBack(PlaneView plane, MainObjControl registry)
    {
        // Back over its slot, off the board, so the release sends it home.
        var home = registry.nextViewerCtr.listView[slot].Transform.Position;
        pointer.GlideTo(plane.camera.WorldToScreen(home - anchorOffset), stepTime);
        putBackPending = true;
    }

    private void MoveToCell(PlaneView plane)
    {
        var cell = new Vector3(col - 3.5f, row - 3.5f, 0);
        pointer.GlideTo(plane.camera.WorldToScreen(cell - anchorOffset), stepTime);
    }

    private void Finish(PointerInput input)
    {
        pointer.Release();
        pointer.Feed(input, 0);
        active = false;
        waitingForPickup = putBackPending = false;
    }

    /// <summary>The first cell from the middle outwards where the held piece fits; the middle if none.</summary>
    private static (int Row, int Col) StartCell(MainObjControl registry)
    {
        var grid = registry.grid;
        var piece = registry.planeViewCrt.listBlock;
        (int, int) best = (3, 3);
        int bestDistance = int.MaxValue;
        for (int r = 0; r < grid.numberRow; r++)
            for (int c = 0; c < grid.numberCol; c++)
            {
                int d = Math.Abs(r - 3) + Math.Abs(c - 3);
                if (d < bestDistance && !grid.InvalidPoint(piece, r, c)) { best = (r, c); bestDistance = d; }
            }
        return best;
    }

    /// <summary>The slot a key asks for: 1/2/3 directly, Tab the next one holding a piece after <paramref name="current"/>.</summary>
    private static int PickedSlot(KeyboardInput keys, MainObjControl registry, int current)
    {
        var slots = registry.nextViewerCtr.listView;
        int wanted = keys.IsPressed(Key.One) ? 0 : keys.IsPressed(Key.Two) ? 1 : keys.IsPressed(Key.Three) ? 2 : -1;
        if (wanted >= 0) return wanted < slots.Length && slots[wanted].state == NextViewer.State.Show ? wanted : -1;
        if (!keys.IsPressed(Key.Tab)) return -1;
        for (int i = 1; i <= slots.Length; i++)
        {
            int s = ((current < 0 ? -1 : current) + i + slots.Length) % slots.Length;
            if (slots[s].state == NextViewer.State.Show) return s;
        }
        return -1;
    }
}
