using Octoblock.Platform.Interface;
using Octoblock.Toolkit.Popups;

namespace Octoblock.Game.Popups;

/// <summary>An offer of a reward for watching a video; nothing opens it yet.</summary>
public sealed class VideoRewardPopup : UIPopup
{
    // Put away, never taken up: autoplay watches no adverts.
    /// <inheritdoc/>
    public override AutoplayAnswer? Autoplay => new("close");

    /// <summary>The offer's text.</summary>
    public Text text = null!;
}
