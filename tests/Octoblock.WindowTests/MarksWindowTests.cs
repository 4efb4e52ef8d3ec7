using System.Numerics;
using System.Text.Json;
using Octoblock.Platform.Imaging;
using Octoblock.TestSupport;
using static Octoblock.TestSupport.ColourVision;

namespace Octoblock.WindowTests;

/// <summary>
/// The colour-blind marks on the real window's pixels: a saved board in all eight colours, read as typical eyes
/// and as protanopia, deuteranopia and tritanopia see it, then a piece held over the board with its shadow and
/// the line it would clear.
/// </summary>
public sealed class MarksWindowTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    /// <summary>Glyphs of two colours overlapping more than this could pass for each other (as the art test).</summary>
    private const double MaxOverlap = 0.72;

    /// <summary>The least overlap of one glyph read off two cells: a cell's fractional pixels, the line's light or
    /// the faint shadow under it shift its edge by a pixel or so.</summary>
    private const double SameGlyph = 0.78;

    // The eight colours: seven along the top row, the eighth under its first cell.
    private static readonly (int Row, int Col)[] ColourCells =
        [(7, 0), (7, 1), (7, 2), (7, 3), (7, 4), (7, 5), (7, 6), (6, 0)];

    // Row 3 full but for its last cell, so the single block in slot 0 held over it lights the row.
    private const int PreviewRow = 3;

    private readonly string data = Directory.CreateTempSubdirectory("octoblock-window-marks-").FullName;

    public void Dispose() => Directory.Delete(data, recursive: true);

    private void SaveColourGame(bool marks)
    {
        var cells = Enumerable.Repeat(9, 64).ToArray();
        for (int colour = 0; colour < ColourCells.Length; colour++)
            cells[ColourCells[colour].Row * 8 + ColourCells[colour].Col] = colour;
        for (int c = 0; c < 7; c++) cells[PreviewRow * 8 + c] = c;
        var text = string.Concat(cells.Select(c => $"{c}-")) + "+120+O0-0+O1-0+I1-0";
        var prefs = new Dictionary<string, object> { ["continue"] = 1, ["continuedata"] = text, ["marks"] = marks ? 1 : 0 };
        File.WriteAllText(Path.Combine(data, "prefs.json"), JsonSerializer.Serialize(prefs));
    }

    private GameProcess StartRestored(params string[] flags)
    {
        var game = GameProcess.Start(["--data-dir", data, .. flags]);
        var popup = game.WaitForEvent("popup", Patience);
        Assert.Equal("ConfirmPopup", popup.GetProperty("name").GetString());
        var yes = popup.GetProperty("buttons").GetProperty("yes");
        game.ClickInWindow(new Vector2(yes.GetProperty("x").GetSingle() + yes.GetProperty("w").GetSingle() / 2,
            yes.GetProperty("y").GetSingle() + yes.GetProperty("h").GetSingle() / 2));
        game.WaitForEvent("popup_closed", Patience);
        // The tray answers a press once play is under way.
        game.WaitUntil(() => game.Trace.Of("state").Any(e => e.GetProperty("state").GetString() == "Ingame"), Patience, "play to start");
        return game;
    }

    // The square a resting block is drawn in: 0.77 of its cell, centred.
    private static (double X, double Y, double Size) BlockSquare(RectangleF board, int row, int col)
    {
        var centre = board.Cell(row, col);
        double size = board.W / 8 * 0.77;
        return (centre.X - size / 2, centre.Y - size / 2, size);
    }

    private static MarkReading ReadCell(PngImage shot, RectangleF board, int row, int col, Vision vision)
    {
        var (x, y, size) = BlockSquare(board, row, col);
        return Read((px, py) => { var c = shot[px, py]; return (c.R, c.G, c.B); }, x, y, size, vision);
    }

    // Two shots in a row alike over every cell read: nothing is growing in or fading any more.
    private static bool Still(PngImage shot, PngImage? last, RectangleF board, IEnumerable<(int Row, int Col)> cells) =>
        last != null && cells.All(cell =>
        {
            var (x, y, size) = BlockSquare(board, cell.Row, cell.Col);
            for (int i = 0; i < 5; i++)
            {
                int px = (int)(x + size * (0.2 + 0.15 * i)), py = (int)(y + size * (0.8 - 0.15 * i));
                if (!shot[px, py].IsNear(last[px, py], 3)) return false;
            }
            return true;
        });

    // The screenshot as a deficiency sees it, kept beside the others to be looked at.
    private static void SaveSimulated(PngImage shot, Vision vision, string name)
    {
        var rgba = new byte[shot.Width * shot.Height * 4];
        for (int y = 0; y < shot.Height; y++)
        {
            for (int x = 0; x < shot.Width; x++)
            {
                var c = shot[x, y];
                var (r, g, b) = Simulate(vision, c.R, c.G, c.B);
                int i = (y * shot.Width + x) * 4;
                rgba[i] = ColourVision.Encode(r);
                rgba[i + 1] = ColourVision.Encode(g);
                rgba[i + 2] = ColourVision.Encode(b);
                rgba[i + 3] = 255;
            }
        }
        File.WriteAllBytes(GameProcess.ScreenshotPath(name), PngEncoder.Encode(new DecodedImage(shot.Width, shot.Height, rgba)));
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(960, 540)]
    public void Every_colour_keeps_its_own_glyph_at_3_to_1_for_each_vision_and_the_held_piece_its_shadow_and_preview_carry_it(int width, int height)
    {
        SaveColourGame(marks: true);
        string size = $"{width}x{height}";
        using var game = StartRestored("--size", size, "--drag-lift", "finger");
        var (board, slots, _) = game.Trace.Layout();
        var shot = game.ShotWhen($"marks-{size}-board", (s, last) => Still(s, last, board, ColourCells), Patience, "the restored board to hold still");

        var glyphs = new bool[ColourCells.Length][];
        var report = new System.Text.StringBuilder();
        foreach (var vision in All)
        {
            var readings = ColourCells.Select(cell => ReadCell(shot, board, cell.Row, cell.Col, vision)).ToArray();
            report.AppendLine($"{vision}: contrast {string.Join(" ", readings.Select(r => r.Contrast.ToString("F2")))}; " +
                $"share {string.Join(" ", readings.Select(r => r.GlyphShare.ToString("F2")))}; most alike pair " +
                $"{Enumerable.Range(0, 8).SelectMany(c => Enumerable.Range(0, c).Select(d => Overlap(readings[c].Glyph, readings[d].Glyph))).Max():F2}");
            File.WriteAllText(Path.Combine(TestOutput.WindowFolder, $"marks-{size}-readings.txt"), report.ToString());
            for (int c = 0; c < readings.Length; c++)
            {
                Assert.True(readings[c].Contrast >= 3, $"{size} {vision}: colour {c}'s glyph has a contrast of {readings[c].Contrast:F2}:1");
                Assert.True(readings[c].GlyphShare is >= 0.05 and <= 0.5,
                    $"{size} {vision}: colour {c}'s glyph covers {readings[c].GlyphShare:P0} of its face:\n{Picture(readings[c].Glyph)}");
                for (int d = 0; d < c; d++)
                {
                    double overlap = Overlap(readings[c].Glyph, readings[d].Glyph);
                    Assert.True(overlap <= MaxOverlap,
                        $"{size} {vision}: colours {d} and {c} read as alike glyphs ({overlap:P0}):\n{Picture(readings[d].Glyph)}\n\n{Picture(readings[c].Glyph)}");
                }
            }
            if (vision == Vision.Typical) glyphs = readings.Select(r => r.Glyph).ToArray();
            else SaveSimulated(shot, vision, $"marks-{size}-board-{vision.ToString().ToLowerInvariant()}");
        }

        // Hold the single block from the first slot just past the board's right edge by the row's free end: it
        // lands pushed back in, so its shadow shows clear of it on the free cell and the row lights up. The
        // finger lift keeps it three cells above the pointer.
        var pieceCell = board.Cell(PreviewRow, 7);
        float cell = board.W / 8;
        var pointer = pieceCell + new Vector2(0.9f * cell, 3 * cell);
        var slot = slots[0].Centre;
        game.MouseMove(slot.X, slot.Y);
        game.MouseDown();
        // Held a moment before moving, as a hand does, so the frame that sees the press sees it on the slot.
        Thread.Sleep(TimeSpan.FromSeconds(double.Parse(GameProcess.HoldSeconds, System.Globalization.CultureInfo.InvariantCulture)));
        for (int i = 1; i <= 10; i++)
        {
            var p = Vector2.Lerp(slot, pointer, i / 10f);
            game.MouseMove(p.X, p.Y);
            Thread.Sleep(20); // a hand's pace between moves
        }
        var preview = Enumerable.Range(0, 8).Select(c => (PreviewRow, c)).ToArray();
        var held = game.ShotWhen($"marks-{size}-held", (s, last) =>
            Still(s, last, board, preview) && !s[(int)pieceCell.X, (int)pieceCell.Y].IsNear(shot[(int)pieceCell.X, (int)pieceCell.Y], 12),
            Patience, "the shadow to show and the preview to hold still");
        foreach (var vision in All.Skip(1)) SaveSimulated(held, vision, $"marks-{size}-held-{vision.ToString().ToLowerInvariant()}");

        // Every lit cell shows the held colour's glyph, one of the eight, still at 3:1 under the line's light.
        var lit = Enumerable.Range(0, 7).Select(c => ReadCell(held, board, PreviewRow, c, Vision.Typical)).ToArray();
        int heldColour = Enumerable.Range(0, glyphs.Length).MaxBy(c => Overlap(glyphs[c], lit[0].Glyph));
        for (int c = 0; c < lit.Length; c++)
        {
            double same = Overlap(glyphs[heldColour], lit[c].Glyph);
            Assert.True(same >= SameGlyph,
                $"{size}: lit cell ({PreviewRow}, {c}) does not show the held colour's glyph ({same:P0}):\n{Picture(lit[c].Glyph)}\n\n{Picture(glyphs[heldColour])}");
            foreach (var vision in All)
            {
                double contrast = ReadCell(held, board, PreviewRow, c, vision).Contrast;
                Assert.True(contrast >= 3, $"{size} {vision}: lit cell ({PreviewRow}, {c}) has a contrast of {contrast:F2}:1");
            }
        }
        // The faint shadow carries the same glyph.
        var shadow = ReadCell(held, board, PreviewRow, 7, Vision.Typical);
        double onShadow = Overlap(glyphs[heldColour], shadow.Glyph);
        Assert.True(onShadow >= SameGlyph,
            $"{size}: the shadow does not show the held colour's glyph ({onShadow:P0}):\n{Picture(shadow.Glyph)}");

        game.MouseUp();
        game.SendSigterm();
        Assert.Equal(0, game.WaitForExit(Patience));
        game.AssertNoErrors();
    }

    [Fact]
    public void With_the_flag_off_the_same_board_shows_no_glyph_and_the_reading_says_so()
    {
        SaveColourGame(marks: true);
        using var game = StartRestored("--marks", "off");
        var (board, _, _) = game.Trace.Layout();
        var shot = game.ShotWhen("marks-off-board", (s, last) => Still(s, last, board, ColourCells), Patience, "the restored board to hold still");
        for (int c = 0; c < ColourCells.Length; c++)
        {
            var reading = ReadCell(shot, board, ColourCells[c].Row, ColourCells[c].Col, Vision.Typical);
            Assert.True(reading.Contrast < 3, $"colour {c} without its mark reads a contrast of {reading.Contrast:F2}:1");
        }
        game.SendSigterm();
        Assert.Equal(0, game.WaitForExit(Patience));
        game.AssertNoErrors();
        using var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "prefs.json")));
        Assert.Equal(0, prefs.RootElement.GetProperty("marks").GetInt32());
    }
}
