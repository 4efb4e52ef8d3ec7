using Octoblock.Game.Board;
using Octoblock.Platform.Core;
using Octoblock.Toolkit.Popups;

namespace Octoblock.Game.Play;

/// <summary>
/// A stored game watched again in the player's own window. The game in play is put away as a new look puts it
/// (saved where it stands, its record written out at once); the preferences go into a scratch, so the replay plays
/// on the player's settings and changes none of them; the main scene is built anew on the record and
/// <see cref="ReplayPlayer"/> plays it, with nothing of it kept (<see cref="PlaySession.Replaying"/>: no record, no
/// history, no advert). Leaving it (Escape, the card's button, or a key once it is over) drops the scratch and builds
/// the scene anew around the player's game, which goes on exactly where it stood.
/// </summary>
public sealed class ReplayInPlace
{
    private readonly Engine engine;
    private readonly bool resume;
    private readonly GameMode mode;
    private readonly DateOnly day;
    private readonly int? nextSeed;
    private readonly Action<Action, Action>? ask;
    private readonly float timeScale;
    private readonly Action ended;
    private IDisposable? scratch;
    private ReplayPlayer? player;

    private ReplayInPlace(Engine engine, bool resume, Action ended)
    {
        this.engine = engine;
        this.resume = resume;
        this.ended = ended;
        var session = PlaySession.For(engine);
        mode = session.Mode;
        day = session.Day;
        nextSeed = GameRecorder.For(engine).NextSeed;
        ask = ContinueOffer.Ask;
        timeScale = engine.Time.TimeScale;
    }

    // The replay watched now, or null; one at a time.
    private static ReplayInPlace? Current { get; set; }

    /// <summary>The replay watched now in <paramref name="engine"/>'s window, or null.</summary>
    public static ReplayInPlace? In(Engine engine) => Current is { } watch && watch.engine == engine ? watch : null;

    /// <summary>The replay's player, while it is watched.</summary>
    public ReplayPlayer? Player => player;

    /// <summary>
    /// Starts watching the record <paramref name="recordText"/> in place; <paramref name="ended"/> is called once the
    /// player leaves it, just before the scene is built anew around their game. False, with one log line, when the
    /// record cannot be read or a replay is already watched.
    /// </summary>
    public static bool Play(Engine engine, string recordText, Action ended)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(recordText);
        ArgumentNullException.ThrowIfNull(ended);
        if (In(engine) != null) return false;
        GameRecord record;
        try
        {
            record = GameRecord.Parse(recordText);
        }
        catch (BadRecordException ex)
        {
            engine.Log.Warning($"statistics: the stored game cannot be replayed: {ex.Message}");
            return false;
        }
        var watch = new ReplayInPlace(engine, PutAway(engine), ended);
        Current = watch;
        watch.scratch = engine.Prefs.Scratch();
        var session = PlaySession.For(engine);
        session.Mode = GameMode.Classic;
        session.Replaying = true;
        // The record's own start, if it has one, is laid down by the player; the player's saved game is not the record's.
        Grid.ClearSavedGame();
        ContinueOffer.ResumeNext = false;
        watch.player = ReplayPlayer.Attach(engine, record, fast: false);
        watch.player.leave = watch.Leave;
        engine.Log.Info($"statistics: watching a stored game of {record.Moves.Count} moves, score {record.Score}");
        engine.Scenes.Load(engine.Scenes.ActiveBuildIndex);
        return true;
    }

    // The game in play, exactly as it stands, even before its first drop, with its record written out now, so the
    // scene built after the replay takes it back. False when no game is in play (one that just ended).
    private static bool PutAway(Engine engine)
    {
        if (MainState.state != MainState.State.Ingame || MainObjControl.Instant is not { } registry || registry.IsDestroyed) return false;
        // A best the score is counting past is the player's already.
        MainCanvas.Main?.inGameScript?.FinishCountUp();
        string saved = new(registry.grid.WriteContinueText(registry.nextViewerCtr.listView));
        Settings.SetContinueData(saved);
        GameRecorder.For(engine).SaveInProgress(saved, now: true);
        engine.Saves.Drain(TimeSpan.FromSeconds(2));
        return true;
    }

    private void Leave()
    {
        if (Current != this) return;
        Current = null;
        if (player is { IsDestroyed: false }) player.SceneObject.Destroy();
        // The replayed game's end popup is not the player's: it goes with the replay.
        UIManager.Instance?.PutAwayAll();
        player = null;
        engine.Time.TimeScale = timeScale;
        scratch?.Dispose();
        scratch = null;
        var session = PlaySession.For(engine);
        session.Replaying = false;
        session.Mode = mode;
        session.Day = day;
        GameRecorder.For(engine).NextSeed = nextSeed;
        ContinueOffer.Ask = ask;
        ContinueOffer.ResumeNext = resume;
        engine.Log.Info(resume ? "statistics: back to the game in play" : "statistics: back, to a new game");
        ended();
        engine.Scenes.Load(engine.Scenes.ActiveBuildIndex);
    }
}
