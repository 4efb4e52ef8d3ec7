/*
 * Checks how the tray deals three pieces, which deals it rejects, and how it ends the game when no
 * piece left in it fits the board. Random deals are steered by small catalogues with chosen
 * weights, or bypassed by putting pieces straight into slots; the board is filled before the tray
 * is asked. ReSetNewPatterns and GetNewPattems deal, while UpdatePattems judges the pieces already
 * there. Results are read from the slots' states, from the static MainState.state, and from the
 * block counts of the fixture and its pool. The game-over tests also step the clock to follow the
 * sound, the graying and the end popup.
 */
using Octoblock.Game.Board;
using Octoblock.Game.Pieces;
using Octoblock.Game.Popups;
using Octoblock.Scenes;
using Octoblock.Toolkit.Popups;

namespace Octoblock.Tests.Game.Pieces;

public sealed class NextViewerControlTests
{
    /// <summary>
    /// 32 blocks and 32 free cells, no two free cells sharing an edge: a single block fits, but any
    /// piece with two blocks side by side does not.
    /// </summary>
    private static readonly string[] Checkerboard =
        { "X.X.X.X.", ".X.X.X.X", "X.X.X.X.", ".X.X.X.X", "X.X.X.X.", ".X.X.X.X", "X.X.X.X.", ".X.X.X.X" };

    /// <summary>
    /// Pieces and weights come from the same sequence, so weight i belongs to piece i. The single
    /// level's Score is int.MaxValue, so no second weight table is needed for higher scores.
    /// </summary>
    private static PattemTableObj Catalogue((Types Type, bool[] Grid, int Weight)[] pieces) => new()
    {
        listPattemsInfor = pieces.Select(p => new PattemInfor { type = p.Type, grid = p.Grid }).ToArray(),
        levelData = new[] { new LevelData { Score = int.MaxValue, weight = pieces.Select(p => p.Weight).ToArray() } },
    };

    private static readonly bool[] One = { true };
    /// <summary>
    /// Grids are read in rows of five, and trailing empty cells may be left out: indexes 0, 1, 5
    /// and 6 are (0, 0), (0, 1), (1, 0) and (1, 1).
    /// </summary>
    private static readonly bool[] Square2 = { true, true, false, false, false, true, true };
    private static readonly bool[] Square3 =
        { true, true, true, false, false, true, true, true, false, false, true, true, true };

    private static Types[] Dealt(PiecesFixture f) => f.Tray.listView.Select(s => s.myType).ToArray();

    [Fact]
    public void A_deal_of_three_O2_is_dealt_again_but_two_O2_may_stay()
    {
        // Nine draws in ten are O2, so most first tries are three O2.
        using var f = new PiecesFixture(Catalogue(new[] { (Types.O0, One, 1), (Types.O2, Square3, 18) }));
        var deals = new List<Types[]>();
        // If draws follow the weights, O2 comes 18 times in 19, and about 85 first tries in 100
        // are three O2. Thirty deals are therefore enough to show both the rejection and a kept
        // pair.
        for (int i = 0; i < 30; i++)
        {
            f.Tray.ReSetNewPatterns();
            deals.Add(Dealt(f));
        }
        Assert.DoesNotContain(deals, d => d.All(t => t == Types.O2));
        Assert.Contains(deals, d => d.Count(t => t == Types.O2) == 2);
        Assert.All(f.Tray.listView, s => Assert.Equal(NextViewer.State.Show, s.state));
    }

    [Fact]
    public void A_deal_where_nothing_fits_is_dealt_again_and_unfit_pieces_are_shown_dimmed()
    {
        // With weights 1 and 3, about 27 first tries in 64 hold only O1, which cannot fit the
        // checkerboard, so the loop meets deals that must be replaced.
        using var f = new PiecesFixture(Catalogue(new[] { (Types.O0, One, 1), (Types.O1, Square2, 3) }));
        f.Fill(Checkerboard);
        bool sawDimmed = false;
        for (int i = 0; i < 30; i++)
        {
            f.Tray.ReSetNewPatterns();
            var types = Dealt(f);
            Assert.Contains(Types.O0, types);
            for (int s = 0; s < 3; s++)
            {
                var expected = types[s] == Types.O0 ? NextViewer.State.Show : NextViewer.State.Hide;
                Assert.Equal(expected, f.Slot(s).state);
                // Records that an unfit piece really came up; thirty deals of O0 alone would
                // otherwise pass without testing the dimmed state.
                sawDimmed |= expected == NextViewer.State.Hide;
            }
        }
        Assert.True(sawDimmed);
        // Thrown-away deals hand their blocks back: never more blocks than the board and three 2 × 2 pieces.
        Assert.True(f.BlocksMade() <= 32 + 3 * 4, $"{f.BlocksMade()} blocks made");
    }

    [Fact]
    public void A_catalogue_that_never_fits_gives_up_after_1000_deals_with_three_single_blocks()
    {
        // Entry 0 wins every draw and a 2 × 2 never fits the checkerboard.
        using var f = new PiecesFixture(Catalogue(new[] { (Types.O1, Square2, 1), (Types.O0, One, 0) }));
        f.ExpectedWarnings.Add("No deal fitted the board");
        f.Fill(Checkerboard);
        // Counted after Fill, so the 32 board blocks stay out of the difference. The limit of 15
        // below is three 2 × 2 pieces, 12 blocks, plus the three single blocks of the fallback.
        int before = f.BlocksMade();
        f.Tray.GetNewPattems();
        Assert.Equal(new[] { Types.O0, Types.O0, Types.O0 }, Dealt(f));
        Assert.All(f.Tray.listView, s => Assert.Equal(NextViewer.State.Show, s.state));
        Assert.Single(f.Engine.Log.Lines, l => l.Contains("No deal fitted the board in 1000 attempts"));
        Assert.True(f.BlocksMade() - before <= 15, "repeated deals should reuse their blocks");
        Assert.Equal(MainState.State.Ingame, MainState.state);
    }

    [Fact]
    public void When_even_single_blocks_cannot_fit_the_fallback_deal_ends_the_game()
    {
        using var f = new PiecesFixture(Catalogue(new[] { (Types.O1, Square2, 1), (Types.O0, One, 0) }));
        f.ExpectedWarnings.Add("No deal fitted the board");
        // Fill has to leave these full lines standing: were they cleared, the single blocks would
        // fit and the game would go on.
        f.Fill(Enumerable.Repeat("XXXXXXXX", 8).ToArray());
        f.Tray.GetNewPattems();
        Assert.Equal(MainState.State.Waiting, MainState.state);
    }

    [Fact]
    public void With_nothing_left_that_fits_the_game_ends_on_time()
    {
        using var f = new PiecesFixture();
        f.Fill(Checkerboard);
        // Slot 1 stays empty, so the check must pass over a slot without a piece and still end the
        // game for the two that do not fit.
        f.Put(0, Types.I0);
        f.Put(2, Types.O1);
        UIManager popups = null!;
        f.Engine.Build(() => popups = MainSceneBuilder.BuildPopups(f.Engine));
        f.Host.Step(PiecesFixture.Step);
        var endPopup = popups.popups.OfType<EndPopup>().Single();
        // Read before UpdatePattems, because the times below count from the moment the game ends.
        double start = f.Host.Time;
        f.Tray.UpdatePattems();
        Assert.Equal(MainState.State.Waiting, MainState.state);

        // The sound and the popup are each checked just before and at their moment, 0.99 and 1.0,
        // then 3.79 and 3.8, so a shift either way fails. Graying is only required to be absent at
        // 0.99 and visible by 1.5.
        f.RunUntil(start, 0.99);
        Assert.DoesNotContain("SoundLose", f.Sound.Played);
        Assert.False(AnyGray(f));
        f.RunUntil(start, 1.0);
        Assert.Equal("SoundLose", f.Sound.Played[^1]);
        f.RunUntil(start, 1.5);
        Assert.True(AnyGray(f));

        f.RunUntil(start, 3.79);
        Assert.False(endPopup.SceneObject.ActiveSelf);
        f.RunUntil(start, 3.8);
        Assert.True(endPopup.SceneObject.ActiveSelf);

        // Input stays off: the slots cannot be picked up.
        f.Press(0);
        Assert.Equal(PlaneView.State.Free, f.Plane.state);
    }

    // The fullest board that can stand: 56 blocks, the free cells on a diagonal, so no line is full and no two free cells touch.
    private static readonly string[] Fullest =
    {
        "0123456.", "012345.7", "01234.67", "0123.567", "012.4567", "01.34567", "0.234567", ".1234567",
    };

    [Theory]
    [InlineData(60)]
    [InlineData(30)]
    [InlineData(50)]
    [InlineData(144)]
    public void On_the_fullest_board_every_block_has_its_gray_before_the_end_popup_opens(int framesPerSecond)
    {
        using var f = new PiecesFixture();
        f.Fill(Fullest);
        f.Put(0, Types.O1);
        var blocks = f.Grid.grid.Cast<CubeUnit?>().OfType<CubeUnit>().ToList();
        Assert.Equal(56, blocks.Count);
        // Set to a value the final check rejects, so a positive targetGray proves that this game
        // over reached the block.
        foreach (var block in blocks) block.targetGray = -1;
        UIManager popups = null!;
        f.Engine.Build(() => popups = MainSceneBuilder.BuildPopups(f.Engine));
        f.Host.Step(PiecesFixture.Step);
        var endPopup = popups.popups.OfType<EndPopup>().Single();
        double start = f.Host.Time;
        f.Tray.UpdatePattems();
        Assert.Equal(MainState.State.Waiting, MainState.state);

        // The step length follows the frame rate, since graying 56 blocks must finish in time with
        // long frames as well as short ones. The loop stops after 10 seconds of game time, so a
        // popup that never opens fails the test instead of hanging it.
        float dt = 1f / framesPerSecond;
        while (!endPopup.SceneObject.ActiveSelf && f.Host.Time < start + 10) f.Host.Step(dt);

        Assert.True(endPopup.SceneObject.ActiveSelf, "the end popup never opened");
        // The sprites are captured in the very frame the popup opens. Comparing them again a
        // second later shows whether any block was still changing.
        var shown = blocks.Select(b => b.render.Sprite).ToList();
        for (int i = 0; i < blocks.Count; i++)
        {
            var block = blocks[i];
            Assert.True(block.targetGray > 0, $"block ({block.row}, {block.col}) was not grayed");
            Assert.Same(f.Registry.colorControl.GetSprite(block.GetSpriteID, block.targetGray), shown[i]);
        }
        // Nothing was still fading when the popup opened.
        f.Host.Advance(1, dt);
        Assert.Equal(shown, blocks.Select(b => b.render.Sprite));
    }

    [Fact]
    public void One_piece_that_still_fits_keeps_the_game_going()
    {
        using var f = new PiecesFixture();
        f.Fill(Checkerboard);
        // I0 needs two neighbouring free cells and has none, while O0 fits any free cell; slot 2
        // is empty and must report Null, not Hide.
        f.Put(0, Types.I0);
        f.Put(1, Types.O0);
        f.Tray.UpdatePattems();
        Assert.Equal(MainState.State.Ingame, MainState.state);
        f.Tray.CheckImpossiblePattem();
        Assert.Equal(new[] { NextViewer.State.Hide, NextViewer.State.Show, NextViewer.State.Null },
            f.Tray.listView.Select(s => s.state));
    }

    [Fact]
    public void A_deal_into_a_tray_that_still_holds_pieces_gives_those_blocks_back()
    {
        using var f = new PiecesFixture();
        // Copied, because the deal may change the slot's own list.
        var old = f.Put(1, Types.O2).listBlock.ToList();
        f.Tray.GetNewPattems();
        Assert.All(old, b => Assert.True(f.Creater.listCube.Contains(b) || f.Tray.listView.Any(s => s.listBlock.Contains(b))));
        // The board is empty, so each block made must be in a slot or in the pool. The equal
        // totals catch blocks that were lost as well as blocks handed back twice.
        Assert.Equal(f.Tray.listView.Sum(s => s.listBlock.Count) + f.Creater.listCube.Count, f.BlocksMade());
    }

    [Fact]
    public void Deals_turn_each_piece_by_a_random_quarter_turn_count()
    {
        // I0 is two blocks side by side: (0, 0) and (0, 1); each quarter turn takes (r, c) to (-c, r).
        using var f = new PiecesFixture(Catalogue(new[] { (Types.I0, new[] { true, true }, 1) }));
        // Where the second block lies after 0, 1, 2 and 3 turns: (0, 1), (-1, 0), (0, -1), (1, 0).
        // The first block is the pivot and stays at (0, 0).
        var second = new[] { (0, 1), (-1, 0), (0, -1), (1, 0) };
        // One counter per turn count. With 300 pieces at a chance of 1 in 4 the standard deviation
        // is 7.5, so the accepted 45 to 105 is four deviations either side of 75 and random
        // failures are rare.
        var turns = new int[4];
        for (int i = 0; i < 100; i++)
        {
            f.Tray.ReSetNewPatterns();
            foreach (var slot in f.Tray.listView)
            {
                turns[slot.rotateTime]++;
                Assert.Equal(new[] { (0, 0), second[slot.rotateTime] }, slot.listBlock.Select(b => (b.indexRow, b.indexCol)));
            }
        }
        // 300 pieces: each count comes about 75 times.
        Assert.All(turns, n => Assert.InRange(n, 45, 105));
    }

    [Theory]
    [InlineData(Types.O2, Types.O0, Types.O2, 2)]
    [InlineData(Types.O0, Types.O1, Types.I0, 0)]
    [InlineData(Types.O2, Types.O2, Types.O2, 3)]
    public void NumberPatternO2_counts_O2(Types a, Types b, Types c, int count)
    {
        using var f = new PiecesFixture();
        Assert.Equal(count, f.Tray.NumberPatternO2(a, b, c));
    }

    /// <summary>
    /// A block counts as gray once it shows any sprite object other than its colour's own, so the
    /// first step of a fade is enough. Empty cells are skipped.
    /// </summary>
    private static bool AnyGray(PiecesFixture f)
    {
        foreach (var block in f.Grid.grid)
            if (block != null && !ReferenceEquals(block.render.Sprite, block.myData.sprite)) return true;
        return false;
    }
}
