using System.Numerics;
using System.Text.Json;
using Octoblock.Platform;

namespace Octoblock.Game;

/// <summary>The exit panel: asks whether to quit. Yes quits (the game is saved first), No closes the panel;
/// its more-games button, when there is one, opens the more-games screen over it.</summary>
public sealed class ExitPanel : Component
{
    /// <summary>The question it asks.</summary>
    public const string Question = "Quit the game?";

    /// <summary>The name the trace gives the panel.</summary>
    public const string TraceName = "exitPop";

    /// <summary>The Yes button.</summary>
    public Button yesButton = null!;

    /// <summary>The No button.</summary>
    public Button noButton = null!;

    /// <summary>Shows the more-games screen; none when there are no games to list.</summary>
    public Button? moreGamesButton;

    /// <summary>The more-games screen.</summary>
    public SceneObject? splaceExit;

    /// <inheritdoc/>
    protected override void Awake()
    {
        yesButton.OnClick += OnYes;
        noButton.OnClick += OnNo;
        if (moreGamesButton != null) moreGamesButton.OnClick += OnMoreGames;
    }

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        if (!Engine.Trace.Enabled) return;
        // As the popups are traced: its name and where each button is drawn, so a test can press them.
        var screen = Engine.Screen;
        var yes = yesButton.SceneObject.GetComponent<RectTransform>()!.GetScreenRect();
        var no = noButton.SceneObject.GetComponent<RectTransform>()!.GetScreenRect();
        var more = moreGamesButton?.SceneObject.GetComponent<RectTransform>()!.GetScreenRect();
        Engine.Trace.Write("popup", w =>
        {
            w.WriteString("name", TraceName);
            w.WriteStartObject("buttons");
            WriteRect(w, "yes", screen, yes);
            WriteRect(w, "no", screen, no);
            if (more is { } rect) WriteRect(w, "more_games", screen, rect);
            w.WriteEndObject();
        });
    }

    /// <inheritdoc/>
    protected override void OnDisable()
    {
        if (Engine.Trace.Enabled && !SceneObject.IsDestroyed) Engine.Trace.Write("popup_closed", w => w.WriteString("name", TraceName));
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        yesButton.OnClick -= OnYes;
        noButton.OnClick -= OnNo;
        if (moreGamesButton != null) moreGamesButton.OnClick -= OnMoreGames;
    }

    /// <summary>Quits the game, saving it first.</summary>
    public void OnYes() => ListenBackButton.QuitApp(Engine);

    /// <summary>Opens the more-games screen over the panel.</summary>
    public void OnMoreGames() => splaceExit?.SetActive(true);

    /// <summary>Closes the panel; play goes on.</summary>
    public void OnNo() => SceneObject.SetActive(false);

    private static void WriteRect(Utf8JsonWriter w, string name, Screen screen, RectF rect)
    {
        var a = screen.ToWindow(new Vector2(rect.X, rect.Y));
        var b = screen.ToWindow(new Vector2(rect.Right, rect.Bottom));
        w.WriteStartObject(name);
        w.WriteNumber("x", MathF.Round(a.X, 1));
        w.WriteNumber("y", MathF.Round(a.Y, 1));
        w.WriteNumber("w", MathF.Round(b.X - a.X, 1));
        w.WriteNumber("h", MathF.Round(b.Y - a.Y, 1));
        w.WriteEndObject();
    }
}
