using Octoblock.AssetForge.Core;
using Octoblock.AssetForge.Raster;

namespace Octoblock.AssetForge.Art;

/// <summary>The three board backgrounds (8 × 8 empty slots) and the full-screen backdrop.</summary>
public static class Boards
{
    /// <summary>Board picture side in pixels: 8 cells of 64 plus a 16 px margin each side.</summary>
    public const int Size = 544;

    private const int Margin = 16, Cell = 64;

    // Top and bottom tints of each mood: navy, deep teal, plum. All stay dark so blocks carry the colour;
    // the navy sits well below the navy backdrop so the board still stands out from it.
    private static readonly (Rgba Top, Rgba Bottom)[] Moods =
    [
        (Rgba.Hex("#131A40"), Rgba.Hex("#0A0F2A")),
        (Rgba.Hex("#15373D"), Rgba.Hex("#0D252B")),
        (Rgba.Hex("#35203F"), Rgba.Hex("#22142B")),
    ];

    /// <summary>Writes Backgrounds/board_0..2.png and Backgrounds/screen.png.</summary>
    public static void Write(string outDir)
    {
        for (int i = 0; i < Moods.Length; i++)
        {
            PngWriter.Save(DrawBoard(Moods[i].Top, Moods[i].Bottom, (ulong)(100 + i)), Path.Combine(outDir, "Backgrounds", $"board_{i}.png"));
        }

        PngWriter.Save(DrawScreen(), Path.Combine(outDir, "Backgrounds", "screen.png"));
    }

    private static Canvas DrawBoard(Rgba top, Rgba bottom, ulong seed)
    {
        var canvas = new Canvas(Size, Size);
        var grain = Grain.Make(Size, Size, seed);
        canvas.Paint((x, y) =>
        {
            double r = Shapes.Length(x - Size / 2.0, y - Size / 2.0) / (Size * 0.7);
            var c = top.Mix(bottom, y / Size).Scale(1.06 - 0.12 * r * r);
            return c.Scale(1 + 0.025 * grain[(int)y * Size + (int)x]);
        });

        // Every slot is the same rounded inset, in the coordinates of the cell the pixel falls in.
        var slot = Shapes.RoundRect(Cell / 2.0, Cell / 2.0, 28.5, 28.5, 8);
        Sdf slots = (x, y) =>
        {
            double lx = x - Margin, ly = y - Margin;
            if (lx < 0 || ly < 0 || lx >= 8 * Cell || ly >= 8 * Cell)
            {
                return 99;
            }

            return slot(lx % Cell, ly % Cell);
        };
        Paint inset = (x, y) =>
        {
            var floor = top.Mix(bottom, y / Size).Scale(0.62);
            double depth = -slots(x, y);
            // Inside an inset the lit side is the bottom right: the opposite of a raised shape.
            double rim = DetMath.Saturate(4.5 - depth);
            // The lit rim stays faint: nothing on the board may compete with the blocks.
            double facing = -Bevel.Facing(slots, x, y);
            return Bevel.Shade(floor, facing * (facing > 0 ? 0.16 : 0.5) * rim);
        };
        canvas.Fill(slots, inset);

        // A raised lip all round, so an edge with no bar over it still looks finished.
        var edge = Shapes.RoundRect(Size / 2.0, Size / 2.0, Size / 2.0, Size / 2.0, 14);
        var lip = Shapes.Grow(edge, -1.5);
        canvas.Fill(Shapes.Subtract(edge, Shapes.Grow(edge, -7)), (x, y) => top.Mix(bottom, y / Size).Scale(0.45));
        Paint lipFace = (x, y) => top.Mix(bottom, y / Size).Mix(Rgba.Hex("#8C9AD0"), 0.24);
        canvas.Fill(Shapes.Subtract(lip, Shapes.Grow(edge, -6)), Bevel.Raised(lip, 4.5, lipFace, 0.4));

        // Round the board's own corners so it sits softly inside the frame.
        canvas.Clip(edge);
        return canvas;
    }

    private static Canvas DrawScreen()
    {
        const int w = 540, h = 960;
        var canvas = new Canvas(w, h);
        var top = Rgba.Hex("#243266");
        var mid = Rgba.Hex("#151D45");
        var bottom = Rgba.Hex("#0B1030");
        var grain = Grain.Make(w, h, 7);
        canvas.Paint((x, y) =>
        {
            double t = y / h;
            var c = t < 0.45 ? top.Mix(mid, t / 0.45) : mid.Mix(bottom, (t - 0.45) / 0.55);
            // A faint lattice of diamonds gives the backdrop texture without competing with the board.
            double u = (x + y) / 60.0, v = (x - y) / 60.0;
            double lu = Math.Abs(u - Math.Round(u)), lv = Math.Abs(v - Math.Round(v));
            double line = 1 - DetMath.SmoothStep(0, 0.05, Math.Min(lu, lv));
            double glow = DetMath.Exp(-Sq((x - w / 2.0) / 260) - Sq((y - 180) / 260));
            double edge = Sq((x - w / 2.0) / w) * 0.5;
            return c.Mix(Rgba.Hex("#4A62B8"), 0.055 * line + 0.10 * glow).Scale(1 - edge + 0.02 * grain[(int)y * w + (int)x]);
        });
        return canvas;
    }

    private static double Sq(double v) => v * v;
}
