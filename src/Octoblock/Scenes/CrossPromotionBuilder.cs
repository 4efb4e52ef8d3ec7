using System.Numerics;
using Octoblock.Configuration;
using Octoblock.Platform.Core;
using Octoblock.Platform.Interface;
using Octoblock.Services;

namespace Octoblock.Scenes;

/// <summary>The cross-promotion services with their editor values, and the icon groups the screens carry.</summary>
public static class CrossPromotionBuilder
{
    /// <summary>Size of one icon slot in canvas units.</summary>
    public static readonly Vector2 SlotSize = new(170, 170);

    private const float SlotGap = 26f;
    private const float Padding = 28f;


    /// <summary>The local cache, then the cross-promotion manager that reads it, each on its own object.</summary>
    public static void BuildServices(Engine engine)
    {
        new SceneObject(engine, "CacheManager").AddComponent<CacheManager>();
        var manager = new SceneObject(engine, "CrossPromotionManager").AddComponent<CrossPromotionManager>();
        manager.androidConfig = AppValues.CrossPromotionAndroidConfig;
        manager.iOSConfig = AppValues.CrossPromotionIOSConfig;
        manager.amazonConfig = AppValues.CrossPromotionAmazonConfig;
    }

    /// <summary>A row of <paramref name="slots"/> icon slots on a tinted panel, centred at <paramref name="position"/>.</summary>
    public static CrossPromotionIconGroup IconGroup(Engine engine, Transform parent, Vector2 position, int slots)
    {
        var width = slots * SlotSize.X + (slots - 1) * SlotGap + 2 * Padding;
        var root = StartupScreens.Element(engine, parent, "CrossPromotionIconGroup", position, new Vector2(width, SlotSize.Y + 2 * Padding));
        var bg = root.SceneObject.AddComponent<Image>();
        bg.Sprite = engine.Assets.Sprite("UI/panel.png");
        bg.RaycastTarget = false;
        var group = root.SceneObject.AddComponent<CrossPromotionIconGroup>();
        group.bg = bg;
        group.bgColors = [.. Theme.Current.Colours.PromotionPanels];

        var left = -width / 2 + Padding + SlotSize.X / 2;
        for (int i = 0; i < slots; i++)
        {
            var slot = StartupScreens.Element(engine, root.Transform, "Icon Slot " + i, new Vector2(left + i * (SlotSize.X + SlotGap), 0), SlotSize);
            slot.SceneObject.AddComponent<Image>().Sprite = engine.Assets.Sprite("UI/button_round.png");
            var promo = slot.SceneObject.AddComponent<CrossPromotionIcon>();
            slot.SceneObject.AddComponent<Button>().OnClick += promo.ClickIcon;
            var picture = StartupScreens.Element(engine, slot.Transform, "Icon", Vector2.Zero, SlotSize * 0.72f).SceneObject.AddComponent<Image>();
            picture.RaycastTarget = false;
            picture.PreserveAspect = true;
            picture.Enabled = false;
            promo.icon = picture;
        }
        return group;
    }
}
