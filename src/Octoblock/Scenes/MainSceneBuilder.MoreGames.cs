using System.Numerics;
using Octoblock.Configuration;
using Octoblock.Game.Screens;
using Octoblock.Platform.Core;
using Octoblock.Platform.Interface;
using Octoblock.Platform.Rendering;
using Octoblock.Services;
using Octoblock.Toolkit;

namespace Octoblock.Scenes;

public static partial class MainSceneBuilder
{
    /// <summary>Height of the more-games screen's title bar, canvas units.</summary>
    public const float MoreGamesHeader = 250f;

    /// <summary>Height of the band under its grid.</summary>
    public const float MoreGamesFooter = 70f;

    /// <summary>Size of a large entry (and of its slot).</summary>
    public static readonly Vector2 LargeEntrySize = new(400, 420);

    /// <summary>Size of a small entry; a small slot holds two side by side.</summary>
    public static readonly Vector2 SmallEntrySize = new(285, 200);

    private const float GridWidth = 1000f, GridGap = 20f;

    // The exit panel's more-games button: "More Games" at the panel's label size runs about 330 units; the rest
    // keeps the button's rounded ends and a letter's width of its face clear at each side.
    private const float MoreGamesButtonWidth = 580f;

    /// <summary>
    /// The more-games screen over the whole canvas, hidden, and the exit panel's button that shows it. With
    /// no list address the button is left out: there would be nothing to show.
    /// </summary>
    internal static SplaceExit BuildMoreGames(Engine engine, Transform canvas, ExitPanel exitPanel)
    {
        var assets = engine.Assets;
        var root = new SceneObject(engine, "SplaceExit", canvas);
        Stretch(root.AddComponent<RectTransform>(), Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        root.AddComponent<Image>().Sprite = assets.Sprite(BackdropSprite);

        var viewport = new SceneObject(engine, "Viewport", root.Transform).AddComponent<RectTransform>();
        Stretch(viewport, Vector2.Zero, Vector2.One, new Vector2(0, (MoreGamesFooter - MoreGamesHeader) / 2),
            new Vector2(0, -(MoreGamesHeader + MoreGamesFooter)));
        var content = new SceneObject(engine, "Content", viewport.Transform).AddComponent<RectTransform>();
        HangFromTop(content, Vector2.Zero, new Vector2(GridWidth, 0));
        var scroll = root.AddComponent<DragScroll>();
        scroll.viewport = viewport;
        scroll.content = content;
        scroll.group = content.SceneObject.AddComponent<CanvasGroup>();
        BuildSlots(engine, content.Transform);

        // Drawn over the grid, so rows scrolled past the viewport's edges disappear under them.
        var header = new SceneObject(engine, "Header", root.Transform).AddComponent<RectTransform>();
        Stretch(header, new Vector2(0, 1), Vector2.One, new Vector2(0, -MoreGamesHeader / 2), new Vector2(0, MoreGamesHeader));
        header.SceneObject.AddComponent<Image>().Color = Colours.Bar;
        var title = StartupScreens.Element(engine, header.Transform, "Title", new Vector2(0, 10), new Vector2(700, 130)).SceneObject.AddComponent<Text>();
        title.Content = "More Games";
        title.FontSize = Fonts.MoreGamesTitle;
        title.Color = Colours.Text;
        title.RaycastTarget = false;
        var footer = new SceneObject(engine, "Footer", root.Transform).AddComponent<RectTransform>();
        Stretch(footer, Vector2.Zero, new Vector2(1, 0), new Vector2(0, MoreGamesFooter / 2), new Vector2(0, MoreGamesFooter));
        footer.SceneObject.AddComponent<Image>().Color = Colours.Bar;

        var close = StartupScreens.Element(engine, header.Transform, "Close Button", new Vector2(0, 10), new Vector2(150, 150));
        close.SetAnchors(new Vector2(1, 0.5f));
        close.AnchoredPosition = new Vector2(-110, 10);
        close.SceneObject.AddComponent<Image>().Sprite = assets.Sprite("UI/button_round.png");
        var cross = StartupScreens.Element(engine, close.Transform, "Icon", new Vector2(0, 5), new Vector2(90, 90)).SceneObject.AddComponent<Image>();
        cross.Sprite = assets.Sprite("Icons/close.png");
        cross.RaycastTarget = false;

        var screen = root.AddComponent<SplaceExit>();
        screen.Banner = () => Entry(engine, "Banner", LargeEntrySize, assets.Sprite("MoreGames/tile_large.png"), 250, Fonts.MoreGamesLarge);
        screen.Banner1 = () => Entry(engine, "Banner1", SmallEntrySize, assets.Sprite("MoreGames/tile_small_0.png"), 118, Fonts.MoreGamesSmall);
        screen.bannerSpite = Enumerable.Range(0, 4).Select(i => assets.Sprite($"MoreGames/tile_small_{i}.png")).ToArray();
        screen.logo = assets.Sprite("MoreGames/placeholder.png");
        screen.content = content.Transform;
        screen.id = AppValues.MoreGamesId;
        screen.listAddress = AppValues.MoreGamesListAddress;
        screen.closeButton = close.SceneObject.AddComponent<Button>();
        root.AddComponent<FocusScope>().Cancel = screen.closeButton;
        root.SetActive(false);

        if (!string.IsNullOrEmpty(screen.listAddress))
        {
            var panel = exitPanel.SceneObject.FindChild("Panel")!.Transform;
            // Wide enough that the two words sit on the button's flat face, clear of its rounded ends.
            var button = WideButton(engine, panel, "More Games Button", new Vector2(0, -190), "More Games");
            button.SceneObject.GetComponent<RectTransform>()!.SizeDelta = new Vector2(MoreGamesButtonWidth, 109);
            button.SceneObject.FindChild("Label")!.GetComponent<RectTransform>()!.SizeDelta = new Vector2(MoreGamesButtonWidth - 80, 100);
            exitPanel.moreGamesButton = button;
        }
        exitPanel.splaceExit = root;
        return screen;
    }

    // Groups of three slots, one large and two holding a pair of small entries each; the large one sits on
    // the left and right in turn. Slots stay hidden until an entry lands in them.
    private static void BuildSlots(Engine engine, Transform content)
    {
        float groupHeight = LargeEntrySize.Y;
        float smallWidth = GridWidth - LargeEntrySize.X - GridGap;
        for (int number = 1; number <= SplaceExit.SlotCount; number++)
        {
            int g = (number - 1) / 3, place = (number - 1) % 3;
            float top = -g * (groupHeight + GridGap);
            float side = g % 2 == 0 ? 1 : -1;
            var slot = new SceneObject(engine, number.ToString(System.Globalization.CultureInfo.InvariantCulture), content).AddComponent<RectTransform>();
            if (place == 0)
            {
                HangFromTop(slot, new Vector2(-side * (GridWidth - LargeEntrySize.X) / 2, top), LargeEntrySize);
            }
            else
            {
                float rowTop = top - (place - 1) * (SmallEntrySize.Y + GridGap);
                HangFromTop(slot, new Vector2(side * (GridWidth - smallWidth) / 2, rowTop), new Vector2(smallWidth, SmallEntrySize.Y));
                slot.SceneObject.AddComponent<RowLayout>().spacing = smallWidth - 2 * SmallEntrySize.X;
            }
            slot.SceneObject.SetActive(false);
        }
    }

    // An entry: its card, then child 0 the icon, child 1 the name, child 2 a button over the whole card.
    private static SceneObject Entry(Engine engine, string name, Vector2 size, Sprite card, float iconSize, float fontSize)
    {
        var root = new SceneObject(engine, name).AddComponent<RectTransform>();
        root.SizeDelta = size;
        root.SceneObject.AddComponent<Image>().Sprite = card;
        // The dark well at the bottom quarter of the card holds the name; the icon sits in the rest.
        float well = size.Y * 0.26f;
        var icon = StartupScreens.Element(engine, root.Transform, "Icon", new Vector2(0, well / 2), new Vector2(iconSize, iconSize)).SceneObject.AddComponent<Image>();
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
        var label = StartupScreens.Element(engine, root.Transform, "Name", new Vector2(0, -size.Y / 2 + well / 2), new Vector2(size.X - 16, well)).SceneObject.AddComponent<Text>();
        label.FontSize = fontSize;
        label.Color = Colours.Text;
        label.RaycastTarget = false;
        var press = new SceneObject(engine, "Button", root.Transform).AddComponent<RectTransform>();
        Stretch(press, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        press.SceneObject.AddComponent<Image>().Color = new Color4(1, 1, 1, 0);
        press.SceneObject.AddComponent<Button>();
        return root.SceneObject;
    }

    private static void Stretch(RectTransform rect, Vector2 min, Vector2 max, Vector2 position, Vector2 sizeDelta)
    {
        rect.AnchorMin = min;
        rect.AnchorMax = max;
        rect.AnchoredPosition = position;
        rect.SizeDelta = sizeDelta;
    }

    private static void HangFromTop(RectTransform rect, Vector2 position, Vector2 size)
    {
        rect.SetAnchors(new Vector2(0.5f, 1));
        rect.Pivot = new Vector2(0.5f, 1);
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
    }
}
