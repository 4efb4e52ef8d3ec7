/*
 * Reads the running window's _NET_WM_ICON property through xprop and compares it, size first and
 * then pixel by pixel, with the picture file beside the game's assembly.
 */
using System.Globalization;

namespace Octoblock.WindowTests;

/// <summary>The window carries the game's icon, as the window manager reads it.</summary>
public sealed class WindowIconTests
{
    [Fact]
    public void The_window_icon_is_the_shipped_icon_picture()
    {
        var picture = PngImage.Load(Path.Combine(Path.GetDirectoryName(TestOutput.GameAssembly)!, "Assets", "app_icon.png"));
        using var game = GameProcess.Start("--quit-after", "30", "--mute");

        // Width, height, then one ARGB number per pixel, row by row.
        var text = ExternalTool.Run("xprop", ["-len", "1000000", "-id", game.WindowId, "-f", "_NET_WM_ICON", "32c", " $0+", "_NET_WM_ICON"]);
        // Cuts off the property name and type that xprop prints before the first space, leaving
        // the comma-separated numbers.
        var numbers = text[(text.IndexOf(' ', StringComparison.Ordinal) + 1)..].Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)
            .Select(n => uint.Parse(n, CultureInfo.InvariantCulture)).ToArray();
        Assert.True(numbers.Length > 2, $"the window has no icon: {text}");
        Assert.Equal((picture.Width, picture.Height), ((int)numbers[0], (int)numbers[1]));
        // The exact length also rules out a second icon size following the first in the property.
        Assert.Equal(2 + picture.Width * picture.Height, numbers.Length);

        int wrong = 0;
        for (int y = 0; y < picture.Height; y++)
        {
            for (int x = 0; x < picture.Width; x++)
            {
                var p = picture[x, y];
                // Alpha goes in the top byte: A 255, R 1, G 2, B 3 gives 0xFF010203.
                uint expected = ((uint)p.A << 24) | ((uint)p.R << 16) | ((uint)p.G << 8) | p.B;
                // The 2 skips width and height; in a picture 64 wide, pixel (3, 1) is number 69.
                if (numbers[2 + y * picture.Width + x] != expected) wrong++;
            }
        }
        Assert.True(wrong == 0, $"{wrong} icon pixels differ from the picture");
    }
}
