using System.Numerics;
using System.Text.Json;

namespace Octoblock.WindowTests;

/// <summary>A more-games entry whose icon is a JPEG is drawn in the real window, from the PNG the game keeps of it.</summary>
public sealed class JpegIconWindowTests : IDisposable
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(20);

    // A colour none of the screen's own art has, around a white disc.
    private static readonly Rgba Magenta = new(0xC8, 0x30, 0x9A);

    private readonly string folder = Directory.CreateTempSubdirectory("octoblock-jpeg-icon-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void A_progressive_JPEG_icon_shows_on_the_more_games_screen()
    {
        var icon = Path.Combine(folder, "icon.jpg");
        ExternalTool.Run("convert", ["-size", "256x256", $"xc:{Magenta}", "-fill", "white", "-draw", "circle 128,128 128,72",
            "-interlace", "Plane", "-sampling-factor", "2x2", icon]);
        // The game appends the list's id (0) to the address it is given.
        File.WriteAllText(Path.Combine(folder, "list0"), JsonSerializer.Serialize(new
        {
            data = new[]
            {
                new Dictionary<string, string>
                {
                    ["app_id"] = "1",
                    ["application_name"] = "Photo",
                    ["application_link"] = "https://example.com/apps/photo",
                    ["icon_link"] = "file://" + icon,
                    ["status"] = "1",
                },
            },
        }));

        using var game = GameProcess.StartFromSplash("--more-games-url", "file://" + Path.Combine(folder, "list"));
        game.WaitForEvent("scene", Wait, count: 4); // splash, loading, the service scene, the game
        game.WaitForEvent("deal", Wait);
        game.Key("Escape");
        var panel = game.WaitForEvent("popup", Wait);
        game.ClickInWindow(Rect(panel.GetProperty("buttons").GetProperty("more_games")).Centre);
        JsonElement screen = default;
        game.WaitUntil(() => game.Trace.Of("popup").Any(p => (screen = p).GetProperty("name").GetString() == "splaceExit"), Wait,
            "the more-games screen");

        // The first entry is the large one on the left: 400 x 420 canvas units under the 250 high title bar,
        // its 250 icon 55 above its middle, scaled by the traced close button (150 wide).
        var close = Rect(screen.GetProperty("buttons").GetProperty("close"));
        float k = close.W / 150f;
        var centre = new Vector2(game.ScreenWidth / 2f - 300 * k, (250 + 210 - 55) * k);
        PngImage shot = null!;
        game.WaitUntil(() => Shows(shot = game.Screenshot("jpeg-icon-more-games"), centre, 250 * k), Wait,
            "the JPEG icon (magenta, a white disc) in the first entry");

        var kept = Assert.Single(Directory.GetFiles(game.DataDirectory, "more_games_icon_*"));
        Assert.Equal(".png", Path.GetExtension(kept));
        game.SendSigterm();
        Assert.Equal(0, game.WaitForExit(Wait));
        game.AssertNoErrors();
    }

    private static RectangleF Rect(JsonElement r) =>
        new(r.GetProperty("x").GetSingle(), r.GetProperty("y").GetSingle(), r.GetProperty("w").GetSingle(), r.GetProperty("h").GetSingle());

    // A good part of the icon's middle in its colour and a good part white: the disc on its ground.
    private static bool Shows(PngImage shot, Vector2 centre, float side)
    {
        int half = (int)(side * 0.4f), tinted = 0, white = 0, all = 0;
        for (int y = (int)centre.Y - half; y <= (int)centre.Y + half; y++)
            for (int x = (int)centre.X - half; x <= (int)centre.X + half; x++)
            {
                var p = shot[x, y];
                all++;
                if (p.R > 235 && p.G > 235 && p.B > 235) white++;
                else if (p.IsNear(Magenta, 24)) tinted++;
            }
        return tinted > all * 0.2 && white > all * 0.2;
    }
}
