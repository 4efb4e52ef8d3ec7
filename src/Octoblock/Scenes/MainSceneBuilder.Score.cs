using System.Numerics;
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
    /// <summary>Height of the score panel at the top of the reference column; the frame's top bar starts about 245 units down.</summary>
    public const float ScorePanelHeight = 210f;

    /// <summary>Width of the running score's box: room for five digits, and clear of the best (ending 370 units from
    /// the left) and the like button (starting 337 units from the right) on the reference width.</summary>
    public const float ScoreWidth = 330f;

    /// <summary>The score panel at the top of the reference column: the running score, the best, the sound switch and
    /// the new-best banner.</summary>
    internal static InGameScript BuildScorePanel(Engine engine, Transform canvas)
    {
        var assets = engine.Assets;
        var panelObject = new SceneObject(engine, "Score Panel", canvas);
        var rect = panelObject.AddComponent<RectTransform>();
        // Held to the reference column above the board, not to the screen's edges: the canvas and the camera
        // share their centre and scale, so on a wider or taller screen the panel stays where the board is.
        rect.SetAnchors(new Vector2(0.5f, 0.5f));
        rect.Pivot = new Vector2(0.5f, 1);
        rect.AnchoredPosition = new Vector2(0, CanvasReference.Y / 2);
        rect.SizeDelta = new Vector2(CanvasReference.X, ScorePanelHeight);
        var group = panelObject.AddComponent<CanvasGroup>();
        var panel = panelObject.AddComponent<InGameScript>();
        panel.rec = rect;
        panel.group = group;

        // The running score, big in the middle, between the best on the left and the buttons on the
        // right; a wider box would overlap both on the reference width.
        panel.scoreTxt = ScoreLabel(engine, panelObject.Transform, "Score", new Vector2(0.5f, 1), new Vector2(0, -85), new Vector2(ScoreWidth, 130), Fonts.Score,
            Colours.Text, TextAlign.Center);

        // The best, small at the top left behind its cup.
        var cup = ScoreElement(engine, panelObject.Transform, "Cup", new Vector2(0, 1), new Vector2(80, -60), new Vector2(72, 72));
        cup.AddComponent<Image>().Sprite = assets.Sprite("Icons/cup.png");
        panel.bestTxt = ScoreLabel(engine, panelObject.Transform, "Best", new Vector2(0, 1), new Vector2(250, -60), new Vector2(240, 80), Fonts.Best,
            Colours.Accent, TextAlign.Left);

        // The sound-effects switch at the top right; it zooms on a click.
        var toggleObject = ScoreElement(engine, panelObject.Transform, "Sound Toggle", new Vector2(1, 1), new Vector2(-80, -60), new Vector2(96, 96));
        var icon = toggleObject.AddComponent<Image>();
        icon.Sprite = assets.Sprite("Icons/sound_on.png");
        var toggle = toggleObject.AddComponent<ImageToggle>();
        toggle.image = icon;
        toggle.onColor = Colours.Text;
        toggle.offColor = Colours.PanelSwitchOff;
        toggle.onSprite = icon.Sprite;
        toggle.offSprite = assets.Sprite("Icons/sound_off.png");
        toggleObject.AddComponent<Button>();
        var zoom = toggleObject.AddComponent<OnClickCanvasButton>();
        zoom.onClick = toggle.Toggle;
        panel.soundToggle = toggle;

        panel.breakRecordEffect = BuildBanner(engine, panelObject.Transform);
        return panel;
    }

    /// <summary>The undo of the last drop; while the player has it on, its button under the sound switch.</summary>
    internal static UndoControl BuildUndo(Engine engine, InGameScript panel)
    {
        var undo = new SceneObject(engine, "Undo").AddComponent<UndoControl>();
        undo.isOn = UndoControl.IsOnFor(engine);
        // Off, it only answers a call: no key is read and nothing runs per frame.
        undo.Enabled = undo.isOn;
        if (undo.isOn) UndoButton(engine, panel, undo);
        return undo;
    }

    /// <summary>The undo button under the sound switch; also made when the player turns undo on mid-game.</summary>
    internal static void UndoButton(Engine engine, InGameScript panel, UndoControl undo)
    {
        var buttonObject = ScoreElement(engine, panel.Transform, "Undo Button", new Vector2(1, 1), new Vector2(-80, -160), new Vector2(84, 84));
        undo.buttonImage = buttonObject.AddComponent<Image>();
        undo.buttonImage.Sprite = engine.Assets.Sprite("Icons/undo.png");
        undo.button = buttonObject.AddComponent<Button>();
        buttonObject.AddComponent<OnClickCanvasButton>().onClick = () => undo.TryUndoByPlayer();
    }

    private static BreakRecordEffect BuildBanner(Engine engine, Transform panel)
    {
        // Under the score, in the strip above the frame, so it never covers the board.
        var bannerObject = ScoreElement(engine, panel, "New Best Banner", new Vector2(0.5f, 0), new Vector2(0, 38), new Vector2(400, 80));
        var group = bannerObject.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        group.Alpha = 0;
        var banner = bannerObject.AddComponent<BreakRecordEffect>();
        banner.canvasGroup = group;
        // The ribbon is drawn by the words' own object, under them: each blink takes both away and brings both
        // back, so the ribbon never shows empty.
        var words = ScoreElement(engine, bannerObject.Transform, "Banner Text", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 80));
        var ribbon = words.AddComponent<Image>();
        ribbon.Sprite = engine.Assets.Sprite("UI/banner.png");
        ribbon.RaycastTarget = false;
        banner.text = words.AddComponent<Text>();
        banner.text.FontSize = Fonts.Banner;
        banner.text.Color = Colours.Text;
        banner.text.Align = TextAlign.Center;
        banner.text.RaycastTarget = false;
        banner.text.Content = "New best!";
        return banner;
    }

    /// <summary>An interface element anchored at one point of its parent.</summary>
    private static SceneObject ScoreElement(Engine engine, Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var element = new SceneObject(engine, name, parent);
        var rect = element.AddComponent<RectTransform>();
        rect.SetAnchors(anchor);
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        return element;
    }

    private static Text ScoreLabel(Engine engine, Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, float fontSize,
        Color4 color, TextAlign align)
    {
        var text = ScoreElement(engine, parent, name, anchor, position, size).AddComponent<Text>();
        text.FontSize = fontSize;
        text.Color = color;
        text.Align = align;
        text.RaycastTarget = false;
        text.Content = "0";
        return text;
    }
}
