using System.Text.Json;
using Octoblock.Game.Board;
using Octoblock.Game.Play;
using Octoblock.Game.Screens;
using Octoblock.Platform.Diagnostics;
using Octoblock.Platform.Hosts;
using Octoblock.Toolkit;

namespace Octoblock.Scenes;

/// <summary>How a replayed game ended: its score, the placements and lines that stand, and the board (<see cref="GameRecorder.BoardText"/>).</summary>
public readonly record struct ReplayOutcome(int Score, int Placements, int Lines, string Board)
{
    /// <summary>The outcome as the one JSON line <c>--headless --replay</c> prints.</summary>
    public string ToJsonLine()
    {
        var stream = new MemoryStream();
        using (var j = new Utf8JsonWriter(stream))
        {
            j.WriteStartObject();
            j.WriteNumber("score", Score);
            j.WriteNumber("placements", Placements);
            j.WriteNumber("lines", Lines);
            j.WriteString("board", Board);
            j.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(stream.ToArray());
    }
}

/// <summary>
/// A recorded game played without a window, as fast as the game allows: the main scene alone on the
/// headless host, in a data folder of its own (so the player's saved game and best score are never
/// touched), driven by <see cref="ReplayPlayer"/>. <c>--headless --replay</c> prints its outcome, and
/// <c>--replay</c> plays the record this way first, so a record that cannot be played is refused before a
/// window opens.
/// </summary>
public static class ReplayRun
{
    /// <summary>Length of a frame of the fast replay.</summary>
    public const float Frame = 1f / 30f;

    /// <summary>Longest game time a replay may take per move before it counts as stuck.</summary>
    public const double SecondsPerMove = 30;

    /// <summary>
    /// Plays <paramref name="record"/> to its last move and returns how it ended; a record that cannot be
    /// played throws <see cref="BadRecordException"/> with the one line to show. The game's class-wide state
    /// is as it was afterwards. With <paramref name="recordFile"/> the replayed game is recorded there, with <paramref name="traceFile"/> its events traced.
    /// </summary>
    public static ReplayOutcome Play(GameRecord record, string? assetRoot = null, string? recordFile = null, string? traceFile = null)
    {
        ArgumentNullException.ThrowIfNull(record);
        var state = MainState.state;
        var typePlay = MainState.typePlay;
        bool effects = MainAudio.isSoundOn, music = MainAudio.isSoundBgOn;
        var ask = ContinueOffer.Ask;
        try
        {
            MainState.state = MainState.State.Home;
            MainState.typePlay = MainState.TypePlay.Normal;
            using var host = new HeadlessHost(seed: record.Seed, assetRoot: assetRoot, log: new Log(null, echoToConsole: false), traceFile: traceFile);
            var engine = host.Engine;
            GameScenes.RegisterAll(engine);
            engine.Scenes.Load(MainSceneBuilder.Name);
            GameRecorder.For(engine).RecordFile = recordFile;
            var player = ReplayPlayer.Attach(engine, record, fast: true);
            double limit = SecondsPerMove * (record.Moves.Count + 1);
            while (!player.Finished && player.Failure == null)
            {
                host.Step(Frame);
                if (host.Time > limit) throw new BadRecordException($"the replay did not finish within {limit:0} s of game time");
            }
            if (player.Failure is { } why) throw new BadRecordException(why);
            var recorder = GameRecorder.For(engine);
            var outcome = new ReplayOutcome(MainCanvas.CurrentScore(), recorder.Placements, recorder.Lines, GameRecorder.BoardText(MainObjControl.Instant!.grid));
            return outcome;
        }
        finally
        {
            Runner.StopAll();
            MainState.state = state;
            MainState.typePlay = typePlay;
            MainAudio.isSoundOn = effects;
            MainAudio.isSoundBgOn = music;
            ContinueOffer.Ask = ask;
        }
    }
}
