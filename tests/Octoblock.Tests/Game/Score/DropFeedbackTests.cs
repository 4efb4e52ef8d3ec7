using System.Numerics;
using Octoblock.Game;
using Octoblock.Tests.Game.Pieces;

namespace Octoblock.Tests.Game.Score;

/// <summary>What a drop says: its points rising from where it landed, a word and a swell of the score for a
/// clear of several lines.</summary>
public sealed class DropFeedbackTests
{
    // Row 3 and column 3 full but for their shared cell: a single block there clears two lines.
    private static readonly string[] Cross =
    {
        "...X....",
        "...X....",
        "...X....",
        "...X....",
        "XXX.XXXX",
        "...X....",
        "...X....",
        "...X....",
    };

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

        var seen = new List<(double At, float Y, float Alpha)>();
        while (shown.IsPlaying && f.Host.Time - dropped < 3)
        {
            f.Host.Step(PiecesFixture.Step);
            seen.Add((f.Host.Time - dropped, shown.Transform.Position.Y, shown.text.Alpha));
        }
        double gone = seen[^1].At;
        Assert.InRange(gone, 0.85, 0.95);
        Assert.False(shown.SceneObject.ActiveSelf);

        // It climbs the whole time, at least a cell in all, and is fully readable for its first 0.45 s.
        for (int i = 1; i < seen.Count; i++) Assert.True(seen[i].Y >= seen[i - 1].Y, $"the points sank at {seen[i].At:F3} s");
        Assert.True(seen[^1].Y - (2 - 3.5f) >= 1f, $"the points rose only {seen[^1].Y - (2 - 3.5f)} units");
        Assert.All(seen.Where(s => s.At <= 0.45), s => Assert.Equal(1f, s.Alpha));
        // Then it fades through the frames, not in one jump.
        var fading = seen.Where(s => s.At > 0.45 && s.At < gone).Select(s => s.Alpha).ToArray();
        Assert.True(fading.Count(a => a is > 0.1f and < 0.9f) >= 10, $"the fade went {string.Join(", ", fading)}");
        for (int i = 1; i < fading.Length; i++) Assert.True(fading[i] <= fading[i - 1]);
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
        f.Fill(Cross);
        f.Put(0, Types.O0);
        f.Frames(30);
        f.Drop(0, 3, 3);
        double dropped = f.Host.Time;

        var word = f.Plane.dropFeedback!.word;
        Assert.True(word.IsPlaying);
        Assert.Equal(DropFeedback.WordFor(2), word.text.Content);
        Assert.Equal("+31", Assert.Single(PlayingPoints(f)).text.Content);
        // Centred on the board, clear of the points, which start on cell (3, 3) at y = -0.5.
        var at = word.Transform.Position;
        Assert.Equal(0, at.X);
        Assert.True(Math.Abs(at.Y - -0.5f) >= 1f && Math.Abs(at.Y) <= 4f, $"the word is at y = {at.Y}");

        float widest = 1f;
        string? labelAt144 = null;
        while (f.Host.Time - dropped < 1.6)
        {
            f.Host.Step(0.01f);
            widest = MathF.Max(widest, ScoreScale(f).X);
            if (labelAt144 == null && f.Host.Time - dropped >= 1.44) labelAt144 = f.Score.scoreTxt.Content;
        }
        Assert.True(widest >= 1.15f, $"the score swelled only to {widest}");
        Assert.Equal(Vector3.One, ScoreScale(f));
        // 31 points count in steps of 2: 16 steps, so the label shows 31 at 0.2 + 16 × 0.08 = 1.48 s.
        Assert.Equal("30", labelAt144);
        Assert.Equal("31", f.Score.scoreTxt.Content);
        Assert.False(word.IsPlaying);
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
}
