/*
 * Checks that undo puts back the board, tray, score and streak as they stood before the last drop,
 * while a raised best stays. Most tests add an UndoControl to a small fixture, take a text picture
 * with State before the drop, undo, and compare the pictures. They often run on afterwards, so
 * that late bursts, flights or count-ups would show as a difference. Others check the refusals,
 * the keys, the button and the stored setting, the last by running the game with command-line
 * flags.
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
using Octoblock.Scenes;
using Octoblock.Tests.Game.Pieces;
using Octoblock.Tests.Platform;

namespace Octoblock.Tests.Game.Play;

/// <summary>Taking back the last drop: what comes back, what stays (the best), and when it is refused.</summary>
public sealed class UndoTests
{
    // Row 0 lacks only its last cell, in eight colours of its own, so a single block there clears it.
    private static readonly string[] NearlyFullRow =
    [
        "........", "........", "........", "........", "........", "..5.....", "...6....", "0123456.",
    ];

    // Every other cell holds a block: no two free cells touch, so only a single block fits.
    private static readonly string[] Checkerboard =
    [
        "1.2.3.4.", ".5.6.7.0", "1.2.3.4.", ".5.6.7.0",
        "1.2.3.4.", ".5.6.7.0", "1.2.3.4.", ".5.6.7.0",
    ];

    /// <summary>
    /// No button is attached, so these tests work through TryUndo and the keys. The flag is set
    /// before the first frame, so that the control runs with the wanted setting from the start.
    /// </summary>
    private static UndoControl AddUndo(PiecesFixture f, bool on = true)
    {
        UndoControl? undo = null;
        f.Engine.Build(() => undo = new SceneObject("Undo").AddComponent<UndoControl>());
        undo!.isOn = on;
        f.Host.Step(PiecesFixture.Step);
        return undo;
    }

    /// <summary>Everything an undo must put back, as one comparable text; <paramref name="drawn"/> adds where the tray's
    /// blocks are drawn and at what size, which a piece growing back into its slot does not show yet.</summary>
    private static string State(PiecesFixture f, bool drawn = false)
    {
        // Each slot becomes a text of type, rotation, sprite, block count and places, or "-" when
        // empty. Three decimals are kept, so tiny rounding differences in the floats do not count
        // as changes.
        var slots = string.Join(" ", Enumerable.Range(0, 3).Select(i =>
        {
            var s = f.Slot(i);
            if (s.state == NextViewer.State.Null) return "-";
            var places = string.Join(",", s.listBlockPos.Select(p => $"{p.X:0.###}/{p.Y:0.###}"));
            if (drawn)
            {
                // listBlockPos above gives the places the blocks belong to. These are where they
                // are at this moment, which differ while a piece is still moving or growing.
                places += " drawn " + string.Join(",", s.listBlock.Select(b => b.Transform.Position).Select(p => $"{p.X:0.###}/{p.Y:0.###}"))
                    + " at " + string.Join(",", s.listBlock.Select(b => $"{b.Transform.LocalScale.X:0.###}"));
            }
            return $"{s.myType}:{s.rotateTime}:{s.listBlock[0].GetSpriteID}:{s.listBlock.Count}:{places}";
        }));
        var board = string.Join("|", BoardPicture.Of(f.Grid.grid));
        if (drawn)
        {
            // The centre of cell (r, c) lies at (c - 3.5, r - 3.5), so (0, 7) is drawn at (3.5,
            // -3.5). A block more than 0.001 away is named, which catches one that the grid holds
            // in the right cell but that is still on its way.
            var misplaced = new List<string>();
            for (int r = 0; r < 8; r++)
                for (int c = 0; c < 8; c++)
                    if (f.Grid.grid[r, c] is { } b && Vector3.Distance(b.Transform.Position, new Vector3(c - 3.5f, r - 3.5f, 0)) > 1e-3f)
                        misplaced.Add($"({r}, {c}) drawn at {b.Transform.Position}");
            board += " misplaced: " + string.Join(", ", misplaced);
        }
        // Takes both the score and the number on screen, because the display counts up behind the
        // score. An undo that set back only one of them would leave a different text.
        return board + $" score {f.Score.scoreInt} shown {f.Score.scoreTxt.Content}"
            + $" streak {f.Plane.timeCollect}/{f.Plane.timeCollectMiss} next colour {f.Registry.colorControl.count} slots {slots}";
    }

    /// <summary>
    /// The text the game would save for the board and tray as they are now, to compare with what is
    /// really stored.
    /// </summary>
    private static string SaveText(PiecesFixture f) => new(f.Grid.WriteContinueText(f.Tray.listView));

    /// <summary>The first cell where a slot's piece fits with its anchor on it.</summary>
    private static (int Row, int Col) FirstFit(PiecesFixture f, int slot)
    {
        // Searches from row 0 upwards and from column 0 rightwards, so the same board and piece
        // give the same cell each time.
        for (int r = 0; r < 8; r++)
            for (int c = 0; c < 8; c++)
                if (!f.Grid.InvalidPoint(f.Slot(slot).listBlock, r, c)) return (r, c);
        // Fails loudly when the test's board leaves no room, instead of handing back a cell that
        // cannot be used.
        throw new InvalidOperationException("the piece fits nowhere");
    }

    /// <summary>Blocks drawn on the board or in the tray, out of the pool's parking place.</summary>
    private static int BlocksInSight(PiecesFixture f) =>
        f.Engine.Objects.Select(o => o.GetComponent<CubeUnit>()).Count(b => b != null && b.Transform.Position != PattemCreater.ParkingPoint);

    /// <summary>
    /// Undoes in the middle of the effects, when blocks wait to burst, points rise and the score
    /// counts up. Each of these could still change the restored game later, so the state is
    /// compared once at once and once after running on.
    /// </summary>
    [Fact]
    public void A_clearing_drop_comes_back_whole_while_its_bursts_and_points_are_under_way()
    {
        string trace = Path.Combine(Path.GetTempPath(), $"octoblock-undo-{Guid.NewGuid():N}.jsonl");
        try
        {
            using (var f = new PiecesFixture(traceFile: trace))
            {
                var undo = AddUndo(f);
                f.Fill(NearlyFullRow);
                f.Put(0, Types.O0);
                f.Put(1, Types.L0, 3);
                f.Put(2, Types.I1, 1);
                // Score and streak start at values other than zero, so an undo that merely cleared
                // them would fail. The drop makes 40 + 1 + 10 = 51 and moves the streak from 2 to
                // 3.
                f.Score.SetScoreContinue(40);
                f.Plane.timeCollect = 2;
                f.Plane.timeCollectMiss = 1;
                f.Frames(30);
                var before = State(f);
                var saved = SaveText(f);
                f.Drop(0, 0, 7);
                // The row went and scored: 1 block and 10 for the line; the streak moved on.
                Assert.Equal("........", BoardPicture.Of(f.Grid.grid)[7]);
                Assert.Equal(51, f.Score.scoreInt);
                Assert.Equal(3, f.Plane.timeCollect);
                Assert.True(undo.CanUndo);

                f.Frames(2); // the row's bursts are waiting, the points rising, the score counting up
                Assert.Contains(f.Plane.dropFeedback!.points, p => p.IsPlaying);
                Assert.True(undo.TryUndo());

                // At once: the score is back without counting down, and nothing of the drop is on screen.
                Assert.Equal(before, State(f));
                Assert.DoesNotContain(f.Plane.dropFeedback.points, p => p.IsPlaying);
                // The undo itself stores the game again. Otherwise a restart right after it would
                // bring the drop back.
                Assert.Equal(saved, Settings.GetContinueData);
                Assert.Single(File.ReadAllLines(trace), l => l.Contains("\"event\":\"undo\"", StringComparison.Ordinal));
                int inTray = Enumerable.Range(0, 3).Sum(i => f.Slot(i).listBlock.Count);
                // NearlyFullRow holds 9 blocks, 7 in row 0 and one each in rows 1 and 2. With the
                // tray's blocks added, this is all that may be seen: a higher count means a burst
                // block was left out of the pool.
                int inSight = BoardPicture.Cells(NearlyFullRow).Count() + inTray;
                Assert.Equal(inSight, BlocksInSight(f)); // the row's blocks that were to burst went with it
                f.RunUntil(f.Host.Time, 3);
                // The bursts that were due did not take the restored row, and no burst block was left behind.
                Assert.Equal(before, State(f));
                Assert.Equal(inSight, BlocksInSight(f));
            }
            var undos = File.ReadAllLines(trace).Select(l => JsonDocument.Parse(l).RootElement)
                .Where(e => e.GetProperty("event").GetString() == "undo").ToList();
            Assert.Single(undos);
            // The event carries the score after the undo, 40, and not the 51 it took back.
            Assert.Equal(40, undos[0].GetProperty("score").GetInt32());
        }
        finally
        {
            File.Delete(trace);
        }
    }

    [Fact]
    public void A_drop_taken_back_in_its_flight_leaves_every_block_where_it_belongs()
    {
        using var f = new PiecesFixture();
        var undo = AddUndo(f);
        // Four blocks stand in row 0, in columns 0, 1, 3 and 4. The I2 adds four more, and no row
        // or column comes near to full, so the undo is of a plain drop without a clear.
        f.Fill("........", "........", "........", "........", "........", "........", "........", "12.34...");
        f.Put(0, Types.I2);
        f.Put(1, Types.O0);
        f.Score.SetScoreContinue(0);
        f.Frames(30);
        var before = State(f, drawn: true);
        var (row, col) = FirstFit(f, 0);
        // The drop is made by hand instead of with Drop, so that the release point can be chosen.
        f.Press(0);
        // Let go almost half a cell off, so the blocks have a way to fly into their cells.
        f.Host.MovePointer(f.Screen(f.PointerForCell(row, col, dx: 0.45f)));
        f.Frames(12);
        f.Host.Release();
        // A single frame, so the undo comes while the blocks are still flying. The grid already
        // counts them: 4 that stood and 4 dropped.
        f.Host.Step(PiecesFixture.Step);
        Assert.Equal(4 + 4, BoardPicture.Of(f.Grid.grid).Sum(l => l.Count(ch => ch != '.')));
        Assert.True(undo.TryUndo());

        // Time to settle before comparing with the drawn positions, since the piece grows back
        // into its slot over several frames. A flight still running would by now have pulled
        // blocks away from the tray.
        f.RunUntil(f.Host.Time, 1);
        Assert.Equal(before, State(f, drawn: true));
        Assert.Equal(4 + 4 + 1, BlocksInSight(f)); // the board as it was, the I2 back in its slot and the single block
    }

    [Theory]
    [InlineData(false)] // while the count-up is passing the best
    [InlineData(true)]  // once it has stored it
    public void A_drop_that_raised_the_best_leaves_the_best_and_takes_the_score_back(bool countUpEnded)
    {
        using var f = new PiecesFixture();
        var undo = AddUndo(f);
        Settings.SetBest(10);
        // The stored best and the score display's own copies are separate, so both are set to 10
        // here.
        f.Score.bestInt = f.Score.lastBest = 10;
        // 8 and the three blocks of the L0 make 11, one past the best of 10.
        f.Score.SetScoreContinue(8);
        f.Put(0, Types.L0, 1);
        f.Put(1, Types.O0);
        f.Frames(30);
        var before = State(f);
        var (row, col) = FirstFit(f, 0);

        f.Drop(0, row, col);
        Assert.Equal(11, f.Score.scoreInt); // three blocks: past the best of 10
        // With true the count-up has already stored 11 as the best. With false the undo cuts it
        // off, and the best must still come out as 11.
        if (countUpEnded) f.RunUntil(f.Host.Time, 2);
        Assert.True(undo.TryUndo());

        Assert.Equal(before, State(f));
        f.RunUntil(f.Host.Time, 2);
        Assert.Equal(before, State(f)); // no count-up comes back after the undo
        // The best is checked in its three places: the number, the text on screen and the stored
        // setting.
        Assert.Equal(11, f.Score.bestInt);
        Assert.Equal("11", f.Score.bestTxt.Content);
        Assert.Equal(11, Settings.GetBest);
    }

    /// <summary>
    /// Carries one game through three fixtures by its saved text alone. The first writes it, the
    /// second restores it, drops and undoes, and the third restores what the second saved.
    /// </summary>
    [Fact]
    public void A_restored_game_has_no_drop_to_take_back_and_the_game_saved_after_an_undo_restores_to_it()
    {
        string restoredText;
        string undoneText;
        string undoneState;
        using (var first = new PiecesFixture())
        {
            AddUndo(first);
            first.Fill(NearlyFullRow);
            first.Put(0, Types.O0);
            first.Put(1, Types.I2, 1);
            first.Score.SetScoreContinue(33);
            restoredText = SaveText(first);
        }

        using (var f = new PiecesFixture())
        {
            var undo = AddUndo(f);
            // The text must be stored first, because LoadDataSave reads the game from the
            // settings.
            Settings.SetContinueData(restoredText);
            f.Grid.LoadDataSave();
            f.Frames(30);
            // Saving the restored game gives the same text again, so later differences cannot come
            // from the restore.
            Assert.Equal(restoredText, SaveText(f));
            var restored = State(f);
            // What came before the restore cannot be taken back.
            Assert.False(undo.CanUndo);
            Assert.False(undo.TryUndo());
            Assert.Equal(restored, State(f));

            f.Drop(0, 0, 7);
            Assert.True(undo.TryUndo());
            undoneState = State(f);
            Assert.Equal(restored, undoneState);
            // The game is read back after the host is paused, to show that what is stored then is
            // the game after the undo and not the one with the drop.
            f.Host.Pause(true);
            undoneText = Settings.GetContinueData;
            Assert.Equal(restoredText, undoneText);
        }

        using (var again = new PiecesFixture())
        {
            AddUndo(again);
            Settings.SetContinueData(undoneText);
            again.Grid.LoadDataSave();
            again.Frames(30);
            Assert.Equal(undoneState, State(again));
        }
    }

    /// <summary>
    /// The reasons for which an undo is refused. The switch in the test below brings each of them
    /// about.
    /// </summary>
    public enum Refusal { NoDropYet, AlreadyUndone, OnlyOneDropBack, TrayDealtAnew, GameOver, PieceHeld, Paused, UndoOff }

    [Theory]
    [InlineData(Refusal.NoDropYet)]
    [InlineData(Refusal.AlreadyUndone)]
    [InlineData(Refusal.OnlyOneDropBack)]
    [InlineData(Refusal.TrayDealtAnew)]
    [InlineData(Refusal.GameOver)]
    [InlineData(Refusal.PieceHeld)]
    [InlineData(Refusal.Paused)]
    [InlineData(Refusal.UndoOff)]
    public void A_refused_undo_changes_nothing(Refusal refusal)
    {
        string trace = Path.Combine(Path.GetTempPath(), $"octoblock-undo-{Guid.NewGuid():N}.jsonl");
        try
        {
            using var f = new PiecesFixture(traceFile: trace);
            // Undo is off just for UndoOff. In the other cases the control is on, so the refusal
            // has to come from the state of the game.
            var undo = AddUndo(f, on: refusal != Refusal.UndoOff);
            f.Fill(refusal == Refusal.GameOver ? Checkerboard : NearlyFullRow);
            f.Put(0, Types.O0);
            // Dealt anew: the tray's only piece is dropped. Game over: the I1 left fits nowhere.
            if (refusal != Refusal.TrayDealtAnew) f.Put(1, Types.I1);
            // The second single block is what OnlyOneDropBack drops after the first. GameOver goes
            // without it, since a single block would still fit on the checkerboard and the game
            // would go on.
            if (refusal is not (Refusal.TrayDealtAnew or Refusal.GameOver)) f.Put(2, Types.O0);
            f.Frames(30);

            switch (refusal)
            {
                case Refusal.NoDropYet:
                    break;
                case Refusal.AlreadyUndone:
                    f.Drop(0, 0, 7);
                    Assert.True(undo.TryUndo());
                    break;
                case Refusal.OnlyOneDropBack:
                    // Two drops and one undo: the block on (4, 4) comes back, while the first drop
                    // stays and can no longer be reached.
                    f.Drop(0, 0, 7);
                    f.Frames(30);
                    f.Drop(2, 4, 4);
                    Assert.True(undo.TryUndo());
                    break;
                case Refusal.TrayDealtAnew:
                    // Dropping the only piece empties the tray, so three new pieces are dealt at
                    // once. The drop lies before that deal and is out of reach.
                    f.Drop(0, 0, 7);
                    Assert.Equal(3, Enumerable.Range(0, 3).Count(i => f.Slot(i).state != NextViewer.State.Null));
                    break;
                case Refusal.GameOver:
                    // Cell (0, 0) is free on the checkerboard and takes the single block. Neither
                    // its row nor its column becomes full, so nothing clears to make room for the
                    // I1. Right after the drop the state is Waiting.
                    f.Drop(0, 0, 0);
                    Assert.Equal(MainState.State.Waiting, MainState.state);
                    break;
                case Refusal.PieceHeld:
                    f.Drop(0, 0, 7);
                    f.Frames(30);
                    // Slot 1 is pressed and not released, so the piece is still held while the
                    // undo is tried.
                    f.Press(1);
                    Assert.Equal(PlaneView.State.Drag, f.Plane.state);
                    break;
                case Refusal.Paused:
                    f.Drop(0, 0, 7);
                    MainState.state = MainState.State.Pause;
                    break;
                case Refusal.UndoOff:
                    f.Drop(0, 0, 7);
                    break;
            }
            f.RunUntil(f.Host.Time, 2); // the count-up has ended
            // Taken once the count-up has ended. A score still rising on screen would change the
            // text with no undo involved.
            var state = State(f);
            var saved = Settings.GetContinueData;
            // Counted and not expected to be zero, because AlreadyUndone and OnlyOneDropBack have
            // each written one undo event by now.
            int traced = File.ReadAllLines(trace).Count(l => l.Contains("\"undo\""));
            Assert.False(undo.CanUndo);
            Assert.False(undo.TryUndo());
            // Nor by the keys.
            f.Host.PressKey(Key.Control);
            f.Host.PressKey(Key.Z);
            f.Host.Step(PiecesFixture.Step);
            Assert.Equal(state, State(f));
            Assert.Equal(saved, Settings.GetContinueData);
            Assert.Equal(traced, File.ReadAllLines(trace).Count(l => l.Contains("\"undo\"")));
            if (refusal == Refusal.PieceHeld)
            {
                // Ends the press begun in the PieceHeld case before the fixture is closed.
                f.Host.Release();
                f.Frames(30);
            }
        }
        finally
        {
            File.Delete(trace);
        }
    }

    [Fact]
    public void Control_Z_takes_the_drop_back_and_Z_alone_does_not()
    {
        using var f = new PiecesFixture();
        AddUndo(f);
        f.Fill(NearlyFullRow);
        f.Put(0, Types.O0);
        f.Put(1, Types.I1);
        f.Score.SetScoreContinue(0);
        f.Frames(30);
        var before = State(f);
        f.Drop(0, 0, 7);
        // Waits for the score to stop counting, so that the frame run for Z alone leaves the
        // picture the same unless the key did something.
        f.RunUntil(f.Host.Time, 2);
        var after = State(f);

        f.Host.PressKey(Key.Z);
        f.Host.Step(PiecesFixture.Step);
        Assert.Equal(after, State(f));

        // Both keys are pressed before the same frame, so they are read together.
        f.Host.PressKey(Key.Control);
        f.Host.PressKey(Key.Z);
        f.Host.Step(PiecesFixture.Step);
        Assert.Equal(before, State(f));
    }

    /// <summary>
    /// With the setting off the button is not built at all, yet the UndoControl is there with isOn
    /// false. The preference is written before the scene loads, because the scene is built
    /// according to it.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_score_panel_has_the_undo_button_only_while_undo_is_on(bool on)
    {
        TestWorld.Reset();
        using var host = new HeadlessHost(seed: 3, log: new Log(null, echoToConsole: false));
        if (on) host.Engine.Prefs.SetInt(PreferenceKeys.Undo.Key, 1);
        GameScenes.RegisterAll(host.Engine);
        host.Engine.Scenes.Load(MainSceneBuilder.Name);
        host.Step();
        Assert.Equal(on, host.Engine.Objects.Any(o => o.Name == "Undo Button"));
        Assert.Equal(on, UndoControl.Main!.isOn);
        TestWorld.Reset();
    }

    /// <summary>
    /// Each run is a short game started on the same data directory, so the choice passes from one
    /// to the next only through prefs.json. The order matters: the run without a flag after "on"
    /// shows that leaving the flag out does not reset the choice.
    /// </summary>
    [Fact]
    public void The_flag_stores_the_choice_and_a_run_without_it_keeps_it()
    {
        var data = Directory.CreateTempSubdirectory("octoblock-undo-").FullName;
        try
        {
            // Null means the key is missing from the file, which is different from a stored 0. The
            // first check accepts either, while the last asks for a real 0.
            int? Stored()
            {
                using var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "prefs.json")));
                return prefs.RootElement.TryGetProperty(PreferenceKeys.Undo.Key, out var value) ? value.GetInt32() : null;
            }
            void RunWith(params string[] flags)
            {
                // The flags are followed by a quit after 0.05 s, and a run may take at most 60 s.
                // A failing exit code is reported with the error output.
                var (code, _, err) = HeadlessGame.Run(HeadlessGame.Command(data, [.. flags, "--quit-after", "0.05"]), TimeSpan.FromSeconds(60));
                Assert.True(code == 0, $"exit {code}: {err}");
            }
            RunWith();
            Assert.NotEqual(1, Stored()); // off unless asked for
            RunWith("--undo", "on");
            Assert.Equal(1, Stored());
            RunWith();
            Assert.Equal(1, Stored());
            RunWith("--undo", "off");
            Assert.Equal(0, Stored());
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>
    /// Wires a button and its image to the control by hand, then follows them through no drop, a
    /// drop and its undo. The look must change along with whether the button can be pressed.
    /// </summary>
    [Fact]
    public void The_button_answers_only_while_there_is_a_drop_to_take_back()
    {
        using var f = new PiecesFixture();
        UndoControl? undo = null;
        Button? button = null;
        Image? image = null;
        f.Engine.Build(() =>
        {
            undo = new SceneObject("Undo").AddComponent<UndoControl>();
            var o = new SceneObject("Undo Button");
            image = o.AddComponent<Image>();
            button = o.AddComponent<Button>();
            undo.button = button;
            undo.buttonImage = image;
        });
        undo!.isOn = true;
        f.Host.Step(PiecesFixture.Step);
        f.Fill(NearlyFullRow);
        f.Put(0, Types.O0);
        f.Put(1, Types.I1);
        f.Frames(30);
        Assert.False(button!.Interactable);
        Assert.Equal(UndoControl.DisabledAlpha, image!.Color.A, 3);

        f.Drop(0, 0, 7);
        // The button follows the control frame by frame, so it is checked one step after the drop,
        // and again one step after the undo.
        f.Host.Step(PiecesFixture.Step);
        Assert.True(button.Interactable);
        Assert.Equal(1f, image.Color.A, 3);

        Assert.True(undo.TryUndo());
        f.Host.Step(PiecesFixture.Step);
        Assert.False(button.Interactable);
        Assert.Equal(UndoControl.DisabledAlpha, image.Color.A, 3);
    }
}
