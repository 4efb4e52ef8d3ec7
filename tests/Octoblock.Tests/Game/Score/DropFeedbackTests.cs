using System.Globalization;
using System.Numerics;
using Octoblock.Game.Pieces;
using Octoblock.Game.Score;
using Octoblock.Scenes;
using Octoblock.Tests.Game.Pieces;

namespace Octoblock.Tests.Game.Score;

/// <summary>What a drop says: its points rising from where it landed, a word and a swell of the score for a
/// clear of several lines.</summary>
public sealed class DropFeedbackTests
{
    /// <summary>Row <paramref name="row"/> and column 3 full but for their shared cell: a single block there clears two lines.</summary>
    private static string[] Cross(int row) =>
        Enumerable.Range(0, 8).Select(line => 7 - line == row ? "XXX.XXXX" : "...X....").ToArray();

    private static FloatingText[] PlayingPoints(PiecesFixture f) =>
        f.Plane.dropFeedback!.points.Where(p => p.IsPlaying).ToArray();

    private static Vector3 ScoreScale(PiecesFixture f) => f.Score.scoreTxt.Transform.LocalScale;

    [Fact]
    public void A_scoring_drop_shows_its_points_at_the_landing_cells_rising_readable_then_fading_out()
    {
        using var f = new PiecesFixture();
        f.Fill("........", "........", "........", "........", "........", "XXXXX...", "........", "........");
        f.Put(0, Types.I1);
        f.Frames(30);
        f.Press(0);
        f.DragTo(2, 5);
        f.Host.Release();
        f.Host.Step(PiecesFixture.Step);
        double dropped = f.Host.Time;

        // Three blocks and one line: 3 + 10, shown over the middle of the cells (2, 5) to (2, 7).
        var shown = Assert.Single(PlayingPoints(f));
        Assert.Equal("+13", shown.text.Content);
        Assert.Equal(new Vector3(6 - 3.5f, 2 - 3.5f, 0), shown.Transform.Position);
        Assert.False(f.Plane.dropFeedback!.word.IsPlaying);

        var seen = new List<(double At, float Y, float Alpha, float Scale)>();
        while (shown.IsPlaying && f.Host.Time - dropped < 3)
        {
            seen.Add((f.Host.Time - dropped, shown.Transform.Position.Y, shown.text.Alpha, shown.Transform.LocalScale.X));
            f.Host.Step(PiecesFixture.Step);
        }
        double gone = f.Host.Time - dropped;
        Assert.InRange(gone, 0.85, 0.95);
        Assert.False(shown.SceneObject.ActiveSelf);

        // It climbs the whole time, at least a cell in all, and is fully readable for its first 0.45 s.
        for (int i = 1; i < seen.Count; i++) Assert.True(seen[i].Y >= seen[i - 1].Y, $"the points sank at {seen[i].At:F3} s");
        Assert.True(seen[^1].Y - (2 - 3.5f) >= 1f, $"the points rose only {seen[^1].Y - (2 - 3.5f)} units");
        Assert.All(seen.Where(s => s.At <= 0.45), s => Assert.Equal(1f, s.Alpha));
        // They pop in from smaller, a little past full size at most, and then keep their size.
        Assert.True(seen[0].Scale < 0.9f, $"the points start at scale {seen[0].Scale}");
        Assert.All(seen, s => Assert.InRange(s.Scale, 0.3f, 1.25f));
        Assert.All(seen.Where(s => s.At >= 0.2), s => Assert.Equal(1f, s.Scale, 4));
        // Then it fades through the frames, not in one jump.
        var fading = seen.Where(s => s.At > 0.45 && s.At < gone).Select(s => s.Alpha).ToArray();
        Assert.True(fading.Count(a => a is > 0.1f and < 0.9f) >= 10, $"the fade went {string.Join(", ", fading)}");
        for (int i = 1; i < fading.Length; i++) Assert.True(fading[i] <= fading[i - 1]);
        Assert.True(seen[^1].Alpha < 0.1f, $"the points vanished at alpha {seen[^1].Alpha}");
    }

    // Inner edges of the frame, from the board's centre: the bars straddle the picture's edges.
    private const float FrameInner = (MainSceneBuilder.BoardExtent / 2) - (MainSceneBuilder.FrameThickness / 2);

    // The bold digits of the game's font advance about 0.7 of their size.
    private const float DigitAdvance = 0.7f;

    // Where a single block lands and whether it completes a row and a column there (a two-line clear, "+31").
    [Theory]
    [InlineData(7, 0, false)] // the top-left corner
    [InlineData(7, 7, true)]  // the top-right corner, with a wider "+31"
    [InlineData(7, 4, false)] // the top row
    [InlineData(0, 7, true)]  // the bottom-right corner
    [InlineData(0, 0, true)]  // the bottom-left corner
    public void The_points_rise_and_fade_wholly_inside_the_frame_wherever_the_drop_lands(int row, int col, bool twoLines)
    {
        using var f = new PiecesFixture();
        if (twoLines)
            f.Fill(Enumerable.Range(0, 8).Select(line => 7 - line == row
                ? new string('X', 8).Remove(col, 1).Insert(col, ".")
                : new string('.', 8).Remove(col, 1).Insert(col, "X")).ToArray());
        f.Put(0, Types.O0);
        f.Frames(30);
        f.Drop(0, row, col);

        var shown = Assert.Single(PlayingPoints(f));
        Assert.Equal(twoLines ? "+31" : "+1", shown.text.Content);
        float halfWidth = shown.text.Content.Length * DigitAdvance * shown.text.Size / 2;
        var board = f.Registry.colorControl.background.Transform.Position;
        while (shown.IsPlaying)
        {
            var at = shown.Transform.Position - board;
            float halfHeight = shown.text.Size * shown.Transform.LocalScale.Y / 2;
            Assert.True(at.Y + halfHeight <= FrameInner + 1e-4f && at.Y - halfHeight >= -FrameInner - 1e-4f,
                $"the points at y {at.Y} reach past the frame's bar at ±{FrameInner}");
            Assert.True(MathF.Abs(at.X) + halfWidth <= FrameInner + 1e-4f, $"the points at x {at.X} reach past the frame's side");
            f.Host.Step(PiecesFixture.Step);
        }
    }

    [Fact]
    public void Points_that_have_room_start_on_the_cells_they_landed_on()
    {
        using var f = new PiecesFixture();
        f.Put(0, Types.O0);
        f.Frames(30);
        f.Drop(0, 4, 2);
        Assert.Equal(new Vector3(2 - 3.5f, 4 - 3.5f, 0), Assert.Single(PlayingPoints(f)).Transform.Position);
    }

    [Fact]
    public void Quick_drops_each_get_their_own_points()
    {
        using var f = new PiecesFixture();
        f.Put(0, Types.O0);
        f.Put(1, Types.O0);
        f.Frames(30);
        f.Drop(0, 1, 1);
        f.Drop(1, 6, 6);
        var shown = PlayingPoints(f);
        Assert.Equal(2, shown.Length);
        Assert.Equal(new[] { "+1", "+1" }, shown.Select(p => p.text.Content));
        Assert.Equal(new[] { -2.5f, 2.5f }, shown.Select(p => p.Transform.Position.X).Order());
    }

    [Fact]
    public void Every_count_of_two_lines_or_more_has_its_word_and_fewer_have_none()
    {
        Assert.Null(DropFeedback.WordFor(0));
        Assert.Null(DropFeedback.WordFor(1));
        var words = Enumerable.Range(2, 7).Select(DropFeedback.WordFor).ToArray();
        Assert.All(words, w => Assert.False(string.IsNullOrWhiteSpace(w)));
        Assert.Equal(words.Length, words.Distinct().Count());
        // Short enough to read at a glance over the board.
        Assert.All(words, w => Assert.True(w!.Length <= 11, w));
        // Past the table, the biggest word stays.
        Assert.Equal(DropFeedback.WordFor(8), DropFeedback.WordFor(12));
    }

    [Fact]
    public void A_double_clear_says_so_over_the_board_and_swells_the_score_while_the_count_up_keeps_its_time()
    {
        using var f = new PiecesFixture();
        f.Fill(Cross(3));
        f.Put(0, Types.O0);
        f.Frames(30);
        f.Drop(0, 3, 3);
        double dropped = f.Host.Time;

        var word = f.Plane.dropFeedback!.word;
        Assert.True(word.IsPlaying);
        Assert.Equal(DropFeedback.WordFor(2), word.text.Content);
        Assert.Equal("+31", Assert.Single(PlayingPoints(f)).text.Content);

        float widest = 1f, narrowest = 1f;
        string? labelAt144 = null;
        while (f.Host.Time - dropped < 1.6)
        {
            f.Host.Step(0.01f);
            widest = MathF.Max(widest, ScoreScale(f).X);
            narrowest = MathF.Min(narrowest, ScoreScale(f).X);
            if (labelAt144 == null && f.Host.Time - dropped >= 1.44) labelAt144 = f.Score.scoreTxt.Content;
        }
        // A swell that reads, not one that fills the panel, and never a shrink.
        Assert.InRange(widest, 1.15f, 1.4f);
        Assert.Equal(1f, narrowest);
        Assert.Equal(Vector3.One, ScoreScale(f));
        // 31 points count in steps of 2: 16 steps, so the label shows 31 at 0.2 + 16 × 0.08 = 1.48 s.
        Assert.Equal("30", labelAt144);
        Assert.Equal("31", f.Score.scoreTxt.Content);
        Assert.False(word.IsPlaying);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(7)]
    public void The_word_of_a_double_clear_sits_over_the_board_beside_the_points(int row)
    {
        using var f = new PiecesFixture();
        f.Fill(Cross(row));
        f.Put(0, Types.O0);
        f.Frames(30);
        f.Drop(0, row, 3);

        var word = f.Plane.dropFeedback!.word.Transform.Position;
        float points = Assert.Single(PlayingPoints(f)).Transform.Position.Y;
        // Centred across the board, within its rows, a cell or two from where the points start.
        Assert.Equal(0, word.X);
        Assert.InRange(word.Y, -3.5f, 3.5f);
        Assert.InRange(MathF.Abs(word.Y - points), 1f, 2f);
    }

    [Fact]
    public void A_single_line_says_no_word_and_leaves_the_score_its_size()
    {
        using var f = new PiecesFixture();
        f.Fill("........", "........", "........", "........", "........", "XXXXX...", "........", "........");
        f.Put(0, Types.I1);
        f.Frames(30);
        f.Drop(0, 2, 5);
        for (int i = 0; i < 40; i++)
        {
            f.Host.Step(PiecesFixture.Step);
            Assert.Equal(Vector3.One, ScoreScale(f));
        }
        Assert.False(f.Plane.dropFeedback!.word.IsPlaying);
    }

    // Drops in turn, 'c' one that clears the bottom row and 'm' one that clears nothing, and what each says
    // beside its points: "-" nothing, else the combo's count.
    [Theory]
    [InlineData("c", "-")]
    [InlineData("cc", "- 2")]
    [InlineData("cccc", "- 2 3 4")]
    [InlineData("cmc", "- - 2")] // a miss keeps the streak, as the rising clear sound does
    [InlineData("cmmmmmc", "- - - - - - 2")] // five misses still keep it
    [InlineData("cmmmmmmc", "- - - - - - - -")] // the sixth resets it with the sound's count
    [InlineData("cmmmmmmcc", "- - - - - - - - 2")]
    [InlineData("mmc", "- - -")]
    public void A_clear_streak_shows_its_combo_from_the_second_clear_and_resets_with_the_clear_sound(string drops, string said)
    {
        using var f = new PiecesFixture();
        var combo = f.Plane.dropFeedback!.combo!;
        var seen = new List<string>();
        int miss = 0;
        f.Frames(30);
        foreach (char drop in drops)
        {
            f.Put(0, Types.O0);
            f.Frames(30);
            if (drop == 'c')
            {
                f.Fill("........", "........", "........", "........", "........", "........", "........", "XXXXXXX.");
                f.Drop(0, 0, 7);
            }
            else
            {
                // Single blocks along the top row, never all eight of it.
                f.Drop(0, 7, miss++);
            }
            seen.Add(combo.IsPlaying ? combo.text.Content : "-");
            if (combo.IsPlaying)
            {
                // Level with the points, beside them, not over them.
                var points = PlayingPoints(f).OrderBy(p => p.Elapsed).First();
                Assert.Equal(points.Transform.Position.Y, combo.Transform.Position.Y, 3);
                float apart = MathF.Abs(points.Transform.Position.X - combo.Transform.Position.X);
                float halves = (points.text.Content.Length * points.text.Size + combo.text.Content.Length * combo.text.Size) * DigitAdvance / 2;
                Assert.True(apart >= halves, $"the combo is {apart} from the points, less than their half widths {halves}");
            }
            f.RunUntil(f.Host.Time, 1.0);
            Assert.False(combo.IsPlaying);
        }
        var expected = said.Split(' ').Select(n => n == "-" ? "-" : "Combo \u00d7" + n);
        Assert.Equal(expected, seen);
        // The count shown is the one the clear sound climbs with.
        if (said.Split(' ')[^1] is var last && last != "-") Assert.Equal(int.Parse(last, CultureInfo.InvariantCulture), f.Plane.timeCollect);
    }

    [Fact]
    public void Points_in_the_boards_middle_have_their_combo_under_them_inside_the_frame()
    {
        using var f = new PiecesFixture();
        f.Plane.timeCollect = 1;
        // Column 4 full but for row 3: a single block there clears it, its points in the middle.
        f.Fill(Enumerable.Range(0, 8).Select(line => 7 - line == 3 ? "........" : "....X...").ToArray());
        f.Put(0, Types.O0);
        f.Frames(30);
        f.Drop(0, 3, 4);
        var combo = f.Plane.dropFeedback!.combo!;
        Assert.True(combo.IsPlaying);
        Assert.Equal("Combo \u00d72", combo.text.Content);
        var points = Assert.Single(PlayingPoints(f));
        Assert.True(combo.Transform.Position.Y < points.Transform.Position.Y - 0.5f, $"the combo at {combo.Transform.Position}, the points at {points.Transform.Position}");
        float halfWidth = combo.text.Content.Length * DigitAdvance * combo.text.Size / 2;
        Assert.True(MathF.Abs(combo.Transform.Position.X - f.Registry.colorControl.background.Transform.Position.X) + halfWidth <= FrameInner + 1e-4f);
    }
}
