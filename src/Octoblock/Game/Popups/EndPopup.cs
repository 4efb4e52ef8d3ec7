using Octoblock.Game.Board;
using Octoblock.Game.Screens;
using Octoblock.Platform.Core;
using Octoblock.Platform.Interface;
using Octoblock.Services;
using Octoblock.Toolkit;
using Octoblock.Toolkit.Popups;

namespace Octoblock.Game.Popups;

/// <summary>
/// The end of a game: the score and the all-time high score, a blinking new-best label when the game set
/// one, and a replay button; its closing reloads the play scene, which starts a new game.
/// </summary>
public sealed class EndPopup : UIPopup
{
    /// <inheritdoc/>
    public override AutoplayAnswer? Autoplay => new("replay", EndsGame: true);

    /// <summary>Seconds between two flips of the new-best label.</summary>
    public const float BlinkInterval = 0.3f;

    /// <summary>Shows "SCORE: " and the game's score.</summary>
    public Text scoreText = null!;

    /// <summary>Shows "HIGH SCORE: " and the stored high score.</summary>
    public Text highScoreText = null!;

    /// <summary>The new-best label, blinking while the popup is open after a new high score.</summary>
    public Text newHighScoreText = null!;

    /// <summary>The blink of the new-best label, or null.</summary>
    public RunInfo? blinkRunner;

    /// <inheritdoc/>
    protected override void OnBeforeShow(Dictionary<string, object?>? param)
    {
        base.OnBeforeShow(param);
        scoreText.Content = "SCORE: " + MainCanvas.CurrentScore();
        highScoreText.Content = "HIGH SCORE: " + UserData.GetHighScore();
        newHighScoreText.Enabled = false;
    }

    /// <inheritdoc/>
    protected override void OnAfterShow(Dictionary<string, object?>? param)
    {
        base.OnAfterShow(param);
        RequestInterstitial();
        if (MainCanvas.Main?.inGameScript is { isNewHighScore: true })
        {
            MainAudio.Main?.PlaySound(TypeAudio.SoundOverBest);
            // The first flip comes at once: the label shows as soon as the popup is open.
            blinkRunner = Runner.Repeat(BlinkInterval, () => newHighScoreText.Enabled = !newHighScoreText.Enabled);
        }
        if (UserData.IsRated()) return;
        int plays = UserData.GetPlayCount();
        if (plays == 3 || plays == 9) UIManager.Instance?.ShowPopup<RatePopup>(null);
    }

    /// <summary>The replay button: stops the blink and closes.</summary>
    public void OnClickReplay()
    {
        blinkRunner?.Stop();
        Hide();
    }

    /// <inheritdoc/>
    protected override void OnAfterHide()
    {
        base.OnAfterHide();
        Engine.Scenes.Load(Engine.Scenes.ActiveBuildIndex);
    }

    /// <summary>Asks for the interstitial advert once the popup is fully open; nothing without the advert service.</summary>
    private static void RequestInterstitial() => AdManager.Instance?.ShowInterstitial();
}
