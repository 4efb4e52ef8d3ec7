using System.Runtime.CompilerServices;
using Octoblock.Platform.Core;
using Octoblock.Services;

namespace Octoblock.Game.Play;

/// <summary>
/// Hands every game that ends in a run to the run's <see cref="GameHistory"/>, opened once in the data directory
/// when it is first needed (the first game's end, the statistics), so the start pays nothing for it. Only a
/// player's run keeps one: a replay's games are the record's, not new games.
/// </summary>
public static class HistoryKeeper
{
    private sealed class Slot
    {
        public GameHistory? History;
    }

    private static readonly ConditionalWeakTable<Engine, Slot> Slots = new();

    /// <summary>Marks <paramref name="engine"/>'s run as one whose ended games are kept.</summary>
    public static void Open(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        Slots.GetValue(engine, _ => new Slot());
    }

    /// <summary>The run's history, opened at the first call; null where the run keeps none.</summary>
    public static GameHistory? Find(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (!Slots.TryGetValue(engine, out var slot)) return null;
        return slot.History ??= new GameHistory(engine.DataDirectory, engine.Log);
    }

    /// <summary>Writes what is still asked of the history and closes it.</summary>
    public static void Close(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (!Slots.TryGetValue(engine, out var slot)) return;
        Slots.Remove(engine);
        slot.History?.Dispose();
    }

    /// <summary>Keeps the game that just ended, where the run keeps its games.</summary>
    public static void Ended(Engine engine, GameRecorder recorder, GameRecord record)
    {
        if (Find(engine) is { } history) history.Add(Finished(engine, recorder, record));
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
