using System.Numerics;
using System.Text.Json;

namespace Octoblock.WindowTests;

/// <summary>
/// The cross-promotion group and the more-games screen in the real window, filled from the sample server
/// in tools/ over loopback HTTP.
/// </summary>
public sealed class WebFeaturesWindowTests
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(20);

    // The background colours of the sample server's six icons (stars, rings, waves, gems, bolts, blocks),
    // each drawn with a top-to-bottom shade of about ±15 % and a white glyph.
    private static readonly Rgba[] IconColours =
    [
        new(0xE8, 0x60, 0x4C), new(0x3D, 0x8F, 0xD6), new(0x2B, 0xAE, 0x8E),
        new(0x8E, 0x5B, 0xD8), new(0xF0, 0xA8, 0x30), new(0xD6, 0x47, 0x7A),
    ];

    private static readonly Rgba Stars = IconColours[0], Rings = IconColours[1];

    [Fact]
    public void The_exit_panel_shows_promoted_icons_and_its_more_games_button_opens_a_screen_of_served_entries()
    {
        using var server = SampleServerProcess.Start();
        using var game = GameProcess.StartFromSplash("--cross-promo-url", server.ConfigAddress, "--more-games-url", server.ListAddress);
        game.WaitForEvent("scene", Wait, count: 4); // splash, loading, the service scene, the game
        game.WaitForEvent("deal", Wait);

        game.Key("Escape");
        var panel = game.WaitForEvent("popup", Wait);
        Assert.Equal("exitPop", panel.GetProperty("name").GetString());
        var buttons = panel.GetProperty("buttons");
        var yes = Rect(buttons.GetProperty("yes"));
        // The panel's layout in canvas units, scaled by the traced Yes button (290 wide, 165 left of and
        // 320 below the panel's centre); the group's three slots sit 580 below that centre, 196 apart.
        float s = yes.W / 290f;
        var groupCentre = yes.Centre + new Vector2(165, -320 + 580) * s;
        var slots = new[] { -196f, 0f, 196f }.Select(dx => groupCentre + new Vector2(dx * s, 0)).ToArray();
        float iconSide = 122 * s;

        PngImage shot = null!;
        game.WaitUntil(() => slots.All(c => ServedIcon(shot = game.Screenshot("web-exit-panel"), c, iconSide) != null), Wait,
            "a served icon in each of the exit panel's three promotion slots");
        var shown = slots.Select(c => ServedIcon(shot, c, iconSide)).ToList();
        Assert.True(shown.Distinct().Count() == 3, $"the three slots show {string.Join(", ", shown)}: a game twice");

        var more = Rect(buttons.GetProperty("more_games"));
        game.ClickInWindow(more.Centre);
        JsonElement screen = default;
        game.WaitUntil(() => game.Trace.Of("popup").Any(p => (screen = p).GetProperty("name").GetString() == "splaceExit"), Wait,
            "the more-games screen");
        var close = Rect(screen.GetProperty("buttons").GetProperty("close"));
        // The grid in canvas units, scaled by the traced close button (150 wide) and centred on the screen:
        // under the 250 high title bar, the first entry is the large one on the left (400 x 420, its 250 icon
        // 55 above its middle), the second the left one of the first pair on the right (285 x 200, its 118 icon
        // 26 above its middle).
        float k = close.W / 150f;
        float middle = game.ScreenWidth / 2f;
        var large = new Vector2(middle - 300 * k, (250 + 210 - 55) * k);
        var small = new Vector2(middle + 62.5f * k, (250 + 100 - 26) * k);
        game.WaitUntil(() => Shows(shot = game.Screenshot("web-more-games"), large, 250 * k, Stars) && Shows(shot, small, 118 * k, Rings), Wait,
            "the first two served entries' icons (stars, rings) on the more-games screen");
        Assert.Contains("GET /list?id=0 -> 200", server.Output, StringComparison.Ordinal);

        game.Key("Escape");
        Assert.Equal("splaceExit", game.WaitForEvent("popup_closed", Wait).GetProperty("name").GetString());
        var after = game.Screenshot("web-more-games-closed");
        Assert.False(Shows(after, large, 250 * k, Stars), "the more-games screen is still drawn after the back key");
        // The back key hid only the screen: the question is still asked, with its promoted games.
        Assert.Single(game.Trace.Of("popup_closed"));
        Assert.NotNull(ServedIcon(after, slots[1], iconSide));

        game.SendSigterm();
        Assert.Equal(0, game.WaitForExit(Wait));
        game.AssertNoErrors();
        Assert.True(File.Exists(Path.Combine(game.DataDirectory, "cross_promotion_config.json")), "the fetched configuration was not stored");
    }

    private static RectangleF Rect(JsonElement r) =>
        new(r.GetProperty("x").GetSingle(), r.GetProperty("y").GetSingle(), r.GetProperty("w").GetSingle(), r.GetProperty("h").GetSingle());

    /// <summary>Which of the served icons is drawn in the square around <paramref name="centre"/>, or null for none.</summary>
    private static Rgba? ServedIcon(PngImage shot, Vector2 centre, float side)
    {
        foreach (var colour in IconColours)
            if (Shows(shot, centre, side, colour)) return colour;
        return null;
    }

    /// <summary>
    /// True when the middle of the square around <paramref name="centre"/> looks like a served icon of that
    /// colour: a good part in its shades, some of it white (the glyph). The slot's green face, the grey
    /// placeholder and the dim board behind the panels are none of the icon colours.
    /// </summary>
    private static bool Shows(PngImage shot, Vector2 centre, float side, Rgba colour)
    {
        int half = (int)(side * 0.4f), tinted = 0, white = 0, all = 0;
        for (int y = (int)centre.Y - half; y <= (int)centre.Y + half; y++)
            for (int x = (int)centre.X - half; x <= (int)centre.X + half; x++)
            {
                var p = shot[x, y];
                all++;
                if (p.R > 235 && p.G > 235 && p.B > 235) white++;
                else if (ShadeOf(p, colour)) tinted++;
            }
        return tinted > all * 0.3 && white > all * 0.05;
    }

    private static bool ShadeOf(Rgba p, Rgba colour)
    {
        float scale = (p.R + p.G + p.B) / (float)(colour.R + colour.G + colour.B);
        if (scale is < 0.75f or > 1.25f) return false;
        const float Tolerance = 28;
        return MathF.Abs(p.R - colour.R * scale) < Tolerance && MathF.Abs(p.G - colour.G * scale) < Tolerance
            && MathF.Abs(p.B - colour.B * scale) < Tolerance;
    }
}
