using System.Runtime.CompilerServices;
using Octoblock.Platform.Core;

namespace Octoblock.Game.Play;

/// <summary>Which game a run plays: the classic endless game or one day's game.</summary>
public enum GameMode
{
    /// <summary>The endless game, with its saved game and best.</summary>
    Classic,

    /// <summary>The day's game: its deals seeded by the date, its best kept per date.</summary>
    Daily,
}

/// <summary>
/// The mode of the game an engine is playing and, for the day's game, its date. The history, the end of a
/// game and the saved game read it, so each keeps the classic and the daily game apart.
/// </summary>
public sealed class PlaySession
{
    private static readonly ConditionalWeakTable<Engine, PlaySession> Sessions = new();

    /// <summary>The session of <paramref name="engine"/>'s run; classic until a day's game is started.</summary>
    public static PlaySession For(Engine engine) => Sessions.GetValue(engine, _ => new PlaySession());

    /// <summary>The mode of the game in play.</summary>
    public GameMode Mode { get; set; } = GameMode.Classic;

    /// <summary>The day of a daily game (the local date it belongs to); unused in the classic game.</summary>
    public DateOnly Day { get; set; }

    /// <summary>
    /// True while a stored game is watched again in the player's own window: the game on screen is the record's,
    /// and nothing of it is kept (no record, no history, no advert).
    /// </summary>
    public bool Replaying { get; set; }

    /// <summary>The mode's name as stored and shown: <c>classic</c> or <c>daily</c>.</summary>
    public string ModeName => Mode == GameMode.Daily ? "daily" : "classic";
}
