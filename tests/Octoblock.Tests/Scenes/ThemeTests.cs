/*
 * Proves that scenes take their looks from Theme.Current and not from values written into the
 * builders. One test builds a theme of marker values by reflection, loads each scene under it and
 * looks for texts showing anything else. The other swaps the theme while a scene is up and checks
 * that the camera's backdrop changes only on the next load. Both change the static Theme.Current,
 * so both put the default back in a finally block, whatever fails.
 */
using System.Reflection;
using Octoblock.Platform.Diagnostics;
using Octoblock.Platform.Hosts;
using Octoblock.Platform.Interface;
using Octoblock.Platform.Rendering;
using Octoblock.Scenes;

namespace Octoblock.Tests.Scenes;

public sealed class ThemeTests
{
    /// <summary>
    /// A theme whose every colour and font size is a value no builder would write by hand: each text of every
    /// scene must then show one of them, so a colour or size left as a literal in a builder, or left unset, is found.
    /// </summary>
    [Fact]
    public void Every_text_of_every_scene_takes_its_colour_and_size_from_the_theme()
    {
        var theme = MarkerTheme();
        var colours = ColoursOf(theme.Colours);
        var sizes = FontSizesOf(theme.Fonts);
        // A button's label size is not a font entry but the button's height times a share, so
        // these products are allowed as well.
        foreach (var button in new[] { theme.Metrics.WideButton, theme.Metrics.PairButton })
            sizes.Add(button.Y * theme.Fonts.ButtonLabelShare);
        var faults = new List<string>();
        TestWorld.Reset();
        // Must be set before any scene loads, since the builders read the theme as they build.
        Theme.Current = theme;
        try
        {
            using var host = new HeadlessHost(seed: 5, log: new Log(null, echoToConsole: false));
            GameScenes.RegisterAll(host.Engine);
            foreach (var scene in new[] { SplashSceneBuilder.Name, LoadingSceneBuilder.Name, MainSceneBuilder.Name })
            {
                host.Engine.Scenes.Load(scene);
                // Waits for the scene to become active, for at most five seconds, before its
                // objects are looked at.
                Assert.True(host.RunUntil(() => host.Engine.Scenes.ActiveName == scene, maxSeconds: 5));
                host.Step();
                // Faults are gathered rather than asserted at once, so one run names each
                // offending text with its scene.
                foreach (var so in host.Engine.Objects)
                {
                    if (so.GetComponent<Text>() is { } text)
                    {
                        if (!colours.Contains(Rgb(text.Color))) faults.Add($"{scene}/{so.Name}: colour {text.Color}");
                        if (!sizes.Contains(text.FontSize)) faults.Add($"{scene}/{so.Name}: size {text.FontSize}");
                    }
                    // A text in the world has its size in TextRenderer, not in Text, but draws on
                    // the same theme values.
                    if (so.GetComponent<TextRenderer>() is { } world)
                    {
                        if (!colours.Contains(Rgb(world.Color))) faults.Add($"{scene}/{so.Name}: colour {world.Color}");
                        if (!sizes.Contains(world.Size)) faults.Add($"{scene}/{so.Name}: size {world.Size}");
                    }
                }
            }
            // Without any text the loops above would find no fault and the test would pass for
            // nothing.
            Assert.True(host.Engine.Objects.Any(o => o.GetComponent<Text>() != null), "no text was built");
        }
        finally
        {
            Theme.Current = Theme.Default;
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults.Distinct()));
    }

    [Fact]
    public void The_main_scene_is_drawn_in_the_current_theme_and_a_new_one_shows_from_the_next_load()
    {
        var backdrop = new Color4(0.3f, 0.1f, 0.2f);
        TestWorld.Reset();
        try
        {
            using var host = new HeadlessHost(seed: 5, log: new Log(null, echoToConsole: false));
            GameScenes.RegisterAll(host.Engine);
            host.Engine.Scenes.Load(MainSceneBuilder.Name);
            host.Step();
            Assert.Equal(Theme.Default.Colours.Backdrop, Camera(host).BackgroundColor);

            // A changed copy: the shared default theme itself stays as it was, so it can still
            // serve for comparison and for the restore.
            Theme.Current = Theme.Default with { Colours = Theme.Default.Colours with { Backdrop = backdrop } };
            host.Step();
            // The scene already built keeps its backdrop, even after another frame.
            Assert.Equal(Theme.Default.Colours.Backdrop, Camera(host).BackgroundColor);
            host.Engine.Scenes.Load(MainSceneBuilder.Name);
            host.Step();
            Assert.Equal(backdrop, Camera(host).BackgroundColor);
        }
        finally
        {
            Theme.Current = Theme.Default;
        }

        // Single makes the test fail if the scene has no camera or more than one.
        static Camera Camera(HeadlessHost host) =>
            host.Engine.Objects.Select(o => o.GetComponent<Camera>()).Single(c => c != null)!;
    }

    /// <summary>
    /// Walks the properties by reflection, so a colour or font size added later gets a marker
    /// without a change here. Metrics are left at their defaults.
    /// </summary>
    private static Theme MarkerTheme()
    {
        // Runs on through colours and fonts, so no two entries get the same number.
        int n = 0;
        var colours = new ThemeColours();
        foreach (var p in typeof(ThemeColours).GetProperties())
        {
            // Anything that is not a single colour is taken for a list of colours and gets eight
            // markers; a property of another type would throw when set.
            if (p.PropertyType == typeof(Color4)) Set(colours, p, Marker(++n));
            else Set(colours, p, (IReadOnlyList<Color4>)Enumerable.Range(0, 8).Select(_ => Marker(++n)).ToArray());
        }
        var fonts = new ThemeFonts();
        // The label share is a factor, not a size, and gets a plain 0.5. Sizes end in .25: if the
        // counter stood at 60, the next would be 10.25 + 61 = 71.25.
        foreach (var p in typeof(ThemeFonts).GetProperties())
            Set(fonts, p, p.Name == nameof(ThemeFonts.ButtonLabelShare) ? 0.5f : 10.25f + ++n);
        return new Theme { Colours = colours, Fonts = fonts };

        // For i = 1 this gives about (0.010, 0.990, 0.072, 0.505), a colour unlikely to be typed
        // by hand.
        static Color4 Marker(int i) => new(i / 101f, 1 - i / 103f, (i * 7 % 97) / 97f, 0.5f + i / 211f);
        static void Set(object target, PropertyInfo p, object value) => p.SetValue(target, value);
    }

    /// <summary>
    /// Flattens single colours and lists into one set, with alpha set to 1 so that lookups must go
    /// through Rgb too.
    /// </summary>
    private static HashSet<Color4> ColoursOf(ThemeColours colours)
    {
        var set = new HashSet<Color4>();
        foreach (var p in typeof(ThemeColours).GetProperties())
        {
            if (p.GetValue(colours) is Color4 c) set.Add(Rgb(c));
            else foreach (var item in (IReadOnlyList<Color4>)p.GetValue(colours)!) set.Add(Rgb(item));
        }
        return set;
    }

    // Fades move a colour's alpha; its hue is what a builder chose.
    private static Color4 Rgb(Color4 c) => c with { A = 1 };

    /// <summary>
    /// Compared by exact float equality, which works because a size is expected to reach the text
    /// unchanged. A property that is not a float would throw here.
    /// </summary>
    private static HashSet<float> FontSizesOf(ThemeFonts fonts) =>
        typeof(ThemeFonts).GetProperties().Select(p => (float)p.GetValue(fonts)!).ToHashSet();
}
