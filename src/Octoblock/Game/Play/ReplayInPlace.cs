using Octoblock.Game.Board;
using Octoblock.Platform.Core;
using Octoblock.Toolkit.Popups;

namespace Octoblock.Game.Play;

/// <summary>
/// A stored game watched again in the player's own window. The game in play is saved as a new look saves it
/// (<see cref="SceneRebuild"/>: where it stands, its record written out at once, its undo and streak kept); the preferences go into a scratch, so the replay plays
/// on the player's settings and changes none of them; the main scene is built anew on the record and
/// <see cref="ReplayPlayer"/> plays it, with nothing of it kept (<see cref="PlaySession.Replaying"/>: no record, no
/// history, no advert). Leaving it (Escape, the card's button, or a key once it is over) drops the scratch and builds
/// the scene anew around the player's game, which goes on exactly where it stood.
/// </summary>
public sealed class ReplayInPlace
{
    private readonly Engine engine;
    private readonly bool resume;
    private readonly SceneRebuild.CarriedPlay? carried;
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
        // The drop undo could take back and the streak go back to the game after the replay.
        carried = resume ? SceneRebuild.PlayInProgress() : null;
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
        bool inPlay = MainState.state == MainState.State.Ingame && MainObjControl.Instant is { IsDestroyed: false };
        var watch = new ReplayInPlace(engine, inPlay, ended);
        if (inPlay) SceneRebuild.SaveGameInPlay(engine);
        Current = watch;
        watch.scratch = engine.Prefs.Scratch();
        var session = PlaySession.For(engine);
        session.Mode = GameMode.Classic;
        session.Replaying = true;
        // The record's own start, if it has one, is laid down by the player; the player's saved game is not the record's.
        Grid.ClearSavedGame();
        // The music plays on into the replay; nothing else of the player's game goes over to it.
        SceneRebuild.HandToNextBuild(engine, NothingCarried);
        watch.player = ReplayPlayer.Attach(engine, record, fast: false);
        watch.player.leave = watch.Leave;
        engine.Log.Info($"statistics: watching a stored game of {record.Moves.Count} moves, score {record.Score}");
        engine.Scenes.Load(engine.Scenes.ActiveBuildIndex);
        return true;
    }

    private static readonly SceneRebuild.CarriedPlay NothingCarried = new(null, 0, 0);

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
        // The scene is built anew around the player's game, as a new look builds it; after a game that had ended
        // (nothing in play) a new one begins.
        if (resume) SceneRebuild.HandToNextBuild(engine, carried ?? NothingCarried);
        else SceneRebuild.Forget();
        ContinueOffer.ResumeNext = resume;
        engine.Log.Info(resume ? "statistics: back to the game in play" : "statistics: back, to a new game");
        ended();
        engine.Scenes.Load(engine.Scenes.ActiveBuildIndex);
    }
}
