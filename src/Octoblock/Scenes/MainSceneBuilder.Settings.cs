using System.Numerics;
using Octoblock.Game.Board;
using Octoblock.Game.Play;
using Octoblock.Game.Score;
using Octoblock.Game.Screens;
using Octoblock.Platform.Core;
using Octoblock.Platform.Interface;
using Octoblock.Platform.Rendering;
using Octoblock.Toolkit;

namespace Octoblock.Scenes;

public static partial class MainSceneBuilder
{
    /// <summary>Size of the settings screen's panel in canvas units.</summary>
    public static readonly Vector2 SettingsPanelSize = new(860, 1100);

    /// <summary>Size of one of its rows.</summary>
    public static readonly Vector2 SettingsRowSize = new(740, 120);

    private const float SettingsRowTop = 290f, SettingsRowStep = 140f;

    // A round button in the exit panel's row of screens, as high as the row.

    /// <summary>
    /// The settings screen over the whole canvas, hidden, with the gear on the score panel and the exit panel's
    /// button that open it. Built after the exit panel, so it is drawn over it.
    /// </summary>
    internal static SettingsScreen BuildSettings(Engine engine, Transform canvas, InGameScript panel, SceneObject exitPop, UndoControl undo)
    {
        var assets = engine.Assets;
        var root = new SceneObject(engine, "Settings Screen", canvas);
        Stretch(root.AddComponent<RectTransform>(), Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        // The veil keeps presses off the board while the screen is open.
        root.AddComponent<Image>().Color = Colours.PopupVeil;

        var box = StartupScreens.Element(engine, root.Transform, "Panel", Vector2.Zero, SettingsPanelSize);
        box.SceneObject.AddComponent<Image>().Sprite = assets.Sprite("UI/panel.png");
        var title = StartupScreens.Element(engine, box.Transform, "Title", new Vector2(0, SettingsPanelSize.Y / 2 - 110), new Vector2(600, 120)).SceneObject.AddComponent<Text>();
        title.Content = "Settings";
        title.FontSize = Fonts.PopupTitle;
        title.Color = Colours.Text;
        title.RaycastTarget = false;

        var close = StartupScreens.Element(engine, box.Transform, "Close Button",
            new Vector2(SettingsPanelSize.X / 2 - Metrics.CloseInset, SettingsPanelSize.Y / 2 - Metrics.CloseInset), new Vector2(Metrics.CloseButton, Metrics.CloseButton));
        close.SceneObject.AddComponent<Image>().Sprite = assets.Sprite("UI/button_round.png");
        var cross = StartupScreens.Element(engine, close.Transform, "Icon", new Vector2(0, 4), new Vector2(Metrics.CloseIcon, Metrics.CloseIcon)).SceneObject.AddComponent<Image>();
        cross.Sprite = assets.Sprite("Icons/close.png");
        cross.RaycastTarget = false;

        var screen = root.AddComponent<SettingsScreen>();
        int at = 0;
        SettingsScreen.Row Row(string name, string label) => SettingRow(engine, box.Transform, name, label, SettingsRowTop - SettingsRowStep * at++);
        screen.sound = Row("sound", "Sound");
        screen.music = Row("music", "Music");
        screen.endScreen = Row("end_screen", "End of a game");
        screen.undo = Row("undo", "Undo");
        screen.theme = Row("theme", "Theme");
        screen.marks = Row("marks", "Colour-blind marks");
        screen.closeButton = close.SceneObject.AddComponent<Button>();
        screen.exitSwitches = exitPop.FindChild("Panel")!.FindChild("Settingbar")!.GetComponent<Settingbar>();
        screen.makeUndoButton = () =>
        {
            UndoButton(engine, panel, undo);
            if (MainObjControl.Instant?.screenLayout is { } layout) PlaceNewPart(layout, undo.button!.SceneObject.GetComponent<RectTransform>()!);
        };
        screen.themeTitle = name => (Theme.Named(name) ?? Theme.Default).Title;
        screen.nextTheme = name => (Theme.Named(name) ?? Theme.Default).Next().Name;
        screen.useTheme = () => Theme.Use(engine);
        screen.rebuild = () => engine.Scenes.Load(engine.Scenes.ActiveBuildIndex);
        var keys = root.AddComponent<FocusScope>();
        keys.Default = screen.sound.Button;
        keys.Cancel = screen.closeButton;

        // The gear in the row of the undo button, on the score panel.
        var gear = ScoreElement(engine, panel.Transform, "Settings Button", new Vector2(1, 1), new Vector2(-180, -160), new Vector2(84, 84));
        gear.AddComponent<Image>().Sprite = assets.Sprite("Icons/gear.png");
        gear.AddComponent<Button>();
        gear.AddComponent<OnClickCanvasButton>().onClick = screen.Open;

        // And in the exit panel's row of the game's own screens.
        ScreensRowRoundButton(engine, exitPop, "Settings Button", 0, assets.Sprite("Icons/gear.png"), screen.Open);

        if (SettingsScreen.ReopenNext)
        {
            // The scene was built anew for a new look: the player is still choosing, on the look's row.
            SettingsScreen.ReopenNext = false;
            keys.Default = screen.theme.Button;
        }
        else
        {
            root.SetActive(false);
        }
        return screen;
    }

    // A part of the score panel made after the layout was planned: its place upright is the one it was built
    // with; the wide plan is made anew each time and finds it.
    private static void PlaceNewPart(ScreenLayout layout, RectTransform rect)
    {
        layout.upright.panelParts = [.. layout.upright.panelParts, new PanelPlacement(rect, rect.AnchorMin, rect.AnchoredPosition, rect.SizeDelta)];
        layout.Apply(layout.shape);
    }

    // A row: a wide button with the setting's name on the left and its value on the right.
    private static SettingsScreen.Row SettingRow(Engine engine, Transform parent, string name, string label, float y)
    {
        var rect = StartupScreens.Element(engine, parent, name, new Vector2(0, y), SettingsRowSize);
        rect.SceneObject.AddComponent<Image>().Sprite = engine.Assets.Sprite("UI/button_calm.png");
        var button = rect.SceneObject.AddComponent<Button>();
        var text = StartupScreens.Element(engine, rect.Transform, "Label", new Vector2(0, 4), new Vector2(SettingsRowSize.X - 110, 90)).SceneObject.AddComponent<Text>();
        text.Content = label;
        text.FontSize = Fonts.SettingsRow;
        text.Color = Colours.Text;
        text.Align = TextAlign.Left;
        text.RaycastTarget = false;
        var value = StartupScreens.Element(engine, rect.Transform, "Value", new Vector2(0, 4), new Vector2(SettingsRowSize.X - 110, 90)).SceneObject.AddComponent<Text>();
        value.FontSize = Fonts.SettingsRow;
        value.Color = Colours.Accent;
        value.Align = TextAlign.Right;
        value.RaycastTarget = false;
        return new SettingsScreen.Row(name, button, value);
    }
}
