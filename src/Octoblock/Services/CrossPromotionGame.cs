namespace Octoblock.Services;

/// <summary>One promoted game of the configuration.</summary>
public sealed class CrossPromotionGame
{
    /// <summary>The game's name (carried, not shown).</summary>
    public string? name;

    /// <summary>Web address of its icon image; also the icon's cache key.</summary>
    public string? icon;

    /// <summary>Its application id; the running game's own entry is dropped.</summary>
    public string? bundleId;

    /// <summary>The id put into the store link when its icon is tapped.</summary>
    public string? storeId;
}
