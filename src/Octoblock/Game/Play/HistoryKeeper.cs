using System.Runtime.CompilerServices;
using Octoblock.Platform.Core;
using Octoblock.Services;

namespace Octoblock.Game.Play;

/// <summary>
/// Hands every game that ends in a run to the run's <see cref="GameHistory"/>, opened once in the data directory.
/// Only a player's run keeps one: a replay's games are the record's, not new games.
/// </summary>
public static class HistoryKeeper
{
    private static readonly ConditionalWeakTable<Engine, GameHistory> Histories = new();

    /// <summary>Opens the history of <paramref name="engine"/>'s run (once) and keeps every game that ends from now on.</summary>
    public static GameHistory Open(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (Histories.TryGetValue(engine, out var open)) return open;
        var history = new GameHistory(engine.DataDirectory, engine.Log);
        Histories.Add(engine, history);
        GameRecorder.For(engine).Ended = (recorder, record) => history.Add(Finished(engine, recorder, record));
        return history;
    }

    /// <summary>The run's history, or null where none was opened.</summary>
    public static GameHistory? Find(Engine engine) => Histories.TryGetValue(engine, out var history) ? history : null;

    /// <summary>Writes what is still asked of the history and closes it.</summary>
    public static void Close(Engine engine)
    {
        if (!Histories.TryGetValue(engine, out var history)) return;
        Histories.Remove(engine);
        if (GameRecorder.Find(engine) is { } recorder) recorder.Ended = null;
        history.Dispose();
    }

    /// <summary>The finished game as the history keeps it: the record's moves, the standing drops' counts, the session's mode.</summary>
    public static FinishedGame Finished(Engine engine, GameRecorder recorder, GameRecord record)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(recorder);
        ArgumentNullException.ThrowIfNull(record);
        bool undo = UndoControl.Main is { } control ? control.isOn : UndoControl.IsOnIn(engine.Prefs);
        return new FinishedGame(recorder.StartedAt, engine.Clock.GetUtcNow(), record.Score, recorder.Placements, recorder.Lines,
            recorder.BestClear, record.Seed, PlaySession.For(engine).ModeName, undo, record.ToJsonLine());
    }
}
