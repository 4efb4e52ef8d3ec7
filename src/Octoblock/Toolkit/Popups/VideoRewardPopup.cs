using Octoblock.Platform;

namespace Octoblock.Toolkit;

/// <summary>An offer of a reward for watching a video; nothing opens it yet.</summary>
public sealed class VideoRewardPopup : UIPopup
{
    /// <summary>The offer's text.</summary>
    public Text text = null!;
}
