/*
 * Covers the choice of look from the stored preference, the art files each look draws, and the
 * readability of the high-contrast colours. The first test runs Theme.Use on a headless host and
 * looks at the resolved texture paths; the others read the theme objects and the asset folder
 * directly. Theme.Current is static and outlives a host, so the world is reset around the test
 * that changes it. The contrast and image-size checks rest on the small helpers at the end.
 */
using Octoblock.Platform.Diagnostics;
using Octoblock.Platform.Hosts;
using Octoblock.Platform.Rendering;
using Octoblock.Scenes;

namespace Octoblock.Tests.Scenes;

/// <summary>The looks a player can choose: their names, their art and the contrast of the high-contrast one.</summary>
public sealed class ThemeLooksTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case and disposes it afterwards, so a look chosen
    /// by one case doesn't leak into the next.
    /// </summary>
    public void Dispose() => TestWorld.Reset();

    /// <summary>
    /// Names match by exact case, and a missing or unknown name falls back to classic, which is why
    /// "Dark" does not give dark.
    /// </summary>
    [Theory]
    [InlineData(null, "classic")]
    [InlineData("classic", "classic")]
    [InlineData("dark", "dark")]
    [InlineData("contrast", "contrast")]
    [InlineData("neon", "classic")] // a hand-edited file
    [InlineData("Dark", "classic")]
    public void The_stored_name_picks_the_look_and_its_art(string? stored, string expected)
    {
        TestWorld.Reset();
        using var host = new HeadlessHost(seed: 1, log: new Log(null, echoToConsole: false));
        // With null the preference stays unset, as on a first start.
        if (stored != null) host.Engine.Prefs.SetString("theme", stored);
        Theme.Use(host.Engine);
        Assert.Equal(expected, Theme.Current.Name);
        // Separators are made uniform so that the expected endings hold on Windows too.
        string panel = host.Engine.Assets.Sprite("UI/panel.png").Texture.Path.Replace('\\', '/');
        string icon = host.Engine.Assets.Sprite("Icons/close.png").Texture.Path.Replace('\\', '/');
        Assert.EndsWith(expected == "classic" ? "/Assets/UI/panel.png" : $"/Assets/Themes/{expected}/UI/panel.png", panel);
        Assert.EndsWith("/Assets/Icons/close.png", icon); // the icons are tinted white glyphs in every look
    }

    [Fact]
    public void The_classic_look_is_the_one_the_game_ships_with()
    {
        // The same instance, not just an equal one.
        Assert.Same(Theme.Default, Theme.Named("classic"));
        Assert.Equal(new ThemeColours().Backdrop, Theme.Default.Colours.Backdrop);
        Assert.Equal(new ThemeColours().Text, Theme.Default.Colours.Text);
        Assert.False(Theme.Default.OwnArt);
        // Without art of its own, a look must leave each path as it is.
        foreach (var file in Theme.LookArt) Assert.Equal(file, Theme.Default.ArtPath(file));
        Assert.Equal(["classic", "dark", "contrast"], Theme.All.Select(t => t.Name));
        // Next follows the order of All and wraps from the last look to the first.
        Assert.Equal("dark", Theme.Default.Next().Name);
        Assert.Equal("classic", Theme.Contrast.Next().Name);
    }

    [Theory]
    [InlineData("dark")]
    [InlineData("contrast")]
    public void Each_look_has_its_own_copy_of_every_file_it_draws_at_the_classic_size(string name)
    {
        string root = Path.Combine(AppContext.BaseDirectory, "Assets");
        foreach (var file in Theme.LookArt)
        {
            string own = Path.Combine(root, "Themes", name, file);
            Assert.True(File.Exists(own), $"{own} is missing");
            // A copy of another pixel size would not match the classic file it replaces.
            Assert.Equal(PngSize(Path.Combine(root, file)), PngSize(own));
        }
    }

    // What low vision needs: every colour text is drawn in at least 7:1 against the black grounds of the look,
    // and the keyboard's focus ring stands out as well.
    [Fact]
    public void The_high_contrast_looks_texts_are_at_least_seven_to_one_on_its_grounds()
    {
        var c = Theme.Contrast.Colours;
        foreach (var ground in new[] { c.Backdrop, c.Bar, Color4.Black })
        {
            // The names serve only the failure message, which also gives the ratio reached.
            foreach (var (what, colour) in new[] { ("text", c.Text), ("accent", c.Accent), ("quiet", c.Quiet), ("new best", c.NewBest), ("loading", c.LoadingText), ("hint", c.PausedHint), ("focus", c.FocusRing) })
                Assert.True(Ratio(colour, ground) >= 7, $"{what} {colour} on {ground}: {Ratio(colour, ground):0.0}:1");
        }
        // White text on the look's button face (#0030A0, drawn by the forge).
        Assert.True(Ratio(c.Text, Color4.FromBytes(0x00, 0x30, 0xA0)) >= 7);
    }

    /// <summary>
    /// Contrast ratio as WCAG defines it, the lighter colour on top, so the order of the arguments
    /// doesn't matter. Black and white give 1.05 / 0.05 = 21, equal colours give 1.
    /// </summary>
    private static double Ratio(Color4 a, Color4 b)
    {
        double la = Luminance(a), lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    /// <summary>
    /// Relative luminance: each sRGB channel is made linear, then weighted by how bright the eye
    /// sees it. Alpha is not read, so colours are compared as if opaque.
    /// </summary>
    private static double Luminance(Color4 c)
    {
        static double Channel(float v) => v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        return 0.2126 * Channel(c.R) + 0.7152 * Channel(c.G) + 0.0722 * Channel(c.B);
    }

    /// <summary>
    /// A PNG opens with an 8-byte signature, then the header chunk's length and type at 4 bytes
    /// each. Width therefore starts at byte 16 and height at byte 20, both big-endian. A file
    /// shorter than 24 bytes throws.
    /// </summary>
    private static (int, int) PngSize(string path)
    {
        var head = new byte[24];
        using (var file = File.OpenRead(path)) file.ReadExactly(head);
        return (System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(head.AsSpan(16)), System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(head.AsSpan(20)));
    }
}
