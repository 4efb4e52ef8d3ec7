using Octoblock.Game.Board;
using Octoblock.Game.Play;
using Octoblock.Game.Screens;
using Octoblock.Platform.Core;
using Octoblock.Platform.Interface;
using Octoblock.Services;
using Octoblock.Toolkit;
using Octoblock.Toolkit.Popups;

namespace Octoblock.Game.Popups;

/// <summary>
/// The end of a game: the score and the all-time high score, a blinking new-best label when the game set
/// one, and a replay button; its closing reloads the play scene, which starts a new game. The end of a day's
/// game says the day's score and the best of the last seven days, and its button goes back to the classic game.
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

    /// <summary>The replay button's words: "REPLAY", or <see cref="ClassicLabel"/> at the end of a day's game.</summary>
    public Text? replayLabel;

    /// <summary>The replay button's words at the end of a day's game, which it leaves for the classic game.</summary>
    public const string ClassicLabel = "CLASSIC GAME";

    /// <summary>Width of the replay button, in canvas units, while it says <see cref="ClassicLabel"/>.</summary>
    public const float ClassicButtonWidth = 560f;

    /// <summary>The replay button's words at the end of a classic game.</summary>
    public const string ReplayLabel = "REPLAY";

    /// <inheritdoc/>
    protected override void OnBeforeShow(Dictionary<string, object?>? param)
    {
        base.OnBeforeShow(param);
        int score = MainCanvas.CurrentScore();
        if (DailyGame.IsOn(Engine))
        {
            var day = PlaySession.For(Engine).Day;
            scoreText.Content = "TODAY: " + score;
            highScoreText.Content = "BEST OF 7 DAYS: " + Math.Max(score, DailyStore.For(Engine).BestOfWeek(day));
            if (replayLabel != null)
            {
                replayLabel.Content = ClassicLabel;
                // Longer words than "REPLAY": the button and its words widen to hold them.
                foreach (var rect in new[] { replayLabel.RectTransform, replayLabel.SceneObject.Transform.Parent?.SceneObject.GetComponent<RectTransform>() })
                    if (rect != null) rect.SizeDelta = new System.Numerics.Vector2(ClassicButtonWidth, rect.SizeDelta.Y);
            }
        }
        else
        {
            scoreText.Content = "SCORE: " + score;
            highScoreText.Content = "HIGH SCORE: " + UserData.GetHighScore();
            if (replayLabel != null) replayLabel.Content = ReplayLabel;
        }
        newHighScoreText.Enabled = false;
    }

    /// <inheritdoc/>
    protected override void OnAfterShow(Dictionary<string, object?>? param)
    {
        base.OnAfterShow(param);
        // A stored game watched again ends as it ended, with nothing asked of the player.
        bool watching = PlaySession.For(Engine).Replaying;
        if (!watching) RequestInterstitial();
        if (MainCanvas.Main?.inGameScript is { isNewHighScore: true })
        {
            MainAudio.Main?.PlaySound(TypeAudio.SoundOverBest);
            // The first flip comes at once: the label shows as soon as the popup is open.
            blinkRunner = Runner.Repeat(BlinkInterval, () => newHighScoreText.Enabled = !newHighScoreText.Enabled);
        }
        if (watching || UserData.IsRated()) return;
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
    protected override void OnPutAway() => blinkRunner?.Stop();

    /// <inheritdoc/>
    protected override void OnAfterHide()
    {
        base.OnAfterHide();
        // The day's game has ended: the next game is the classic one, which the Daily button leaves again.
        PlaySession.For(Engine).Mode = GameMode.Classic;
        Engine.Scenes.Load(Engine.Scenes.ActiveBuildIndex);
    }

    /// <summary>Asks for the interstitial advert once the popup is fully open; nothing without the advert service.</summary>
    private static void RequestInterstitial() => AdManager.Instance?.ShowInterstitial();
}
