using System.Text.Json;

namespace Octoblock.WindowTests;

/// <summary>
/// Taking back a drop in the real window: Ctrl+Z tapped, and a click on the score panel's undo button, each
/// empty the board the drop had begun, also after a new look built the scene anew around the game; without
/// undo there is no button and Ctrl+Z does nothing.
/// </summary>
public sealed class UndoWindowTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    /// <summary>One quick tap, pressed and released back to back as xdotool's key does.</summary>
    private static void Tap(string key) => ExternalTool.Run("xdotool", ["key", key]);

    /// <summary>Tab and Enter until a piece lands, as a keyboard player does; returns its placement event.</summary>
    private static JsonElement PlacePiece(GameProcess game)
    {
        int placed = game.Trace.Of("placement").Count;
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        for (int attempt = 0; ; attempt++)
        {
            if (DateTime.UtcNow > deadline) throw game.Failure("no piece placed by keys within 30 s");
            // A tap while the dealt pieces still grow in picks nothing; the next Tab picks again.
            if (attempt % 2 == 0) Tap("Tab");
            Tap("Return");
            try
            {
                return game.WaitForEvent("placement", TimeSpan.FromSeconds(1.5), count: placed + 1);
            }
            catch (TimeoutException)
            {
            }
        }
    }

    private static (int Row, int Col)[] Cells(JsonElement placement) =>
        placement.GetProperty("cells").EnumerateArray().Select(c => (c[0].GetInt32(), c[1].GetInt32())).ToArray();

    private static void AssertFilled(GameProcess game, PngImage shot, RectangleF board, (int Row, int Col)[] cells, string what)
    {
        foreach (var (r, c) in cells)
        {
            var at = board.Cell(r, c);
            Assert.True(shot[(int)at.X, (int)at.Y].Luma >= 45, $"{what}: cell ({r}, {c}) shows empty\n{game.Output}");
        }
    }

    [Fact]
    public void Control_Z_and_the_undo_button_each_take_a_drop_back()
    {
        using var game = GameProcess.Start("--undo", "on");
        game.WaitForEvent("deal", Patience);
        var parts = game.Trace.LayoutParts();
        var board = parts.Single(p => p.Name == "board").Rect;
        var button = parts.SingleOrDefault(p => p.Name == "undo").Rect;
        Assert.True(button.W > 30, $"no undo button in the layout: {string.Join(", ", parts.Select(p => p.Name))}");

        var first = PlacePiece(game);
        var dropped = game.Screenshot("undo-1-dropped");
        AssertFilled(game, dropped, board, Cells(first), "after the first drop");
        game.Key("ctrl+z");
        var undo = game.WaitForEvent("undo", Patience);
        Assert.Equal(0, undo.GetProperty("score").GetInt32());
        game.WaitForEmptyBoard(board, undo.GetProperty("t").GetDouble(), "undo-2-after-ctrl-z", Patience);

        var second = PlacePiece(game);
        AssertFilled(game, game.Screenshot("undo-3-dropped-again"), board, Cells(second), "after the second drop");
        game.ClickInWindow(button.Centre);
        var clicked = game.WaitForEvent("undo", Patience, count: 2);
        Assert.Equal(0, clicked.GetProperty("score").GetInt32());
        game.WaitForEmptyBoard(board, clicked.GetProperty("t").GetDouble(), "undo-4-after-click", Patience);
        game.AssertNoErrors();
    }

    private static RectangleF Rect(JsonElement e) =>
        new(e.GetProperty("x").GetSingle(), e.GetProperty("y").GetSingle(), e.GetProperty("w").GetSingle(), e.GetProperty("h").GetSingle());

    private static JsonElement SettingsOpened(GameProcess game, int count)
    {
        List<JsonElement> seen = [];
        game.WaitUntil(() => (seen = game.Trace.Of("popup").Where(p => p.GetProperty("name").GetString() == "settings").ToList()).Count >= count,
            Patience, $"the settings screen opened {count} times");
        return seen[count - 1];
    }

    // Pixels of a block's bright colour in a tray slot: the blocks look the same in every look, the grounds are dull.
    private static int BrightIn(PngImage shot, RectangleF slot)
    {
        int n = 0;
        for (int y = (int)slot.Y; y < (int)(slot.Y + slot.H); y++)
        {
            for (int x = (int)slot.X; x < (int)(slot.X + slot.W); x++)
            {
                var p = shot[x, y];
                int max = Math.Max(p.R, Math.Max(p.G, p.B)), min = Math.Min(p.R, Math.Min(p.G, p.B));
                if (max >= 153 && max - min >= 102) n++;
            }
        }
        return n;
    }

    private static int MusicStarts(GameProcess game) =>
        game.Trace.Of("sound").Count(s => s.GetProperty("name").GetString() == "SoundBG");

    [Fact]
    public void A_drop_made_before_a_new_look_is_taken_back_after_it_and_the_music_is_not_started_again()
    {
        using var game = GameProcess.Start("--undo", "on");
        game.WaitForEvent("deal", Patience);
        var parts = game.Trace.LayoutParts();
        var board = parts.Single(p => p.Name == "board").Rect;
        var slots = game.Trace.Layout().Slots;
        // The tray once its pieces have grown in: two shots alike.
        var dealt = game.ShotWhen("undo-look-0-dealt", (shot, last) => last != null && slots.All(r => BrightIn(shot, r) == BrightIn(last, r)), Patience, "the dealt tray at rest");
        var placed = PlacePiece(game);
        var from = slots[placed.GetProperty("slot").GetInt32()];
        int piece = BrightIn(dealt, from);
        Assert.True(piece > 100, $"the piece dropped shows {piece} bright pixels in its slot\n{game.Output}");
        AssertFilled(game, game.Screenshot("undo-look-1-dropped"), board, Cells(placed), "after the drop");
        Assert.Equal(1, MusicStarts(game));

        game.ClickInWindow(parts.Single(p => p.Name == "settings").Rect.Centre);
        var screen = SettingsOpened(game, 1);
        game.ClickInWindow(Rect(screen.GetProperty("buttons").GetProperty("theme")).Centre);
        var setting = game.WaitForEvent("setting", Patience);
        Assert.Equal("dark", setting.GetProperty("value").GetString());
        // Built anew in the dark look, the screen open again over the same game.
        SettingsOpened(game, 2);
        int closed = game.Trace.Of("popup_closed").Count;
        Tap("Escape");
        game.WaitForEvent("popup_closed", Patience, count: closed + 1);
        AssertFilled(game, game.Screenshot("undo-look-2-dark"), board, Cells(placed), "in the new look");

        game.Key("ctrl+z");
        var undo = game.WaitForEvent("undo", Patience);
        Assert.Equal(0, undo.GetProperty("score").GetInt32());
        game.WaitForEmptyBoard(board, undo.GetProperty("t").GetDouble(), "undo-look-3-after-ctrl-z", Patience);
        // The piece is back in its slot, whole.
        game.ShotWhen("undo-look-4-piece-back", (shot, _) => Math.Abs(BrightIn(shot, from) - piece) <= piece / 10, Patience, "the piece back in its slot");
        Assert.Equal(1, MusicStarts(game));
        game.AssertNoErrors();
    }

    [Fact]
    public void Without_undo_there_is_no_button_and_Control_Z_leaves_the_drop()
    {
        using var game = GameProcess.Start();
        game.WaitForEvent("deal", Patience);
        var parts = game.Trace.LayoutParts();
        Assert.DoesNotContain(parts, p => p.Name == "undo");
        var board = parts.Single(p => p.Name == "board").Rect;

        var placed = PlacePiece(game);
        game.Key("ctrl+z");
        // Escape comes after it and opens the exit panel: by then Ctrl+Z has been read.
        Tap("Escape");
        var panel = game.WaitForEvent("popup", Patience);
        // The panel's veil dims the board; its No closes it.
        var no = panel.GetProperty("buttons").GetProperty("no");
        game.ClickInWindow(new RectangleF(no.GetProperty("x").GetSingle(), no.GetProperty("y").GetSingle(),
            no.GetProperty("w").GetSingle(), no.GetProperty("h").GetSingle()).Centre);
        game.WaitForEvent("popup_closed", Patience);
        Assert.Empty(game.Trace.Of("undo"));
        AssertFilled(game, game.Screenshot("undo-off-after-ctrl-z"), board, Cells(placed), "Ctrl+Z with undo off");
        game.AssertNoErrors();
    }
}
