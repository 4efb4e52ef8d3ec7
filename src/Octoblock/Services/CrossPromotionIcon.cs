using Octoblock.Configuration;
using Octoblock.Platform.Core;
using Octoblock.Platform.Interface;

namespace Octoblock.Services;

/// <summary>One slot of an icon group: shows a promoted game's icon and opens its store page when tapped.</summary>
public sealed class CrossPromotionIcon : Component
{
    /// <summary>The image that shows the game's icon; disabled until the picture has arrived.</summary>
    public Image? icon;

    /// <summary>The game shown, or null.</summary>
    public CrossPromotionGame? game;

    /// <summary>Displays <paramref name="game"/> here; its picture appears once it has loaded.</summary>
    public void Show(CrossPromotionGame game)
    {
        this.game = game;
        if (icon != null) icon.Enabled = false;
        var shown = game;
        CrossPromotionManager.Instance?.LoadSprite(game.icon!, sprite =>
        {
            // A picture that arrives after the slot moved on to another game is not this slot's any more.
            if (icon == null || icon.IsDestroyed || this.game != shown) return;
            icon.Sprite = sprite;
            icon.Enabled = true;
        }, null);
    }

    /// <summary>Opens the shown game's store page; nothing while its picture has not arrived.</summary>
    public void ClickIcon()
    {
        if (icon == null || !icon.Enabled || game == null || string.IsNullOrEmpty(game.storeId)) return;
        Engine.Links.Open(StoreLink(game.storeId));
    }

    /// <summary>
    /// The store page of the game with <paramref name="storeId"/>: on the desktop no program handles the
    /// store's own scheme, so this is its web page, the id escaped so it stays one query value.
    /// </summary>
    public static string StoreLink(string storeId) => AppValues.StoreLink(storeId);
}
