/*
 * Plays the game with a trace file switched on, then reads that file back and compares its events
 * with the rules, the score and the screen geometry. Each trace is a file of JSON lines, one event
 * per line, told apart by its "event" property. The tests run the game inside an inner using
 * block, so the host or fixture is disposed before ReadEvents opens the file, and delete the file
 * in a finally block.
 */
using System.Text.Json;
using Octoblock.Game.Board;
using Octoblock.Game.Pieces;
using Octoblock.Game.Play;
using Octoblock.Tests.Game.Pieces;

namespace Octoblock.Tests.Game.Play;

public class TraceTests
{
    /// <summary>
    /// Each line must be a whole JSON document, so a blank or cut-off line throws and fails the
    /// test. The documents are not disposed here, because a JsonElement can be read only while its
    /// document is alive.
    /// </summary>
    private static List<JsonElement> ReadEvents(string path) =>
        File.ReadAllLines(path).Select(l => JsonDocument.Parse(l).RootElement).ToList();

    /// <summary>
    /// File order is kept, so index 0 is the first event of that name; an event line without an
    /// "event" property throws.
    /// </summary>
    private static List<JsonElement> Of(List<JsonElement> events, string name) =>
        events.Where(e => e.GetProperty("event").GetString() == name).ToList();

    /// <summary>
    /// The GUID gives each call its own file, so tests running side by side do not write to the
    /// same trace.
    /// </summary>
    private static string TempTrace() => Path.Combine(Path.GetTempPath(), $"octoblock-trace-{Guid.NewGuid():N}.jsonl");

    [Fact]
    public void An_autoplayed_game_traces_scene_layout_deals_placements_sounds_states_popups_and_its_end()
    {
        string path = TempTrace();
        try
        {
            using (var host = GameFixture.StartMainScene(seed: 2, traceFile: path))
            {
                TraceWatcher.Attach(host.Engine);
                var player = AutoPlayer.Attach(host.Engine);
                // The start of the scene is the first load and the replay after the game's end is
                // the second, so this runs one whole game and stops once the scene is loaded
                // again. The limit is 1800 s of game time, at 20 steps a second.
                Assert.True(host.RunUntil(() => host.Engine.Scenes.LoadCount > 1, maxSeconds: 1800, step: 1f / 20f));
                Assert.Equal(1, player.gamesReplayed);
            }
            var events = ReadEvents(path);
            // This local function hides the static method of the same name, which is why the call
            // inside it is qualified with the class.
            List<JsonElement> Of(string name) => TraceTests.Of(events, name);

            Assert.Equal("MainScene", Of("scene")[0].GetProperty("name").GetString());
            var layout = Of("layout")[0];
            Assert.Equal(480, layout.GetProperty("board").GetProperty("w").GetSingle(), 1);
            Assert.Equal(3, layout.GetProperty("slots").GetArrayLength());
            // Both sides are rounded to one decimal place, as the 0.05 s step lets an event land
            // slightly beside its exact time.
            Assert.Equal(0.7, Of("deal")[0].GetProperty("t").GetDouble() - Of("scene")[0].GetProperty("t").GetDouble(), 1);
            Assert.All(Of("deal"), d => Assert.Equal(3, d.GetProperty("pieces").GetArrayLength()));

            var placements = Of("placement");
            Assert.NotEmpty(placements);
            foreach (var p in placements)
            {
                int cells = p.GetProperty("cells").GetArrayLength();
                int lines = p.GetProperty("lines").GetInt32();
                // A placement earns one point per cell plus the score for its lines: 4 cells that
                // clear 2 lines give 4 + 30 = 34.
                Assert.Equal(cells + GameDefine.GetScore(lines), p.GetProperty("points").GetInt32());
            }
            // Without at least one clearing placement, the loop above would have tested the
            // formula only with a line score of 0.
            Assert.Contains(placements, p => p.GetProperty("lines").GetInt32() > 0);
            Assert.Contains(Of("sound"), s => s.GetProperty("name").GetString() == "SounReady");
            Assert.Contains(Of("state"), s => s.GetProperty("state").GetString() == "Waiting");
            // The placements must account for the whole final score, so a placement missing from
            // the trace or traced twice shows up here.
            Assert.Equal(placements.Sum(p => p.GetProperty("points").GetInt32()), Of("gameover")[0].GetProperty("score").GetInt32());
            // The end popup is fully open 1.0 + 2.8 + 0.3 s after the game is over, with its replay button on
            // screen; its closing reloads the scene.
            var popup = Of("popup")[0];
            Assert.Equal("EndPopup", popup.GetProperty("name").GetString());
            Assert.Equal(4.1, popup.GetProperty("t").GetDouble() - Of("gameover")[0].GetProperty("t").GetDouble(), 1);
            var replay = popup.GetProperty("buttons").GetProperty("replay");
            // The position is the button's top left corner, so the upper bound is the 540 by 960
            // screen less the button's own size: the whole button has to be visible.
            Assert.InRange(replay.GetProperty("x").GetSingle(), 0, 540 - replay.GetProperty("w").GetSingle());
            Assert.InRange(replay.GetProperty("y").GetSingle(), 0, 960 - replay.GetProperty("h").GetSingle());
            Assert.True(replay.GetProperty("w").GetSingle() > 50);
            var closed = Of("popup_closed")[0];
            Assert.Equal("EndPopup", closed.GetProperty("name").GetString());
            Assert.True(Of("scene")[1].GetProperty("t").GetDouble() > closed.GetProperty("t").GetDouble());
        }
        finally
        {
            // Runs when an assertion fails too; the inner using has ended by then, and File.Delete
            // does not throw if the file was never made.
            File.Delete(path);
        }
    }

    /// <summary>
    /// Rows and columns both count as lines. In the third case the single cell completes the bottom
    /// row and the left column: 1 + 30 = 31. In the last, the four cells fill the 2 by 2 gap and
    /// complete two rows and two columns: 4 + 100 = 104.
    /// </summary>
    [Theory]
    // board (top row first)                                                   piece  lines points
    [InlineData(new[] { "........", "........", "........", "........", "........", "........", "........", "........" }, Types.O0, 0, 1)]
    [InlineData(new[] { "........", "........", "........", "........", "........", "........", "........", ".XXXXXXX" }, Types.O0, 1, 11)]
    [InlineData(new[] { "X.......", "X.......", "X.......", "X.......", "X.......", "X.......", "X.......", ".XXXXXXX" }, Types.O0, 2, 31)]
    [InlineData(new[] { "XX......", "XX......", "XX......", "XX......", "XX......", "XX......", "..XXXXXX", "..XXXXXX" }, Types.O1, 4, 104)]
    public void A_placement_traces_the_lines_the_board_cleared_and_the_points_the_score_received(
        string[] board, Types piece, int lines, int points)
    {
        string path = TempTrace();
        try
        {
            using (var f = new PiecesFixture(traceFile: path))
            {
                f.Fill(board);
                f.Put(0, piece);
                // Drops the piece from slot 0 at row 0, column 0. Row 0 is the bottom row, the
                // last string of the board, as that is where the gap lies.
                f.Drop(0, 0, 0);
                Assert.Equal(points, f.Score.scoreInt);
            }
            // Assert.Single also proves that one drop writes exactly one placement event, however
            // many lines it clears.
            var placement = Assert.Single(Of(ReadEvents(path), "placement"));
            Assert.Equal(0, placement.GetProperty("slot").GetInt32());
            Assert.Equal(lines, placement.GetProperty("lines").GetInt32());
            Assert.Equal(points, placement.GetProperty("points").GetInt32());
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void Ready_is_traced_once_and_the_layout_again_whenever_the_window_changes_size()
    {
        string path = TempTrace();
        try
        {
            using (var host = GameFixture.StartMainScene(seed: 2, traceFile: path))
            {
                TraceWatcher.Attach(host.Engine);
                host.Advance(0.5);
                host.Advance(0.5); // nothing changed: no new layout
                host.ResizeWindow(1080, 1920);
                host.Advance(0.1);
                host.ResizeWindow(1000, 700);
                host.Advance(0.1);
                // The two calls must appear in the trace in this order, first true and then false.
                host.Pause(true);
                host.Pause(false);
            }
            var events = ReadEvents(path);

            var ready = Assert.Single(Of(events, "ready"));
            Assert.Equal(540, ready.GetProperty("windowWidth").GetInt32());
            Assert.Equal(960, ready.GetProperty("windowHeight").GetInt32());
            Assert.Equal(new[] { true, false }, Of(events, "pause").Select(p => p.GetProperty("paused").GetBoolean()));

            var layouts = Of(events, "layout");
            // One layout from the start and one for each of the two resizes; the second half
            // second above adds none.
            Assert.Equal(3, layouts.Count);
            // The board is 480 pixels wide, centred on the 540-pixel-wide screen; the score label sits above it.
            var (board, score) = (Rect(layouts[0], "board"), Rect(layouts[0], "score"));
            // Centring leaves (540 - 480) / 2 = 30 pixels on the left.
            Assert.Equal((30f, 480f), (board.X, board.W));
            // Y grows downwards, so the label's bottom edge has to be smaller than the board's top
            // edge.
            Assert.True(score.Y + score.H < board.Y, $"score label {score} is not above the board {board}");
            // Twice the screen's size in both directions: everything doubles.
            var doubled = Rect(layouts[1], "board");
            // Exact equality is fine here, since doubling a float loses no precision.
            Assert.Equal((board.X * 2, board.Y * 2, board.W * 2, board.H * 2), (doubled.X, doubled.Y, doubled.W, doubled.H));
            Assert.Equal(score.W * 2, Rect(layouts[1], "score").W, 1);
            // 1000 x 700 fits the screen by its height (700 / 960) between bars left and right.
            float scale = 700f / 960f, barLeft = (1000 - 540 * scale) / 2;
            // The scale is about 0.729, so the screen is 393.75 pixels wide with a bar of 303.125
            // on each side. The board then starts at 303.125 + 30 * 0.729 = 325 and is 350 wide.
            // There are no bars above or below, so Y is only scaled.
            var wide = Rect(layouts[2], "board");
            Assert.Equal(barLeft + board.X * scale, wide.X, 1);
            Assert.Equal(board.Y * scale, wide.Y, 1);
            Assert.Equal(board.W * scale, wide.W, 1);
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>
    /// Returns a tuple so that a whole rectangle can be compared in one assertion; a missing name
    /// or side throws and fails the test.
    /// </summary>
    private static (float X, float Y, float W, float H) Rect(JsonElement layout, string name)
    {
        var r = layout.GetProperty(name);
        return (r.GetProperty("x").GetSingle(), r.GetProperty("y").GetSingle(), r.GetProperty("w").GetSingle(), r.GetProperty("h").GetSingle());
    }
}
