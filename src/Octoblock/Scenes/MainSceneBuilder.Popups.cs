/*
 * Builds the popups on one canvas, together with the save notice, and adds the rate and like
 * buttons to the score panel. A popup's builder first calls Popup, which makes the inactive shell
 * and returns the component with its content transform, then fills that content through the label,
 * icon and button helpers. Buttons are registered on the popup under a string key, and Keys then
 * takes them from there for the keyboard, so it has to come after AddButton. Positions inside a
 * popup count from the middle of its panel, with y growing upwards.
 */
using System.Numerics;
using Octoblock.Game.Popups;
using Octoblock.Game.Score;
using Octoblock.Game.Screens;
using Octoblock.Platform.Core;
using Octoblock.Platform.Interface;
using Octoblock.Platform.Rendering;
using Octoblock.Toolkit.Popups;

namespace Octoblock.Scenes;

public static partial class MainSceneBuilder
{
    /// <summary>The popups' canvas draws over the game's.</summary>
    public const int PopupSortOrder = 10;

    /// <summary>Where the focus ring's art is cut in nine: the side of a corner piece, texture pixels.</summary>
    public const float FocusRingCorner = 52f;

    /// <summary>
    /// The popup manager with every popup below it, inactive until opened, on its own canvas over the game.
    /// The manager keeps its object across scene loads; the copy a reloaded scene brings removes itself.
    /// </summary>
    public static UIManager BuildPopups(Engine engine)
    {
        // The canvas, the scaler, the popups and the save notice all hang from this one object, so
        // they stay or go together with the manager.
        var root = new SceneObject(engine, "UIManager");
        // The manager goes first: a second copy then removes its object before the canvas wakes.
        var manager = root.AddComponent<UIManager>();
        // The ring is held by the engine's Focus and not by the root, so each call sets it anew,
        // even when the manager just added turns out to be a second copy.
        engine.Focus.Ring = new FocusRing(engine.Assets.Sprite("UI/focus_ring.png"), FocusRingCorner, Colours.FocusRing);
        root.AddComponent<Canvas>().SortOrder = PopupSortOrder;
        var scaler = root.AddComponent<CanvasScaler>();
        FitCanvas(scaler);

        BuildEndPopup(engine, root.Transform);
        BuildConfirmPopup(engine, root.Transform);
        BuildNotifyPopup(engine, root.Transform);
        BuildRatePopup(engine, root.Transform);
        BuildLikePopup(engine, root.Transform);
        BuildSettingPopup(engine, root.Transform);
        BuildVideoRewardPopup(engine, root.Transform);
        BuildSaveNotice(engine, root.Transform, scaler);
        return manager;
    }

    // Placed over the score panel as it shows, where it hides no cell of the board; it never takes a press.
    private static void BuildSaveNotice(Engine engine, Transform root, CanvasScaler scaler)
    {
        // The notice component sits on this stretched holder and the visible pane is a child, so
        // the pane can be switched off without deactivating the component that controls it.
        var holder = new SceneObject(engine, "Save Notice", root);
        var holderRect = holder.AddComponent<RectTransform>();
        holderRect.AnchorMin = Vector2.Zero;
        holderRect.AnchorMax = Vector2.One;
        holderRect.SizeDelta = Vector2.Zero;
        var notice = holder.AddComponent<SaveNotice>();

        var pane = new SceneObject(engine, "Pane", holder.Transform);
        var rect = pane.AddComponent<RectTransform>();
        // Both anchors lie at the top middle, so the pane keeps its size and its distance from the
        // top edge on any canvas. As built, its centre is 130 units down and it is 190 high, so it
        // spans from 35 to 225 units below the top.
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 1f);
        rect.AnchoredPosition = new Vector2(0, -130);
        rect.SizeDelta = new Vector2(980, 190);
        var image = pane.AddComponent<Image>();
        image.Sprite = engine.Assets.Sprite("UI/pane.png");
        image.RaycastTarget = false;
        // The group turns presses away for the pane and whatever is put under it, so a child added
        // later without clearing its own RaycastTarget still does not get in the way.
        var group = pane.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        group.Interactable = false;
        var lead = PopupElement(engine, pane.Transform, "Lead", new Vector2(0, 32), new Vector2(920, 64)).AddComponent<Text>();
        lead.FontSize = Fonts.Banner;
        lead.Color = Colours.Text;
        lead.RaycastTarget = false;
        lead.Content = SaveNotice.Lead;
        // Only the lead line has fixed words. The cause gets no content here and is handed to
        // SaveNotice, which needs the reference to say what went wrong.
        var cause = PopupElement(engine, pane.Transform, "Cause", new Vector2(0, -34), new Vector2(920, 64)).AddComponent<Text>();
        cause.FontSize = Fonts.Banner;
        cause.Color = Colours.Accent;
        cause.RaycastTarget = false;
        notice.pane = pane;
        notice.cause = cause;
        notice.scaler = scaler;
    }

    /// <summary>The score panel's rate and like buttons, left of the sound switch.</summary>
    internal static void BuildRateAndLike(Engine engine, InGameScript panel)
    {
        // Offsets run from the panel's top right corner. Rate is 84 wide around -190 and so covers
        // -232 to -148, which leaves 20 units to the sound switch starting at -128. Like covers
        // -337 to -253, 21 units further left. ScoreWidth counts on that 337, so moving or
        // widening either button means checking the score's box as well.
        var rate = ScoreElement(engine, panel.Transform, "Rate Button", new Vector2(1, 1), new Vector2(-190, -60), new Vector2(84, 84));
        rate.AddComponent<Image>().Sprite = engine.Assets.Sprite("Icons/rate.png");
        rate.AddComponent<Button>();
        // The handler goes to OnClickCanvasButton here, as on the sound switch, while the popups'
        // own buttons subscribe to Button.OnClick.
        rate.AddComponent<OnClickCanvasButton>().onClick = panel.OnClickRate;

        var like = ScoreElement(engine, panel.Transform, "Like Button", new Vector2(1, 1), new Vector2(-295, -60), new Vector2(84, 84));
        like.AddComponent<Image>().Sprite = engine.Assets.Sprite("Icons/like.png");
        like.AddComponent<Button>();
        like.AddComponent<OnClickCanvasButton>().onClick = panel.ClickLike;
    }

    /// <summary>
    /// The panel is 980 high, so its content has from 490 down to -490 to stand in. The rows run
    /// from the title at 360 to the replay button at -320, and the icon group is placed from the
    /// bottom edge, 150 units below it.
    /// </summary>
    private static void BuildEndPopup(Engine engine, Transform root)
    {
        var (popup, content) = Popup<EndPopup>(engine, root, "EndPopup", 980, fade: true, move: true, scale: false);
        PopupLabel(engine, content, "Title", new Vector2(0, 360), Fonts.EndTitle, Colours.Text, "GAME OVER");
        var cup = PopupElement(engine, content, "Cup", new Vector2(0, 205), new Vector2(130, 130));
        var cupImage = cup.AddComponent<Image>();
        cupImage.Sprite = engine.Assets.Sprite("Icons/cup.png");
        cupImage.RaycastTarget = false;
        // The score labels are stored in the popup's fields so that it can write the real results;
        // the words given here are only what stands there until then.
        popup.scoreText = PopupLabel(engine, content, "Score Text", new Vector2(0, 60), Fonts.EndScore, Colours.Text, "SCORE: 0");
        popup.highScoreText = PopupLabel(engine, content, "High Score Text", new Vector2(0, -50), Fonts.EndBest, Colours.Accent, "HIGH SCORE: 0");
        popup.newHighScoreText = PopupLabel(engine, content, "New High Score Text", new Vector2(0, -145), Fonts.EndNewBest,
            Colours.NewBest, "NEW HIGH SCORE!");
        // The label starts disabled, so an ordinary result shows no record line unless something
        // enables it.
        popup.newHighScoreText.Enabled = false;
        popup.AddButton("replay", PopupButton(engine, content, "Replay Button", new Vector2(0, -320), Metrics.WideButton, "REPLAY", Colours.Text,
            popup.OnClickReplay));
        // The back key leaves the end of a game as it is: replay is the way on.
        Keys(popup, first: popup.GetButton("replay"), back: null);
        // Other games of ours, below the panel.
        CrossPromotionBuilder.IconGroup(engine, content, new Vector2(0, -490 - 150), 3);
    }

    /// <summary>
    /// Asks a yes or no question. Keys is not called here, unlike in the other popup builders, so
    /// no button is tied to the back key and the player has to choose YES or NO.
    /// </summary>
    private static void BuildConfirmPopup(Engine engine, Transform root)
    {
        var (popup, content) = Popup<ConfirmPopup>(engine, root, "ConfirmPopup", 620, fade: true, move: false, scale: true);
        PopupLabel(engine, content, "Title", new Vector2(0, 200), Fonts.PopupTitle, Colours.Text, "CONFIRM");
        // The question starts empty and is reached through popup.text. PopupLabel sizes the box
        // for a single line, so a long question needs checking against it.
        popup.text = PopupLabel(engine, content, "Text", new Vector2(0, 40), Fonts.PopupText, Colours.Text, "");
        popup.AddButton("yes", PopupButton(engine, content, "Yes Button", new Vector2(-Metrics.PairButtonOffset, -170), Metrics.PairButton, "YES", Colours.Text,
            popup.OnClickYes));
        popup.AddButton("no", PopupButton(engine, content, "No Button", new Vector2(Metrics.PairButtonOffset, -170), Metrics.PairButton, "NO", Colours.Quiet,
            popup.OnClickNo));
    }

    /// <summary>
    /// A message with a single way out: OK only hides the popup, and the same button answers the
    /// back key.
    /// </summary>
    private static void BuildNotifyPopup(Engine engine, Transform root)
    {
        var (popup, content) = Popup<NotifyPopup>(engine, root, "NotifyPopup", 560, fade: true, move: false, scale: true);
        PopupLabel(engine, content, "Title", new Vector2(0, 170), Fonts.PopupTitle, Colours.Text, "NOTICE");
        popup.text = PopupLabel(engine, content, "Text", new Vector2(0, 20), Fonts.PopupText, Colours.Text, "");
        popup.AddButton("ok", PopupButton(engine, content, "OK Button", new Vector2(0, -160), Metrics.WideButton, "OK", Colours.Text, popup.Hide));
        Keys(popup, first: null, back: popup.GetButton("ok"));
    }

    private static void BuildRatePopup(Engine engine, Transform root)
    {
        var (popup, content) = Popup<RatePopup>(engine, root, "RatePopup", 760, fade: true, move: true, scale: true);
        PopupLabel(engine, content, "Title", new Vector2(0, 260), Fonts.RateTitle, Colours.Text, "ENJOYING IT?");
        PopupIcon(engine, content, "Rate Icon", new Vector2(0, 100), "Icons/rate.png");
        PopupLabel(engine, content, "Text", new Vector2(0, -40), Fonts.PopupText, Colours.Accent, "Rate us in the store!");
        popup.AddButton("rate", PopupButton(engine, content, "Rate Button", new Vector2(0, -230), Metrics.WideButton, "RATE", Colours.Text,
            popup.OnClickRate));
        // The 760 repeats the panel height given to Popup above. The two must change together, or
        // the close button leaves its corner.
        popup.AddButton("close", CloseButton(engine, content, 760, popup.Hide));
        // Focused first on its close: a stray Enter must not open the browser.
        Keys(popup, first: popup.GetButton("close"), back: popup.GetButton("close"));
    }

    /// <summary>
    /// Offers the page with OK and LATER, set at equal distances left and right of the middle.
    /// </summary>
    private static void BuildLikePopup(Engine engine, Transform root)
    {
        var (popup, content) = Popup<LikePopup>(engine, root, "LikePopup", 700, fade: true, move: false, scale: true);
        PopupLabel(engine, content, "Title", new Vector2(0, 240), Fonts.PopupTitle, Colours.Text, "LIKE US?");
        PopupIcon(engine, content, "Like Icon", new Vector2(0, 90), "Icons/like.png");
        PopupLabel(engine, content, "Text", new Vector2(0, -40), Fonts.LikeText, Colours.Accent, "Follow our page for news");
        popup.AddButton("ok", PopupButton(engine, content, "OK Button", new Vector2(-Metrics.PairButtonOffset, -210), Metrics.PairButton, "OK", Colours.Text,
            popup.OnClickOK));
        popup.AddButton("later", PopupButton(engine, content, "Later Button", new Vector2(Metrics.PairButtonOffset, -210), Metrics.PairButton, "LATER", Colours.Quiet,
            popup.OnClickLater));
        // The back key presses LATER, so leaving that way runs OnClickLater like a click on the
        // button, and not a bare Hide.
        Keys(popup, first: null, back: popup.GetButton("later"));
    }

    /// <summary>
    /// Holds the pause menu: resume, replay and home, with no settings among them.
    /// </summary>
    private static void BuildSettingPopup(Engine engine, Transform root)
    {
        var (popup, content) = Popup<SettingPopup>(engine, root, "SettingPopup", 900, fade: true, move: true, scale: false);
        PopupLabel(engine, content, "Title", new Vector2(0, 330), Fonts.PauseTitle, Colours.Text, "PAUSED");
        // The three buttons stand 180 units apart, at 130, -50 and -230. A fourth at the same step
        // would be centred at -410, only 40 units above the panel's bottom edge at -450, so it
        // would need a taller panel.
        popup.AddButton("resume", PopupButton(engine, content, "Resume Button", new Vector2(0, 130), Metrics.WideButton, "RESUME", Colours.Text,
            popup.OnClickResume));
        popup.AddButton("replay", PopupButton(engine, content, "Replay Button", new Vector2(0, -50), Metrics.WideButton, "REPLAY", Colours.Text,
            popup.OnClickReplay));
        popup.AddButton("home", PopupButton(engine, content, "Home Button", new Vector2(0, -230), Metrics.WideButton, "HOME", Colours.Quiet,
            popup.OnClickHome));
        // The back key resumes the game through OnClickResume, the same path as a click on RESUME.
        Keys(popup, first: null, back: popup.GetButton("resume"));
    }

    private static void BuildVideoRewardPopup(Engine engine, Transform root)
    {
        var (popup, content) = Popup<VideoRewardPopup>(engine, root, "VideoRewardPopup", 620, fade: true, move: false, scale: true);
        PopupLabel(engine, content, "Title", new Vector2(0, 200), Fonts.PopupTitle, Colours.Text, "REWARD");
        popup.text = PopupLabel(engine, content, "Text", new Vector2(0, 30), Fonts.PopupText, Colours.Text, "Watch a video for a reward");
        // The 620 has to match the height passed to Popup, since the button's place is worked out
        // from it.
        popup.AddButton("close", CloseButton(engine, content, 620, popup.Hide));
        Keys(popup, first: null, back: popup.GetButton("close"));
    }

    /// <summary>
    /// A popup over the whole screen: a dim backdrop that keeps presses from the game, and a panel of the
    /// given height in the middle (its content), with the effects the popup opens and closes with.
    /// </summary>
    private static (T Popup, Transform Content) Popup<T>(Engine engine, Transform root, string name, float height, bool fade, bool move,
        bool scale) where T : UIPopup, new()
    {
        // Anchors at opposite corners and a zero size delta make the popup's own object fill the
        // canvas, so the backdrop covers the screen while the panel below it keeps a fixed size.
        var so = new SceneObject(engine, name, root);
        var rect = so.AddComponent<RectTransform>();
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.Zero;
        // Unlike the labels and icons, this image keeps its RaycastTarget as it was made: it is
        // the part that has to catch the presses.
        so.AddComponent<Image>().Color = Colours.PopupVeil;
        so.AddComponent<CanvasGroup>();

        var content = PopupElement(engine, so.Transform, "Content", Vector2.Zero, new Vector2(Metrics.PopupWidth, height));
        content.AddComponent<Image>().Sprite = engine.Assets.Sprite("UI/panel.png");

        // The keys reach its buttons while it is the topmost popup; a question without a back button
        // (the confirmation) must be answered, so nothing is lost to a stray Escape.
        so.AddComponent<FocusScope>();
        if (fade) so.AddComponent<PopupEffectFade>();
        // Move and scale are handed the content and not the whole popup, so the backdrop keeps
        // covering the screen while the panel slides or grows. The RectTransform cannot be null,
        // as PopupElement has just added it.
        if (move) so.AddComponent<PopupEffectMove>().moveContent = content.GetComponent<RectTransform>()!;
        if (scale) so.AddComponent<PopupEffectScale>().scaleContent = content.Transform;
        // Added after the group, the focus scope and the effects, so the popup finds them already
        // on its object.
        var popup = so.AddComponent<T>();
        // The shell is switched off before it is returned, so callers add the labels and buttons
        // under an inactive object and nothing shows before the popup is opened.
        so.SetActive(false);
        return (popup, content.Transform);
    }

    /// <summary>The button focused first (null: the first in reading order) and the one the back key presses (null: none).</summary>
    private static void Keys(UIPopup popup, Button? first, Button? back)
    {
        // Relies on Popup having added the scope. For a popup object without one, the result would
        // be null and the next line would throw.
        var scope = popup.SceneObject.GetComponent<FocusScope>()!;
        scope.Default = first;
        scope.Cancel = back;
    }

    /// <summary>
    /// Sets only position and size and leaves the anchors and pivot as they are made, at the
    /// centre. ScoreElement is the counterpart for elements held to another point of their parent.
    /// </summary>
    private static SceneObject PopupElement(Engine engine, Transform parent, string name, Vector2 position, Vector2 size)
    {
        var element = new SceneObject(engine, name, parent);
        var rect = element.AddComponent<RectTransform>();
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        return element;
    }

    /// <summary>
    /// The box is the panel's width less 30 units on each side, and one line of the given font size
    /// high. The label ignores presses, so it cannot cover a button it overlaps.
    /// </summary>
    private static Text PopupLabel(Engine engine, Transform parent, string name, Vector2 position, float fontSize, Color4 color, string content)
    {
        var text = PopupElement(engine, parent, name, position, new Vector2(Metrics.PopupWidth - 60, fontSize * Metrics.LineHeight)).AddComponent<Text>();
        text.FontSize = fontSize;
        text.Color = color;
        text.RaycastTarget = false;
        text.Content = content;
        return text;
    }

    /// <summary>
    /// A square picture for decoration only, which takes no presses.
    /// </summary>
    private static void PopupIcon(Engine engine, Transform parent, string name, Vector2 position, string sprite)
    {
        var image = PopupElement(engine, parent, name, position, new Vector2(Metrics.PopupIcon, Metrics.PopupIcon)).AddComponent<Image>();
        image.Sprite = engine.Assets.Sprite(sprite);
        image.RaycastTarget = false;
    }

    /// <summary>A button with a label; <paramref name="tint"/> colours its face.</summary>
    private static Button PopupButton(Engine engine, Transform parent, string name, Vector2 position, Vector2 size, string label, Color4 tint,
        Action onClick)
    {
        var so = PopupElement(engine, parent, name, position, size);
        var image = so.AddComponent<Image>();
        image.Sprite = engine.Assets.Sprite("UI/button.png");
        image.Color = tint;
        var button = so.AddComponent<Button>();
        // The action is tied to the button itself, so the back key and a click reach the same
        // handler when Keys names this button.
        button.OnClick += onClick;
        // The label's box is as large as the button and sits 6 units above its centre. The font
        // size is a share of the button's height, so a button twice as high gets letters twice as
        // large.
        var text = PopupElement(engine, so.Transform, "Label", new Vector2(0, 6), size).AddComponent<Text>();
        text.FontSize = size.Y * Fonts.ButtonLabelShare;
        text.Color = Colours.Text;
        // The label lies over the whole face; as a raycast target it would stand between the
        // pointer and the button's image.
        text.RaycastTarget = false;
        text.Content = label;
        return button;
    }

    /// <summary>A round close button at the panel's top right corner.</summary>
    private static Button CloseButton(Engine engine, Transform parent, float panelHeight, Action onClick)
    {
        // The panel is centred, so its corner lies at half its width and half its height, and the
        // inset brings the button's centre back inwards on both axes. For a panel 620 high that
        // puts it at 310 less CloseInset.
        var so = PopupElement(engine, parent, "Close Button", new Vector2(Metrics.PopupWidth / 2 - Metrics.CloseInset, panelHeight / 2 - Metrics.CloseInset), new Vector2(Metrics.CloseButton, Metrics.CloseButton));
        so.AddComponent<Image>().Sprite = engine.Assets.Sprite("UI/button_round.png");
        var button = so.AddComponent<Button>();
        button.OnClick += onClick;
        var icon = PopupElement(engine, so.Transform, "Icon", Vector2.Zero, new Vector2(Metrics.CloseIcon, Metrics.CloseIcon)).AddComponent<Image>();
        icon.Sprite = engine.Assets.Sprite("Icons/close.png");
        icon.RaycastTarget = false;
        return button;
    }
}
