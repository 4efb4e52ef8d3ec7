using System.Globalization;
using System.Numerics;
using Octoblock.Game.Screens;
using Octoblock.Platform.Core;
using Octoblock.Platform.Interface;
using Octoblock.Platform.Rendering;
using Octoblock.Toolkit.Popups;

namespace Octoblock.Game.Play;

/// <summary>
/// The card under the play while a stored game is watched again: how the replay goes (its speed, paused, over)
/// and the button that leaves it. The player's pointer plays no part in a replay, so <see cref="ReplayPlayer"/>
/// asks the card whether a press fell on its button.
/// </summary>
public sealed class ReplayCard : Component
{
    /// <summary>The name the trace gives the card.</summary>
    public const string TraceName = "replay";

    /// <summary>The button's label where the replay is watched in the player's window, and where it has one of its own.</summary>
    public const string BackLabel = "Back", CloseLabel = "Close";

    /// <summary>The line once every move is played, and when a move could not be.</summary>
    public const string OverLine = "The replay is over", StoppedLine = "The replay stopped";

    /// <summary>The card, hung from its top edge.</summary>
    public RectTransform card = null!;

    /// <summary>The card's line.</summary>
    public Text line = null!;

    /// <summary>The card's button.</summary>
    public Button button = null!;

    /// <summary>The button's label.</summary>
    public Text buttonLabel = null!;

    /// <summary>The replay the card tells of.</summary>
    public ReplayPlayer player = null!;

    /// <summary>Places the card under the play for the screen's shape.</summary>
    public ScreenLayout? layout;

    /// <summary>Turns world units into canvas units.</summary>
    public Camera? camera;

    /// <summary>The canvas the card is on.</summary>
    public CanvasScaler? canvasScaler;

    /// <summary>Canvas units per world unit at the reference size.</summary>
    public float canvasUnitsPerWorldUnit = 120f;

    private RectF traced;
    private int shownState = -1;

    /// <summary>What the line says of <paramref name="player"/>'s replay now.</summary>
    public static string Line(ReplayPlayer player)
    {
        ArgumentNullException.ThrowIfNull(player);
        if (player.Failure != null) return StoppedLine;
        if (player.Finished) return OverLine;
        if (player.Paused) return "Replay paused";
        return "Replay at " + player.Speed.ToString(CultureInfo.InvariantCulture) + "×";
    }

    /// <inheritdoc/>
    protected override void Awake()
    {
        player.card = this;
        buttonLabel.Content = player.leave != null ? BackLabel : CloseLabel;
        Show();
    }

    /// <inheritdoc/>
    protected override void Update() => Show();

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        if (player.card == this) player.card = null;
    }

    /// <summary>True when the point of the game screen lies on the card's button.</summary>
    public bool Hit(Vector2 point) =>
        button.SceneObject.ActiveInHierarchy && button.SceneObject.GetComponent<RectTransform>()!.GetScreenRect().Contains(point);

    // What the line depends on, as one number: the line is made anew only when it changes, not every frame.
    private int LineState() => player.Failure != null ? -3 : player.Finished ? -2 : player.Paused ? -1 : player.Speed;

    private void Show()
    {
        int state = LineState();
        if (state != shownState)
        {
            shownState = state;
            line.Content = Line(player);
        }
        Tutorial.PlaceUnderPlay(Engine, card, layout, camera, canvasScaler, canvasUnitsPerWorldUnit);
        if (!Engine.Trace.Enabled) return;
        // Said again whenever the button moves (a new window size), so a test can click it where it is.
        var at = PopupTrace.WindowRect(Engine.Screen, button);
        if (at.Equals(traced)) return;
        traced = at;
        PopupTrace.Popup(TraceName, [("back", at)]);
    }
}
