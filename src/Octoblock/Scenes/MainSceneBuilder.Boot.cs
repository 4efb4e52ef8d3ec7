using System.Numerics;
using Octoblock.Game.Screens;
using Octoblock.Platform.Core;
using Octoblock.Platform.Interface;
using Octoblock.Platform.Rendering;

namespace Octoblock.Scenes;

public static partial class MainSceneBuilder
{
    /// <summary>Size of the exit panel's picture in canvas units.</summary>
    public static readonly Vector2 ExitPanelSize = new(760, 860);

    /// <summary>The exit panel's row of buttons to the game's own screens, 120 units high, centred under the switches.</summary>
    public const string ScreensRow = "Screens Row";

    // The round buttons of that row: as high as the row, since a switch's size would reach over the switches above
    // and the more-games button under it.
    private const float ScreensRowButton = 120f;

    /// <summary>A round button with an icon in the exit panel's row of screens (under <paramref name="exitPanel"/>), at
    /// <paramref name="x"/> along it; returns its button.</summary>
    private static Button ScreensRowRoundButton(Engine engine, SceneObject exitPanel, string name, float x, Sprite icon, Action onClick)
    {
        var row = exitPanel.FindChild(ScreensRow) ?? throw new InvalidOperationException($"the exit panel has no {ScreensRow}");
        var picture = RoundButton(engine, row.Transform, name, new Vector2(x, 0), icon, onClick, ScreensRowButton);
        return picture.Transform.Parent!.SceneObject.GetComponent<Button>()!;
    }

    /// <summary>The back key and the exit panel it opens during play; the panel carries the sound and music buttons.</summary>
    internal static ListenBackButton BuildBackKey(Engine engine, Transform canvas)
    {
        var exitPop = BuildExitPanel(engine, canvas);
        var back = new SceneObject(engine, "Back Key").AddComponent<ListenBackButton>();
        back.exitPop = exitPop;
        // Built after the panel, so it is drawn over it: closing it goes back to the question.
        back.splaceExit = BuildMoreGames(engine, canvas, exitPop.GetComponent<ExitPanel>()!).SceneObject;
        return back;
    }

    private static SceneObject BuildExitPanel(Engine engine, Transform canvas)
    {
        var assets = engine.Assets;
        // A dim veil over the whole screen: it keeps presses off the board while the question is asked.
        var root = new SceneObject(engine, "exitPop", canvas);
        var veilRect = root.AddComponent<RectTransform>();
        veilRect.AnchorMin = Vector2.Zero;
        veilRect.AnchorMax = Vector2.One;
        veilRect.SizeDelta = Vector2.Zero;
        root.AddComponent<Image>().Color = Colours.ExitVeil;

        var panel = StartupScreens.Element(engine, root.Transform, "Panel", Vector2.Zero, ExitPanelSize);
        panel.SceneObject.AddComponent<Image>().Sprite = assets.Sprite("UI/panel.png");

        var question = StartupScreens.Element(engine, panel.Transform, "Question", new Vector2(0, 310), new Vector2(680, 110)).SceneObject.AddComponent<Text>();
        question.Content = ExitPanel.Question;
        question.FontSize = Fonts.ExitQuestion;
        question.Color = Colours.Text;
        question.RaycastTarget = false;

        var bar = StartupScreens.Element(engine, panel.Transform, "Settingbar", new Vector2(0, 70), new Vector2(600, 200)).SceneObject;
        var settings = bar.AddComponent<Settingbar>();
        settings.soundOn = assets.Sprite("Icons/sound_on.png");
        settings.soundOff = assets.Sprite("Icons/sound_off.png");
        settings.soundBGOn = assets.Sprite("Icons/music_on.png");
        settings.soundBGOff = assets.Sprite("Icons/music_off.png");
        settings.soundIgame1 = RoundButton(engine, bar.Transform, "Sound Button", new Vector2(-130, 40), settings.soundOn, settings.SoundClick);
        settings.soundBGIgame1 = RoundButton(engine, bar.Transform, "Music Button", new Vector2(130, 40), settings.soundBGOn, settings.SoundBGClick);

        // The row of the game's own screens (statistics, settings, the day's game), under the switches.
        StartupScreens.Element(engine, panel.Transform, ScreensRow, new Vector2(0, -60), new Vector2(600, 120));

        var exit = root.AddComponent<ExitPanel>();
        exit.yesButton = WideButton(engine, panel.Transform, "Yes Button", new Vector2(-165, -320), "Yes");
        exit.noButton = WideButton(engine, panel.Transform, "No Button", new Vector2(165, -320), "No");
        // Yes quits; No, the way back to the game, is the calm one, so the two never read as the same choice.
        exit.noButton.SceneObject.GetComponent<Image>()!.Sprite = assets.Sprite("UI/button_calm.png");
        BuildDailyRoundButton(engine, panel.Transform, exit);
        // Escape then Enter quits, Escape twice goes back to play.
        var keys = root.AddComponent<FocusScope>();
        keys.Default = exit.yesButton;
        keys.Cancel = exit.noButton;
        // Other games of ours, below the panel.
        CrossPromotionBuilder.IconGroup(engine, panel.Transform, new Vector2(0, -ExitPanelSize.Y / 2 - 150), 3);
        root.SetActive(false);
        return root;
    }

    /// <summary>A round button with an icon; returns the icon's image, which shows the button's state.</summary>
    private static Image RoundButton(Engine engine, Transform parent, string name, Vector2 position, Sprite icon, Action onClick,
        float side = 0)
    {
        if (side <= 0) side = Metrics.RoundButton;
        float scale = side / Metrics.RoundButton;
        var rect = StartupScreens.Element(engine, parent, name, position, new Vector2(side, side));
        rect.SceneObject.AddComponent<Image>().Sprite = engine.Assets.Sprite("UI/button_round.png");
        rect.SceneObject.AddComponent<Button>().OnClick += onClick;
        var picture = StartupScreens.Element(engine, rect.Transform, "Icon", new Vector2(0, 6 * scale), new Vector2(Metrics.RoundIcon, Metrics.RoundIcon) * scale).SceneObject.AddComponent<Image>();
        picture.Sprite = icon;
        picture.RaycastTarget = false;
        return picture;
    }

    private static Button WideButton(Engine engine, Transform parent, string name, Vector2 position, string label)
    {
        var rect = StartupScreens.Element(engine, parent, name, position, Metrics.ExitButton);
        rect.SceneObject.AddComponent<Image>().Sprite = engine.Assets.Sprite("UI/button.png");
        var button = rect.SceneObject.AddComponent<Button>();
        var text = StartupScreens.Element(engine, rect.Transform, "Label", new Vector2(0, 4), new Vector2(Metrics.ExitButton.X, 100)).SceneObject.AddComponent<Text>();
        text.Content = label;
        text.FontSize = Fonts.ExitButton;
        text.Color = Colours.Text;
        text.RaycastTarget = false;
        return button;
    }
}
