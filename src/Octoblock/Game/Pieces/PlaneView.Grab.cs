using System.Numerics;
using Octoblock.Game.Board;
using Octoblock.Platform.Core;

namespace Octoblock.Game.Pieces;

// How the held piece hangs from the pointer, and which releases count as drops. A mouse does not cover
// what it holds, so the piece stays where it was grabbed; a finger would, so there it rides above.
public sealed partial class PlaneView
{
    /// <summary>Where a held piece hangs from the pointer.</summary>
    public enum Lift
    {
        /// <summary>Held where it was grabbed: the point pressed stays under the pointer.</summary>
        Mouse = 0,
        /// <summary>Rides <see cref="offsetAbovePointer"/> above the pointer, clear of a finger.</summary>
        Finger = 1,
    }

    /// <summary>The lift for a mouse; a touch always rides above the finger.</summary>
    public Lift dragLift = Lift.Mouse;

    /// <summary>World units (cells) the pointer must stray from its press before a release is a drop, not a tap.</summary>
    public float tapDistance = 0.3f;

    /// <summary>A block let go with its centre less than this far past the board's edge (in cells) is pushed back in;
    /// one centred on a cell outside the board is not.</summary>
    public float edgeSnap = 0.5f;

    private Vector2 grab;
    private bool liftedAbove;
    private Vector2 pressPoint;
    private bool movedFromPress;
    private bool overTray;
    private bool wasWaiting;
    private Vec2 landing = new();
    private int minRow, maxRow, minCol, maxCol;

    /// <summary>The cell the anchor lands on at a release now: the anchor's own cell, or the cell the edge pushes
    /// the piece back to. Meaningful while <see cref="groundAcepted"/>.</summary>
    public Vec2 LandingCell => landing;

    /// <summary>True once the pointer has strayed more than <see cref="tapDistance"/> from where it pressed.</summary>
    public bool MovedFromPress => movedFromPress;

    /// <summary>The text stored for a lift.</summary>
    public static string LiftName(Lift lift) => lift == Lift.Finger ? "finger" : "mouse";

    /// <summary>The lift a stored text names; anything else is the mouse's.</summary>
    public static Lift LiftFrom(string stored) => stored == "finger" ? Lift.Finger : Lift.Mouse;

    /// <summary>Fixes at pickup how the piece hangs: above a finger, or by the point pressed. A press beside the
    /// piece's blocks holds it by the nearest block, so the piece never hangs away from the pointer.</summary>
    private void BeginHold(Vector2 slotCentre, float viewScale)
    {
        var pointer = GetFixedMousePos();
        pressPoint = pointer;
        movedFromPress = false;
        overTray = false;
        wasWaiting = false;
        landing.R = landing.C = OffBoard;
        liftedAbove = dragLift == Lift.Finger || (!isAuto && Engine.Pointer.IsTouch);
        grab = liftedAbove ? Vector2.Zero : NearestOnPiece((pointer - slotCentre) / viewScale);
        var anchor = listBlock.Count > 0 ? listBlock[0] : null;
        minRow = maxRow = minCol = maxCol = 0;
        foreach (var block in listBlock)
        {
            int dr = block.indexRow - anchor!.indexRow, dc = block.indexCol - anchor.indexCol;
            minRow = Math.Min(minRow, dr);
            maxRow = Math.Max(maxRow, dr);
            minCol = Math.Min(minCol, dc);
            maxCol = Math.Max(maxCol, dc);
        }
    }

    // In the slot's own units, where blocks stand 1.27 apart: the cell of a block reaches half that each way.
    private Vector2 NearestOnPiece(Vector2 local)
    {
        const float half = 1.27f / 2;
        Vector2 best = local;
        float bestDistance = float.MaxValue;
        foreach (var l in listBlockLocalPos)
        {
            var onCell = new Vector2(Math.Clamp(local.X, l.X - half, l.X + half), Math.Clamp(local.Y, l.Y - half, l.Y + half));
            float d = Vector2.DistanceSquared(onCell, local);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = onCell;
            }
        }
        return best;
    }

    /// <summary>Where block i stands, laid out at spread k around pointer p.</summary>
    private Vector2 HeldAt(Vector3 p, Vector2 local, float k)
    {
        float up = liftedAbove ? offsetAbovePointer : 0;
        return new Vector2(p.X + (local.X - grab.X) * k, p.Y + up + (local.Y - grab.Y) * k);
    }

    private void TrackPointer()
    {
        if (state != State.Drag || movedFromPress) return;
        if (Vector2.Distance(GetFixedMousePos(), pressPoint) > tapDistance) movedFromPress = true;
    }

    /// <summary>True while the pointer is on one of the tray's slots: a piece held by its grab and let go there goes home.</summary>
    private bool PointerOverTray()
    {
        var slots = nextViewerCtr?.listView;
        if (slots == null) return false;
        var p = GetFixedMousePos();
        var point = new Vector3(p.X, p.Y, 0);
        foreach (var slot in slots)
            if (slot.touchArea != null && slot.touchArea.Contains(point)) return true;
        return false;
    }

    /// <summary>
    /// The cell a release would use with the anchor at <paramref name="p"/>, nearest cell (row, col): that cell,
    /// unless it leaves blocks off the board by one row or column whose centres lie less than
    /// <see cref="edgeSnap"/> past the edge; then the cell one step back in.
    /// </summary>
    private (int Row, int Col) EdgeLanding(Vector3 p, int row, int col)
    {
        int r = row + Shift(row + minRow, row + maxRow, grid.numberRow, p.Y + SHIFT_DISTANCE - row);
        int c = col + Shift(col + minCol, col + maxCol, grid.numberCol, p.X + SHIFT_DISTANCE - col);
        return (r, c);
    }

    // offset: the anchor from its nearest cell's centre, -0.5 to 0.5. A block on the cell just outside the
    // board has its centre 0.5 - offset (below or left) or 0.5 + offset (above or right) past the edge.
    private int Shift(int low, int high, int count, float offset)
    {
        if (low == -1 && high < count - 1 && 0.5f - offset < edgeSnap) return 1;
        if (high == count && low > 0 && 0.5f + offset < edgeSnap) return -1;
        return 0;
    }
}
