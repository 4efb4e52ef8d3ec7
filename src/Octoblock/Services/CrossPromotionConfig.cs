namespace Octoblock.Services;

/// <summary>The downloaded cross-promotion configuration: the games it promotes.</summary>
public sealed class CrossPromotionConfig
{
    /// <summary>The promoted games, in any order.</summary>
    public List<CrossPromotionGame?>? games = new();
}
