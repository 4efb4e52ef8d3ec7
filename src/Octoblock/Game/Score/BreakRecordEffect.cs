using Octoblock.Platform.Core;
using Octoblock.Platform.Interface;
using Octoblock.Platform.Tweens;
using Octoblock.Toolkit;

namespace Octoblock.Game.Score;

/// <summary>The new-best banner: fades in, blinks its text twelve times, fades out.</summary>
public sealed class BreakRecordEffect : Component
{
    /// <summary>Seconds between two blink steps.</summary>
    public const float BlinkInterval = 0.15f;

    private const int BlinkSteps = 12;

    /// <summary>Fades the whole banner.</summary>
    public CanvasGroup canvasGroup = null!;

    /// <summary>The text that blinks.</summary>
    public Text text = null!;

    /// <summary>The repeating blink task while it runs.</summary>
    public RunInfo? blinkRunner;

    /// <summary>The fade sequence that runs or ran last.</summary>
    public Sequence? sequence;

    /// <summary>Blink steps done in the current run.</summary>
    public int blinkCount;

    private Action? startBlink;
    private Action? onBlink;

    /// <inheritdoc/>
    protected override void Awake()
    {
        // Made once, so a replay of the banner allocates no new delegates.
        startBlink = StartBlink;
        onBlink = OnBlink;
    }

    /// <inheritdoc/>
    protected override void Start() => canvasGroup.Alpha = 0;

    /// <inheritdoc/>
    protected override void OnDestroy() => StopAllTweener();

    /// <summary>Plays the banner from the beginning.</summary>
    public void StartEffect()
    {
        StopAllTweener();
        text.SceneObject.SetActive(true);
        canvasGroup.Alpha = 0;
        blinkCount = 0;
        var tweens = Engine.Tweens;
        sequence = tweens.Sequence()
            .Append(tweens.Alpha(canvasGroup, 1f, 0.3f).SetEase(Easings.Functions.QuadOut))
            .AppendInterval(BlinkInterval)
            .AppendCallback(startBlink!);
    }

    /// <summary>One blink step; called by the blink task only.</summary>
    public void OnBlink()
    {
        var textObject = text.SceneObject;
        textObject.SetActive(!textObject.ActiveSelf);
        blinkCount++;
        if (blinkCount < BlinkSteps) return;
        blinkRunner?.Stop();
        blinkRunner = null;
        var tweens = Engine.Tweens;
        sequence = tweens.Sequence()
            .AppendInterval(BlinkInterval)
            .Append(tweens.Alpha(canvasGroup, 0f, 0.3f).SetEase(Easings.Functions.QuadIn));
    }

    /// <summary>Stops the blink task and kills the fade sequence where it stands.</summary>
    public void StopAllTweener()
    {
        blinkRunner?.Stop();
        blinkRunner = null;
        sequence?.Kill();
        sequence = null;
    }

    private void StartBlink() => blinkRunner = Runner.Repeat(BlinkInterval, onBlink);
}
