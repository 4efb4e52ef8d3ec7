using Octoblock.Configuration;
using Octoblock.Game.Board;
using Octoblock.Game.Pieces;
using Octoblock.Game.Play;
using Octoblock.Game.Screens;
using Octoblock.Platform.Audio;
using Octoblock.Platform.Diagnostics;
using Octoblock.Platform.Hosts;
using Octoblock.Platform.Input;
using Octoblock.Platform.Storage;
using Octoblock.Scenes;

namespace Octoblock.Tests.Game.Play;

/// <summary>The scene built anew around the game in play (a new look) keeps the drop undo can take back and the music.</summary>
public sealed class SceneRebuildTests : IDisposable
{
    private const float Frame = 0.01f;

    public void Dispose() => TestWorld.Reset();

    private static HeadlessHost Start(IAudioBackend? audio = null, bool daily = false, bool musicOff = false)
    {
        TestWorld.Reset();
        ContinueOffer.Ask = (yes, _) => yes();
        var host = new HeadlessHost(seed: 6, log: new Log(null, echoToConsole: false), audio: audio);
        host.Engine.Prefs.Set(PreferenceKeys.Undo, 1);
        host.Engine.Prefs.Set(PreferenceKeys.TutorialDone, 1);
        if (musicOff) host.Engine.Prefs.Set(PreferenceKeys.SoundBG, 1);
        GameScenes.RegisterAll(host.Engine);
        if (daily) DailyGame.For(host.Engine).Choose();
        host.Engine.Scenes.Load(MainSceneBuilder.Name);
        host.Step(Frame);
        host.Advance(1.5, Frame);
        return host;
    }

    /// <summary>One drop, made by the autoplayer, which then lets go of the game; every animation of it ends.</summary>
    private static void OneDrop(HeadlessHost host)
    {
        var player = AutoPlayer.Attach(host.Engine);
        int target = GameRecorder.For(host.Engine).Placements + 1;
        Assert.True(host.RunUntil(() => GameRecorder.For(host.Engine).Placements >= target, maxSeconds: 60, step: Frame));
        player.SceneObject.Destroy();
        host.Advance(3, Frame);
    }

    private static SettingsScreen Screen(HeadlessHost host) =>
        host.Engine.Objects.Select(o => o.GetComponent<SettingsScreen>()).Single(s => s != null && !s.SceneObject.IsDestroyed)!;

    /// <summary>The next look, with the settings screen closed again once the new scene stands.</summary>
    private static void NewLook(HeadlessHost host)
    {
        var old = MainObjControl.Instant;
        Screen(host).Open();
        host.Step(Frame);
        Screen(host).theme.Button.Click();
        Assert.True(host.RunUntil(() => MainObjControl.Instant != old && MainObjControl.Instant != null, maxSeconds: 3, step: Frame));
        host.Advance(1.5, Frame);
        Screen(host).Close();
        host.Step(Frame);
    }

    private static void ControlZ(HeadlessHost host)
    {
        host.PressKey(Key.Control);
        host.PressKey(Key.Z);
        host.Step(Frame);
        host.Advance(1, Frame);
    }

    /// <summary>The board with its colours, the tray's pieces, the score as kept and shown, the streak, the board's
    /// background and the next piece's colour, and the saved game.</summary>
    private static string Game()
    {
        var registry = MainObjControl.Instant!;
        var panel = MainCanvas.Main!.inGameScript;
        var slots = string.Join(" ", registry.nextViewerCtr.listView.Select(s =>
            s.state == NextViewer.State.Null ? "-" : $"{s.myType}:{s.rotateTime}:{s.listBlock[0].GetSpriteID}:{s.listBlock.Count}"));
        return string.Join("|", BoardPicture.Of(registry.grid.grid)) + $" tray {slots} score {panel.scoreInt} shown {panel.scoreTxt.Content}"
            + $" streak {registry.planeViewCrt.timeCollect}/{registry.planeViewCrt.timeCollectMiss}"
            + $" looks {registry.colorControl.BackgroundIndex}/{registry.colorControl.count} saved {Settings.GetContinueData}";
    }

    /// <summary>The record's moves without their times, which a rebuild may shift.</summary>
    private static string Moves(HeadlessHost host) =>
        string.Join(" ", GameRecorder.For(host.Engine).Current!.Moves.Select(m => m.Undo ? "undo" : $"{m.Slot}@{m.Row},{m.Col}"));

    [Fact]
    public void A_drop_taken_back_after_new_looks_comes_back_as_it_does_without_them_and_replays_the_same()
    {
        var results = new List<(string Before, string After, string Moves)>();
        foreach (bool rebuild in new[] { false, true })
        {
            using var host = Start();
            string before = Game();
            OneDrop(host);
            if (rebuild)
            {
                // Twice: the drop taken over is the new scene's to hand on.
                NewLook(host);
                NewLook(host);
                Assert.NotEqual(before, Game());
                // The player sees the drop can be taken back, in the new look as in the old.
                Assert.True(UndoControl.Main!.button!.Interactable);
            }
            ControlZ(host);
            string after = Game();
            results.Add((before, after, Moves(host)));
            Assert.Equal(0, GameRecorder.For(host.Engine).Placements);

            string board = GameRecorder.BoardText(MainObjControl.Instant!.grid);
            int score = MainCanvas.CurrentScore();
            var replayed = ReplayRun.Play(GameRecord.Parse(GameRecorder.For(host.Engine).Current!.ToJsonLine()));
            Assert.Equal((board, score, 0), (replayed.Board, replayed.Score, replayed.Placements));
        }
        // Before the first drop nothing was saved yet; the board, tray and score are back as they were.
        static string Played(string game) => game[..game.IndexOf(" saved ", StringComparison.Ordinal)];
        Assert.Equal(Played(results[0].Before), Played(results[0].After));
        Assert.Equal(results[0], results[1]);
        Assert.EndsWith(" undo", results[1].Moves);
    }

    [Fact]
    public void The_days_game_still_has_no_undo_after_a_new_look()
    {
        using var host = Start(daily: true);
        OneDrop(host);
        string dropped = Game();
        NewLook(host);
        ControlZ(host);
        Assert.False(UndoControl.Main!.TryUndoByPlayer());
        Assert.Equal(1, GameRecorder.For(host.Engine).Placements);
        Assert.Equal(dropped, Game());
    }

    [Fact]
    public void The_music_plays_on_across_a_new_look_and_a_new_game_starts_it_afresh()
    {
        var audio = new RecordingAudio();
        using var host = Start(audio);
        host.Advance(2, Frame);
        var player = MainAudio.Main!;
        var music = player.audioDict[TypeAudio.SoundBG];
        Assert.True(music.IsPlaying);
        Assert.Equal(1, audio.Count(TypeAudio.SoundBG));
        float position = music.Position;
        double at = host.Time;
        var clickSound = player.audioDict[TypeAudio.SoundClick];
        player.PlaySound(TypeAudio.SoundClick);

        NewLook(host);
        // The same player and the same source, never started again, its playhead as far on as the time that passed.
        Assert.Same(player, MainAudio.Main);
        Assert.Same(music, MainAudio.Main!.audioDict[TypeAudio.SoundBG]);
        Assert.True(music.IsPlaying);
        Assert.Equal(1, audio.Count(TypeAudio.SoundBG));
        Assert.Equal((position + host.Time - at) % music.Clip!.Length, music.Position, 2);
        Assert.Equal(player.vollumeData[TypeAudio.SoundBG], music.Volume);
        Assert.Single(host.Engine.Objects, o => o.Name == "Main Audio" && !o.IsDestroyed);
        // A sound under way when the look changed was not cut either.
        Assert.Equal(1, audio.Count(TypeAudio.SoundClick));
        Assert.True(clickSound.IsPlaying || host.Time - at >= clickSound.Clip!.Length);

        // A new game builds the scene as ever: a new player, the music started at one of its start points.
        host.Engine.Scenes.Load(MainSceneBuilder.Name);
        host.Step(Frame);
        Assert.NotSame(player, MainAudio.Main);
        Assert.True(player.IsDestroyed);
        Assert.Single(host.Engine.Objects, o => o.Name == "Main Audio" && !o.IsDestroyed);
        Assert.Equal(2, audio.Count(TypeAudio.SoundBG));
        Assert.Contains(audio.From[^1], new float[] { 0, 6, 10, 15, 22, 34, 40, 51, 60 });
        Assert.True(MainAudio.Main!.audioDict[TypeAudio.SoundBG].IsPlaying);
    }

    [Fact]
    public void Music_switched_off_stays_off_across_a_new_look()
    {
        var audio = new RecordingAudio();
        using var host = Start(audio, musicOff: true);
        NewLook(host);
        var music = MainAudio.Main!.audioDict[TypeAudio.SoundBG];
        Assert.Equal(0, audio.Count(TypeAudio.SoundBG));
        Assert.False(music.IsPlaying);
        Assert.Equal(0, music.Volume);
    }
}
