using Octoblock.Configuration;
using Octoblock.Platform.Core;

namespace Octoblock.Services;

/// <summary>Rating the game: one call that opens the game's store page and remembers the player rated.</summary>
public static class RateUtils
{
    /// <summary>Opens the game's store page and, only when it opened, marks the game rated, so the end popup
    /// stops offering the rate prompt. A page that could not be opened leaves the game unrated: the player
    /// never got to rate it.</summary>
    public static void Rate()
    {
        if (Engine.Current?.Links.Open(AppValues.RateLink) == true) UserData.SetRated();
    }
}
