/*
 * Checks that the first game's lessons open step by step, end for good once finished or skipped,
 * and stay away from players who are not new. Some tests build the lesson card beside a small
 * board with AddTutorial, call GameDealt themselves and play simulated drops. Others start the
 * whole main scene through StartScene on a data directory, so that the scene's own first deal
 * decides whether the lessons open. Steps count from 1, and Step is 0 while no lesson shows. The
 * tests that use StartScene reset the shared static state before and after.
 */
using System.Numerics;
using System.Text.Json;
using Octoblock.Configuration;
using Octoblock.Game.Board;
using Octoblock.Game.Pieces;
using Octoblock.Game.Play;
using Octoblock.Platform.Core;
using Octoblock.Platform.Diagnostics;
using Octoblock.Platform.Hosts;
using Octoblock.Platform.Input;
using Octoblock.Platform.Interface;
using Octoblock.Platform.Storage;
using Octoblock.Scenes;
using Octoblock.Tests.Game.Board;
using Octoblock.Tests.Game.Pieces;

namespace Octoblock.Tests.Game.Play;

/// <summary>The first game's lessons: their steps in order, each ended by the player's doing it, Skip, and when they never show.</summary>
public sealed class TutorialTests
{
    /// <summary>
    /// Pictures list the top row first, so the last string is row 0. Seven of its eight cells are
    /// filled, and a single block on (0, 7) completes it.
    /// </summary>
    private static readonly string[] RowZeroButLast =
        ["........", "........", "........", "........", "........", "........", "........", "XXXXXXX."];

    /// <summary>
    /// Builds the lesson card on a canvas fitted as the main scene fits it, and hands it back
    /// through a local, since Engine.Build takes a callback. GameDealt is left to the test, so the
    /// card is still hidden on return.
    /// </summary>
    private static Tutorial AddTutorial(PiecesFixture f)
    {
        Tutorial? tutorial = null;
        f.Engine.Build(() =>
        {
            var canvas = new SceneObject("Canvas");
            canvas.AddComponent<Canvas>();
            var scaler = canvas.AddComponent<CanvasScaler>();
            MainSceneBuilder.FitCanvas(scaler);
            tutorial = MainSceneBuilder.BuildTutorial(f.Engine, f.Registry, canvas.Transform, f.Camera, scaler);
        });
        // As the scene's start does before its first deal: the steps read the game's drops from its record.
        GameRecorder.For(f.Engine).BeginGame();
        f.Host.Step(PiecesFixture.Step);
        return tutorial!;
    }

    /// <summary>
    /// Positions come in the order of listTutor and are compared in that order. The caller gives
    /// the figure's size, 3 for the first two steps and 4 for the last, so that Take leaves out
    /// cells the figure does not use.
    /// </summary>
    private static Vector3[] Figure(PiecesFixture f, int cells) =>
        f.Shadow.listTutor!.Take(cells).Select(c => c.Transform.Position).ToArray();

    /// <summary>
    /// Each line of the trace is a JSON document of its own. The step numbers keep the file's order
    /// and their repeats, so a step opened twice or out of turn shows in the result.
    /// </summary>
    private static int[] TutorialSteps(string trace) => File.ReadAllLines(trace)
        .Select(l => JsonDocument.Parse(l).RootElement)
        .Where(e => e.GetProperty("event").GetString() == "tutorial")
        .Select(e => e.GetProperty("step").GetInt32()).ToArray();

    /// <summary>
    /// Gives a path without creating the file. The Guid keeps runs side by side from writing to the
    /// same trace.
    /// </summary>
    private static string TempTrace() => Path.Combine(Path.GetTempPath(), $"octoblock-tutorial-{Guid.NewGuid():N}.jsonl");

    /// <summary>
    /// Goes through all three steps with simulated drops, putting a wrong action before the right
    /// one on steps 1 and 2 to show that it does not move the lessons on.
    /// </summary>
    [Fact]
    public void The_steps_open_in_order_and_each_ends_only_on_what_it_asks_then_the_lessons_are_stored_as_done()
    {
        string trace = TempTrace();
        try
        {
            using (var f = new PiecesFixture(traceFile: trace))
            {
                var tutorial = AddTutorial(f);
                Assert.False(tutorial.card.SceneObject.ActiveSelf);
                tutorial.GameDealt(restored: false);

                // Step 1: three cells in a row, and the first line.
                Assert.Equal(1, tutorial.Step);
                Assert.True(tutorial.card.SceneObject.ActiveInHierarchy);
                Assert.Equal("Drag a piece onto the board", tutorial.line.Content);
                Assert.Equal("Skip", tutorial.buttonLabel.Content);
                // Step 1 lights a horizontal figure: y stays 3 while x runs from 2 to 4. Step 2
                // turns it upright, with x at 2 and y from 3 to 5.
                Assert.Equal(new[] { new Vector3(2, 3, 0), new Vector3(3, 3, 0), new Vector3(4, 3, 0) }, Figure(f, 3));

                // A tap is no drop: the step stays.
                f.Put(0, Types.O0);
                f.Frames(30);
                // Pressed and released with no pointer movement between, so the piece goes back to
                // slot 0 and is there for the real drop below.
                f.Press(0);
                f.Host.Release();
                f.Frames(30);
                Assert.Equal(1, tutorial.Step);

                f.Drop(0, 5, 5);
                // The steps learn of a drop from the game's record, so a frame has to pass before
                // the new step is checked.
                f.Host.Step(PiecesFixture.Step);
                Assert.Equal(2, tutorial.Step);
                Assert.Equal("Fill a row or a column to clear it", tutorial.line.Content);
                Assert.Equal(new[] { new Vector3(2, 3, 0), new Vector3(2, 4, 0), new Vector3(2, 5, 0) }, Figure(f, 3));

                // A drop that clears nothing does not end the step that asks for a clear.
                f.Put(0, Types.O0);
                f.Frames(30);
                // Cell (6, 1) shares no row or column with the block on (5, 5), so nothing can be
                // complete.
                f.Drop(0, 6, 1);
                f.Frames(5);
                Assert.Equal(2, tutorial.Step);

                // Fill adds to the board: the blocks on (5, 5) and (6, 1) stay, which the count of
                // three at the end relies on.
                f.Fill(RowZeroButLast);
                f.Put(1, Types.O0);
                f.Frames(30);
                // The eighth block of row 0 clears it, which is what step 2 waits for.
                f.Drop(1, 0, 7);
                f.Host.Step(PiecesFixture.Step);
                Assert.Equal(3, tutorial.Step);
                Assert.Equal("Pieces that fit nowhere end the game", tutorial.line.Content);
                Assert.Equal("Got it", tutorial.buttonLabel.Content);
                Assert.Equal(new[] { new Vector3(4, 3, 0), new Vector3(3, 4, 0), new Vector3(3, 3, 0), new Vector3(4, 4, 0) }, Figure(f, 4));
                // The last step is showing but not yet ended, so nothing may be stored. Storing on
                // opening would count a player who quits here as taught.
                Assert.Equal(0, f.Engine.Prefs.Get(PreferenceKeys.TutorialDone));

                // The last step ends with the player's next drop.
                f.Put(2, Types.O0);
                f.Frames(30);
                // A drop in the corner (7, 0) clears nothing, and step 3 ends all the same.
                f.Drop(2, 7, 0);
                f.Host.Step(PiecesFixture.Step);
                Assert.Equal(0, tutorial.Step);
                Assert.True(tutorial.Done);
                Assert.False(tutorial.card.SceneObject.ActiveSelf);
                Assert.Equal(1, f.Engine.Prefs.Get(PreferenceKeys.TutorialDone));
                // The figure's cells are the shadow's again, parked.
                Assert.All(f.Shadow.listTutor!, c => Assert.Contains(c, f.Shadow.listBlockRender));
                Assert.All(f.Shadow.listTutor!, c => Assert.Equal(f.Shadow.vecDown, c.Transform.Position));
                // The shadow's two lists must stay equally long, so a cell handed back to one and
                // not the other is caught here.
                Assert.Equal(f.Shadow.listBlockRender.Count, f.Shadow.check.Count);

                // A later game of the same run shows nothing.
                tutorial.GameDealt(restored: false);
                Assert.Equal(0, tutorial.Step);
                // The lessons changed nothing of the play: three single blocks stand, the row went, 4 + 10 points.
                Assert.Equal(3, f.Grid.grid.Cast<CubeUnit?>().Count(b => b != null));
            }
            // One event for each step opened. The tap, the drop without a clear and the later deal
            // added none.
            Assert.Equal(new[] { 1, 2, 3 }, TutorialSteps(trace));
        }
        finally
        {
            File.Delete(trace);
        }
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(2, false)]
    [InlineData(2, true)] // the S key
    [InlineData(3, true)]
    public void Skip_on_any_step_ends_the_lessons_for_good(int onStep, bool byKey)
    {
        string trace = TempTrace();
        try
        {
            using (var f = new PiecesFixture(traceFile: trace))
            {
                var tutorial = AddTutorial(f);
                // Advance brings the lessons to the wanted step without play. For onStep 1 the
                // loop does not run at all.
                tutorial.GameDealt(restored: false);
                while (tutorial.Step < onStep) tutorial.Advance();
                // Both ways must end alike. The frame that follows lets the key press be read.
                if (byKey) f.Host.PressKey(Key.S);
                else tutorial.button.Click();
                f.Host.Step(PiecesFixture.Step);

                Assert.Equal(0, tutorial.Step);
                Assert.False(tutorial.card.SceneObject.ActiveSelf);
                Assert.Equal(1, f.Engine.Prefs.Get(PreferenceKeys.TutorialDone));
                Assert.False(Tutorial.IsNewPlayer(f.Engine.Prefs));
                tutorial.GameDealt(restored: false);
                Assert.Equal(0, tutorial.Step);
            }
            // For onStep 2 the trace holds 1 and 2: skipping opens no further step, and neither
            // does the deal after it.
            Assert.Equal(Enumerable.Range(1, onStep), TutorialSteps(trace));
        }
        finally
        {
            File.Delete(trace);
        }
    }

    /// <summary>
    /// Being cut short by the end of a game is not the same as finishing: the lessons hide and give
    /// their cells back, but stay unfinished and remember their step.
    /// </summary>
    [Fact]
    public void A_game_that_ends_mid_way_hides_the_lessons_and_the_next_fresh_game_goes_on_at_the_same_step()
    {
        using var f = new PiecesFixture();
        var tutorial = AddTutorial(f);
        tutorial.GameDealt(restored: false);
        tutorial.Advance();
        Assert.Equal(2, tutorial.Step);

        // Set by hand in place of playing a game to its end. The lessons notice the change in the
        // next frame.
        MainState.state = MainState.State.GameOver;
        f.Host.Step(PiecesFixture.Step);
        Assert.Equal(0, tutorial.Step);
        Assert.False(tutorial.card.SceneObject.ActiveSelf);
        Assert.All(f.Shadow.listTutor!, c => Assert.Contains(c, f.Shadow.listBlockRender));
        Assert.Equal(0, f.Engine.Prefs.Get(PreferenceKeys.TutorialDone));

        MainState.state = MainState.State.Ingame;
        // A restored game does not pick them up; a fresh one does, with the figure of step 2.
        tutorial.GameDealt(restored: true);
        Assert.Equal(0, tutorial.Step);
        tutorial.GameDealt(restored: false);
        Assert.Equal(2, tutorial.Step);
        Assert.Equal(new[] { new Vector3(2, 3, 0), new Vector3(2, 4, 0), new Vector3(2, 5, 0) }, Figure(f, 3));
        // While a figure shows, its cells are out of the shadow's own list, so the shadow cannot
        // use them for a held piece.
        Assert.DoesNotContain(f.Shadow.listTutor![0], f.Shadow.listBlockRender);
    }

    /// <summary>The whole main scene from an empty or a given data directory, run past its first deal.</summary>
    private static (HeadlessHost Host, Tutorial Tutorial) StartScene(string data, Action<Preferences>? prefs = null, bool autoplay = false)
    {
        TestWorld.Reset();
        // Answers yes at once to the offer to continue, so a saved game is restored without
        // waiting for a player.
        ContinueOffer.Ask = (yes, _) => yes();
        var host = new HeadlessHost(dataDirectory: data, seed: 5, log: new Log(null, echoToConsole: false));
        // Preferences must be in place before the scene loads, because its first deal goes by
        // them.
        prefs?.Invoke(host.Engine.Prefs);
        GameScenes.RegisterAll(host.Engine);
        host.Engine.Scenes.Load(MainSceneBuilder.Name);
        // Attached before any time passes, so the automatic player is already there at the first
        // deal.
        if (autoplay) AutoPlayer.Attach(host.Engine);
        // One second in steps of 0.01 s, about a hundred frames, which takes the scene past its
        // first deal.
        host.Advance(1.0, 0.01f);
        return (host, Tutorial.Main!);
    }

    /// <summary>
    /// Each row gives a name for the failure message, the preferences to set, whether the game
    /// plays itself, and whether step 1 is expected. The rows after the first change one condition
    /// each, so a failure points at that condition. The restored game, for instance, has neither a
    /// best nor finished lessons.
    /// </summary>
    public static TheoryData<string, Action<Preferences>?, bool, bool> Starts() => new()
    {
        { "a first start", null, false, true },
        { "the lessons done", p => p.Set(PreferenceKeys.TutorialDone, 1), false, false },
        { "a player with a best", p => p.Set(PreferenceKeys.HighScore, 40), false, false },
        { "the game playing itself", null, true, false },
        { "a restored game", p => { p.Set(PreferenceKeys.Continue, 1); p.Set(PreferenceKeys.ContinueData, SavedGameTests.Board((0, 3)) + "+5+O0-0++"); }, false, false },
    };

    [Theory]
    [MemberData(nameof(Starts))]
    public void The_first_deal_opens_the_lessons_only_for_a_new_players_fresh_game(string start, Action<Preferences>? prefs, bool autoplay, bool shown)
    {
        var data = Directory.CreateTempSubdirectory("octoblock-tutorial-").FullName;
        try
        {
            var (host, tutorial) = StartScene(data, prefs, autoplay);
            using (host)
            {
                // Written with Assert.True so that the message can name the start and the step
                // reached.
                Assert.True(shown == (tutorial.Step == 1), $"{start}: step {tutorial.Step}");
                Assert.Equal(shown, tutorial.card.SceneObject.ActiveInHierarchy);
                LogCheck.NothingWentWrong(host.Engine.Log);
            }
        }
        finally
        {
            TestWorld.Reset();
            Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public void Skipped_once_the_lessons_stay_away_at_the_next_start()
    {
        var data = Directory.CreateTempSubdirectory("octoblock-tutorial-").FullName;
        try
        {
            var (host, tutorial) = StartScene(data);
            using (host)
            {
                Assert.Equal(1, tutorial.Step);
                host.PressKey(Key.S);
                host.Step(0.01f);
                Assert.Equal(0, tutorial.Step);
            }
            // The second start sets no preferences, so the finished lessons can come only from
            // what the first host left in the same directory.
            var (again, second) = StartScene(data);
            using (again)
            {
                Assert.Equal(1, again.Engine.Prefs.Get(PreferenceKeys.TutorialDone));
                Assert.Equal(0, second.Step);
                Assert.False(second.card.SceneObject.ActiveSelf);
            }
        }
        finally
        {
            TestWorld.Reset();
            Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public void A_replay_plays_its_record_without_the_lessons_though_its_data_is_a_first_starts()
    {
        var game = Recorded.Play(3);
        string trace = Recorded.TempFile();
        try
        {
            ReplayRun.Play(game.Record, traceFile: trace);
            // Checked first, because a replay that played nothing would also leave no tutorial
            // events.
            Assert.NotEmpty(Recorded.Events(trace, "placement"));
            Assert.Empty(Recorded.Events(trace, "tutorial"));
        }
        finally
        {
            File.Delete(trace);
        }
    }

    /// <summary>
    /// A stored best alone keeps the lessons away, as Starts shows. Here they were already under
    /// way in the same run, and that must count for more than the best.
    /// </summary>
    [Fact]
    public void The_next_game_built_anew_goes_on_at_the_step_reached_though_the_first_set_a_best()
    {
        var data = Directory.CreateTempSubdirectory("octoblock-tutorial-").FullName;
        try
        {
            var (host, tutorial) = StartScene(data);
            using (host)
            {
                tutorial.Advance();
                Assert.Equal(2, tutorial.Step);
                // The first game ends with a best, and its replay builds the scene again.
                host.Engine.Prefs.Set(PreferenceKeys.HighScore, 30);
                host.Engine.Scenes.Load(MainSceneBuilder.Name);
                host.Advance(1.0, 0.01f);
                var again = Tutorial.Main!;
                // Makes sure the step is read from the new scene's lessons. The step reached
                // outlives the object that showed it.
                Assert.NotSame(tutorial, again);
                Assert.Equal(2, again.Step);
                Assert.Equal("Fill a row or a column to clear it", again.line.Content);
                LogCheck.NothingWentWrong(host.Engine.Log);
            }
        }
        finally
        {
            TestWorld.Reset();
            Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public void A_new_look_in_the_middle_of_a_lesson_keeps_it_on_screen()
    {
        var data = Directory.CreateTempSubdirectory("octoblock-tutorial-").FullName;
        try
        {
            var (host, tutorial) = StartScene(data);
            using (host)
            {
                tutorial.Advance();
                Assert.Equal(2, tutorial.Step);
                // Single throws unless exactly one settings screen exists, so the click below
                // cannot land on another.
                var settings = host.Engine.Objects.Select(o => o.GetComponent<Octoblock.Game.Screens.SettingsScreen>()).Single(x => x != null)!;
                settings.Open();
                settings.theme.Button.Click();
                // On screen from the new scene's first frames, not only once the first deal's wait is over.
                Assert.True(host.RunUntil(() => Tutorial.Main is { } t && t != tutorial, maxSeconds: 3, step: 0.01f));
                // Two frames come to 0.02 s, far less than the second StartScene allows for
                // reaching the first deal.
                host.Step(0.01f);
                host.Step(0.01f);
                var again = Tutorial.Main!;
                Assert.NotSame(tutorial, again);
                Assert.Equal(2, again.Step);
                Assert.True(again.card.SceneObject.ActiveInHierarchy);
                Assert.Equal("Fill a row or a column to clear it", again.line.Content);
                LogCheck.NothingWentWrong(host.Engine.Log);
            }
        }
        finally
        {
            TestWorld.Reset();
            Directory.Delete(data, recursive: true);
        }
    }
}
