using System.Diagnostics;
using Octoblock.Configuration;
using Octoblock.Game.Board;
using Octoblock.Game.Pieces;
using Octoblock.Game.Play;
using Octoblock.Game.Screens;
using Octoblock.Platform.Diagnostics;
using Octoblock.Platform.Hosts;
using Octoblock.Platform.Input;
using Octoblock.Platform.Storage;
using Octoblock.Scenes;
using Octoblock.Services;
using Octoblock.Toolkit.Popups;

namespace Octoblock.Tests.Game.Play;

/// <summary>
/// A stored game watched again from the statistics in the player's own window: it plays to its stored end, nothing
/// of it is written anywhere, and leaving it gives the player their game back as it stood, under the statistics.
/// </summary>
public sealed class ReplayInPlaceTests : IDisposable
{
    private const float Frame = 1f / 30f;
    private readonly string data = Directory.CreateTempSubdirectory("octoblock-replay-in-place-").FullName;
    private readonly string trace = Recorded.TempFile();
    private readonly RecordingAudio sound = new();

    public void Dispose()
    {
        TestWorld.Reset();
        File.Delete(trace);
        Directory.Delete(data, recursive: true);
    }

    private static string Game() =>
        new(MainObjControl.Instant!.grid.WriteContinueText(MainObjControl.Instant.nextViewerCtr.listView));

    private static StatsScreen Stats(HeadlessHost host) =>
        host.Engine.Objects.Select(o => o.GetComponent<StatsScreen>()).Single(s => s != null && !s.SceneObject.IsDestroyed)!;

    // Every file of the data folder with its bytes, the history's aside: it is read while the screen is open.
    private Dictionary<string, byte[]> Files(HeadlessHost host)
    {
        host.Engine.Saves.Drain(TimeSpan.FromSeconds(5));
        Assert.True(GameRecorder.For(host.Engine).WaitForKept(TimeSpan.FromSeconds(10)));
        return Directory.EnumerateFiles(data, "*", SearchOption.AllDirectories)
            .Where(f => !Path.GetFileName(f).StartsWith("history.db", StringComparison.Ordinal))
            .ToDictionary(f => Path.GetRelativePath(data, f), File.ReadAllBytes);
    }

    private static void Until(HeadlessHost host, Func<bool> done, string what, double seconds = 30)
    {
        // The history answers on its own thread: frames go on, with a wall-clock limit as well as the game's.
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(seconds), $"{what}: not within {seconds} s");
            host.Step(Frame);
            if (watch.ElapsedMilliseconds % 50 == 0) Thread.Sleep(1);
        }
    }

    private static void Tap(HeadlessHost host, Key key)
    {
        host.PressKey(key);
        host.Step(Frame);
        host.Step(Frame);
    }

    // Drops of the player's game before the replay: within its first deal, so the last one can still be undone.
    private const int PlayerDrops = 2;

    // A host on the test's data folder with one stored game in its history, and the player's game two drops in.
    private async Task<(HeadlessHost Host, PlayedGame Stored)> PlayerGameOverHistory(bool daily, bool newPlayer = false)
    {
        var stored = Recorded.Play(5);
        TestWorld.Reset(effects: true, music: true);
        ContinueOffer.Ask = (yes, _) => yes();
        var host = new HeadlessHost(data, seed: 9, log: new Log(null, echoToConsole: false), traceFile: trace, audio: sound);
        var engine = host.Engine;
        if (!newPlayer) engine.Prefs.Set(PreferenceKeys.TutorialDone, 1);
        engine.Prefs.Set(PreferenceKeys.Undo, 1);
        GameScenes.RegisterAll(engine);
        if (daily)
        {
            DailyGame.For(engine).DayGiven = new DateOnly(2026, 12, 24);
            DailyGame.For(engine).Choose();
        }
        HistoryKeeper.Open(engine);
        var day = new DateTimeOffset(2026, 12, 20, 10, 0, 0, TimeSpan.Zero);
        await HistoryKeeper.Find(engine)!.Add(new FinishedGame(day, day.AddMinutes(3), stored.Score, stored.Record.Moves.Count, stored.Lines, 1,
            stored.Record.Seed, "classic", false, stored.Line));
        engine.Scenes.Load(MainSceneBuilder.Name);
        host.Step(Frame);

        // The lessons open at the first deal, and never while the game plays itself: the drops come after it.
        if (newPlayer) Until(host, () => Tutorial.Main?.Step == 1, "the first lesson");
        var auto = AutoPlayer.Attach(engine);
        var recorder = GameRecorder.For(engine);
        Until(host, () => recorder.Placements >= PlayerDrops, "the player's drops");
        auto.SceneObject.Destroy();
        Until(host, () => MainObjControl.Instant!.planeViewCrt.state == PlaneView.State.Free
            && MainObjControl.Instant.nextViewerCtr.listView.All(v => !v.isRunningHome), "the drop settled");
        host.Advance(2, Frame);
        return (host, stored);
    }

    // The statistics opened and the stored game's replay button pressed, up to the replay's first drop; returns the
    // data folder as it was just before the press, with the game in play saved by a pause (as the press saves it).
    private Dictionary<string, byte[]> WatchTheStoredGame(HeadlessHost host)
    {
        Stats(host).Show();
        Until(host, () => Stats(host).Shown, "the statistics");
        host.Engine.SendPause(true);
        host.Engine.SendPause(false);
        var files = Files(host);
        Stats(host).replays[0].Click();
        Until(host, () => ReplayPlayer.In(host.Engine) is { MovesDone: > 0 }, "the replay's first drop");
        Assert.False(Stats(host).SceneObject.ActiveSelf);
        return files;
    }

    public enum Way { LeftMidway, WatchedToTheEnd, LeftMidwayFromTheDaysGame, LeftMidwayInALesson }

    [Theory]
    [InlineData(Way.LeftMidway)]
    [InlineData(Way.LeftMidwayInALesson)]
    [InlineData(Way.WatchedToTheEnd)]
    [InlineData(Way.LeftMidwayFromTheDaysGame)]
    public async Task A_stored_game_plays_to_its_score_in_place_keeps_nothing_and_gives_the_game_in_play_back(Way way)
    {
        bool lesson = way == Way.LeftMidwayInALesson;
        var (host, stored) = await PlayerGameOverHistory(daily: way == Way.LeftMidwayFromTheDaysGame, newPlayer: lesson);
        // A new player's first game is at its second lesson after a drop without a clear.
        Assert.Equal(lesson ? 2 : 0, Tutorial.Main!.Step);
        using var _ = host;
        var engine = host.Engine;
        var recorder = GameRecorder.For(engine);
        var session = PlaySession.For(engine);
        var (mode, day) = (session.Mode, session.Day);
        string game = Game();
        int score = MainCanvas.CurrentScore(), seed = recorder.Current!.Seed, moves = recorder.Current.Moves.Count;
        bool daily = way == Way.LeftMidwayFromTheDaysGame;
        Assert.Equal(!daily, UndoControl.Main!.CanUndo);
        var music = MainAudio.Main!;
        var looks = (MainObjControl.Instant!.colorControl.BackgroundIndex, MainObjControl.Instant.colorControl.count);
        Assert.Equal(1, sound.Count(TypeAudio.SoundBG));
        // The player's game comes back as it was; they are not asked whether to go on with it.
        int asked = 0;
        Action<Action, Action> ask = (yes, _) =>
        {
            asked++;
            yes();
        };
        ContinueOffer.Ask = ask;

        var files = WatchTheStoredGame(host);
        var card = engine.Objects.Single(o => o.Name == "Replay Card" && !o.IsDestroyed).GetComponent<ReplayCard>()!;
        Assert.Equal((ReplayCard.BackLabel, "Replay at 1×"), (card.buttonLabel.Content, card.line.Content));
        Assert.Equal(GameMode.Classic, session.Mode);
        Assert.Equal(0, Tutorial.Main!.Step);

        if (way == Way.WatchedToTheEnd)
        {
            Tap(host, Key.Plus);
            Tap(host, Key.Plus);
            Tap(host, Key.Plus);
            Assert.Equal("Replay at 8×", card.line.Content);
            Until(host, () => ReplayPlayer.In(engine) is { Finished: true } || ReplayPlayer.In(engine)?.Failure != null, "the replay's end", seconds: 120);
            Assert.Null(ReplayPlayer.In(engine)!.Failure);
            Assert.Equal(stored.Score, MainCanvas.CurrentScore());
            Assert.Equal((stored.Record.Moves.Count, stored.Lines), (recorder.Placements, recorder.Lines));
            Until(host, () => Recorded.Events(trace, "gameover").Count == 1, "the replayed game's end");
            host.Advance(3, Frame);
            Assert.Equal(ReplayCard.OverLine, card.line.Content);
            // Over, a key takes the player back.
            Tap(host, Key.Enter);
        }
        else
        {
            Tap(host, Key.Escape);
        }
        Assert.Null(ReplayPlayer.In(engine));
        Until(host, () => Stats(host).Shown && MainObjControl.Instant != null, "back on the statistics");
        host.Advance(1, Frame);

        // Not a byte of the data folder changed, no game went into the history, and the player's game is back.
        Assert.Equal(files.Keys.Order(), Files(host).Keys.Order());
        foreach (var (name, bytes) in Files(host)) Assert.True(bytes.SequenceEqual(files[name]), $"{name} changed");
        Assert.Equal(1, (await HistoryKeeper.Find(engine)!.Summary()).Games);
        Assert.Equal((mode, day), (session.Mode, session.Day));
        Assert.Equal(game, Game());
        Assert.Equal(looks, (MainObjControl.Instant!.colorControl.BackgroundIndex, MainObjControl.Instant.colorControl.count));
        Assert.Equal(score, MainCanvas.CurrentScore());
        Assert.Equal((seed, moves), (recorder.Current!.Seed, recorder.Current.Moves.Count));
        Assert.Equal(MainState.State.Ingame, MainState.state);
        // The replayed game's end popup went with it.
        Assert.False(UIManager.Instance!.AnyOpen);
        Assert.Same(ask, ContinueOffer.Ask);
        Assert.Equal(0, asked);
        Assert.Equal(1f, engine.Time.TimeScale);
        Assert.False(engine.Prefs.InScratch);
        Assert.False(session.Replaying);
        // The statistics again, the focus on the row that was watched.
        Assert.True(Stats(host).SceneObject.ActiveSelf);
        Assert.True(ReferenceEquals(Stats(host).replays[0], engine.Focus.Focused), $"focused: {engine.Focus.Focused?.SceneObject.Name}");
        Assert.Equal(way == Way.WatchedToTheEnd ? 1 : 0, Recorded.Events(trace, "gameover").Count);
        Assert.Equal("", GameFixture.Errors(host));

        Assert.Equal(lesson ? 2 : 0, Tutorial.Main!.Step);
        // The music played on through the replay and back, never started again.
        Assert.Same(music, MainAudio.Main);
        Assert.True(music.audioDict[TypeAudio.SoundBG].IsPlaying);
        Assert.Equal(1, sound.Count(TypeAudio.SoundBG));

        // The game goes on and keeps its record; its last drop can still be taken back (not in the day's game).
        Stats(host).Hide();
        host.Step(Frame);
        Assert.Equal(!daily, UndoControl.Main!.CanUndo);
        if (!daily)
        {
            Assert.True(UndoControl.Main.TryUndo());
            Assert.Equal(PlayerDrops - 1, recorder.Placements);
        }
        AutoPlayer.Attach(engine);
        Until(host, () => recorder.Placements >= PlayerDrops + (daily ? 1 : 0), "the next drop");
        Assert.Equal(seed, recorder.Current!.Seed);
    }

    [Fact]
    public async Task A_run_closed_during_a_replay_offers_the_players_game_at_the_next_start()
    {
        var (host, _) = await PlayerGameOverHistory(daily: false);
        string game = Game();
        int score = MainCanvas.CurrentScore();
        using (host)
        {
            WatchTheStoredGame(host);
            host.Advance(2, Frame);
            // Closing the window pauses the game, which saves it: into the replay's scratch, not over the player's.
            host.Engine.SendPause(true);
            GameRecorder.For(host.Engine).WaitForKept(TimeSpan.FromSeconds(10));
        }

        TestWorld.Reset();
        bool asked = false;
        ContinueOffer.Ask = (yes, _) =>
        {
            asked = true;
            yes();
        };
        using var again = new HeadlessHost(data, seed: 3, log: new Log(null, echoToConsole: false));
        GameScenes.RegisterAll(again.Engine);
        again.Engine.Scenes.Load(MainSceneBuilder.Name);
        Until(again, () => asked && MainObjControl.Instant!.nextViewerCtr.listView.Any(v => v.state != NextViewer.State.Null), "the saved game offered");
        again.Advance(2, Frame);
        Assert.Equal(game, Game());
        Assert.Equal(score, MainCanvas.CurrentScore());
        Assert.Equal(PlayerDrops, GameRecorder.For(again.Engine).Placements);
    }
}
