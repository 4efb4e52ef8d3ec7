/*
 * Checks the day's game beside the classic one: deals that depend on the date alone, separate
 * saves and bests, the seven-day best, the end screens and the refused undo. A test chooses the
 * mode through DailyGame before LoadMain, or switches a running game with Toggle, then lets the
 * autoplayer make the drops. Results are read from the scene, the preferences, the trace and the
 * files in a temporary data directory. Stores are written behind the game, so Saves.Drain comes
 * before a file is read back.
 */
using System.Text.Json;
using Octoblock.Configuration;
using Octoblock.Game.Board;
using Octoblock.Game.Play;
using Octoblock.Game.Popups;
using Octoblock.Platform.Core;
using Octoblock.Platform.Diagnostics;
using Octoblock.Platform.Hosts;
using Octoblock.Scenes;
using Octoblock.Tests.Game.Board;

namespace Octoblock.Tests.Game.Play;

/// <summary>The day's game: its deals from the date alone, its saved game and best apart from the classic game's, the
/// best of the last seven days, no undo, and the way back to the classic game.</summary>
public sealed class DailyGameTests : IDisposable
{
    private const float Frame = 1f / 20f;
    /// <summary>
    /// The JSON texts in the tests spell out dates around this one, and the seven-day window is
    /// counted from it, so changing it means changing them too.
    /// </summary>
    private static readonly DateOnly Day = new(2026, 12, 26);

    // A classic game waiting to be continued, its best and the all-time high score.
    private static readonly string ClassicSaved = SavedGameTests.Board((0, 3), (1, 5), (9, 2)) + "+57+L0-2-4++I2-1-1";
    /// <summary>
    /// Written to both the "best" and the "high_score" preference, so that a day's game touching
    /// either would show.
    /// </summary>
    private const int ClassicBest = 5000;

    /// <summary>
    /// One entry for each continue question, with the name of the mode that asked, in order. The
    /// test framework makes a new instance for each test, so it starts empty.
    /// </summary>
    private readonly List<string> asked = new();

    public DailyGameTests() => TestWorld.Reset();

    public void Dispose()
    {
        // The hook is static and would go on answering the continue questions of other tests.
        ContinueOffer.Ask = null;
        TestWorld.Reset();
    }

    /// <summary>
    /// Registers no scenes: tests of the store alone can use the host at once, and the others must
    /// call GameScenes.RegisterAll before LoadMain.
    /// </summary>
    private static HeadlessHost Host(int seed, string? dataDir = null, string? trace = null) =>
        new(dataDirectory: dataDir, seed: seed, log: new Log(null, echoToConsole: false), traceFile: trace);

    /// <summary>
    /// The mode must be settled before this, because the single step builds the scene and starts
    /// the game in it.
    /// </summary>
    private static void LoadMain(HeadlessHost host)
    {
        host.Engine.Scenes.Load(MainSceneBuilder.Name);
        host.Step(Frame);
    }

    /// <summary>Autoplays the day's game of <paramref name="day"/> until <paramref name="deals"/> deals came; returns them.</summary>
    private static List<string> DailyDeals(int engineSeed, DateOnly day, int deals = 5)
    {
        // The trace is both the signal to stop and the result, so each call has a file of its own
        // and deletes it even when an assert fails.
        string trace = Recorded.TempFile();
        try
        {
            using (var host = Host(engineSeed, trace: trace))
            {
                GameScenes.RegisterAll(host.Engine);
                // The date is given, so the outcome does not depend on the day the test is run.
                DailyGame.For(host.Engine).DayGiven = day;
                DailyGame.For(host.Engine).Choose();
                LoadMain(host);
                AutoPlayer.Attach(host.Engine);
                // The trace is read again as the game runs, until enough deal events are in it.
                Assert.True(host.RunUntil(() => File.ReadAllLines(trace).Count(l => l.Contains("\"event\":\"deal\"")) >= deals, maxSeconds: 600, step: Frame));
                Assert.Equal(DailyGame.SeedFor(day), GameRecorder.For(host.Engine).Current!.Seed);
            }
            // Exactly one daily event must be in the trace, and it must name the day and the seed
            // that the deals came from.
            var daily = Assert.Single(Recorded.Events(trace, "daily"));
            Assert.Equal(DailyGame.DayText(day), daily.GetProperty("date").GetString());
            Assert.Equal(DailyGame.SeedFor(day), daily.GetProperty("seed").GetInt32());
            // The run may have gone past the wanted count; cutting the list keeps the results of
            // two runs equally long and so comparable.
            return Recorded.Deals(trace).Take(deals).ToList();
        }
        finally
        {
            File.Delete(trace);
        }
    }

    [Fact]
    public void Every_player_gets_the_same_deals_on_a_day_and_other_deals_the_next_day()
    {
        // Another run's own seed (the effects, --seed) changes nothing of the day's deals.
        var first = DailyDeals(engineSeed: 1, Day);
        // Only the engine seed differs from the first call. The last call goes back to the first
        // seed and changes only the date, so the difference there can come from nothing else.
        var again = DailyDeals(engineSeed: 987, Day);
        Assert.Equal(first, again);
        Assert.NotEqual(first, DailyDeals(engineSeed: 1, Day.AddDays(1)));
    }

    [Fact]
    public void Each_day_of_several_years_has_a_seed_of_its_own()
    {
        // Add returns false for a seed already seen, so a clash fails on the day it occurs; the
        // ten years make 3653 days. The difference of neighbouring seeds further down is taken as
        // long, since two int seeds can lie further apart than an int holds.
        var seeds = new HashSet<int>();
        for (var day = new DateOnly(2024, 1, 1); day < new DateOnly(2034, 1, 1); day = day.AddDays(1))
            Assert.True(seeds.Add(DailyGame.SeedFor(day)), $"{day} has the seed of an earlier day");
        // Neighbouring days are not neighbouring seeds: the date is mixed, not used as it is.
        Assert.True(Math.Abs((long)DailyGame.SeedFor(Day) - DailyGame.SeedFor(Day.AddDays(1))) > 1000);
    }

    /// <summary>A host on <paramref name="dataDir"/> whose stored classic game waits to be continued; each continue question is answered yes.</summary>
    private HeadlessHost ClassicPlayer(string dataDir)
    {
        // Set before the scene loads, so that the question goes to this hook and not to the popup.
        // The mode is read when the question comes, which tells whose saved game was offered.
        ContinueOffer.Ask = (yes, _) =>
        {
            asked.Add(PlaySession.For(Engine.Current!).ModeName);
            yes();
        };
        var host = Host(3, dataDir);
        var prefs = host.Engine.Prefs;
        // These are the classic game's own keys; the day's game keeps its state in the DailyStore
        // file instead.
        prefs.SetInt("continue", 1);
        prefs.SetString("continuedata", ClassicSaved);
        prefs.SetInt("best", ClassicBest);
        prefs.SetInt("high_score", ClassicBest);
        GameScenes.RegisterAll(host.Engine);
        // Only the date is set here. The host starts in the classic game unless the caller also
        // calls Choose.
        DailyGame.For(host.Engine).DayGiven = Day;
        return host;
    }

    /// <summary>
    /// Puts all four classic values into one text, so a single comparison shows whether any of them
    /// changed.
    /// </summary>
    private static string Prefs(HeadlessHost host)
    {
        var p = host.Engine.Prefs;
        return $"continue {p.GetInt("continue")} best {p.GetInt("best")} high {p.GetInt("high_score")} data {p.GetString("continuedata")}";
    }

    /// <summary>
    /// The board text comes first, one character a cell with a dot for an empty one, so 64 leading
    /// dots mean an empty board and the ending holds the score.
    /// </summary>
    private static string BoardNow() => GameRecorder.BoardText(GameFixture.Registry.grid) + " score " + MainCanvas.CurrentScore();

    /// <summary>Autoplays until <paramref name="drops"/> more drops stand and their count-ups are over.</summary>
    private static void PlayDrops(HeadlessHost host, int drops)
    {
        var player = AutoPlayer.Attach(host.Engine);
        // Counted from the placements so far, because a game that was continued may already have
        // some.
        int target = GameRecorder.For(host.Engine).Placements + drops;
        Assert.True(host.RunUntil(() => GameRecorder.For(host.Engine).Placements >= target, maxSeconds: 120, step: Frame));
        // The player is removed before time runs on; otherwise it would go on dropping pieces
        // while the score settles, and the caller would read a moving board.
        player.SceneObject.Destroy();
        host.Advance(3, Frame);
    }

    [Fact]
    public void The_days_game_and_the_classic_game_each_come_back_where_they_were_left()
    {
        string dir = Directory.CreateTempSubdirectory("octoblock-daily-").FullName;
        try
        {
            using var host = ClassicPlayer(dir);
            LoadMain(host);
            // Enough for the question, its answer and the first deal, which comes 0.7 s after the
            // start.
            host.Advance(1.5, Frame);
            Assert.Equal(["classic"], asked);
            string classicBoard = BoardNow();
            Assert.EndsWith("score 57", classicBoard);
            // The record file must be on disk before it is read as the state to compare with.
            host.Engine.Saves.Drain();
            string classicPrefs = Prefs(host);
            string classicRecord = File.ReadAllText(Path.Combine(dir, GameRecorder.InProgressFile));

            // Into the day's game: a fresh board, nothing asked; some drops, saved as they go.
            DailyGame.For(host.Engine).Toggle();
            // Toggle only asks for the change; this step builds the scene of the other mode.
            host.Step(Frame);
            Assert.Equal(GameMode.Daily, PlaySession.For(host.Engine).Mode);
            host.Advance(1.5, Frame);
            Assert.Equal(["classic"], asked);
            Assert.StartsWith(new string('.', 64), BoardNow());
            // The day's own best, still 0, and not the classic 5000.
            Assert.Equal("0", MainCanvas.Main!.inGameScript.bestTxt.Content);
            PlayDrops(host, 4);
            string dailyBoard = BoardNow();
            int dailyScore = MainCanvas.CurrentScore();
            // Keeps the comparisons of score and best below from passing on 0.
            Assert.True(dailyScore > 0);
            // Losing focus stores the running game. Here that must go to the day's store, with the
            // classic preferences left as they were.
            host.Pause(true);
            host.Pause(false);
            host.Engine.Saves.Drain();

            // The classic game's saved game, best, high score and record in progress were not touched.
            Assert.Equal(classicPrefs, Prefs(host));
            Assert.Equal(classicRecord, File.ReadAllText(Path.Combine(dir, GameRecorder.InProgressFile)));
            using (var daily = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, DailyStore.FileName))))
            {
                // This is the first game of the day, so its score so far is also the day's best.
                Assert.Equal(dailyScore, daily.RootElement.GetProperty("best").GetProperty("2026-12-26").GetInt32());
                Assert.Equal("2026-12-26", daily.RootElement.GetProperty("game").GetProperty("date").GetString());
            }
            // The day's record in progress has a file of its own, which is how the classic one
            // could stay the same text.
            Assert.True(File.Exists(Path.Combine(dir, GameRecorder.DailyInProgressFile)));

            // Back to the classic game: offered and restored as it was, with its own best.
            DailyGame.For(host.Engine).Toggle();
            host.Step(Frame);
            host.Advance(1.5, Frame);
            // One more question, from the classic game. The first visit to the day's game asked
            // nothing, since that day had no saved game yet.
            Assert.Equal(["classic", "classic"], asked);
            Assert.Equal(classicBoard, BoardNow());
            Assert.Equal(ClassicBest.ToString(), MainCanvas.Main!.inGameScript.bestTxt.Content);
            PlayDrops(host, 2);
            host.Engine.Saves.Drain();
            // Taken once the classic drops are written, for the comparison after the day's game
            // has come back: restoring it must leave the stored text the same.
            string dailyStore = File.ReadAllText(Path.Combine(dir, DailyStore.FileName));

            // And the day's game again, where it was left, its best the day's; the classic drops left it alone.
            DailyGame.For(host.Engine).Toggle();
            host.Step(Frame);
            host.Advance(1.5, Frame);
            Assert.Equal(["classic", "classic", "daily"], asked);
            Assert.Equal(dailyBoard, BoardNow());
            Assert.Equal(dailyScore.ToString(), MainCanvas.Main!.inGameScript.bestTxt.Content);
            host.Engine.Saves.Drain();
            Assert.Equal(dailyStore, File.ReadAllText(Path.Combine(dir, DailyStore.FileName)));
            // Its record went on from where it was: the seed is still the day's.
            Assert.Equal(DailyGame.SeedFor(Day), GameRecorder.For(host.Engine).Current!.Seed);
            Assert.Equal("", GameFixture.Errors(host));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void A_days_saved_game_is_not_offered_on_another_day()
    {
        string dir = Directory.CreateTempSubdirectory("octoblock-daily-").FullName;
        try
        {
            // Written before the host exists, so the store finds it like the file of an earlier
            // run. With three dollar signs only triple braces insert a value, and the JSON's own
            // braces stay plain text.
            File.WriteAllText(Path.Combine(dir, DailyStore.FileName),
                $$$"""{"best":{"2026-12-25":300},"game":{"date":"2026-12-25","board":"{{{ClassicSaved}}}"}}""");
            using var host = ClassicPlayer(dir);
            DailyGame.For(host.Engine).Choose();
            LoadMain(host);
            host.Advance(1.5, Frame);
            // The hook would have said yes to any question, so an empty list and an empty board
            // show that neither yesterday's game nor the waiting classic one was offered.
            Assert.Empty(asked);
            Assert.StartsWith(new string('.', 64), BoardNow());
            // Yesterday's best is yesterday's: today's starts at 0.
            Assert.Equal("0", MainCanvas.Main!.inGameScript.bestTxt.Content);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void Todays_saved_game_is_offered_as_todays_and_comes_back()
    {
        string dir = Directory.CreateTempSubdirectory("octoblock-daily-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(dir, DailyStore.FileName),
                $$$"""{"game":{"date":"2026-12-26","board":"{{{ClassicSaved}}}"}}""");
            // ClassicPlayer is not used here: with no Ask hook set, the scene's own popup puts the
            // question.
            using var host = Host(1, dir);
            GameScenes.RegisterAll(host.Engine);
            DailyGame.For(host.Engine).DayGiven = Day;
            DailyGame.For(host.Engine).Choose();
            LoadMain(host);
            host.Advance(1.0, Frame);
            // Searches all the objects of the scene; Single fails both when there is no confirm
            // popup and when there is more than one.
            var question = host.Engine.Objects.Select(o => o.GetComponent<Octoblock.Toolkit.Popups.ConfirmPopup>()).Single(p => p != null)!;
            Assert.True(question.SceneObject.ActiveSelf);
            Assert.Equal(ContinueOffer.DailyQuestion, question.text.Content);
            question.OnClickYes();
            host.Advance(1.0, Frame);
            Assert.EndsWith("score 57", BoardNow());
            // The classic game's saved game was never there, and is still not.
            Assert.Equal("", host.Engine.Prefs.GetString("continuedata"));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void The_best_of_the_week_counts_the_day_and_the_six_before_it_only()
    {
        string dir = Directory.CreateTempSubdirectory("octoblock-daily-").FullName;
        try
        {
            // For 26 December the window is the 20th to the 26th. The 900 of the 19th is a day too
            // old and the 999 of the 27th is later, so the 450 of the 23rd wins.
            File.WriteAllText(Path.Combine(dir, DailyStore.FileName), """
                {"best":{"2026-12-19":900,"2026-12-20":300,"2026-12-23":450,"2026-12-26":200,"2026-12-27":999,"2027-01-02":10}}
                """);
            using var host = Host(1, dir);
            var store = DailyStore.For(host.Engine);
            Assert.Equal(450, store.BestOfWeek(Day));
            // The 450 belongs to an earlier day than the 26th, so it is also the best before that
            // day.
            Assert.Equal(450, store.BestBefore(Day));
            Assert.Equal(200, store.BestOn(Day));
            // The oldest day of the window is in it, the one before is not; a later day sees its own.
            Assert.Equal(900, store.BestOfWeek(new DateOnly(2026, 12, 25)));
            // The window from 27 December to 2 January crosses the year and holds 999 and 10. On 8
            // January only the 10 of the 2nd is left, and on the 9th that is a day too old as
            // well.
            Assert.Equal(999, store.BestOfWeek(new DateOnly(2027, 1, 2)));
            Assert.Equal(10, store.BestOfWeek(new DateOnly(2027, 1, 8)));
            Assert.Equal(0, store.BestOfWeek(new DateOnly(2027, 1, 9)));

            // A best never goes down, and a new one is written through the store writer for the next run.
            store.SetBest(Day, 150);
            // The 150 just before lies under the stored 200, while 620 beats both that and the
            // week's 450, so it becomes the best of the day and of the week.
            store.SetBest(Day, 620);
            Assert.Equal(620, store.BestOfWeek(Day));
            host.Engine.Saves.Drain();
            // A second host on the same directory reads what the first one wrote, which is why the
            // writer had to be drained first.
            using var again = Host(1, dir);
            Assert.Equal(620, DailyStore.For(again.Engine).BestOn(Day));
            // Writing one day's best must keep the other days in the file.
            Assert.Equal(300, DailyStore.For(again.Engine).BestOn(new DateOnly(2026, 12, 20)));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void A_damaged_store_is_set_aside_and_the_days_start_afresh()
    {
        string dir = Directory.CreateTempSubdirectory("octoblock-daily-").FullName;
        try
        {
            // The text is valid JSON, but its key is not a date. That is enough for the whole file
            // to be set aside: the 5 counts for no day, and the week's best is 0.
            File.WriteAllText(Path.Combine(dir, DailyStore.FileName), """{"best":{"yesterday":5}}""");
            using var host = Host(1, dir);
            Assert.Equal(0, DailyStore.For(host.Engine).BestOfWeek(Day));
            Assert.True(File.Exists(Path.Combine(dir, DailyStore.FileName + ".damaged")));
            Assert.Contains(host.Engine.Log.Lines, l => l.Contains("WARNING") && l.Contains("\"yesterday\" is not a date"));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void The_end_of_a_days_game_says_the_days_score_and_the_weeks_best_and_leads_back_to_the_classic_game()
    {
        string dir = Directory.CreateTempSubdirectory("octoblock-daily-").FullName;
        try
        {
            // The 21st lies inside the week of the 26th and the 19th just outside, so 1000000 must
            // be shown although 2000000 is stored.
            File.WriteAllText(Path.Combine(dir, DailyStore.FileName), """{"best":{"2026-12-21":1000000,"2026-12-19":2000000}}""");
            using var host = ClassicPlayer(dir);
            DailyGame.For(host.Engine).Choose();
            LoadMain(host);
            var player = AutoPlayer.Attach(host.Engine);
            player.replayDelay = 1000; // the popup stays up to be read
            EndPopup? end = null;
            // The predicate also assigns the popup it finds. It is null until the popup exists,
            // and the pattern then waits until it is fully shown, so its texts can be read.
            Assert.True(host.RunUntil(() => (end = EndPopupInScene(host)) is { IsFullyShown: true }, maxSeconds: 3600, step: Frame));
            int score = MainCanvas.CurrentScore();
            Assert.Equal($"TODAY: {score}", end!.scoreText.Content);
            Assert.Equal("BEST OF 7 DAYS: 1000000", end.highScoreText.Content);
            Assert.Equal(EndPopup.ClassicLabel, end.replayLabel!.Content);
            host.Engine.Saves.Drain();
            // Day had no best in the file, so the score of this game becomes it.
            Assert.Equal(score, DailyStore.For(host.Engine).BestOn(Day));
            // The day's game has ended, yet the classic high score and the waiting classic save
            // are still the ones stored at the start.
            Assert.Equal(ClassicBest, host.Engine.Prefs.GetInt("high_score"));
            Assert.Equal(ClassicSaved, host.Engine.Prefs.GetString("continuedata"));

            // Its button leads to the classic game, which is offered back as it was.
            end.OnClickReplay();
            // The question comes from the newly loaded scene, so waiting for it also waits for the
            // change of mode.
            Assert.True(host.RunUntil(() => asked.Count == 1, maxSeconds: 10, step: Frame));
            Assert.Equal(GameMode.Classic, PlaySession.For(host.Engine).Mode);
            Assert.Equal(["classic"], asked);
            Assert.EndsWith("score 57", BoardNow());
            // The day's game took no seed of the run's own: the classic game has the run's first, 3.
            Assert.Equal(3, GameRecorder.For(host.Engine).Current!.Seed);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void The_full_end_screen_of_a_days_game_says_the_same_and_its_play_button_leads_back_too()
    {
        string dir = Directory.CreateTempSubdirectory("octoblock-daily-").FullName;
        try
        {
            // Here the score to show stands on the 20th, the oldest day still in the window.
            File.WriteAllText(Path.Combine(dir, DailyStore.FileName), """{"best":{"2026-12-20":1000000,"2026-12-19":2000000}}""");
            using var host = ClassicPlayer(dir);
            // Set before the scene loads; with it the game ends on the full screen held by
            // lostScript and not on the popup.
            host.Engine.Prefs.SetInt(PreferenceKeys.EndScreen.Key, 1);
            DailyGame.For(host.Engine).Choose();
            LoadMain(host);
            var player = AutoPlayer.Attach(host.Engine);
            player.replayDelay = 1000;
            // This belongs to the present scene. After the change of mode it has to be fetched
            // again, as is done below for the classic screen.
            var lost = GameFixture.Registry.nextViewerCtr.lostScript!;
            Assert.True(host.RunUntil(() => lost.IsFullyShown, maxSeconds: 3600, step: Frame));
            Assert.Equal("TODAY", lost.scoreCaption!.Content);
            Assert.Equal(MainCanvas.CurrentScore(), lost.score);
            Assert.Equal("BEST OF 7 DAYS", lost.bestCaption!.Content);
            // Caption and number are separate texts here, where the popup joins them into one.
            Assert.Equal("1000000", lost.bestText.Content);

            lost.TryAgainButton();
            Assert.True(host.RunUntil(() => asked.Count == 1, maxSeconds: 10, step: Frame));
            Assert.Equal(["classic"], asked);
            // The classic game's own end screen is as it always was.
            var classic = GameFixture.Registry.nextViewerCtr.lostScript!;
            Assert.Equal("SCORE", classic.scoreCaption!.Content);
            Assert.Equal("BEST", classic.bestCaption!.Content);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Gives null while no such popup is in the scene, so it can be polled each frame.
    /// </summary>
    private static EndPopup? EndPopupInScene(HeadlessHost host) =>
        host.Engine.Objects.Select(o => o.GetComponent<EndPopup>()).FirstOrDefault(p => p != null);

    [Fact]
    public void Undo_is_refused_in_the_days_game_and_the_setting_stays_on()
    {
        foreach (bool daily in new[] { false, true })
        {
            // Both modes run in one test, so the shared state must be reset by hand between them.
            // The host of the first round is disposed at the end of its loop body, before this
            // runs again.
            TestWorld.Reset();
            using var host = Host(5);
            host.Engine.Prefs.SetInt(PreferenceKeys.Undo.Key, 1);
            GameScenes.RegisterAll(host.Engine);
            if (daily) DailyGame.For(host.Engine).Choose();
            LoadMain(host);
            host.Advance(1.5, Frame);
            // One drop, so that there is something to take back.
            PlayDrops(host, 1);
            var undo = UndoControl.Main!;
            bool hasButton = MainCanvas.Main!.inGameScript.SceneObject.GetComponentsInChildren<Octoblock.Platform.Interface.Button>()
                .Any(b => b.SceneObject.Name == "Undo Button");
            // The classic game beside it shows the drop could be taken back there.
            Assert.Equal(!daily, hasButton);
            Assert.Equal(!daily, undo.TryUndoByPlayer());
            // The classic undo takes the only drop back and leaves 0 placements; in the day's game
            // the drop stands and the count stays 1.
            Assert.Equal(daily ? 1 : 0, GameRecorder.For(host.Engine).Placements);
            // The refusal comes from the mode and does not switch the player's setting off.
            Assert.Equal(1, host.Engine.Prefs.GetInt(PreferenceKeys.Undo.Key));
        }
    }
}
