using Octoblock.Configuration;
using Octoblock.Platform.Core;
using Octoblock.Toolkit.Popups;

namespace Octoblock.Game.Popups;

/// <summary>Invites the player to the game's social page.</summary>
public sealed class LikePopup : UIPopup
{
    // Autoplay opens no links.
    /// <inheritdoc/>
    public override AutoplayAnswer? Autoplay => new("later");

    /// <summary>Later: closes.</summary>
    public void OnClickLater() => Hide();

    /// <summary>OK: closes, then opens the social page.</summary>
    public void OnClickOK()
    {
        Hide();
        // The opener refuses anything but an allowed web or store link, so a bad setting opens nothing.
        Engine.Links.Open(AppValues.SocialPageUrl);
    }
}
