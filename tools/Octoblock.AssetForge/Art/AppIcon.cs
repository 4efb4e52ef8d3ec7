using Octoblock.AssetForge.Core;
using Octoblock.AssetForge.Raster;

namespace Octoblock.AssetForge.Art;

/// <summary>
/// The application icon (window and desktop): eight blocks, one of each colour, round an empty slot on a
/// piece of the navy board. The blocks are the game's own sprites at full size, so the icon matches the game.
/// </summary>
public static class AppIcon
{
    /// <summary>Icon side in pixels: what desktops ask of an application icon.</summary>
    public const int Size = 256;

    private const int Cell = 64, Origin = (Size - 3 * Cell) / 2;

    // Clockwise from the top left, so neighbouring hues sit side by side as on a colour wheel.
    private static readonly (int Col, int Row)[] Ring = [(0, 0), (1, 0), (2, 0), (2, 1), (2, 2), (1, 2), (0, 2), (0, 1)];

    /// <summary>Writes app_icon.png.</summary>
    public static void Write(string outDir) => PngWriter.Save(Draw(), Path.Combine(outDir, "app_icon.png"));

    private static Canvas Draw()
    {
        var canvas = new Canvas(Size, Size);
        var top = Rgba.Hex("#26336A");
        var bottom = Rgba.Hex("#121838");
        var plate = Shapes.RoundRect(Size / 2.0, Size / 2.0, Size / 2.0 - 2, Size / 2.0 - 2, 46);
        canvas.Fill(plate, Rgba.Hex("#0A0E24"));
        var face = Shapes.Grow(plate, -3);
        // A lighter rim than the board's own, so the icon stands out on a dark panel too.
        canvas.Fill(face, Bevel.Raised(face, 6, (x, y) => top.Mix(bottom, y / Size), 0.35));

        // The empty middle slot, sunk like the board's slots.
        var slot = Shapes.RoundRect(Size / 2.0, Size / 2.0, 28.5, 28.5, 8);
        canvas.Fill(slot, (x, y) =>
        {
            var floor = top.Mix(bottom, y / Size).Scale(0.55);
            double rim = DetMath.Saturate(4.5 - -slot(x, y));
            double facing = -Bevel.Facing(slot, x, y);
            return Bevel.Shade(floor, facing * (facing > 0 ? 0.2 : 0.5) * rim);
        });

        for (int i = 0; i < Ring.Length; i++)
        {
            var block = Blocks.Draw(Palette.Blocks[i]);
            int left = Origin + Ring[i].Col * Cell, upper = Origin + Ring[i].Row * Cell;
            var square = Shapes.RoundRect(left + Cell / 2.0, upper + Cell / 2.0, Cell / 2.0, Cell / 2.0, 0);
            canvas.Fill(square, (x, y) => block.Get((int)x - left, (int)y - upper), 0.01);
        }

        return canvas;
    }
}
