using System.Collections;
using Octoblock.Configuration;
using Octoblock.Game.Board;
using Octoblock.Game.Play;
using Octoblock.Game.Popups;
using Octoblock.Game.Screens;
using Octoblock.Platform.Core;
using Octoblock.Platform.Interface;
using Octoblock.Platform.Routines;
using Octoblock.Platform.Storage;
using Octoblock.Services;
using Octoblock.Toolkit;
using Octoblock.Toolkit.Popups;

namespace Octoblock.Game.Score;

/// <summary>
/// The score panel: owns the running score of a game, counts added points up on its label, stores a
/// new best as soon as a count-up passes the stored one, and carries the sound-effects toggle and the
/// rate and like buttons.
/// </summary>
public sealed class InGameScript : Component
{
    private const float CountUpDelay = 0.2f;
    private const float CountUpStep = 0.08f;
    private const int CountUpSteps = 12;

    /// <summary>The panel's layout rectangle.</summary>
    public RectTransform? rec;

    /// <summary>Shows the displayed score.</summary>
    public Text scoreTxt = null!;

    /// <summary>Shows <see cref="bestInt"/>.</summary>
    public Text bestTxt = null!;

    /// <summary>The running score, already including amounts still being counted up.</summary>
    public int scoreInt;

    /// <summary>The best as displayed: raised step by step while a count-up passes it.</summary>
    public int bestInt;

    /// <summary>The best already stored.</summary>
    public int lastBest;

    /// <summary>The best as it stood when this game started, before any count-up of the game raised it.</summary>
    public int bestAtStart;

    /// <summary>The panel's canvas group.</summary>
    public CanvasGroup group = null!;

    /// <summary>Set once a count-up of this game stored a new best.</summary>
    public bool isOverBest;

    /// <summary>Set when the new-best banner and sound played in this game.</summary>
    public bool isNewHighScore { get; set; }

    /// <summary>The new-best banner.</summary>
    public BreakRecordEffect breakRecordEffect = null!;

    /// <summary>True from the start of a count-up until it ends.</summary>
    public bool scoreRuning;

    /// <summary>True while the banner may still play in this game.</summary>
    public bool allowNewHighScoreEffect;

    /// <summary>The count-up that is running or ran last.</summary>
    public RoutineHandle scoreUp;

    /// <summary>The sound-effects toggle.</summary>
    public ImageToggle? soundToggle;

    /// <inheritdoc/>
    protected override void Start()
    {
        if (soundToggle == null) return;
        soundToggle.isOn = Engine.Prefs.Get(PreferenceKeys.Sound) == 0;
        soundToggle.UpdateColor();
        soundToggle.onToggle = OnSoundToggle;
    }

    /// <inheritdoc/>
    protected override void OnApplicationPause(bool paused)
    {
        // Quitting in the middle of a count-up would lose a new best that the player already has.
        // Only the store is written: the count-up still finds the best unstored in its own terms
        // and plays the banner when the game resumes.
        if (!paused || !scoreUp.IsRunning || scoreInt <= lastBest) return;
        StoreBest(scoreInt);
    }

    /// <summary>Hides the panel until the game shows it.</summary>
    public void Preload() => SetActive(false);

    /// <summary>Shows or hides the panel.</summary>
    public void SetActive(bool isActive) => SceneObject.SetActive(isActive);

    /// <summary>Starts a new game on the panel: score 0, best from the store, flags cleared.</summary>
    public void Reset()
    {
        ResetScore();
        bestInt = lastBest = bestAtStart = Settings.GetBest;
        bestTxt.Content = bestInt.ToString();
        isOverBest = false;
        isNewHighScore = false;
        // No banner in the very first game: there is no earlier best to beat.
        allowNewHighScoreEffect = lastBest > 0;
    }

    /// <summary>Stops a running count-up and shows a score of 0.</summary>
    public void ResetScore()
    {
        scoreUp.Stop();
        scoreInt = 0;
        scoreTxt.Content = "0";
    }

    /// <summary>Sets the best to 0, shown and stored; the label is left as it is.</summary>
    public void ResetBest()
    {
        bestInt = 0;
        Settings.SetBest(0);
    }

    /// <summary>Adds <paramref name="value"/> to the score and counts the label up to the new total.</summary>
    public void UpScoreTxt(int value)
    {
        if (value <= 0) return;
        int from = scoreInt;
        // A score at the top stays there rather than wrapping round to the most negative number.
        scoreInt = SaturatingAdd(from, value);
        if (scoreRuning)
        {
            scoreUp.Stop();
            scoreTxt.Content = from.ToString();
        }
        scoreUp = StartRoutine(CountUp(from));
    }

    /// <summary>Adds the points of one placement: line points plus placed blocks.</summary>
    public void SetNewScore(int scoreFillLine, int numberUnit) => UpScoreTxt(scoreFillLine + numberUnit);

    /// <summary>Shows a restored score at once, without a count-up and without touching the best.</summary>
    public void SetScoreContinue(int value)
    {
        scoreInt = value;
        scoreTxt.Content = value.ToString();
    }

    /// <summary>
    /// Takes the score back to <paramref name="value"/> at once, with no count-up backwards (an undone drop).
    /// A count-up under way is finished first, so a best it was passing is kept: the best never goes down.
    /// </summary>
    public void TakeBack(int value)
    {
        FinishCountUp();
        scoreInt = value;
        scoreTxt.Content = value.ToString();
    }

    /// <summary>Ends a count-up under way at once: the total shown and a best it was passing stored.</summary>
    public void FinishCountUp()
    {
        if (!scoreRuning) return;
        scoreUp.Stop();
        if (scoreInt > bestInt)
        {
            bestInt = scoreInt;
            bestTxt.Content = bestInt.ToString();
        }
        EndCountUp();
    }

    /// <summary>The rate button: opens the game's store page, marking the game rated when it opened.</summary>
    public void OnClickRate() => RateUtils.Rate();

    /// <summary>The like button: opens the like prompt.</summary>
    public void ClickLike() => UIManager.Instance?.ShowPopup<LikePopup>(null);

    private IEnumerator CountUp(int from)
    {
        scoreRuning = true;
        int unit = Math.Max(1, (scoreInt - from) / CountUpSteps);
        yield return Wait.Seconds(CountUpDelay);
        while (from < scoreInt)
        {
            yield return Wait.Seconds(CountUpStep);
            from = Math.Min(scoreInt, SaturatingAdd(from, unit));
            scoreTxt.Content = from.ToString();
            if (from > bestInt)
            {
                bestInt = from;
                bestTxt.Content = bestInt.ToString();
            }
        }
        EndCountUp();
    }

    // The end of a count-up: the total shown, and a best it passed stored, with the banner the first time.
    private void EndCountUp()
    {
        scoreTxt.Content = scoreInt.ToString();
        if (bestInt > lastBest)
        {
            if (allowNewHighScoreEffect)
            {
                breakRecordEffect.StartEffect();
                allowNewHighScoreEffect = false;
                isNewHighScore = true;
                MainAudio.Main?.PlaySound(TypeAudio.SoundOverBest);
            }
            StoreBest(bestInt);
            isOverBest = true;
            lastBest = bestInt;
        }
        scoreRuning = false;
    }

    // The all-time high score is the classic game's: a day's game keeps only the day's best.
    private void StoreBest(int best)
    {
        if (!DailyGame.IsOn(Engine)) UserData.SetHighScoreIfNeed(best);
        Settings.SetBest(best);
    }

    /// <summary><paramref name="a"/> + <paramref name="b"/> for a non-negative <paramref name="b"/>, stopping at <see cref="int.MaxValue"/>.</summary>
    internal static int SaturatingAdd(int a, int b) => a > int.MaxValue - b ? int.MaxValue : a + b;

    private void OnSoundToggle(bool isOn)
    {
        var audio = MainAudio.Main;
        if (isOn)
        {
            Engine.Prefs.Set(PreferenceKeys.Sound, 0);
            audio?.SoundOn();
        }
        else
        {
            Engine.Prefs.Set(PreferenceKeys.Sound, 1);
            audio?.SoundOff();
        }
    }
}
