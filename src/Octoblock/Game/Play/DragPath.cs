using System.Numerics;
using Octoblock.Game.Board;
using Octoblock.Game.Pieces;

namespace Octoblock.Game.Play;

/// <summary>
/// Where a scripted pointer goes to play a drop as a player does: the slot it presses, the point it glides
/// to so the held piece's anchor lands on a cell, and when the tray is ready for it. The autoplayer and the
/// replay drive the same path through these.
/// </summary>
internal static class DragPath
{
    /// <summary>The screen point of a world point under the board's camera.</summary>
    public static Vector2 ToScreen(Vector3 world) => MainObjControl.Instant!.planeViewCrt.camera.WorldToScreen(world);

    /// <summary>Where to press to pick up a slot's piece.</summary>
    public static Vector2 SlotPoint(NextViewer slot) => ToScreen(slot.Transform.Position);

    /// <summary>Where the pointer must be for the held piece's anchor to sit on (row, col).</summary>
    public static Vector2 Goal(PlaneView plane, Vector2 pointer, int row, int col)
    {
        var anchor = plane.listBlock[0].Transform.Position;
        var pointerWorld = plane.camera.ScreenToWorld(pointer);
        var cell = new Vector3(col - PlaneView.SHIFT_DISTANCE, row - PlaneView.SHIFT_DISTANCE, 0);
        return ToScreen(pointerWorld + (cell - anchor));
    }

    /// <summary>A board cell's side in game-screen pixels: the least a drag travels, so it is never a tap.</summary>
    public static float CellPixels()
    {
        var camera = MainObjControl.Instant!.planeViewCrt.camera;
        return Vector2.Distance(camera.WorldToScreen(Vector3.Zero), camera.WorldToScreen(Vector3.UnitX));
    }

    /// <summary>True while a slot's piece is still going home or growing in: a press now would not pick it up cleanly.</summary>
    public static bool AnySlotBusy(NextViewerControl tray)
    {
        foreach (var slot in tray.listView)
            if (slot.isRunningHome || slot.isScaling) return true;
        return false;
    }
}
