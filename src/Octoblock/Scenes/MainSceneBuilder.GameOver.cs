using System.Numerics;
using Octoblock.Game.Score;
using Octoblock.Game.Screens;
using Octoblock.Platform.Core;
using Octoblock.Platform.Interface;
using Octoblock.Platform.Rendering;
using Octoblock.Toolkit;

namespace Octoblock.Scenes;

public static partial class MainSceneBuilder
{
    /// <summary>
    /// The full-screen game-over screen over the game's canvas, closed until the tray opens it: the title,
    /// the score pane, the best pane with its cup, the new-best badge and the play, rate and sound buttons.
    /// Opening it hides the score panel (its canvas group), which the next game shows again.
    /// </summary>
    internal static LostScript BuildGameOverScreen(Engine engine, Transform canvas, InGameScript panel)
    {
        var assets = engine.Assets;
        var root = new SceneObject(engine, "LostScreen", canvas);
        var rect = root.AddComponent<RectTransform>();
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.Zero;
        // The veil keeps presses off the board and the tray while the screen is up.
        root.AddComponent<Image>().Color = Colours.GameOverVeil;
        var lost = root.AddComponent<LostScript>();
        lost.group = panel.group;
        lost.isAuto = false;
        lost.acIn = Easings.BackEaseOut;
        lost.acOut = Easings.BackEaseIn;
        lost.acInButton = Easings.BackEaseOut;

        var title = GameOverLabel(engine, root.Transform, "Game Over", new Vector2(0, 620), new Vector2(1000, 200), Fonts.GameOverTitle, Colours.Accent);
        title.Content = "GAME OVER";
        lost.gameoverImage = title.SceneObject;

        var scorePane = GameOverPane(engine, root.Transform, "Score Pane", new Vector2(0, 300), new Vector2(720, 264));
        GameOverLabel(engine, scorePane.Transform, "Score Caption", new Vector2(0, 70), new Vector2(640, 80), Fonts.GameOverCaption, Colours.Quiet).Content = "SCORE";
        lost.scoreText = GameOverLabel(engine, scorePane.Transform, "Score Text", new Vector2(0, -30), new Vector2(680, 160), Fonts.GameOverScore, Colours.Text);
        lost.scorePane = scorePane;

        var bestPane = GameOverPane(engine, root.Transform, "Best Pane", new Vector2(0, -20), new Vector2(640, 220));
        GameOverLabel(engine, bestPane.Transform, "Best Caption", new Vector2(70, 45), new Vector2(400, 70), Fonts.GameOverCaption, Colours.Quiet).Content = "BEST";
        lost.bestText = GameOverLabel(engine, bestPane.Transform, "Best Text", new Vector2(70, -35), new Vector2(420, 110), Fonts.GameOverBest, Colours.Accent);
        lost.bestPanel = bestPane;

        // Beside the best pane, not in it: the cup pops to its own size while the pane stops at 0.8.
        var cup = StartupScreens.Element(engine, root.Transform, "Cup", new Vector2(-185, -20), new Vector2(150, 150));
        var cupImage = cup.SceneObject.AddComponent<Image>();
        cupImage.Sprite = assets.Sprite("Icons/cup.png");
        cupImage.Color = Colours.Accent;
        cupImage.RaycastTarget = false;
        lost.cup = cup.SceneObject;
        lost.cupRect = cup;

        // Over the score pane's top edge, as a ribbon pinned to it.
        var badge = StartupScreens.Element(engine, root.Transform, "New Best", new Vector2(0, 450), new Vector2(560, 112));
        var ribbon = badge.SceneObject.AddComponent<Image>();
        ribbon.Sprite = assets.Sprite("UI/banner.png");
        ribbon.RaycastTarget = false;
        GameOverLabel(engine, badge.Transform, "New Best Text", new Vector2(0, 14), new Vector2(420, 80), Fonts.GameOverNewBest, Colours.Text).Content = "NEW BEST!";
        lost.newObj = badge.SceneObject;

        var play = GameOverButton(engine, root.Transform, "Play Button", new Vector2(0, -380), 260f, "Icons/play.png", 150f);
        play.OnClick += lost.TryAgainButton;
        lost.playButton = play.SceneObject;
        var rate = GameOverButton(engine, root.Transform, "Rate Button", new Vector2(-290, -380), 190f, "Icons/rate.png", 110f);
        rate.OnClick += lost.Rate;
        lost.rateButton = rate.SceneObject;
        var sound = GameOverButton(engine, root.Transform, "Sound Button", new Vector2(290, -380), 190f, "Icons/sound_on.png", 110f);
        sound.OnClick += lost.SoundButton;
        lost.soundButton = sound.SceneObject;
        // The keys start on play; the back key does nothing at the end of a game.
        root.AddComponent<FocusScope>().Default = play;
        var toggle = sound.SceneObject.Transform.Children[0].SceneObject.AddComponent<ImageToggle>();
        toggle.onColor = Colours.Text;
        toggle.offColor = Colours.GameOverSwitchOff;
        toggle.onSprite = assets.Sprite("Icons/sound_on.png");
        toggle.offSprite = assets.Sprite("Icons/sound_off.png");
        lost.soundToggle = toggle;

        lost.Reset();
        return lost;
    }

    private static SceneObject GameOverPane(Engine engine, Transform parent, string name, Vector2 position, Vector2 size)
    {
        var pane = StartupScreens.Element(engine, parent, name, position, size);
        var image = pane.SceneObject.AddComponent<Image>();
        image.Sprite = engine.Assets.Sprite("UI/pane.png");
        image.RaycastTarget = false;
        return pane.SceneObject;
    }

    private static Text GameOverLabel(Engine engine, Transform parent, string name, Vector2 position, Vector2 size, float fontSize, Color4 color)
    {
        var text = StartupScreens.Element(engine, parent, name, position, size).SceneObject.AddComponent<Text>();
        text.FontSize = fontSize;
        text.Color = color;
        text.RaycastTarget = false;
        text.Content = "0";
        return text;
    }

    /// <summary>A round green button with a white icon.</summary>
    private static Button GameOverButton(Engine engine, Transform parent, string name, Vector2 position, float size, string icon, float iconSize)
    {
        var rect = StartupScreens.Element(engine, parent, name, position, new Vector2(size, size));
        rect.SceneObject.AddComponent<Image>().Sprite = engine.Assets.Sprite("UI/button_round.png");
        var button = rect.SceneObject.AddComponent<Button>();
        var picture = StartupScreens.Element(engine, rect.Transform, "Icon", new Vector2(0, size * 0.03f), new Vector2(iconSize, iconSize))
            .SceneObject.AddComponent<Image>();
        picture.Sprite = engine.Assets.Sprite(icon);
        picture.RaycastTarget = false;
        return button;
    }
}
