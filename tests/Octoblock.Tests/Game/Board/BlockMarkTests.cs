using System.Numerics;
using System.Text.Json;
using Octoblock.Configuration;
using Octoblock.Game.Board;
using Octoblock.Game.Pieces;
using Octoblock.Platform.Rendering;
using Octoblock.Platform.Storage;
using Octoblock.Tests.Game.Pieces;
using Octoblock.Tests.Platform;

namespace Octoblock.Tests.Game.Board;

/// <summary>The colour-blind marks as the frame draws them: each block's glyph over it wherever it is drawn,
/// switched by the preference from the next frame, and nothing of it while the preference is off.</summary>
public sealed class BlockMarkTests
{
    // Row 0 in seven colours, its last cell free: a single block held over it lights the row.
    private static readonly string[] SevenColours =
        ["........", "........", "........", "........", "........", "........", "........", "0123456."];

    private sealed record Drawn(int Index, string File, Vector2 Centre, Vector2 Size, Color4 Tint);

    private static List<Drawn> Draw(PiecesFixture f)
    {
        f.Engine.BuildDrawList();
        var list = new List<Drawn>();
        var commands = f.Engine.DrawList.Commands;
        for (int i = 0; i < commands.Length; i++)
        {
            var c = commands[i];
            if (c.Kind != DrawKind.Sprite || c.Texture == null) continue;
            var d = c.Destination;
            // Destinations are drawn about their origin: the centre of a sprite with a centred pivot.
            list.Add(new Drawn(i, Path.GetRelativePath(f.Engine.Assets.FullPath(""), c.Texture.Path).Replace('\\', '/'),
                new Vector2(d.X, d.Y), new Vector2(d.Width, d.Height), c.Tint));
        }
        return list;
    }

    private static bool IsMark(Drawn d) => d.File.StartsWith("Marks/", StringComparison.Ordinal);

    private static bool IsBlock(Drawn d) => d.File.StartsWith("BlockAlias/", StringComparison.Ordinal);

    // The colour a block's art shows, from its file name (block_{colour}_{step}.png).
    private static int ColourOf(Drawn d) => Path.GetFileName(d.File)[6] - '0';

    private static bool At(Drawn d, Vector2 centre) => Vector2.Distance(d.Centre, centre) < 0.5f;

    // The one block drawn at a screen point at a size in pixels (the held piece hangs over its shadow) and its mark.
    private static (Drawn Body, Drawn Mark) BlockAt(List<Drawn> drawn, Vector2 centre, float size)
    {
        bool Fits(Drawn d) => At(d, centre) && Math.Abs(d.Size.X - size) < 0.5f;
        var body = Assert.Single(drawn, d => IsBlock(d) && Fits(d));
        var mark = Assert.Single(drawn, d => IsMark(d) && Fits(d));
        return (body, mark);
    }

    private static float Pixels(PiecesFixture f, float world) => f.Screen(new Vector2(world, 0)).X - f.Screen(Vector2.Zero).X;

    private static (Drawn Body, Drawn Mark) CellAt(PiecesFixture f, List<Drawn> drawn, int row, int col) =>
        BlockAt(drawn, CellCentre(f, row, col), Pixels(f, CubeUnit.RestScale));

    private static (Drawn Body, Drawn Mark) BlockOf(PiecesFixture f, List<Drawn> drawn, CubeUnit block) =>
        BlockAt(drawn, CentreOf(f, block), Pixels(f, block.Transform.LocalScale.X));

    private static Vector2 CellCentre(PiecesFixture f, int row, int col) => f.Screen(new Vector2(col - 3.5f, row - 3.5f));

    private static Vector2 CentreOf(PiecesFixture f, CubeUnit block) =>
        f.Screen(new Vector2(block.Transform.Position.X, block.Transform.Position.Y));

    [Fact]
    public void The_preference_puts_each_colours_glyph_over_its_block_everywhere_from_the_next_frame_and_off_draws_as_before()
    {
        using var f = new PiecesFixture();
        f.Fill(SevenColours);
        var single = f.Put(0, Types.O0);
        var bar = f.Put(1, Types.I1);
        int held = single.listBlock[0].myData.ID;
        int barColour = bar.listBlock[0].myData.ID;
        f.Frames(30);
        bar.SetLight(GameDefine.pattemDarkAlpha); // as a piece that fits nowhere
        f.Press(0);
        f.DragTo(0, 7);
        Assert.True(f.Grid.lineHighlight!.IsLit(0, 0), "the fixture's drop must light row 0");
        var off = Draw(f);
        Assert.DoesNotContain(off, IsMark);

        f.Engine.Prefs.Set(PreferenceKeys.Marks, 1);
        f.Host.Step(PiecesFixture.Step);
        var on = Draw(f);
        var ink = Octoblock.Scenes.Theme.Default.Colours.MarkInk;
        // Every block drawn, parked ones too, carries exactly one mark, of the colour its art shows, drawn after it.
        Assert.Equal(on.Count(IsBlock), on.Count(IsMark));
        var heldBody = BlockOf(f, on, f.Plane.listBlock[0]);
        Assert.Equal($"Marks/mark_{held}.png", heldBody.Mark.File);
        Assert.True(heldBody.Mark.Index > heldBody.Body.Index, "the held piece's mark is drawn under it");
        for (int c = 0; c < 7; c++)
        {
            var (body, mark) = CellAt(f, on, 0, c);
            // The line preview shows the row in the held colour, and its glyph with it, over the light.
            Assert.Equal(held, ColourOf(body));
            Assert.Equal($"Marks/mark_{held}.png", mark.File);
            Assert.Equal(body.Size, mark.Size);
            var light = Assert.Single(on, d => d.File == "shadow_cell.png" && At(d, body.Centre));
            Assert.True(mark.Index > light.Index && light.Index > body.Index, $"cell (0, {c}): the mark is not over the line's light");
            Assert.True(mark.Index < heldBody.Body.Index, $"cell (0, {c}): the board's mark is drawn over the held piece");
            Assert.Equal(ink, mark.Tint);
        }
        // The shadow on the cell the piece would fill, faint, with its glyph.
        var shadow = CellAt(f, on, 0, 7);
        Assert.Equal(held, ColourOf(shadow.Body));
        Assert.True(shadow.Body.Tint.A < 0.5f);
        Assert.Equal($"Marks/mark_{held}.png", shadow.Mark.File);
        Assert.True(shadow.Mark.Index > shadow.Body.Index);
        // Faint as the shadow is, its glyph stays clearly drawn: the shadow at rest does not fade it.
        Assert.True(shadow.Mark.Tint.A > 0.6f, $"the shadow's glyph is drawn at {shadow.Mark.Tint.A:F2} opacity");
        // The dimmed tray piece's glyphs dim with it.
        foreach (var block in bar.listBlock)
        {
            var (body, mark) = BlockOf(f, on, block);
            Assert.Equal($"Marks/mark_{barColour}.png", mark.File);
            Assert.Equal(body.Tint.A, mark.Tint.A, 3);
            Assert.True(mark.Tint.A < 0.5f, "a dimmed piece keeps full-strength marks");
        }

        // Moved where it clears nothing, the row shows its own colours and glyphs again.
        f.DragTo(4, 2);
        var moved = Draw(f);
        for (int c = 0; c < 7; c++)
            Assert.Equal($"Marks/mark_{c}.png", CellAt(f, moved, 0, c).Mark.File);

        f.DragTo(0, 7);
        f.Engine.Prefs.Set(PreferenceKeys.Marks, 0);
        f.Host.Step(PiecesFixture.Step);
        var offAgain = Draw(f);
        Assert.Equal(off.Select(d => (d.File, d.Centre, d.Size, d.Tint)), offAgain.Select(d => (d.File, d.Centre, d.Size, d.Tint)));
    }

    [Fact]
    public void The_gray_out_keeps_each_glyph_in_its_neutral_ink_on_the_gray_blocks()
    {
        using var f = new PiecesFixture();
        f.Fill(SevenColours);
        f.Engine.Prefs.Set(PreferenceKeys.Marks, 1);
        f.Grid.GrayScaleMap(true);
        f.RunUntil(f.Host.Time, 3);
        var drawn = Draw(f);
        for (int c = 0; c < 7; c++)
        {
            var (body, mark) = CellAt(f, drawn, 0, c);
            Assert.NotEqual($"BlockAlias/block_{c}_00.png", body.File); // grayed
            Assert.Equal($"Marks/mark_{c}.png", mark.File);
            Assert.True(Math.Max(mark.Tint.R, Math.Max(mark.Tint.G, mark.Tint.B)) < 0.1f, $"cell (0, {c}): the mark's ink {mark.Tint} is not dark");
        }
    }

    [Fact]
    public void The_flag_stores_the_choice_and_a_run_without_it_keeps_it()
    {
        var data = Directory.CreateTempSubdirectory("octoblock-marks-").FullName;
        try
        {
            int? Stored()
            {
                using var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "prefs.json")));
                return prefs.RootElement.TryGetProperty(PreferenceKeys.Marks.Key, out var value) ? value.GetInt32() : null;
            }
            void RunWith(params string[] flags)
            {
                var (code, _, err) = HeadlessGame.Run(HeadlessGame.Command(data, [.. flags, "--quit-after", "0.05"]), TimeSpan.FromSeconds(60));
                Assert.True(code == 0, $"exit {code}: {err}");
            }
            RunWith();
            Assert.NotEqual(1, Stored()); // off unless asked for
            RunWith("--marks", "on");
            Assert.Equal(1, Stored());
            RunWith();
            Assert.Equal(1, Stored());
            RunWith("--marks", "off");
            Assert.Equal(0, Stored());
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }
}
