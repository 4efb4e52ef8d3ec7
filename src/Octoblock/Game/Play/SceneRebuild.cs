using Octoblock.Game.Board;
using Octoblock.Game.Pieces;
using Octoblock.Game.Screens;
using Octoblock.Platform.Core;

namespace Octoblock.Game.Play;

/// <summary>
/// Builds the main scene anew around the game in play (a new look, say): the game is saved and taken back
/// without asking, and what only the old scene held goes over to the new one: the drop undo could take back,
/// the clear streak, and the sound player with everything it is playing, so the music plays on where it was.
/// A scene built any other way (a new game, the start-up) takes nothing and starts as it always did.
/// </summary>
public static class SceneRebuild
{
    private static HandOver? pending;

    /// <summary>What one scene hands to the next: kept for the next build of the same engine only.</summary>
    private sealed record HandOver(Engine Engine, MainAudio? Audio, CarriedPlay? Play);

    /// <summary>What the game in play had apart from its saved game: the drop undo could take back (null for
    /// none), the clear streak (<see cref="PlaneView.timeCollect"/>, <see cref="PlaneView.timeCollectMiss"/>), and
    /// its looks: the board's background and the next piece's colour (-1 each: the new scene's own).</summary>
    public sealed record CarriedPlay(DropSnapshot? Undo, int Streak, int StreakMisses, int Background = -1, int ColourCursor = -1);

    /// <summary>
    /// Saves the game in play exactly as it stands, hands what the next scene takes over to it, and calls
    /// <paramref name="load"/>, which loads the main scene again. The caller makes sure a game is in play.
    /// </summary>
    public static void AroundGameInPlay(Engine engine, Action load)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(load);
        SaveGameInPlay(engine);
        HandToNextBuild(engine);
        load();
    }

    /// <summary>
    /// Saves the game in play exactly as it stands, even before its first drop (a saved game needs a block on the
    /// board), with its record written out at once, so a scene built later takes it back.
    /// </summary>
    public static void SaveGameInPlay(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var registry = MainObjControl.Instant ?? throw new InvalidOperationException("no game in play to save");
        // A best the score is counting past is the player's already.
        MainCanvas.Main?.inGameScript?.FinishCountUp();
        string saved = new(registry.grid.WriteContinueText(registry.nextViewerCtr.listView));
        Settings.SetContinueData(saved);
        GameRecorder.For(engine).SaveInProgress(saved, now: true);
        engine.Saves.Drain(TimeSpan.FromSeconds(2));
    }

    /// <summary>
    /// What the game in play has beside its saved game, for a caller that must keep it through another scene
    /// first (and hand it over with <see cref="HandToNextBuild"/>); null outside a game.
    /// </summary>
    public static CarriedPlay? PlayInProgress()
    {
        if (MainObjControl.Instant is not { planeViewCrt: { } plane } registry) return null;
        var colours = registry.colorControl;
        return new CarriedPlay(UndoControl.Main?.HeldDrop, plane.timeCollect, plane.timeCollectMiss,
            colours?.BackgroundIndex ?? -1, colours?.count ?? -1);
    }

    /// <summary>
    /// Makes <paramref name="engine"/>'s next build of the main scene take the saved game back without asking,
    /// with <paramref name="play"/> (by default the game in play's own) and the sound player playing now.
    /// The game must be saved already; the caller loads the scene.
    /// </summary>
    public static void HandToNextBuild(Engine engine, CarriedPlay? play = null)
    {
        ArgumentNullException.ThrowIfNull(engine);
        play ??= PlayInProgress();
        Forget();
        ContinueOffer.ResumeNext = true;
        var audio = MainAudio.Main;
        // Out of the old scene's way while it is destroyed; the next build adopts it.
        if (audio != null) audio.SceneObject.KeepAcrossLoads = true;
        pending = new HandOver(engine, audio, play);
    }

    /// <summary>
    /// The sound player the scene built over left playing, for the build of <paramref name="engine"/>'s new
    /// scene to use in place of a new one; null on any other build. A later load ends it as any scene's.
    /// </summary>
    public static MainAudio? TakeAudio(Engine engine)
    {
        if (pending is not { } handOver || handOver.Engine != engine) return null;
        Keep(handOver with { Audio = null });
        if (handOver.Audio is not { IsDestroyed: false } audio) return null;
        audio.SceneObject.KeepAcrossLoads = false;
        return audio;
    }

    /// <summary>
    /// What the game had in the scene built over, once, for the game taken back in <paramref name="engine"/>'s
    /// new scene; null when the scene was built another way.
    /// </summary>
    public static CarriedPlay? TakePlay(Engine engine)
    {
        if (pending is not { } handOver || handOver.Engine != engine) return null;
        Keep(handOver with { Play = null });
        return handOver.Play;
    }

    /// <summary>Gives the game taken back what <paramref name="play"/> carried over.</summary>
    public static void GiveBack(CarriedPlay play)
    {
        ArgumentNullException.ThrowIfNull(play);
        if (MainObjControl.Instant?.planeViewCrt is { } plane)
        {
            plane.timeCollect = play.Streak;
            plane.timeCollectMiss = play.StreakMisses;
        }
        // The same board, and the next pieces in the colours they would have had.
        if (MainObjControl.Instant?.colorControl is { } colours)
        {
            colours.UseBackground(play.Background);
            if (play.ColourCursor >= 0) colours.count = play.ColourCursor;
        }
        if (play.Undo != null) UndoControl.Main?.TakeOver(play.Undo);
    }

    private static void Keep(HandOver rest) => pending = rest.Audio == null && rest.Play == null ? null : rest;

    /// <summary>Drops whatever is still waiting for a next scene (a fresh start, tests).</summary>
    public static void Forget()
    {
        if (pending?.Audio is { IsDestroyed: false } audio) audio.SceneObject.KeepAcrossLoads = false;
        pending = null;
    }
}
