using System.Globalization;
using System.Runtime.CompilerServices;
using Octoblock.Game.Board;
using Octoblock.Platform.Core;

namespace Octoblock.Game.Play;

/// <summary>
/// The day's game: one game a day whose deals are the same for every player, seeded from the local date
/// (<see cref="SeedFor"/>), with undo off and a saved game and best of its own (<see cref="DailyStore"/>), so
/// the classic game's are never touched. <see cref="Start"/> and <see cref="BackToClassic"/> switch the play
/// session and start the other game on a fresh scene.
/// </summary>
public sealed class DailyGame
{
    /// <summary>The date format of the flag, the trace and the store.</summary>
    public const string DateFormat = "yyyy-MM-dd";

    /// <summary>Days the end of a day's game looks back over for its best, the day itself included.</summary>
    public const int WeekDays = 7;

    private static readonly ConditionalWeakTable<Engine, DailyGame> Games = new();

    private readonly Engine engine;

    private DailyGame(Engine engine) => this.engine = engine;

    /// <summary>The day's game of <paramref name="engine"/>'s run.</summary>
    public static DailyGame For(Engine engine) => Games.GetValue(engine, e => new DailyGame(e));

    /// <summary>The day that stands for today (<c>--date</c>); null for the local date of the clock.</summary>
    public DateOnly? DayGiven { get; set; }

    /// <summary>Today: the day given, else the local date of the engine's clock.</summary>
    public DateOnly Today => DayGiven ?? DateOnly.FromDateTime(engine.Clock.GetLocalNow().DateTime);

    /// <summary>The text of <paramref name="day"/> as the flag, the trace and the store write it.</summary>
    public static string DayText(DateOnly day) => day.ToString(DateFormat, CultureInfo.InvariantCulture);

    /// <summary>Reads a day written as <see cref="DateFormat"/>; false for anything else.</summary>
    public static bool TryParseDay(string? text, out DateOnly day) =>
        DateOnly.TryParseExact(text, DateFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out day);

    /// <summary>
    /// The seed of <paramref name="day"/>'s deals: the date as the number yyyymmdd through a fixed 32-bit mix
    /// (the finaliser of MurmurHash3), so neighbouring days get unrelated deals and every player gets the same.
    /// Changing it changes every day's game.
    /// </summary>
    public static int SeedFor(DateOnly day)
    {
        uint h = (uint)(day.Year * 10000 + day.Month * 100 + day.Day);
        h ^= h >> 16;
        h *= 0x85EBCA6B;
        h ^= h >> 13;
        h *= 0xC2B2AE35;
        h ^= h >> 16;
        return unchecked((int)h);
    }

    /// <summary>True while the game in play is a day's game.</summary>
    public static bool IsOn(Engine engine) => PlaySession.For(engine).Mode == GameMode.Daily;

    /// <summary>The session says: the next game is today's day's game (nothing is reloaded).</summary>
    public void Choose()
    {
        var session = PlaySession.For(engine);
        session.Mode = GameMode.Daily;
        session.Day = Today;
    }

    /// <summary>Leaves the game in play (saved where it stands) for today's game on a fresh scene.</summary>
    public void Start()
    {
        SaveGameInPlay();
        Choose();
        engine.Log.Info($"the day's game of {DayText(PlaySession.For(engine).Day)} begins");
        engine.Scenes.Load(engine.Scenes.ActiveBuildIndex);
    }

    /// <summary>Leaves the day's game (saved where it stands) for the classic game on a fresh scene.</summary>
    public void BackToClassic()
    {
        SaveGameInPlay();
        PlaySession.For(engine).Mode = GameMode.Classic;
        engine.Log.Info("back to the classic game");
        engine.Scenes.Load(engine.Scenes.ActiveBuildIndex);
    }

    /// <summary>The Daily button: today's game from the classic one, the classic game from the day's.</summary>
    public void Toggle()
    {
        if (IsOn(engine)) BackToClassic();
        else Start();
    }

    /// <summary>
    /// A new game begins on the recorder. In the day's game its seed is the day's, and the seeds of the classic
    /// games that follow are left as they were (a run with <c>--seed</c> goes on with its own).
    /// </summary>
    public static void BeginGame(Engine engine)
    {
        var recorder = GameRecorder.For(engine);
        var session = PlaySession.For(engine);
        if (session.Mode != GameMode.Daily)
        {
            recorder.BeginGame();
            return;
        }
        int? classic = recorder.NextSeed;
        int seed = SeedFor(session.Day);
        recorder.SeedNextGame(seed);
        recorder.BeginGame();
        recorder.NextSeed = classic;
        TraceEvents.Daily(DayText(session.Day), seed);
    }

    // The game left behind is stored as it stands, so the player finds it there on coming back.
    private static void SaveGameInPlay()
    {
        if (MainObjControl.Instant?.grid is { } grid && !grid.IsDestroyed) grid.SaveGame();
    }
}
