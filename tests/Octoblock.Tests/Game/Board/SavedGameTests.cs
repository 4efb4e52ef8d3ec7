/*
 * Checks the text that keeps a game between sessions, from the moment it is written to the restore
 * that uses it up. The text has five fields split by '+': 64 board tokens that each end in '-',
 * the score, and three tray slots written as type-turns-colour or left empty. Pausing the host or
 * dropping a piece writes the text and sets the flag "continue" to 1; LoadDataSave reads it, then
 * clears the text and sets the flag to 0. Reading goes from left to right and stops at the first
 * damaged field, so what stands before it survives. Flag and text live in the preferences, where
 * Preset can plant them before a restore.
 */
using Octoblock.Game.Board;
using Octoblock.Game.Pieces;
using Octoblock.Services;
using Octoblock.Tests.Game.Pieces;

namespace Octoblock.Tests.Game.Board;

/// <summary>The saved game: the text a pause or a placement stores, when nothing is stored, and the restore.</summary>
public sealed class SavedGameTests
{
    /// <summary>
    /// The part of the log line that marks a damaged text. Some tests demand it and others demand
    /// its absence, so it has to match the logged wording.
    /// </summary>
    private const string Damaged = "The saved game is damaged";

    private static string Nines(int count) => string.Concat(Enumerable.Repeat("9-", count));

    // Board tokens for the cells in saving order (row 0 first), with the given colours and the rest empty.
    internal static string Board(params (int Cell, int Colour)[] blocks)
    {
        var tokens = Enumerable.Repeat("9", 64).ToArray();
        // The cell number is row * 8 + column: (2, 5) is 21 and (7, 7) is 63. A colour outside 0
        // to 7 is let through on purpose, as the damage cases need it.
        foreach (var (cell, colour) in blocks) tokens[cell] = colour.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return string.Concat(tokens.Select(t => t + "-"));
    }

    // Every other cell holds a block: no two free cells touch, so only a single block fits.
    private static readonly string[] Checkerboard =
    [
        "1.2.3.4.", ".5.6.7.0", "1.2.3.4.", ".5.6.7.0",
        "1.2.3.4.", ".5.6.7.0", "1.2.3.4.", ".5.6.7.0",
    ];

    /// <summary>
    /// Writes flag and text straight into the preferences, so a test can start from a text that no
    /// save would produce.
    /// </summary>
    private static void Preset(PiecesFixture f, int flag, string text)
    {
        f.Engine.Prefs.SetInt("continue", flag);
        f.Engine.Prefs.SetString("continuedata", text);
    }

    [Fact]
    public void A_pause_in_play_stores_64_board_tokens_the_score_and_three_slots_with_flag_1()
    {
        using var f = new PiecesFixture();
        // The last string is row 0, so its first character is cell 0 and must come out as the
        // first token.
        f.Fill("........", "........", "........", "........", "........", "........", "........", "3.......");
        f.Score.SetScoreContinue(57);
        // The colour is read from the piece instead of being fixed here, because it comes from the
        // deal and not from the arguments of Put.
        int l0 = f.Put(0, Types.L0, 2).listBlock[0].GetSpriteID;
        int i2 = f.Put(2, Types.I2, 1).listBlock[0].GetSpriteID;

        f.Host.Pause(true);

        // The worked example: colour 3 on (0, 0), score 57, an L0 turned twice, an empty slot, an I2 turned
        // once; each piece's colour after its turns.
        var text = Settings.GetContinueData;
        Assert.Equal("3-" + Nines(63) + $"+57+L0-2-{l0}++I2-1-{i2}", text);
        // The empty middle slot still has its '+' on both sides. Without it the I2 would move up
        // to slot 1 on a restore.
        Assert.Equal(5, text.Split('+').Length);
        Assert.Equal(64, text.Split('+')[0].Count(ch => ch == '-'));
        Assert.Equal(1, f.Engine.Prefs.GetInt("continue"));
    }

    [Fact]
    public void A_pause_while_a_drag_previews_a_line_stores_the_blocks_in_their_own_colours()
    {
        using var f = new PiecesFixture();
        f.Fill("........", "........", "........", "........", "........", "........", "........", "3333333.");
        // The piece is a single block, so over (0, 7) it would complete the row of seven.
        f.Put(0, Types.O0);
        // The drag over (0, 7) shows row 0 in the dragged piece's colour, 5.
        f.Grid.CheckGridFillTest(f.Slot(0).listBlock, 0, 7, f.Registry.colorControl.GetSpriteData(5), 1f);
        // Proves that the preview really is showing; otherwise the check on the text would pass
        // without testing anything.
        Assert.Equal("5555555.", BoardPicture.Of(f.Grid.grid)[7]);

        f.Host.Pause(true);

        // Seven tokens of colour 3, then 9 for cell 7, since the dragged block is not on the board
        // yet, and 9 for cell 8, the first of row 1.
        Assert.StartsWith(string.Concat(Enumerable.Repeat("3-", 7)) + "9-9-", Settings.GetContinueData, StringComparison.Ordinal);
    }

    [Fact]
    public void Every_placement_stores_the_game_as_it_stands_after_the_drop()
    {
        using var f = new PiecesFixture();
        int colour = f.Put(0, Types.O0).listBlock[0].GetSpriteID;
        int i1 = f.Put(1, Types.I1, 1).listBlock[0].GetSpriteID;
        int l0 = f.Put(2, Types.L0, 2).listBlock[0].GetSpriteID;

        // The drop itself has to store the game; no pause follows it in this test.
        f.Drop(0, 2, 5);

        // One block on cell (2, 5) = cell 21, one point; slot 0 is empty now.
        Assert.Equal(Board((21, colour)) + $"+1++I1-1-{i1}+L0-2-{l0}", Settings.GetContinueData);
        Assert.Equal(1, f.Engine.Prefs.GetInt("continue"));

        f.Drop(1, 6, 0);
        var text = Settings.GetContinueData;
        Assert.EndsWith($"+4+++L0-2-{l0}", text); // three more blocks, three more points; only the L0 is left
        // The tokens end in '-', so the split leaves an empty string at the end, which must not
        // count as a block. One block from the first drop and three from the second make 4.
        Assert.Equal(4, text.Split('+')[0].Split('-').Count(t => t is not ("9" or "")));
    }

    public enum Moment { BeforeFirstPlacement, TrayEmpty, Waiting, GameOver, Resume, PauseState }

    /// <summary>
    /// All five moments keep the older text. They differ in the flag: a pause with no placement yet
    /// or with an empty tray sets it to 0, while a waiting or ended game and a resume leave the 1
    /// that was there.
    /// </summary>
    [Theory]
    // moment, flag afterwards, text kept
    [InlineData(Moment.BeforeFirstPlacement, 0)]
    [InlineData(Moment.TrayEmpty, 0)]
    [InlineData(Moment.Waiting, 1)]
    [InlineData(Moment.GameOver, 1)]
    [InlineData(Moment.Resume, 1)]
    public void Nothing_is_stored_before_the_first_placement_with_an_empty_tray_while_the_game_ends_or_on_resume(Moment moment, int flag)
    {
        using var f = new PiecesFixture();
        // Starts with flag 1 and a text no save would write, so both a changed flag and an
        // overwritten text show up.
        Preset(f, 1, "older game");
        // One condition is broken at a time: before the first placement the tray is full and the
        // board empty, and with an empty tray it is the other way round.
        if (moment != Moment.BeforeFirstPlacement) f.Fill(Checkerboard);
        if (moment != Moment.TrayEmpty)
        {
            f.Put(0, Types.O0);
            f.Put(1, Types.I0);
            f.Put(2, Types.O1);
        }
        if (moment == Moment.Waiting) MainState.state = MainState.State.Waiting;
        if (moment == Moment.GameOver) MainState.state = MainState.State.GameOver;

        f.Host.Pause(moment != Moment.Resume);

        Assert.Equal(flag, f.Engine.Prefs.GetInt("continue"));
        Assert.Equal("older game", Settings.GetContinueData);
    }

    [Fact]
    public void The_pause_state_counts_as_play()
    {
        using var f = new PiecesFixture();
        f.Fill(Checkerboard);
        int colour = f.Put(1, Types.O0).listBlock[0].GetSpriteID;
        MainState.state = MainState.State.Pause;
        f.Host.Pause(true);
        // Score 0, then an empty slot, the O0 in slot 1 and an empty slot 2, which leaves the '+'
        // at the end.
        Assert.EndsWith($"+0++O0-0-{colour}+", Settings.GetContinueData);
        Assert.Equal(1, f.Engine.Prefs.GetInt("continue"));
    }

    [Fact]
    public void A_restore_brings_back_the_board_the_score_at_once_and_the_tray_with_its_dimmed_piece()
    {
        string text;
        string[] board;
        int[] colours;
        // The first scene is closed before the second opens. Text, board picture and colours are
        // copied out here because the restore has to work from the text alone.
        using (var saved = new PiecesFixture())
        {
            saved.Fill(Checkerboard);
            saved.Put(0, Types.O0);
            saved.Put(1, Types.I1, 1);
            // Colours the fresh scene's own deal cycle would not give them, so a restore that deals new
            // colours cannot pass by chance.
            SetColour(saved.Slot(0), 6);
            SetColour(saved.Slot(1), 2);
            colours = [6, 2];
            // Dims the I1: it has three blocks, and no two free cells of the checkerboard touch.
            saved.Tray.CheckImpossiblePattem();
            Assert.Equal(NextViewer.State.Hide, saved.Slot(1).state);
            saved.Score.SetScoreContinue(57);
            saved.Host.Pause(true);
            text = Settings.GetContinueData;
            board = BoardPicture.Of(saved.Grid.grid);
        }

        using var f = new PiecesFixture();
        // The best is set above the restored 57, so the restore must leave both the label and the
        // stored value at 300.
        Settings.SetBest(300);
        f.Score.Reset();
        Preset(f, 1, text);

        f.Grid.LoadDataSave();

        Assert.Equal(board, BoardPicture.Of(f.Grid.grid));
        Assert.Equal("57", f.Score.scoreTxt.Content); // at once, no count-up
        Assert.Equal(57, f.Score.scoreInt);
        Assert.Equal("300", f.Score.bestTxt.Content);
        Assert.Equal(300, Settings.GetBest);
        Assert.Equal((NextViewer.State.Show, Types.O0), (f.Slot(0).state, f.Slot(0).myType));
        Assert.Equal((NextViewer.State.Hide, Types.I1, 1), (f.Slot(1).state, f.Slot(1).myType, f.Slot(1).rotateTime));
        Assert.Equal(NextViewer.State.Null, f.Slot(2).state);
        for (int i = 0; i < 2; i++) Assert.All(f.Slot(i).listBlock, b => Assert.Equal(colours[i], b.GetSpriteID));
        // A restore uses the text up, so the same game cannot be loaded a second time from it.
        Assert.Equal(0, f.Engine.Prefs.GetInt("continue"));
        Assert.Equal("", Settings.GetContinueData);

        // Runs the frames the fade lasts, plus two because the cast cuts off the fraction.
        f.Frames((int)(f.Slot(1).durationLight / PiecesFixture.Step) + 2);
        Assert.All(f.Slot(1).listBlock, b => Assert.Equal(GameDefine.pattemDarkAlpha, b.render.Color.A));
        Assert.All(f.Slot(0).listBlock, b => Assert.Equal(GameDefine.pattemLightAlpha, b.render.Color.A));
        // The restored game is the saved one: saving it again gives the same text.
        Assert.Equal(text, new string(f.Grid.WriteContinueText(f.Tray.listView)));
    }

    /// <summary>
    /// Each single block is worth one point. Adding 1 to 2147483647 in plain int arithmetic would
    /// wrap to -2147483648, so the score has to stop at the limit, and so do the best and the high
    /// score.
    /// </summary>
    [Fact]
    public void A_restored_score_at_the_largest_integer_stays_there_through_placements_with_the_best_and_high_score()
    {
        using var f = new PiecesFixture();
        Settings.SetBest(int.MaxValue);
        f.Engine.Prefs.SetInt("high_score", int.MaxValue);
        f.Score.Reset();
        Preset(f, 1, Board() + "+2147483647+O0-0-1+O0-0-2+");
        f.Grid.LoadDataSave();
        Assert.Equal(int.MaxValue, f.Score.scoreInt);

        f.Drop(0, 3, 3);
        f.Drop(1, 5, 5);
        f.Frames(200); // both count-ups end

        Assert.Equal(int.MaxValue, f.Score.scoreInt);
        Assert.Equal("2147483647", f.Score.scoreTxt.Content);
        Assert.Equal("2147483647", f.Score.bestTxt.Content);
        Assert.Equal(int.MaxValue, Settings.GetBest);
        Assert.Equal(int.MaxValue, UserData.GetHighScore());
        Assert.Contains("+2147483647+", Settings.GetContinueData, StringComparison.Ordinal);
    }

    private static void SetColour(NextViewer slot, int colour)
    {
        var data = MainObjControl.Instant!.colorControl.GetSpriteData(colour);
        foreach (var block in slot.listBlock) block.SetSprite(data);
    }

    // A slot's field: its colour as saved (none in a text from before colours were kept, or unreadable), the
    // colour it restores with (-1: a new one from the deal cycle), and whether the log says so.
    [Theory]
    [InlineData("I1-1-6", 6, false)]
    [InlineData("I1-1-0", 0, false)]
    [InlineData("I1-1", -1, false)] // saved before colours were kept
    [InlineData("I1-1-x", -1, true)]
    [InlineData("I1-1-", -1, true)]
    [InlineData("I1-1-99", -1, true)]
    public void A_restored_piece_keeps_its_saved_colour_and_one_saved_without_a_colour_gets_a_new_one(string field, int colour, bool warned)
    {
        using var f = new PiecesFixture();
        const string Note = "names no colour";
        if (warned) f.ExpectedWarnings.Add(Note);
        // The colour a fresh piece gets next, had the text named none: set apart from every colour the texts name.
        var colours = MainObjControl.Instant!.colorControl;
        // The deal cycle takes its next colour from this count, so a piece without a readable
        // colour must get sprites[5].
        colours.count = 5;
        int next = colours.sprites[5].ID;
        // The tested field is slot 0, slot 1 is empty and slot 2 holds an O0 in colour 3, which
        // shows whether reading goes on after a bad colour.
        Preset(f, 1, Board((0, 2)) + "+57+" + field + "++O0-0-3");

        f.Grid.LoadDataSave();

        Assert.Equal((NextViewer.State.Show, Types.I1, 1), (f.Slot(0).state, f.Slot(0).myType, f.Slot(0).rotateTime));
        Assert.Equal(3, f.Slot(0).listBlock.Count);
        Assert.All(f.Slot(0).listBlock, b => Assert.Equal(colour >= 0 ? colour : next, b.GetSpriteID));
        // The slots after it are restored all the same.
        Assert.All(f.Slot(2).listBlock, b => Assert.Equal(3, b.GetSpriteID));
        Assert.Equal(warned, f.Engine.Log.Lines.Any(l => l.Contains(Note, StringComparison.Ordinal)));
        // An unreadable colour costs the piece its colour but does not count as damage, so the
        // score and later slots are still restored.
        Assert.DoesNotContain(f.Engine.Log.Lines, l => l.Contains(Damaged, StringComparison.Ordinal));
    }

    [Fact]
    public void A_restore_of_an_empty_text_only_writes_flag_0()
    {
        using var f = new PiecesFixture();
        // Flag 1 with no text: the restore must lower the flag without reporting damage or placing
        // a block.
        Preset(f, 1, "");
        f.Grid.LoadDataSave();
        Assert.Equal(0, f.Engine.Prefs.GetInt("continue"));
        Assert.Equal("", Settings.GetContinueData);
        Assert.True(f.Grid.IsEmptyGrid());
    }

    [Fact]
    public void The_game_over_test_ending_a_game_forgets_the_saved_game()
    {
        using var f = new PiecesFixture();
        f.Fill(Checkerboard);
        f.Put(0, Types.O0);
        f.Put(1, Types.I1);
        // Something has to be stored first, or the empty text at the end would prove nothing.
        f.Host.Pause(true);
        Assert.Equal(1, f.Engine.Prefs.GetInt("continue"));
        Assert.NotEqual("", Settings.GetContinueData);
        f.Host.Pause(false); // a paused window takes no pointer

        f.Drop(0, 7, 1); // the single block takes a free cell; the I1 fits nowhere

        Assert.Equal(MainState.State.Waiting, MainState.state);
        Assert.Equal(0, f.Engine.Prefs.GetInt("continue"));
        Assert.Equal("", Settings.GetContinueData);
    }

    /// <summary>
    /// The numbers show where reading stops. With colour 8 at cell 10, cells 1 and 5 are restored,
    /// cell 20 is not, and the score stays 0. With 63 tokens the block is still placed, but the
    /// score is not read. With a turn count of 4 in slot 1, the O0 before it stays and the sound I2
    /// after it is dropped. Too few fields count as damage too, after the fields present have been
    /// restored.
    /// </summary>
    public static TheoryData<string, string, int, int, string> DamagedTexts => new()
    {
        // what, text, blocks restored, score, slots (type or '-')
        { "colour 8 at cell 0", Board((0, 8)) + "+57+O0-0++", 0, 0, "- - -" },
        { "colour 8 at cell 10", Board((0, 1), (5, 2), (10, 8), (20, 3)) + "+57+O0-0++", 2, 0, "- - -" },
        { "colour 08 is colour 8", Board((3, 4)).Replace("4-", "08-") + "+57+O0-0++", 0, 0, "- - -" },
        { "63 tokens", Board((62, 5))[2..] + "+57+O0-0++", 1, 0, "- - -" },
        { "a token with a space", Board((0, 2)).Replace("9-9-", " 9-9-") + "+57+O0-0++", 1, 0, "- - -" },
        { "a score that is no number", Board((0, 2)) + "+5x+O0-0++", 1, 0, "- - -" },
        { "a negative score", Board((0, 2)) + "+-5+O0-0++", 1, 0, "- - -" },
        { "a turn count of 4", Board((0, 2)) + "+57+O0-0+I1-4+I2-1", 1, 57, "O0 - -" },
        { "a slot without a turn count", Board((0, 2)) + "+57+L0+I1-0+I2-1", 1, 57, "- - -" },
        { "four fields", Board((0, 2)) + "+57+O0-0+I1-1", 1, 57, "O0 I1 -" },
        { "two fields", Board((0, 2)) + "+57", 1, 57, "- - -" },
    };

    [Theory]
    [MemberData(nameof(DamagedTexts))]
    public void A_damaged_text_is_restored_up_to_its_first_unreadable_field_and_consumed(
        string what, string text, int blocks, int score, string slots)
    {
        using var f = new PiecesFixture();
        f.ExpectedWarnings.Add(Damaged);
        Preset(f, 1, text);

        f.Grid.LoadDataSave();

        // Cast flattens the two-dimensional array so that LINQ can count its filled cells.
        Assert.True(blocks == f.Grid.grid.Cast<CubeUnit?>().Count(b => b != null), what);
        Assert.Equal(score, f.Score.scoreInt);
        Assert.Equal(slots, string.Join(' ', f.Tray.listView.Select(s => s.state == NextViewer.State.Null ? "-" : s.myType.ToString())));
        Assert.Equal(0, f.Engine.Prefs.GetInt("continue"));
        Assert.Equal("", Settings.GetContinueData);
        Assert.Contains(f.Engine.Log.Lines, l => l.Contains(Damaged, StringComparison.Ordinal));
    }

    [Fact]
    public void Colour_7_is_restored_a_token_of_12_is_an_empty_cell_and_an_unknown_type_is_the_first_type()
    {
        using var f = new PiecesFixture();
        // Cell 63 is (7, 7), the last one. Together with the damage cases this marks the borders:
        // 7 is a colour, 8 is damage, and 9 and 12 are empty cells.
        Preset(f, 1, Board((0, 7), (1, 12), (63, 7)) + "+57+Zz-1++");
        f.Grid.LoadDataSave();
        Assert.Equal(7, f.Grid.grid[0, 0]!.GetSpriteID);
        Assert.Null(f.Grid.grid[0, 1]);
        Assert.Equal(7, f.Grid.grid[7, 7]!.GetSpriteID);
        Assert.Equal(57, f.Score.scoreInt);
        Assert.Equal((NextViewer.State.Show, Types.O0), (f.Slot(0).state, f.Slot(0).myType));
        Assert.DoesNotContain(f.Engine.Log.Lines, l => l.Contains(Damaged, StringComparison.Ordinal));
    }
}
