/*
 * Checks that a recorded game, replayed, comes to the same deals, board and score, and that
 * unusable records are refused with a clear reason. Recorded.Play autoplays a seeded game on a
 * headless host and returns the kept record with the results read from the live game;
 * ReplayRun.Play then plays that record and the two are compared. The bad-record cases edit the
 * JSON of one shared sample game. Further tests cover undo, the written form, pruning of old
 * records and restoring a saved game. ReplayPlayer.Undo and ContinueOffer.Ask are static, so tests
 * that set them put them back to null.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Octoblock.Game.Board;
using Octoblock.Game.Play;
using Octoblock.Platform.Diagnostics;
using Octoblock.Platform.Hosts;
using Octoblock.Scenes;

namespace Octoblock.Tests.Game.Play;

/// <summary>A game autoplayed and recorded on the headless host, and what it ended on.</summary>
internal sealed record PlayedGame(GameRecord Record, string Line, int Score, string Board, int Lines, List<string> Deals);

/// <summary>
/// Produces recorded games and reads the trace files that hosts write, one JSON event per line. The
/// trace readers load the whole file, so they are called once the host has been disposed or has
/// finished writing the event in question.
/// </summary>
internal static class Recorded
{
    /// <summary>
    /// Length of a step in seconds: 20 steps make one second of game time.
    /// </summary>
    private const float Frame = 1f / 20f;

    /// <summary>Autoplays the first game of <paramref name="seed"/> to its end and reads back the record it kept.</summary>
    public static PlayedGame Play(int seed)
    {
        string trace = TempFile();
        try
        {
            int score;
            string board, line;
            using (var host = GameFixture.StartMainScene(seed, trace))
            {
                AutoPlayer.Attach(host.Engine);
                var recorder = GameRecorder.For(host.Engine);
                // The limit is generous on purpose, since how long a game lasts depends on its
                // seed; reaching it is a failure, not a shorter game.
                Assert.True(host.RunUntil(() => recorder.Current is { Ended: true }, maxSeconds: 3600, step: Frame), $"seed {seed}: the game did not end");
                // Score and board come from the live scene, so they are read before the host is
                // disposed.
                score = MainCanvas.CurrentScore();
                board = GameRecorder.BoardText(GameFixture.Registry.grid);
                // The record is stored in the background; listing the folder without this wait
                // could find it empty.
                Assert.True(recorder.WaitForKept(TimeSpan.FromSeconds(30)));
                var kept = Directory.GetFiles(Path.Combine(host.DataDirectory, GameRecorder.ReplaysFolder));
                // One game was played, so exactly one file may be there. The text is kept as it
                // is, because the bad-record tests edit it.
                line = File.ReadAllText(Assert.Single(kept));
                Assert.Equal("", GameFixture.Errors(host));
            }
            // Lines are summed from the placement events, which gives a figure independent of the
            // recorder's own count.
            return new PlayedGame(GameRecord.Parse(line), line, score, board, Placements(trace).Sum(p => p.Lines), Deals(trace));
        }
        finally
        {
            File.Delete(trace);
        }
    }

    /// <summary>
    /// Only makes up a unique name; the file appears when a host writes to it, and the caller
    /// deletes it.
    /// </summary>
    public static string TempFile() => Path.Combine(Path.GetTempPath(), $"octoblock-replay-test-{Guid.NewGuid():N}.jsonl");

    /// <summary>
    /// Events of one name in the order they were written; an event that never happened gives an
    /// empty list.
    /// </summary>
    public static List<JsonElement> Events(string trace, string name) =>
        File.ReadAllLines(trace).Select(l => JsonDocument.Parse(l).RootElement.Clone())
            .Where(e => e.GetProperty("event").GetString() == name).ToList();

    /// <summary>
    /// One string per deal, such as "A/1 B/0" for a piece of type A turned once followed by an
    /// unturned B. Comparing the lists therefore checks types, turns and order together.
    /// </summary>
    public static List<string> Deals(string trace) =>
        Events(trace, "deal").Select(e => string.Join(" ", e.GetProperty("pieces").EnumerateArray()
            .Select(p => $"{p.GetProperty("type").GetString()}/{p.GetProperty("turns").GetInt32()}"))).ToList();

    /// <summary>
    /// The cells stay as raw JSON text, which is enough to compare or count placements.
    /// </summary>
    public static List<(string Cells, int Lines)> Placements(string trace) =>
        Events(trace, "placement").Select(e => (e.GetProperty("cells").ToString(), e.GetProperty("lines").GetInt32())).ToList();
}

public class ReplayTests
{
    /// <summary>
    /// Each seed is played, then replayed into a trace of its own. The deals are compared first,
    /// because a different deal would explain any difference in board or score that follows.
    /// </summary>
    [Fact]
    public void Two_hundred_recorded_games_replay_to_the_same_deals_board_and_score()
    {
        int moves = 0;
        for (int seed = 1; seed <= 200; seed++)
        {
            var game = Recorded.Play(seed);
            Assert.Equal(seed, game.Record.Seed);
            Assert.True(game.Record.Ended);
            string trace = Recorded.TempFile();
            try
            {
                var replayed = ReplayRun.Play(game.Record, traceFile: trace);
                Assert.Equal(game.Deals, Recorded.Deals(trace));
                Assert.Equal((game.Score, game.Board), (replayed.Score, replayed.Board));
                Assert.Equal(game.Record.Moves.Count, replayed.Placements);
                Assert.Equal(game.Lines, replayed.Lines);
                // The replayed game ends where the recorded one did.
                Assert.Single(Recorded.Events(trace, "gameover"));
            }
            finally
            {
                File.Delete(trace);
            }
            moves += game.Record.Moves.Count;
        }
        // An average above ten moves a game, so the comparison cannot pass on games that end
        // almost at once.
        Assert.True(moves > 2000, $"only {moves} moves in 200 games");
    }

    /// <summary>
    /// Played once, on first use, and shared by the tests that edit a record, since autoplaying a
    /// whole game for each case would be slow.
    /// </summary>
    private static readonly Lazy<PlayedGame> Sample = new(() => Recorded.Play(6));

    /// <summary>
    /// Parses the sample afresh on each call, so one case's change cannot reach another.
    /// </summary>
    private static string Edit(Action<JsonObject> change)
    {
        var root = JsonNode.Parse(Sample.Value.Line)!.AsObject();
        change(root);
        return root.ToJsonString();
    }

    /// <summary>
    /// The live array inside root, not a copy: changes made through it end up in the text that Edit
    /// returns.
    /// </summary>
    private static JsonArray Moves(JsonObject root) => root["moves"]!.AsArray();

    public static TheoryData<string, string> BadRecords()
    {
        // Each is built from a sound record of a real game, changed in one place.
        return new TheoryData<string, string>
        {
            { "not json", "not a game record" },
            { "an array", "not a JSON object" },
            { "no moves", "has no \"moves\" list" },
            { "slot 3", "move 1's \"slot\"" },
            { "no time", "move 2 has no time" },
            { "no cell", "move 1 has no cell" },
            { "another catalogue", "another piece catalogue" },
            { "a drop on a taken cell", "move 2: the piece in slot" },
            { "a drop off the board", "move 1: the piece in slot" },
            { "a slot already played", "is empty" },
            { "an undo with nothing to take back", "move 1: the undo was refused" },
            { "two undos in a row", "move 3: the undo was refused" },
            { "a drop after the end", "comes after the game ended" },
        };
    }

    /// <summary>
    /// Builds the text for a case name. Moves are numbered from 1 in the messages but from 0 here,
    /// so an edit of Moves(r)[1] is reported as move 2. Values taken from another move are cloned,
    /// because a JsonNode can have only one parent. Row 8 is off the board since rows run from 0 to
    /// 7.
    /// </summary>
    private static string BadRecord(string name) => name switch
    {
        "not json" => "{\"seed\": 1, \"moves\": [",
        "an array" => "[1, 2, 3]",
        "no moves" => Edit(r => r.Remove("moves")),
        "slot 3" => Edit(r => Moves(r)[0]!["slot"] = 3),
        "no time" => Edit(r => Moves(r)[1]!.AsObject().Remove("t")),
        "no cell" => Edit(r => Moves(r)[0]!["cell"] = new JsonArray(1)),
        "another catalogue" => Edit(r => r["catalogue"] = "0123456789abcdef"),
        "a drop on a taken cell" => Edit(r => Moves(r)[1]!["cell"] = Moves(r)[0]!["cell"]!.DeepClone()),
        "a drop off the board" => Edit(r => Moves(r)[0]!["cell"] = new JsonArray(8, 0)),
        "a slot already played" => Edit(r => Moves(r)[1]!["slot"] = Moves(r)[0]!["slot"]!.DeepClone()),
        "an undo with nothing to take back" => Edit(r => Moves(r).Insert(0, new JsonObject { ["undo"] = true, ["t"] = 0.5 })),
        "two undos in a row" => Edit(r =>
        {
            // The moves become drop, undo, undo: the first undo takes the only drop back, so the
            // second, move 3, has nothing left.
            Moves(r).Insert(1, new JsonObject { ["undo"] = true, ["t"] = 1.5 });
            Moves(r).Insert(2, new JsonObject { ["undo"] = true, ["t"] = 1.6 });
        }),
        "a drop after the end" => Edit(r => Moves(r).Add(new JsonObject { ["slot"] = 0, ["cell"] = new JsonArray(0, 0), ["t"] = 9999 })),
        _ => throw new ArgumentException(name),
    };

    /// <summary>
    /// Some records already fail in Parse and others only when a move is played. Both calls sit
    /// inside the lambda, so either stage may throw, but it must be the same exception type with a
    /// one-line message.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadRecords))]
    public void A_record_that_cannot_be_played_is_refused_with_one_line_naming_why(string name, string expected)
    {
        var ex = Assert.Throws<BadRecordException>(() => ReplayRun.Play(GameRecord.Parse(BadRecord(name))));
        Assert.Contains(expected, ex.Message);
        Assert.DoesNotContain('\n', ex.Message);
    }

    /// <summary>
    /// Replaces the replay's undo with a callback to see that it is asked once, and that its answer
    /// decides whether the replay goes on.
    /// </summary>
    [Fact]
    public void An_undo_in_a_record_asks_the_undo_and_a_refused_one_ends_the_replay()
    {
        string withUndo = Edit(r =>
        {
            // Cut to two drops with an undo after them, so the undo is move 3, as the expected
            // message says.
            var moves = Moves(r);
            while (moves.Count > 2) moves.RemoveAt(2);
            moves.Add(new JsonObject { ["undo"] = true, ["t"] = 3.0 });
        });
        int asked = 0;
        try
        {
            // Counts the call and answers true without taking anything back, which is why both
            // drops still count as placements below.
            ReplayPlayer.Undo = () => ++asked > 0;
            var outcome = ReplayRun.Play(GameRecord.Parse(withUndo));
            Assert.Equal(1, asked);
            Assert.Equal(2, outcome.Placements);

            ReplayPlayer.Undo = () => false;
            var ex = Assert.Throws<BadRecordException>(() => ReplayRun.Play(GameRecord.Parse(withUndo)));
            Assert.Contains("move 3: the undo was refused", ex.Message);
        }
        finally
        {
            // The callback is static; left set, it would answer for the undo in later replays too.
            ReplayPlayer.Undo = null;
        }
    }

    /// <summary>
    /// Unlike the test before it, this one uses the game's real undo, both while playing and in the
    /// replay.
    /// </summary>
    [Fact]
    public void A_game_whose_player_took_drops_back_replays_through_the_undo_to_the_same_board_and_score()
    {
        string trace = Recorded.TempFile();
        try
        {
            int score, undos = 0;
            string board;
            GameRecord record;
            using (var host = GameFixture.StartMainScene(seed: 11, trace))
            {
                var undo = UndoControl.Main!;
                undo.isOn = true;
                AutoPlayer.Attach(host.Engine);
                var recorder = GameRecorder.For(host.Engine);
                // Undoes at three points of the game, each time waiting until enough drops are
                // noted and an undo is possible, because TryUndo must succeed.
                foreach (int drops in new[] { 2, 5, 9 })
                {
                    Assert.True(host.RunUntil(() => recorder.DropsNoted >= drops && undo.CanUndo, maxSeconds: 600, step: 1f / 20f));
                    Assert.True(undo.TryUndo());
                    undos++;
                }
                Assert.True(host.RunUntil(() => recorder.Current is { Ended: true }, maxSeconds: 3600, step: 1f / 20f));
                score = MainCanvas.CurrentScore();
                board = GameRecorder.BoardText(GameFixture.Registry.grid);
                Assert.True(recorder.WaitForKept(TimeSpan.FromSeconds(30)));
                record = GameRecord.Parse(File.ReadAllText(Assert.Single(Directory.GetFiles(Path.Combine(host.DataDirectory, GameRecorder.ReplaysFolder)))));
            }
            // All three undos must be in the record as moves and in the trace as events; a missing
            // one would make the replay go astray.
            Assert.Equal(undos, record.Moves.Count(m => m.Undo));
            Assert.Equal(undos, Recorded.Events(trace, "undo").Count);

            var replayed = ReplayRun.Play(record);
            Assert.Equal((score, board), (replayed.Score, replayed.Board));
        }
        finally
        {
            File.Delete(trace);
        }
    }

    /// <summary>
    /// Calls the recorder's NoteUndo directly, without an undo on the board, so only its counts and
    /// its record are tested.
    /// </summary>
    [Fact]
    public void An_undo_noted_takes_its_drop_out_of_the_counts_and_goes_into_the_record_with_its_time()
    {
        using var host = GameFixture.StartMainScene(seed: 8);
        var player = AutoPlayer.Attach(host.Engine);
        var recorder = GameRecorder.For(host.Engine);
        Assert.True(host.RunUntil(() => recorder.Placements >= 2, maxSeconds: 60, step: 1f / 20f));
        // Lets the clock move on, so that the undo's time is later than the last drop's.
        host.Step(0.25f);
        int lines = recorder.Lines;
        double before = recorder.Current!.Moves[^1].Time;
        recorder.NoteUndo();
        Assert.Equal(1, recorder.Placements);
        // Not strictly less: the drop taken back may have cleared no line.
        Assert.True(recorder.Lines <= lines);
        var undo = recorder.Current.Moves[^1];
        Assert.True(undo.Undo && undo.Time > before, $"{undo}");
        var back = GameRecord.Parse(recorder.Current.ToJsonLine());
        // Two drops and the undo: the drop leaves the count but stays in the record, as a replay
        // has to play it before taking it back.
        Assert.Equal(3, back.Moves.Count);
        Assert.True(back.Moves[2].Undo);
    }

    /// <summary>
    /// Sets every compared field to something easy to tell apart, including a negative seed and a
    /// starting board, and holds both kinds of move.
    /// </summary>
    [Fact]
    public void A_record_reads_back_as_it_was_written()
    {
        var record = new GameRecord { Seed = -5, Catalogue = "abc", GameVersion = "1.2.3", Start = "9-9-+10+O0-0-1++", Ended = true, Score = 42 };
        record.Add(RecordedMove.Drop(2, 7, 0, 1.25));
        record.Add(RecordedMove.UndoAt(2.5));
        var back = GameRecord.Parse(record.ToJsonLine());
        Assert.Equal((-5, "abc", "1.2.3", "9-9-+10+O0-0-1++", true, 42), (back.Seed, back.Catalogue, back.GameVersion, back.Start, back.Ended, back.Score));
        Assert.Equal(record.Moves, back.Moves);
    }

    /// <summary>
    /// 106 files have names of the recorder's form: 105 numbered ones and the newest. Keeping 100
    /// removes the six oldest, 0 to 5, so number 5 must be gone and number 6 still there;
    /// notes.json is not counted and makes 101 files.
    /// </summary>
    [Fact]
    public void Only_the_newest_hundred_ended_games_are_kept()
    {
        var folder = Directory.CreateTempSubdirectory("octoblock-replays-").FullName;
        try
        {
            // The number is part of the time in the name, so i = 5 gives
            // 20260101T000000500Z-5.json and the names sort by age.
            for (int i = 0; i < 105; i++) File.WriteAllText(Path.Combine(folder, $"20260101T0000{i:000}00Z-{i}.json"), "{}");
            File.WriteAllText(Path.Combine(folder, "notes.json"), "{}");
            string newest = "20270101T000000000Z-7.json";
            File.WriteAllText(Path.Combine(folder, newest), "{}");
            // Any problem that Prune reports through the callback fails the test.
            GameRecorder.Prune(folder, newest, why => Assert.Fail(why));
            var left = Directory.GetFiles(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToList();
            Assert.Equal(GameRecorder.KeptReplays + 1, left.Count);
            Assert.Contains(newest, left);
            Assert.Contains("notes.json", left); // not one of ours
            Assert.DoesNotContain("20260101T000000500Z-5.json", left);
            Assert.Contains("20260101T000000600Z-6.json", left);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    public static TheoryData<string> KeptRecords() => new() { "kept", "missing", "of another board" };

    /// <summary>
    /// Plays part of a game, saves it, and finishes it on a second host over the same folder. With
    /// its record intact the same record goes on; with the record missing or not matching the saved
    /// board, a new one begins from that board. Either way the result must replay to the same end.
    /// </summary>
    [Theory]
    [MemberData(nameof(KeptRecords))]
    public void A_restored_game_goes_on_with_a_record_that_replays_to_its_end(string kept)
    {
        var data = Directory.CreateTempSubdirectory("octoblock-restore-").FullName;
        try
        {
            List<RecordedMove> before;
            using (var host = Start(data, seed: 21))
            {
                var player = AutoPlayer.Attach(host.Engine);
                var recorder = GameRecorder.For(host.Engine);
                // The drops made and the drops recorded must agree, so the game is not stopped
                // with one still under way.
                Assert.True(host.RunUntil(() => recorder.Placements >= 12 && player.dropsMade == recorder.Placements, maxSeconds: 600, step: 1f / 20f));
                host.Step(0.5f);
                Assert.False(recorder.Current!.Ended);
                // Copied to a list, so it still holds the moves up to this point when compared
                // later.
                before = recorder.Current.Moves.ToList();
                // The pause makes the game save itself and its record before the host goes away.
                host.Engine.SendPause(true);
            }
            string path = Path.Combine(data, GameRecorder.InProgressFile);
            if (kept == "missing") File.Delete(path);
            if (kept == "of another board")
            {
                var other = JsonNode.Parse(File.ReadAllText(path))!.AsObject();
                // Any difference will do: the record's board no longer matches the saved game's.
                other["board"] = "9-" + other["board"]!.GetValue<string>();
                File.WriteAllText(path, other.ToJsonString());
            }

            GameRecord record;
            int score;
            string board;
            // Another seed than the first start, so the record's seed shows which of the two it
            // began with.
            using (var host = Start(data, seed: 99))
            {
                ContinueOffer.Ask = (yes, _) => yes();
                AutoPlayer.Attach(host.Engine);
                var recorder = GameRecorder.For(host.Engine);
                Assert.True(host.RunUntil(() => recorder.Current is { Ended: true }, maxSeconds: 3600, step: 1f / 20f));
                score = MainCanvas.CurrentScore();
                board = GameRecorder.BoardText(GameFixture.Registry.grid);
                // Written and read twice, so a loss in either pass would show up in the replay
                // below.
                record = GameRecord.Parse(GameRecord.Parse(recorder.Current!.ToJsonLine()).ToJsonLine());
                Assert.Equal("", GameFixture.Errors(host));
            }
            if (kept == "kept")
            {
                // The same game: its seed, its moves before the stop, and no starting board.
                Assert.Equal(21, record.Seed);
                Assert.Null(record.Start);
                Assert.Equal(before.Select(Rounded), record.Moves.Take(before.Count).Select(Rounded));
            }
            else
            {
                // A new record needs the board it began from, since its moves alone could not lead
                // to the final one.
                Assert.NotNull(record.Start);
                Assert.Equal(99, record.Seed);
            }
            var replayed = ReplayRun.Play(record);
            Assert.Equal((score, board), (replayed.Score, replayed.Board));
        }
        finally
        {
            ContinueOffer.Ask = null;
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>
    /// Times that went through the file are compared to the millisecond: 1.23456 and 1.235 count as
    /// equal.
    /// </summary>
    private static RecordedMove Rounded(RecordedMove move) => move with { Time = Math.Round(move.Time, 3) };

    /// <summary>
    /// Starts the main scene over an existing data folder, so a second call finds what the first
    /// host saved. The scenes are registered before one is loaded, and a frame is stepped before
    /// the host is returned; the caller disposes it.
    /// </summary>
    private static HeadlessHost Start(string data, int seed)
    {
        TestWorld.Reset();
        var host = new HeadlessHost(dataDirectory: data, seed: seed, log: new Log(null, echoToConsole: false));
        GameScenes.RegisterAll(host.Engine);
        host.Engine.Scenes.Load(MainSceneBuilder.Name);
        host.Step(1f / 60f);
        return host;
    }
}
