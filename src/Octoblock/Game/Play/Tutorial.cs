using System.Numerics;
using System.Runtime.CompilerServices;
using Octoblock.Configuration;
using Octoblock.Game.Board;
using Octoblock.Game.Pieces;
using Octoblock.Game.Screens;
using Octoblock.Platform.Adverts;
using Octoblock.Platform.Core;
using Octoblock.Platform.Input;
using Octoblock.Platform.Interface;
using Octoblock.Platform.Rendering;
using Octoblock.Platform.Storage;
using Octoblock.Toolkit;

namespace Octoblock.Game.Play;

/// <summary>
/// The lessons of a new player's first game: three steps, each a pulsing figure of the placement shadow and a
/// card with one line under the play, ended by doing what it says (a drop, a clear, a last drop or the card's
/// button), or all at once by "Skip" (or the S key). The player plays through them: nothing here takes a key
/// or a press from the game. Once they end, <see cref="PreferenceKeys.TutorialDone"/> keeps them from showing again.
/// </summary>
public sealed class Tutorial : MonoSingleton<Tutorial>
{
    /// <summary>The steps in order; a step's number is its index plus one.</summary>
    public static readonly string[] Lines =
    [
        "Drag a piece onto the board",
        "Fill a row or a column to clear it",
        "Pieces that fit nowhere end the game",
    ];

    /// <summary>The card's button while a step can still be skipped, and on the last step.</summary>
    public const string SkipLabel = "Skip", LastLabel = "Got it";

    /// <summary>The colour of the figures' cells.</summary>
    public const int FigureColour = 4;

    /// <summary>World size the card is laid out for (the board's width); it shrinks to fit the room under the play.</summary>
    public const float CardWorldWidth = 8.5f, CardWorldHeight = 0.85f;

    /// <summary>The controller of the running main scene, or null outside it.</summary>
    public static Tutorial? Main => Current;

    /// <summary>The placement shadow that draws the figures.</summary>
    public GroundView groundView = null!;

    /// <summary>The card: its root is shown while a step is open.</summary>
    public RectTransform card = null!;

    /// <summary>The card's line.</summary>
    public Text line = null!;

    /// <summary>The card's button: "Skip", or on the last step "Got it".</summary>
    public Button button = null!;

    /// <summary>The button's label.</summary>
    public Text buttonLabel = null!;

    /// <summary>Places the card under the play for the screen's shape.</summary>
    public ScreenLayout? layout;

    /// <summary>Turns world units into canvas units.</summary>
    public Camera? camera;

    /// <summary>The canvas the card is on.</summary>
    public CanvasScaler? canvasScaler;

    /// <summary>Canvas units per world unit at the reference size.</summary>
    public float canvasUnitsPerWorldUnit = 120f;

    private bool eligible, figureShown;
    // What outlives the scene within one run of the engine.
    private sealed class RunState
    {
        public bool Eligible;
        public int Reached;

        // The step on screen as the scene went away; 0 once it closed.
        public int Open;
    }

    private static readonly ConditionalWeakTable<Engine, RunState> Runs = new();
    private RunState run = new();
    private int placementsAtOpen, linesAtOpen;

    /// <summary>The open step (1 to 3), or 0 while none is.</summary>
    public int Step { get; private set; }

    /// <summary>The step the lessons are at: open, or waiting for the next fresh game after a game that ended mid-way.</summary>
    public int Reached { get; private set; }

    /// <summary>True once the lessons ended or were skipped.</summary>
    public bool Done { get; private set; }

    /// <summary>Whether the stored preferences are those of a new player: the lessons never ended and no score was ever made.</summary>
    public static bool IsNewPlayer(Preferences prefs) =>
        prefs.Get(PreferenceKeys.TutorialDone) != 1 && prefs.Get(PreferenceKeys.HighScore) == 0;

    /// <inheritdoc/>
    protected override void OnAwake()
    {
        // Read once a run, before its first game can set a best: the scene is built again for every new game,
        // and the lessons go on there at the step they had reached.
        run = Runs.GetValue(Engine, e => new RunState { Eligible = IsNewPlayer(e.Prefs) });
        eligible = run.Eligible;
        Reached = run.Reached;
        button.OnClick += Skip;
        card.SceneObject.SetActive(false);
    }

    /// <summary>
    /// After the first deal of a game: a new player's fresh game opens the lessons at the step they had reached.
    /// Not in a restored game, nor when the game plays itself or a record is replayed.
    /// </summary>
    public void GameDealt(bool restored)
    {
        if (!eligible || Done || Step != 0 || restored || MachinePlays()) return;
        Open(Math.Max(Reached, 1));
    }

    /// <summary>
    /// The scene was built anew around the game in play (a new look, the end of a replay watched from the
    /// statistics): a step that was on screen opens again.
    /// </summary>
    public void SceneBuiltAnew()
    {
        if (!eligible || Done || Step != 0 || run.Open == 0 || MachinePlays()) return;
        Open(run.Open);
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        if (Step == 0) return;
        if (MainState.state == MainState.State.GameOver)
        {
            // The end of the game takes the screen; the next fresh game picks the lessons up again.
            Close();
            return;
        }
        var recorder = GameRecorder.For(Engine);
        bool dropped = recorder.Placements > placementsAtOpen;
        bool cleared = recorder.Lines > linesAtOpen;
        if (Step == 2 ? cleared : dropped)
        {
            Advance();
            return;
        }
        // An undo can take the step's drop back; the step then waits for the next one.
        placementsAtOpen = Math.Min(placementsAtOpen, recorder.Placements);
        linesAtOpen = Math.Min(linesAtOpen, recorder.Lines);
        var keys = Engine.Keyboard;
        if (keys.IsPressed(Key.S) && !Engine.Focus.IsOpen) button.Click();
        Hold();
    }

    /// <summary>The card's button, "Skip" or on the last step "Got it": the lessons end and are stored as done.</summary>
    public void Skip()
    {
        if (Step != 0) Finish();
    }

    /// <summary>Ends the open step on the player's doing it: the next one opens, or after the last the lessons are done.</summary>
    public void Advance()
    {
        if (Step == 0) return;
        if (Step == Lines.Length) Finish();
        else Open(Step + 1);
    }

    private void Open(int step)
    {
        Step = step;
        Reached = step;
        run.Reached = step;
        run.Open = step;
        var recorder = GameRecorder.For(Engine);
        placementsAtOpen = recorder.Placements;
        linesAtOpen = recorder.Lines;
        // Figure 1 borrows the shadow's cells; the later ones reuse them.
        if (step == 1 || !figureShown) groundView.DisplayMap1(FigureColour);
        figureShown = true;
        if (step == 2) groundView.DisplayMap2(FigureColour);
        if (step == 3) groundView.DisplayMap3(FigureColour);
        line.Content = Lines[step - 1];
        buttonLabel.Content = step == Lines.Length ? LastLabel : SkipLabel;
        card.SceneObject.SetActive(true);
        Hold();
        TraceEvents.Tutorial(step, button.SceneObject.GetComponent<RectTransform>());
    }

    private void Finish()
    {
        Done = true;
        run.Eligible = false;
        Close();
        Engine.Prefs.Set(PreferenceKeys.TutorialDone, 1);
    }

    private void Close()
    {
        Step = 0;
        run.Open = 0;
        figureShown = false;
        groundView.CloseTutor();
        card.SceneObject.SetActive(false);
    }

    private bool MachinePlays()
    {
        foreach (var so in Engine.Objects)
            if (so.GetComponent<AutoPlayer>() != null || so.GetComponent<ReplayPlayer>() != null) return true;
        return false;
    }

    /// <summary>
    /// Keeps the card under the play and over the advert banner's strip at the screen's foot, at the size of the
    /// room there: under the tray in the upright arrangement, at the foot of the column beside the board in the
    /// wide one (its slots' pieces sit in their middles).
    /// </summary>
    private void Hold() => PlaceUnderPlay(Engine, card, layout, camera, canvasScaler, canvasUnitsPerWorldUnit);

    /// <summary>
    /// Holds <paramref name="card"/> (a card of <see cref="CardWorldWidth"/> by <see cref="CardWorldHeight"/> world
    /// units, hung from its top edge) under the play, as the lessons' card is held; the replay's card shares the place.
    /// </summary>
    internal static void PlaceUnderPlay(Engine engine, RectTransform card, ScreenLayout? layout, Camera? camera, CanvasScaler? canvasScaler,
        float canvasUnitsPerWorldUnit)
    {
        if (layout == null || camera == null || canvasScaler == null) return;
        float perUnit = canvasScaler.ScaleFactor;
        if (perUnit <= 0) return;
        var plan = layout.Current;
        float ppu = camera.PixelsPerUnit;
        var at = camera.Transform.Position;
        // The banner is sized as on a 360 x 640 phone screen, by the screen's shorter way round.
        var screen = engine.Screen;
        float banner = AdvertSize.Banner.Height * MathF.Min(screen.Width / 360f, screen.Height / 640f) / ppu;
        float bottom = at.Y - camera.OrthographicSize + banner + 0.04f;
        float top = float.MaxValue, centreX = 0, width = CardWorldWidth;
        if (layout.shape == ScreenLayout.Shape.Wide)
        {
            foreach (var c in plan.slotCentres) top = MathF.Min(top, c.Y);
            centreX = plan.slotCentres.Length > 0 ? plan.slotCentres[0].X : 0;
            width = MathF.Min(width, plan.slotTouchSize.X);
            // Down to the lowest slot's middle less a block: its piece is a little lower only when five tall.
            top -= 2f * plan.trayScale;
        }
        else
        {
            foreach (var c in plan.slotCentres) top = MathF.Min(top, c.Y);
            // A five-tall piece reaches two and a half blocks below its slot's centre.
            top -= 2.6f * plan.trayScale;
        }
        float k = MathF.Min(1f, MathF.Min(width / CardWorldWidth, MathF.Max(top - bottom, 0.3f) / CardWorldHeight));
        // Hung from its top edge, standing on the banner's strip.
        float cardTop = bottom + CardWorldHeight * k;
        card.AnchoredPosition = new Vector2(centreX - at.X, cardTop - at.Y) * (ppu / perUnit);
        float scale = ppu / (canvasUnitsPerWorldUnit * perUnit) * k;
        card.Transform.LocalScale = new Vector3(scale, scale, 1f);
    }
}
