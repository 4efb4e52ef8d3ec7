using System.Collections;
using System.Numerics;
using Octoblock.Configuration;
using Octoblock.Game.Board;
using Octoblock.Game.Score;
using Octoblock.Platform.Core;
using Octoblock.Platform.Interface;
using Octoblock.Platform.Rendering;
using Octoblock.Platform.Routines;
using Octoblock.Platform.Storage;
using Octoblock.Services;
using Octoblock.Toolkit;
using Octoblock.Toolkit.Popups;

namespace Octoblock.Game.Screens;

/// <summary>
/// The full-screen game-over screen: after an optional gray-out of the board it fades in the game-over
/// title and pops in the score pane (counting the score up from 0), the best pane with its cup and the
/// play, rate and sound buttons, each after its own delay; a new best adds a sound and a badge.
/// The end popup is the usual end of a game; the stored <see cref="PreferenceKeys.EndScreen"/> makes the tray open this instead.
/// </summary>
public sealed class LostScript : Component
{
    /// <summary>The name the trace gives the screen, as it names popups.</summary>
    public const string TraceName = nameof(LostScript);

    /// <summary>Seconds from the call to the losing sound and the gray-out, when the board grays.</summary>
    public const float GrayDelay = 1f;

    /// <summary>Seconds from the gray-out to the reveal.</summary>
    public const float AfterGrayDelay = 2.8f;

    /// <summary>Seconds from the call to the reveal without a gray-out.</summary>
    public const float NoGrayDelay = 0.3f;

    /// <summary>Seconds between two steps of the score count-up.</summary>
    public const float CountStep = 0.05f;

    /// <summary>Seconds from the end of the count to the new-best badge.</summary>
    public const float NewBestDelay = 0.15f;

    /// <summary>The score being counted up.</summary>
    public Text scoreText = null!;

    /// <summary>The best score.</summary>
    public Text bestText = null!;

    /// <summary>Hidden (alpha 0) when the screen opens; nothing here raises it again.</summary>
    public CanvasGroup group = null!;

    /// <summary>The state set when the screen opens: true <see cref="MainState.State.GameOver"/>, false <see cref="MainState.State.Waiting"/>.</summary>
    public bool isAuto;

    /// <summary>The pane around the score label.</summary>
    public SceneObject scorePane = null!;

    /// <summary>The pane around the best label.</summary>
    public SceneObject bestPanel = null!;

    /// <summary>The cup picture.</summary>
    public SceneObject cup = null!;

    /// <summary>The game-over picture (an image or a text: its alpha fades in).</summary>
    public SceneObject gameoverImage = null!;

    /// <summary>The play button.</summary>
    public SceneObject playButton = null!;

    /// <summary>Not used by the screen.</summary>
    public SceneObject? moreButton;

    /// <summary>The rate button.</summary>
    public SceneObject rateButton = null!;

    /// <summary>The sound button.</summary>
    public SceneObject soundButton = null!;

    /// <summary>The new-best badge.</summary>
    public SceneObject newObj = null!;

    /// <summary>Not used by the screen.</summary>
    public RectTransform? cupRect;

    /// <summary>The final score, copied from the score panel when the screen opens.</summary>
    public int score;

    /// <summary>Cleared by <see cref="Reset"/>; not read.</summary>
    public bool pressed;

    /// <summary>Set by <see cref="Preload"/>; not read.</summary>
    public Vector3 startScale;

    /// <summary>Shape of the pop-in of the panes and the cup; not clamped, so it may overshoot.</summary>
    public Func<float, float> acIn = Easings.Linear;

    /// <summary>Not used by the screen.</summary>
    public Func<float, float> acOut = Easings.Linear;

    /// <summary>Shape of the pop-in of the buttons.</summary>
    public Func<float, float> acInButton = Easings.Linear;

    /// <summary>The sound button's on/off picture, set from the stored switch.</summary>
    public ImageToggle? soundToggle;

    private RoutineHandle playPop, ratePop, soundPop;

    /// <summary>True from the end of the last button's pop until the play button is pressed.</summary>
    public bool IsFullyShown { get; private set; }

    /// <summary>Hides the screen.</summary>
    public void Preload()
    {
        startScale = Transform.LocalScale;
        SetActive(false);
    }

    /// <summary>Shows or hides the screen.</summary>
    public void SetActive(bool isActive) => SceneObject.SetActive(isActive);

    /// <summary>The closed start state: score "0", hidden, the title transparent, the panes and buttons at scale 0, no badge.</summary>
    public void Reset()
    {
        scoreText.Content = "0";
        SetActive(false);
        pressed = false;
        IsFullyShown = false;
        EffectControl.FadeOutCanvasNow(gameoverImage);
        playButton.SetActive(false);
        rateButton.SetActive(false);
        soundButton.SetActive(false);
        foreach (var o in new[] { scorePane, bestPanel, cup, playButton, soundButton, rateButton })
            o.Transform.LocalScale = Vector3.Zero;
        newObj.SetActive(false);
    }

    /// <summary>Opens the screen; with <paramref name="isGray"/> the board grays out first.</summary>
    public void GameOver(bool isGray)
    {
        Settings.SetContinue(0);
        SetActive(true);
        group.Alpha = 0f;
        MainState.state = isAuto ? MainState.State.GameOver : MainState.State.Waiting;
        score = MainCanvas.CurrentScore();
        if (soundToggle != null) soundToggle.IsOn = Engine.Prefs.Get(PreferenceKeys.Sound) == 0;
        StartRoutine(Opening(isGray));
    }

    /// <summary>The score label shows <paramref name="score"/>.</summary>
    public void SetScore(int score) => scoreText.Content = score.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The best label shows the larger of the score panel's best and the final score.</summary>
    public void SetBestScore() => ShowBest(Math.Max(MainCanvas.Main?.inGameScript?.bestInt ?? 0, score));

    /// <summary>The best label while the score counts up: the best the game started with until the count passes
    /// it, then the count itself. A new best thus appears only when the count reaches it, and an older best
    /// above the score stands from the start: it is the record, it need not count.</summary>
    public void SetBestScoreCounting(int current) => ShowBest(Math.Max(MainCanvas.Main?.inGameScript?.bestAtStart ?? 0, current));

    private void ShowBest(int best) => bestText.Content = best.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Starts counting the score label up from 0.</summary>
    public void AnimScore() => StartRoutine(CountUp());

    /// <summary>The play button: reloads the scene, which starts a clean new game.</summary>
    public void TryAgainButton()
    {
        IsFullyShown = false;
        PopupTrace.PopupClosed(TraceName);
        Engine.Scenes.Load(Engine.Scenes.ActiveBuildIndex);
    }

    /// <summary>Starts play again behind the screen, which stays up; the board is not emptied.</summary>
    public void Next() => MainCanvas.Main?.Reset(true);

    /// <summary>The rate button: opens the game's page in the store, in a browser; the game counts as rated
    /// only when the page opened.</summary>
    public void Rate() => RateUtils.Rate();

    /// <summary>The sound button: flips the effects through the score panel's own switch, which stores the choice.</summary>
    public void SoundButton()
    {
        var panelToggle = MainCanvas.Main?.inGameScript?.soundToggle;
        panelToggle?.Toggle();
        if (soundToggle != null) soundToggle.IsOn = Engine.Prefs.Get(PreferenceKeys.Sound) == 0;
    }

    private IEnumerator Opening(bool isGray)
    {
        if (isGray)
        {
            yield return Wait.Seconds(GrayDelay);
            MainAudio.Main?.PlaySound(TypeAudio.SoundLose);
            MainObjControl.Instant?.grid.GrayScaleMap(true);
            yield return Wait.Seconds(AfterGrayDelay);
        }
        else
        {
            yield return Wait.Seconds(NoGrayDelay);
        }
        SetBestScoreCounting(0);
        StartRoutine(Reveal());
    }

    private IEnumerator Reveal()
    {
        yield return Wait.Seconds(0.25f);
        StartRoutine(EffectControl.FadeInCanvas(gameoverImage, 0.4f));
        StartRoutine(ScaleInOut(scorePane, 1.1f, 0.35f));
        yield return Wait.Seconds(0.1f);
        AnimScore();
        yield return Wait.Seconds(0.2f);
        StartRoutine(ScaleInOut(bestPanel, 0.8f, 0.25f));
        StartRoutine(ScaleInOut(cup, 1f, 0.35f));
        yield return Wait.Seconds(0.4f);
        playButton.SetActive(true);
        playPop = StartRoutine(ScaleInOutButton(playButton, 1f, 0.22f));
        yield return Wait.Seconds(0.1f);
        yield return Wait.Seconds(0.05f);
        rateButton.SetActive(true);
        ratePop = StartRoutine(ScaleInOutButton(rateButton, 1f, 0.22f));
        yield return Wait.Seconds(0.05f);
        soundButton.SetActive(true);
        soundPop = StartRoutine(ScaleInOutButton(soundButton, 1f, 0.22f));
        yield return Wait.Seconds(0.05f);
        MainState.state = MainState.State.GameOver;
        StartRoutine(AnnounceOpen());
    }

    // Buttons are pressed where they are drawn, so the screen counts as open once the last one stands still.
    private IEnumerator AnnounceOpen()
    {
        while (playPop.IsRunning || ratePop.IsRunning || soundPop.IsRunning) yield return null;
        IsFullyShown = true;
        TraceShown();
    }

    private IEnumerator ScaleInOut(SceneObject obj, float to, float duration) => Pop(obj.Transform, to, duration, acIn);

    private IEnumerator ScaleInOutButton(SceneObject obj, float to, float duration) => Pop(obj.Transform, to, duration, acInButton);

    private IEnumerator Pop(Transform target, float to, float duration, Func<float, float> curve)
    {
        var from = target.LocalScale;
        var end = new Vector3(to);
        float elapsed = 0f;
        while (elapsed <= duration)
        {
            elapsed += Time.DeltaTime;
            // Not clamped: an overshooting curve's value past the end shows on the last frame.
            target.LocalScale = from + ((end - from) * curve(elapsed / duration));
            yield return null;
        }
        target.LocalScale = end;
    }

    private IEnumerator CountUp()
    {
        int current = 0;
        int unit = Math.Max(3, score / 30);
        // Round steps would make the count look like it skips; one less reads as counting.
        if (unit is 5 or 10 or 15) unit--;
        var audio = MainAudio.Main;
        audio?.PlaySound(TypeAudio.SoundScore);
        while (current < score)
        {
            yield return Wait.Seconds(CountStep);
            current = Math.Min(score, InGameScript.SaturatingAdd(current, unit));
            SetScore(current);
            SetBestScoreCounting(current);
        }
        audio?.StopSound(TypeAudio.SoundScore);
        SetScore(score);
        SetBestScore();
        if (MainCanvas.Main?.inGameScript is { isOverBest: true })
        {
            yield return Wait.Seconds(NewBestDelay);
            MainAudio.Main?.PlaySound(TypeAudio.SoundOverBest);
            newObj.SetActive(true);
        }
    }

    private void TraceShown()
    {
        if (!Engine.Trace.Enabled) return;
        var screen = Engine.Screen;
        var rects = new List<(string Name, RectF Rect)>(3);
        foreach (var (name, button) in Buttons)
        {
            var r = button.GetComponent<RectTransform>()?.GetScreenRect() ?? default;
            var topLeft = screen.ToWindow(new Vector2(r.X, r.Y));
            var bottomRight = screen.ToWindow(new Vector2(r.Right, r.Bottom));
            rects.Add((name, new RectF(topLeft.X, topLeft.Y, bottomRight.X - topLeft.X, bottomRight.Y - topLeft.Y)));
        }
        PopupTrace.Popup(TraceName, rects);
    }

    /// <summary>The buttons by the names the trace gives them: "replay" (the play button), "rate", "sound".</summary>
    public IEnumerable<(string Name, SceneObject Button)> Buttons
    {
        get
        {
            yield return ("replay", playButton);
            yield return ("rate", rateButton);
            yield return ("sound", soundButton);
        }
    }

    /// <summary>The button of that trace name, or null.</summary>
    public Button? GetButton(string name)
    {
        foreach (var (n, b) in Buttons)
            if (n == name) return b.GetComponent<Button>();
        return null;
    }
}
