using Octoblock.Toolkit.Popups;

namespace Octoblock.Game.Popups;

/// <summary>A pause menu that nothing opens yet; each of its buttons only closes it.</summary>
public sealed class SettingPopup : UIPopup
{
    /// <inheritdoc/>
    public override AutoplayAnswer? Autoplay => new("resume");

    /// <summary>Home: closes.</summary>
    public void OnClickHome() => Hide();

    /// <summary>Resume: closes.</summary>
    public void OnClickResume() => Hide();

    /// <summary>Replay: closes.</summary>
    public void OnClickReplay() => Hide();
}
