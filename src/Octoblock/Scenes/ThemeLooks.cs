using Octoblock.Configuration;
using Octoblock.Platform.Core;
using Octoblock.Platform.Rendering;
using Octoblock.Platform.Storage;

namespace Octoblock.Scenes;

// The looks a player can choose, their names as stored, and the art each draws its own.
public sealed partial record Theme
{
    /// <summary>The stored name of the look the game ships with.</summary>
    public const string ClassicName = "classic";

    /// <summary>The stored name of the dark look.</summary>
    public const string DarkName = "dark";

    /// <summary>The stored name of the high-contrast look, for low vision.</summary>
    public const string ContrastName = "contrast";

    /// <summary>The art a look other than the classic one has its own copy of, under <c>Themes/{name}/</c>.</summary>
    public static IReadOnlySet<string> LookArt => Looks.Art;

    /// <summary>The name the look is stored under.</summary>
    public string Name { get; init; } = ClassicName;

    /// <summary>What the settings screen calls the look.</summary>
    public string Title { get; init; } = "Classic";

    /// <summary>Whether the look reads its <see cref="LookArt"/> from its own folder; the classic one reads the files themselves.</summary>
    public bool OwnArt { get; init; }

    /// <summary>Charcoal grounds and quieter light, for a dark room.</summary>
    public static Theme Dark => Looks.Dark;

    /// <summary>Black grounds, white and yellow text and solid edges, for low vision: every text is at least 7:1
    /// against what it sits on.</summary>
    public static Theme Contrast => Looks.Contrast;

    /// <summary>Every look, in the order the settings screen steps through them.</summary>
    public static IReadOnlyList<Theme> All => Looks.All;

    /// <summary>The look stored under <paramref name="name"/>, or null for a name no look has.</summary>
    public static Theme? Named(string? name) => name switch
    {
        ClassicName => Default,
        DarkName => Looks.Dark,
        ContrastName => Looks.Contrast,
        _ => null,
    };

    /// <summary>The stored look; a stored name no look has (a hand-edited file) reads as the classic one.</summary>
    public static Theme Stored(Preferences prefs)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        return Named(prefs.Get(PreferenceKeys.Theme)) ?? Default;
    }

    /// <summary>The look after this one in <see cref="All"/>, the first after the last.</summary>
    public Theme Next()
    {
        var all = All;
        int at = 0;
        for (int i = 0; i < all.Count; i++)
        {
            if (all[i].Name == Name) at = i;
        }
        return all[(at + 1) % all.Count];
    }

    /// <summary>Where this look reads an art file from.</summary>
    public string ArtPath(string path) => OwnArt && Looks.Art.Contains(path) ? $"Themes/{Name}/{path}" : path;

    /// <summary>Set at a start on the splash: the next scene built (the loading screen) takes the stored look.</summary>
    public static bool UseAtNextBuild { get; set; }

    /// <summary>Takes the stored look where <see cref="UseAtNextBuild"/> asks for it; called as a scene is built.</summary>
    public static void UseIfAsked(Engine engine)
    {
        if (!UseAtNextBuild) return;
        UseAtNextBuild = false;
        Use(engine);
    }

    /// <summary>Makes the stored look the one the next scene is built with, its art included.</summary>
    public static void Use(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var theme = Stored(engine.Prefs);
        Current = theme;
        engine.Assets.ArtPath = theme.OwnArt ? theme.ArtPath : null;
    }

    // The other looks, made the first time one is asked for: the classic start builds none of them.
    private static class Looks
    {
        internal static readonly HashSet<string> Art = new(StringComparer.Ordinal)
        {
            "Backgrounds/screen.png", "Backgrounds/board_0.png", "Backgrounds/board_1.png", "Backgrounds/board_2.png",
            "Frame/frame_top.png", "Frame/frame_down.png", "Frame/frame_left.png", "Frame/frame_right.png",
            "UI/panel.png", "UI/pane.png", "UI/button.png", "UI/button_round.png", "UI/button_calm.png",
        };

        internal static readonly Theme Dark = new()
        {
            Name = DarkName,
            Title = "Dark",
            OwnArt = true,
            Colours = new ThemeColours
            {
                Accent = Color4.FromBytes(230, 196, 100),
                Quiet = Color4.FromBytes(160, 166, 182),
                Backdrop = Color4.FromBytes(10, 11, 14),
                PopupVeil = new(0, 0, 0, 0.7f),
                GameOverVeil = new(0, 0, 0, 0.62f),
                ExitVeil = new(0, 0, 0, 0.7f),
                PausedVeil = new(0, 0, 0, 0.78f),
                PausedHint = Color4.FromBytes(190, 194, 206),
                Bar = Color4.FromBytes(28, 30, 37),
                LoadingText = Color4.FromBytes(200, 204, 214),
                PanelSwitchOff = Color4.FromBytes(110, 114, 126),
                GameOverSwitchOff = Color4.FromBytes(150, 154, 166),
                TextShadow = new(0, 0, 0, 0.85f),
            },
        };

        internal static readonly Theme Contrast = new()
        {
            Name = ContrastName,
            Title = "High contrast",
            OwnArt = true,
            Colours = new ThemeColours
            {
                Text = Color4.White,
                Accent = Color4.FromBytes(255, 230, 0),
                Quiet = Color4.FromBytes(224, 230, 255),
                NewBest = Color4.FromBytes(255, 170, 215),
                Backdrop = Color4.Black,
                PopupVeil = new(0, 0, 0, 0.88f),
                GameOverVeil = new(0, 0, 0, 0.7f),
                ExitVeil = new(0, 0, 0, 0.88f),
                PausedVeil = new(0, 0, 0, 0.9f),
                PausedHint = Color4.White,
                Bar = Color4.Black,
                LoadingText = Color4.White,
                PanelSwitchOff = Color4.FromBytes(150, 150, 150),
                GameOverSwitchOff = Color4.FromBytes(170, 170, 170),
                TextShadow = new(0, 0, 0, 1f),
                LineLight = new(1, 1, 1, 0.6f),
                InvalidPiece = new(1f, 0.3f, 0.3f, 0.75f),
                FocusRing = Color4.FromBytes(255, 230, 0),
            },
        };

        internal static readonly Theme[] All = [Default, Dark, Contrast];
    }
}
