using Octoblock.Platform;

namespace Octoblock.Toolkit;

/// <summary>
/// A short notice at the top of the screen the first time the game's progress cannot be saved (a full disk,
/// a folder that cannot be written): it fades in, stays a few seconds and fades out, and never takes a
/// press, so play goes on under it. Shown once a run; the log says when saving works again.
/// </summary>
public sealed class SaveNotice : Component
{
    /// <summary>Seconds of the fade in.</summary>
    public const float FadeIn = 0.25f;

    /// <summary>Seconds the notice stays fully shown.</summary>
    public const float Hold = 5f;

    /// <summary>Seconds of the fade out.</summary>
    public const float FadeOut = 0.5f;

    /// <summary>The first line, the same whatever the cause.</summary>
    public const string Lead = "Your progress can't be saved:";

    /// <summary>The pane shown and hidden; it carries a <see cref="CanvasGroup"/>.</summary>
    public SceneObject pane = null!;

    /// <summary>The line that names the cause.</summary>
    public Text cause = null!;

    private CanvasGroup? group;
    private float age = -1f;
    private bool traced;

    /// <summary>Whether the notice has been shown in this run.</summary>
    public bool Shown { get; private set; }

    /// <summary>Whether the notice is on screen now (fading included).</summary>
    public bool Showing => age >= 0f;

    /// <summary>The notice's whole text for <paramref name="problem"/>, as one sentence.</summary>
    public static string Message(string problem) => $"{Lead} {problem}";

    /// <inheritdoc/>
    protected override void Awake()
    {
        group = pane.GetComponent<CanvasGroup>();
        pane.SetActive(false);
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        if (!Shown && Engine.Saves.Problem is { } problem)
        {
            Shown = true;
            age = 0f;
            cause.Content = problem;
            pane.SetActive(true);
            Engine.Log.Info($"the player is told: {Message(problem)}");
        }
        if (age < 0f) return;
        age += Time.UnscaledDeltaTime;
        float alpha = age < FadeIn ? age / FadeIn
            : age < FadeIn + Hold ? 1f
            : 1f - (age - FadeIn - Hold) / FadeOut;
        if (alpha <= 0f)
        {
            age = -1f;
            pane.SetActive(false);
            return;
        }
        if (group != null) group.Alpha = alpha;
        if (!traced && alpha >= 1f)
        {
            traced = true;
            if (Engine.Trace.Enabled) Engine.Trace.Write("notice", w => w.WriteString("text", Message(cause.Content)));
        }
    }
}
