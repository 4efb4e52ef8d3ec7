using Octoblock.Game;
using Octoblock.Platform;
using Octoblock.Scenes;

namespace Octoblock.Services;

/// <summary>Rating the game: one call that remembers the player rated and opens the game's store page.</summary>
public static class RateUtils
{
    /// <summary>Marks the game rated, then opens its store page. The mark comes first, so it holds even when
    /// the store cannot be opened; the end popup stops offering the rate prompt from then on.</summary>
    public static void Rate()
    {
        UserData.SetRated();
        Engine.Current?.Links.Open(AppValues.RateLink);
    }
}
