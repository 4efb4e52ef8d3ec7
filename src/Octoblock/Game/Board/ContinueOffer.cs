using Octoblock.Game.Play;
using Octoblock.Toolkit.Popups;

namespace Octoblock.Game.Board;

/// <summary>
/// The offer of a saved game when the main scene starts with one stored: the player is asked, and the
/// first deal waits for the answer. Yes restores the game (a tray left empty by a damaged text gets the
/// deal; a tray in which nothing fits ends the game at once); no forgets the saved game and the deal
/// comes as usual.
/// </summary>
public sealed class ContinueOffer
{
    /// <summary>The question the confirm popup asks.</summary>
    public const string Question = "Continue your last game?";

    /// <summary>The question in the day's game, whose saved game is the day's own.</summary>
    public const string DailyQuestion = "Continue today's game?";

    /// <summary>
    /// Puts the question another way (tests): called with the answers yes and no, of which the first one
    /// called counts (later calls, and calls once the scene is gone, do nothing). When null the confirm
    /// popup asks; a scene without one (no popups built) continues the game without asking, so play can go on.
    /// </summary>
    public static Action<Action, Action>? Ask { get; set; }

    /// <summary>
    /// Set when the scene is built anew under the player's game (a new look): the next offer takes the saved
    /// game back without asking, once.
    /// </summary>
    public static bool ResumeNext { get; set; }

    private readonly MainCanvas canvas;

    private readonly SceneRebuild.CarriedPlay? carried;

    private ContinueOffer(MainCanvas canvas, SceneRebuild.CarriedPlay? carried)
    {
        this.canvas = canvas;
        this.carried = carried;
    }

    /// <summary>True once the player answered.</summary>
    public bool Answered { get; private set; }

    /// <summary>True when the answer was yes and the saved game was restored.</summary>
    public bool Continued { get; private set; }

    /// <summary>True when the scene was built anew under the game in play, which it took back without asking.</summary>
    public bool BuiltAnew { get; private set; }

    /// <summary>
    /// Asks when a saved game is stored and the scene is fresh (empty board and tray); returns the open
    /// question, or null when nothing was asked.
    /// </summary>
    public static ContinueOffer? AskIfSaved(MainCanvas canvas)
    {
        bool resume = ResumeNext;
        ResumeNext = false;
        // Taken whatever comes next, so it can never reach a later game.
        var carried = SceneRebuild.TakePlay(canvas.Engine);
        var registry = MainObjControl.Instant;
        if (registry == null || Settings.GetContinueData.Length == 0) return null;
        if (!registry.grid.IsEmptyGrid() || !registry.nextViewerCtr.IsEmptyAll()) return null;
        var offer = new ContinueOffer(canvas, resume ? carried : null);
        var ask = Ask;
        offer.BuiltAnew = resume;
        if (resume) offer.Yes();
        else if (ask != null) ask(offer.Yes, offer.No);
        else if (UIManager.Instance is { } popups && popups.Has<ConfirmPopup>()) popups.ShowConfirm(DailyGame.IsOn(canvas.Engine) ? DailyQuestion : Question, offer.Yes, offer.No);
        else offer.Yes();
        return offer;
    }

    private bool Take()
    {
        if (Answered || canvas.IsDestroyed || MainObjControl.Instant == null) return false;
        Answered = true;
        return true;
    }

    private void Yes()
    {
        if (!Take()) return;
        Continued = true;
        var registry = MainObjControl.Instant!;
        string saved = Settings.GetContinueData;
        registry.grid.LoadDataSave();
        GameRecorder.For(canvas.Engine).ContinueGame(saved);
        // The scene was built anew under the game: its streak goes on and its last drop can still be taken back.
        if (carried != null) SceneRebuild.GiveBack(carried);
        // So does the lesson that was on screen, from the first frame of the new scene.
        if (BuiltAnew) Tutorial.Main?.SceneBuiltAnew();
        var tray = registry.nextViewerCtr;
        if (tray.IsEmptyAll()) return; // the first deal fills it
        tray.CheckGameOver();
        // Stored again at once: the restore consumed the text, and a crash now would lose the whole game.
        registry.grid.SaveGame();
    }

    private void No()
    {
        if (!Take()) return;
        Grid.ClearSavedGame();
    }

    /// <summary>After the first deal of a continued game whose tray came back empty: stores the game again.</summary>
    public void AfterFirstDeal()
    {
        if (Continued) MainObjControl.Instant?.grid.SaveGame();
    }
}
