using Octoblock.Services;
using Octoblock.Toolkit.Popups;

namespace Octoblock.Game.Popups;

/// <summary>Asks the player to rate the game; its close button only closes it.</summary>
public sealed class RatePopup : UIPopup
{
    // Put away, never taken up: autoplay opens no links.
    /// <inheritdoc/>
    public override AutoplayAnswer? Autoplay => new("close");

    /// <inheritdoc/>
    protected override void OnBeforeShow(Dictionary<string, object?>? param)
    {
        base.OnBeforeShow(param);
        UserData.IncreaseShowRateCount();
    }

    /// <summary>The rate button: closes, then opens the game's store page, which marks the game rated when it opened.</summary>
    public void OnClickRate()
    {
        Hide();
        RateUtils.Rate();
    }
}
