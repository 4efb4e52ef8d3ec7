using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Octoblock.WindowTests;

/// <summary>A piece held by the real mouse: taps place nothing, a drag lands where the pressed block was let go.</summary>
public sealed class MouseHoldWindowTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    // Seed 990 deals a 2 × 2 square into slot 0 and single blocks into slots 1 and 2.
    private static readonly string[] Seeded = { "--scene", "MainScene", "--seed", "990" };

    private static string Num(float v) => ((int)MathF.Round(v)).ToString(CultureInfo.InvariantCulture);

    private static void Xdo(params string[] args) => ExternalTool.Run("xdotool", args);

    private static void MoveInWindow(GameProcess game, Vector2 p) => Xdo("mousemove", "--window", game.WindowId, Num(p.X), Num(p.Y));

    // Held a moment before moving, so the frame that sees the press sees it where it went down: the point
    // pressed is the point held.
    private static void PressAndWait() => Xdo("mousedown", "1", "sleep", GameProcess.HoldSeconds);

    private static string Cells(JsonElement placement) =>
        string.Join(" ", placement.GetProperty("cells").EnumerateArray().Select(c => $"{c[0].GetInt32()},{c[1].GetInt32()}").Order());

    [Fact]
    public void Clicks_and_a_still_hold_on_the_tray_place_nothing_and_a_drag_lands_the_pressed_block_on_the_cell_it_was_let_go_over()
    {
        using var game = GameProcess.Start(Seeded);
        var deal = game.WaitForEvent("deal", Patience);
        Assert.Equal(new[] { "O1", "O0", "O0" }, deal.GetProperty("pieces").EnumerateArray().Select(p => p.GetProperty("type").GetString()));
        var (board, slots, _) = game.Trace.Layout();

        // A touchpad tap on each single block, then a press held still past the pickup grow and let go.
        MoveInWindow(game, slots[1].Centre);
        Xdo("click", "1");
        MoveInWindow(game, slots[2].Centre);
        Xdo("click", "1");
        Xdo("mousedown", "1", "sleep", "0.4", "mouseup", "1");

        // Pressed on its one block, slot 1's piece lands on the very cell it is let go over.
        MoveInWindow(game, slots[1].Centre);
        PressAndWait();
        var from = slots[1].Centre;
        var to = board.Cell(5, 6);
        for (int i = 1; i <= 12; i++)
        {
            MoveInWindow(game, Vector2.Lerp(from, to, i / 12f));
            Xdo("sleep", "0.02");
        }
        Xdo("sleep", GameProcess.HoldSeconds);
        game.MouseUp();

        // The first placement of the game is that drag's: the taps and the still hold placed nothing.
        var placed = game.WaitForEvent("placement", Patience);
        Assert.Equal(1, placed.GetProperty("slot").GetInt32());
        Assert.Equal("5,6", Cells(placed));
        game.AssertNoErrors();
        game.SendSigterm();
        Assert.Equal(0, game.WaitForExit(Patience));
    }

    [Fact]
    public void A_square_held_by_its_corner_shows_its_shadow_beside_it_and_lands_there()
    {
        using var game = GameProcess.Start(Seeded);
        game.WaitForEvent("deal", Patience);
        var (board, slots, _) = game.Trace.Layout();
        var before = game.Screenshot("hold-before");

        // Slot 0's centre is the square's middle, where its four blocks meet. Let go 0.4 of a cell up and right
        // of the corner shared by cells (2, 2) to (3, 3): the square lands on those four, its shadow showing
        // below and left of the piece.
        float cell = board.W / 8;
        var corner = (board.Cell(2, 2) + board.Cell(3, 3)) / 2;
        var at = corner + new Vector2(0.4f * cell, -0.4f * cell);
        MoveInWindow(game, slots[0].Centre);
        PressAndWait();
        for (int i = 1; i <= 12; i++)
        {
            MoveInWindow(game, Vector2.Lerp(slots[0].Centre, at, i / 12f));
            Xdo("sleep", "0.02");
        }
        // The lower left of cell (2, 2) is shadow only: the piece stands 0.4 of a cell up and right of it.
        var shadowOnly = board.Cell(2, 2) + new Vector2(-0.3f * cell, 0.3f * cell);
        var pieceOnly = board.Cell(3, 3) + new Vector2(0.6f * cell, -0.6f * cell);
        game.WaitUntil(() =>
        {
            var shot = game.Screenshot("hold-with-shadow");
            return !shot[(int)shadowOnly.X, (int)shadowOnly.Y].IsNear(before[(int)shadowOnly.X, (int)shadowOnly.Y], 12)
                && !shot[(int)pieceOnly.X, (int)pieceOnly.Y].IsNear(before[(int)pieceOnly.X, (int)pieceOnly.Y], 40);
        }, Patience, "the held square and its shadow beside it to be drawn");
        game.MouseUp();

        var placed = game.WaitForEvent("placement", Patience);
        Assert.Equal(0, placed.GetProperty("slot").GetInt32());
        Assert.Equal("2,2 2,3 3,2 3,3", Cells(placed));
        game.AssertNoErrors();
        game.SendSigterm();
        Assert.Equal(0, game.WaitForExit(Patience));
    }

    [Fact]
    public void With_drag_lift_finger_the_piece_rides_three_cells_above_the_mouse_and_the_choice_is_stored()
    {
        using var game = GameProcess.Start(Seeded.Append("--drag-lift").Append("finger").ToArray());
        game.WaitForEvent("deal", Patience);
        var (board, slots, _) = game.Trace.Layout();

        MoveInWindow(game, slots[1].Centre);
        PressAndWait();
        var to = board.Cell(2, 4);
        for (int i = 1; i <= 12; i++)
        {
            MoveInWindow(game, Vector2.Lerp(slots[1].Centre, to, i / 12f));
            Xdo("sleep", "0.02");
        }
        Xdo("sleep", GameProcess.HoldSeconds);
        game.MouseUp();

        var placed = game.WaitForEvent("placement", Patience);
        Assert.Equal("5,4", Cells(placed));
        game.SendSigterm();
        Assert.Equal(0, game.WaitForExit(Patience));
        game.AssertNoErrors();
        using var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(game.DataDirectory, "prefs.json")));
        Assert.Equal("finger", prefs.RootElement.GetProperty("drag_lift").GetString());
    }
}
