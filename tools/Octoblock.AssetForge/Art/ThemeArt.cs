using Octoblock.AssetForge.Core;
using Octoblock.AssetForge.Raster;

namespace Octoblock.AssetForge.Art;

/// <summary>
/// The dark and the high-contrast looks' own copies of the backdrop, the boards, the frame bars, the panels and
/// the buttons, under Themes/{name}/ with the same paths and sizes as the classic files they stand in for.
/// </summary>
public static class ThemeArt
{
    /// <summary>The files every look draws its own, relative to its folder; the game's list must match.</summary>
    public static readonly string[] Files =
    [
        "Backgrounds/screen.png", "Backgrounds/board_0.png", "Backgrounds/board_1.png", "Backgrounds/board_2.png",
        "Frame/frame_top.png", "Frame/frame_down.png", "Frame/frame_left.png", "Frame/frame_right.png",
        "UI/panel.png", "UI/pane.png", "UI/button.png", "UI/button_round.png", "UI/button_calm.png",
    ];

    // Everything a look changes. Edge is the light rim of panels and buttons; Ink the dark outline under it.
    private sealed record Look(
        string Name,
        Rgba BackTop, Rgba BackBottom, double Lattice,
        (Rgba Top, Rgba Bottom)[] Boards, Rgba SlotRim, double SlotRimWidth, Rgba BoardEdge,
        Rgba Bar, Rgba BarLine,
        Rgba PanelEdge, double PanelEdgeWidth, Rgba PanelTop, Rgba PanelBottom,
        Rgba Button, Rgba ButtonEdge, double ButtonEdgeWidth, Rgba Calm,
        Rgba Ink);

    // Charcoal and graphite, with little light: easy on the eyes in a dark room. The boards keep a hint of
    // the classic moods so a new game still reads as a new board.
    private static readonly Look Dark = new(
        "dark",
        Rgba.Hex("#1A1C22"), Rgba.Hex("#08090C"), 0.035,
        [(Rgba.Hex("#121318"), Rgba.Hex("#0A0B0E")), (Rgba.Hex("#0F1616"), Rgba.Hex("#090D0E")), (Rgba.Hex("#17121A"), Rgba.Hex("#0D0A0F"))],
        Rgba.Hex("#363A46"), 1.6, Rgba.Hex("#3B3F4C"),
        Rgba.Hex("#2C2F38"), Rgba.Hex("#8A93A8"),
        Rgba.Hex("#4A4F5E"), 6, Rgba.Hex("#1E2027"), Rgba.Hex("#131418"),
        Rgba.Hex("#2F7D4A"), Rgba.Hex("#58A874"), 0, Rgba.Hex("#3A3F4C"),
        Rgba.Hex("#050608"));

    // Black grounds, white edges and a deep blue button face: white text on it stays far above 7:1, and every
    // edge is a solid line rather than a soft light.
    private static readonly Look Contrast = new(
        "contrast",
        Rgba.Hex("#000000"), Rgba.Hex("#000000"), 0,
        [(Rgba.Hex("#000000"), Rgba.Hex("#000000")), (Rgba.Hex("#000000"), Rgba.Hex("#000000")), (Rgba.Hex("#000000"), Rgba.Hex("#000000"))],
        Rgba.Hex("#8C8C8C"), 2.2, Rgba.Hex("#FFFFFF"),
        Rgba.Hex("#FFFFFF"), Rgba.Hex("#FFE600"),
        Rgba.Hex("#FFFFFF"), 8, Rgba.Hex("#000000"), Rgba.Hex("#000000"),
        Rgba.Hex("#0030A0"), Rgba.Hex("#FFFFFF"), 4.5, Rgba.Hex("#000000"),
        Rgba.Hex("#000000"));

    /// <summary>Writes Themes/dark/… and Themes/contrast/….</summary>
    public static void Write(string outDir)
    {
        foreach (var look in new[] { Dark, Contrast })
        {
            string dir = Path.Combine(outDir, "Themes", look.Name);
            PngWriter.Save(Backdrop(look), Path.Combine(dir, "Backgrounds", "screen.png"));
            for (int i = 0; i < look.Boards.Length; i++)
            {
                PngWriter.Save(Board(look, look.Boards[i].Top, look.Boards[i].Bottom, (ulong)(300 + i)), Path.Combine(dir, "Backgrounds", $"board_{i}.png"));
            }

            PngWriter.Save(Bar(look, true, true), Path.Combine(dir, "Frame", "frame_top.png"));
            PngWriter.Save(Bar(look, true, false), Path.Combine(dir, "Frame", "frame_down.png"));
            PngWriter.Save(Bar(look, false, true), Path.Combine(dir, "Frame", "frame_left.png"));
            PngWriter.Save(Bar(look, false, false), Path.Combine(dir, "Frame", "frame_right.png"));
            PngWriter.Save(Panel(look, 480, 560, 34), Path.Combine(dir, "UI", "panel.png"));
            PngWriter.Save(Panel(look, 480, 176, 30), Path.Combine(dir, "UI", "pane.png"));
            PngWriter.Save(Button(look, 256, 96, y => Shapes.RoundRect(128, y, 125, 40, 30), look.Button), Path.Combine(dir, "UI", "button.png"));
            PngWriter.Save(Button(look, 96, 96, y => Shapes.Circle(48, y, 41), look.Button), Path.Combine(dir, "UI", "button_round.png"));
            PngWriter.Save(Button(look, 256, 96, y => Shapes.RoundRect(128, y, 125, 40, 30), look.Calm), Path.Combine(dir, "UI", "button_calm.png"));
        }
    }

    private static Canvas Backdrop(Look look)
    {
        const int w = 540, h = 960;
        var canvas = new Canvas(w, h);
        var grain = Grain.Make(w, h, 17);
        canvas.Paint((x, y) =>
        {
            var c = look.BackTop.Mix(look.BackBottom, y / h);
            if (look.Lattice <= 0) return c;
            double u = (x + y) / 60.0, v = (x - y) / 60.0;
            double lu = Math.Abs(u - Math.Round(u)), lv = Math.Abs(v - Math.Round(v));
            double line = 1 - DetMath.SmoothStep(0, 0.05, Math.Min(lu, lv));
            return c.Mix(Rgba.White, look.Lattice * line).Scale(1 + 0.02 * grain[(int)y * w + (int)x]);
        });
        return canvas;
    }

    // The classic board's layout: 8 × 8 inset slots of 64 px inside a 16 px margin, with an edge all round.
    private static Canvas Board(Look look, Rgba top, Rgba bottom, ulong seed)
    {
        const int size = Boards.Size, margin = 16, cell = 64;
        var canvas = new Canvas(size, size);
        var grain = Grain.Make(size, size, seed);
        canvas.Paint((x, y) => top.Mix(bottom, y / size).Scale(1 + 0.02 * grain[(int)y * size + (int)x]));
        var slot = Shapes.RoundRect(cell / 2.0, cell / 2.0, 28.5, 28.5, 8);
        Sdf slots = (x, y) =>
        {
            double lx = x - margin, ly = y - margin;
            if (lx < 0 || ly < 0 || lx >= 8 * cell || ly >= 8 * cell) return 99;
            return slot(lx % cell, ly % cell);
        };
        // Each slot a floor a little darker than the board, ringed by a rim line.
        canvas.Fill(slots, (x, y) => top.Mix(bottom, y / size).Scale(0.7));
        canvas.Fill(Shapes.Subtract(slots, Shapes.Grow(slots, -look.SlotRimWidth)), look.SlotRim);
        var edge = Shapes.RoundRect(size / 2.0, size / 2.0, size / 2.0, size / 2.0, 14);
        canvas.Fill(Shapes.Subtract(edge, Shapes.Grow(edge, -5)), look.BoardEdge);
        canvas.Clip(edge);
        return canvas;
    }

    private static Canvas Bar(Look look, bool horizontal, bool lineAtFar)
    {
        int w = horizontal ? Frame.Length : Frame.Thickness, h = horizontal ? Frame.Thickness : Frame.Length;
        var canvas = new Canvas(w, h);
        var outer = Shapes.RoundRect(w / 2.0, h / 2.0, w / 2.0 - 0.5, h / 2.0 - 0.5, 9);
        canvas.Fill(outer, look.Ink);
        var body = Shapes.Grow(outer, -2);
        canvas.Fill(body, Bevel.Raised(body, 3, (x, y) => look.Bar, 0.25));
        double pos = lineAtFar ? Frame.Thickness - 5 : 5;
        Sdf line = horizontal ? Shapes.Segment(14, pos, w - 14, pos, 1.5) : Shapes.Segment(pos, 14, pos, h - 14, 1.5);
        canvas.Fill(line, look.BarLine, 1);
        return canvas;
    }

    private static Canvas Panel(Look look, int w, int h, double corner)
    {
        var canvas = new Canvas(w, h);
        var outer = Shapes.RoundRect(w / 2.0, h / 2.0, w / 2.0 - 1, h / 2.0 - 1, corner);
        var inner = Shapes.Grow(outer, -look.PanelEdgeWidth);
        canvas.Fill(outer, look.Ink);
        canvas.Fill(Shapes.Grow(outer, -1.5), look.PanelEdge);
        canvas.Fill(inner, (x, y) => look.PanelTop.Mix(look.PanelBottom, y / h));
        return canvas;
    }

    // A raised button as the classic ones: a darker lip under the face; a look with an edge rings the face with it.
    private static Canvas Button(Look look, int w, int h, Func<double, Sdf> shapeAt, Rgba face)
    {
        var canvas = new Canvas(w, h);
        double faceY = h / 2.0 - 4, baseY = h / 2.0 + 3;
        var lip = shapeAt(baseY);
        var top = shapeAt(faceY);
        canvas.Fill(Shapes.Grow(Shapes.Union(lip, top), 1.5), look.Ink.WithAlpha(0.95));
        canvas.Fill(lip, look.ButtonEdgeWidth > 0 ? look.ButtonEdge : face.Scale(0.5));
        var body = Shapes.Grow(top, -0.5);
        if (look.ButtonEdgeWidth > 0)
        {
            canvas.Fill(body, look.ButtonEdge);
            body = Shapes.Grow(body, -look.ButtonEdgeWidth);
            canvas.Fill(body, face);
            return canvas;
        }

        double from = faceY - h / 2.0 + 6, span = h - 16;
        canvas.Fill(body, Bevel.Raised(body, 3, (x, y) => face.Mix(look.ButtonEdge, 0.35 * (1 - DetMath.Saturate((y - from) / span))), 0.3));
        return canvas;
    }
}
