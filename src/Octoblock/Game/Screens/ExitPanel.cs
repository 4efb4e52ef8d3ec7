using Octoblock.Platform.Core;
using Octoblock.Platform.Interface;
using Octoblock.Platform.Rendering;
using Octoblock.Toolkit.Popups;

namespace Octoblock.Game.Screens;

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

    /// <summary>The button in the row of screens that opens the statistics, or null.</summary>
    public Button? statsButton;

    /// <summary>The more-games screen.</summary>
    public SceneObject? splaceExit;

    /// <summary>The round Daily button in the row of the game's own screens.</summary>
    public Button? dailyButton;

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
        var buttons = new List<(string Name, RectF Rect)>
        {
            ("yes", PopupTrace.WindowRect(screen, yesButton)),
            ("no", PopupTrace.WindowRect(screen, noButton)),
        };
        if (moreGamesButton != null) buttons.Add(("more_games", PopupTrace.WindowRect(screen, moreGamesButton)));
        if (dailyButton != null) buttons.Add(("daily", PopupTrace.WindowRect(screen, dailyButton)));
        if (statsButton != null) buttons.Add(("stats", PopupTrace.WindowRect(screen, statsButton)));
        PopupTrace.Popup(TraceName, buttons);
    }

    /// <inheritdoc/>
    protected override void OnDisable()
    {
        if (!SceneObject.IsDestroyed) PopupTrace.PopupClosed(TraceName);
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
}
