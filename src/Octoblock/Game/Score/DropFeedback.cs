using System.Globalization;
using System.Numerics;
using Octoblock.Game.Board;
using Octoblock.Game.Pieces;
using Octoblock.Platform.Core;

namespace Octoblock.Game.Score;

/// <summary>
/// Says what a drop earned: its points rise from where it landed, and a clear of two or more lines
/// adds a word for the count and a swell of the score.
/// </summary>
public sealed class DropFeedback : Component
{
    /// <summary>The "+N" texts, used in turn so quick drops do not cut each other short.</summary>
    public FloatingText[] points = Array.Empty<FloatingText>();

    /// <summary>The word of a clear of several lines.</summary>
    public FloatingText word = null!;

    /// <summary>"Combo ×N" beside the points of a clear that keeps the streak going; none in a scene built without it.</summary>
    public FloatingText? combo;

    /// <summary>World units between the points and the combo beside them.</summary>
    public float comboGap = 0.3f;

    /// <summary>World units the combo sits under the points where neither side of them has room.</summary>
    public float comboUnder = 0.8f;

    /// <summary>The swell of the score label; none in a scene without a score panel.</summary>
    public ScorePulse? scorePulse;

    /// <summary>World units between the points and the word, so neither covers the other.</summary>
    public float wordGap = 1.3f;

    /// <summary>Highest and lowest centre of the word, so it stays over the board.</summary>
    public float wordLimit = 3f;

    /// <summary>World units inside the board picture's edges that the frame covers; the points stay clear of them.</summary>
    public float frameInset;

    /// <summary>Width of one character of the points as a share of their size: the bold digits' advance, with a little room.</summary>
    public float charWidth = 0.75f;

    // One word per count of lines, from two lines up; more than the table holds gets its last word.
    private static readonly string[] Words = { "Double!", "Triple!", "Quad!", "Superb!", "Amazing!", "Epic!", "Legendary!" };

    /// <summary>The word for a clear of <paramref name="lines"/> lines; none for fewer than two.</summary>
    public static string? WordFor(int lines) => lines < 2 ? null : Words[Math.Min(lines - 2, Words.Length - 1)];

    /// <summary>The combo's text for a clear streak of <paramref name="streak"/>; none before the second clear.</summary>
    public static string? ComboFor(int streak) => streak < 2 ? null : "Combo \u00d7" + streak.ToString(CultureInfo.InvariantCulture);

    /// <summary>After a drop of <paramref name="placed"/> that cleared <paramref name="lines"/> lines and
    /// scored <paramref name="scored"/> points; <paramref name="streak"/> is the clear streak the drop's sound
    /// climbs with, counting this drop (0 for a drop that cleared nothing).</summary>
    public void OnDrop(IReadOnlyList<CubeUnit> placed, int lines, int scored, int streak = 0)
    {
        if (scored <= 0 || placed.Count == 0) return;
        var shown = NextPoints();
        var content = "+" + scored.ToString(CultureInfo.InvariantCulture);
        var at = InsideFrame(Centre(placed), shown, content);
        shown.Play(content, at);
        if (lines > 0 && combo != null && ComboFor(streak) is { } comboText) ShowCombo(comboText, shown, content, at);

        if (WordFor(lines) is not { } said) return;
        // Beside the points, on the side that keeps the word over the board.
        float y = at.Y + wordGap <= wordLimit ? at.Y + wordGap : at.Y - wordGap;
        word.Play(said, new Vector2(0, Math.Clamp(y, -wordLimit, wordLimit)));
        scorePulse?.Pulse();
    }

    /// <summary>Takes away what the last drops still show: their points, the combo, the word and the swell.</summary>
    public void Settle()
    {
        foreach (var text in points)
            if (text.IsPlaying) text.Stop();
        if (word.IsPlaying) word.Stop();
        if (combo is { IsPlaying: true }) combo.Stop();
        scorePulse?.Stop();
    }

    /// <summary>
    /// Where <paramref name="shown"/> starts so that its whole rise stays inside the board's frame: as near
    /// <paramref name="at"/> as it can, lower on the top rows and inwards at the sides. The frame is read
    /// from the board picture where it stands, so a board laid out elsewhere keeps its points too.
    /// </summary>
    private Vector2 InsideFrame(Vector2 at, FloatingText shown, string content)
    {
        var board = MainObjControl.Instant?.colorControl?.background;
        if (board?.Sprite is not { } picture) return at;
        var scale = board.Transform.LossyScale;
        var half = new Vector2(picture.WorldSize.X * MathF.Abs(scale.X), picture.WorldSize.Y * MathF.Abs(scale.Y)) / 2
            - new Vector2(frameInset);
        var centre = board.Transform.Position;
        float size = shown.text.Size;
        float halfWidth = size * charWidth * content.Length / 2, halfHeight = size / 2;
        // Where the frame is too tight for the text, the top and the right win: the rise ends inside.
        float y = MathF.Min(MathF.Max(at.Y, centre.Y - half.Y + halfHeight), centre.Y + half.Y - halfHeight - shown.rise);
        float x = MathF.Min(MathF.Max(at.X, centre.X - half.X + halfWidth), centre.X + half.X - halfWidth);
        return new Vector2(x, y);
    }

    /// <summary>
    /// The combo rides beside the points, level with them: on their right where the board's frame leaves room,
    /// else on their left, and where neither side has room for it (points in the board's middle) just under them.
    /// </summary>
    private void ShowCombo(string said, FloatingText shown, string content, Vector2 at)
    {
        var c = combo!;
        float pointsHalf = shown.text.Size * charWidth * content.Length / 2;
        float comboHalf = c.text.Size * charWidth * said.Length / 2;
        float offset = pointsHalf + comboGap + comboHalf;
        var right = new Vector2(at.X + offset, at.Y);
        var placed = InsideFrame(right, c, said);
        if (MathF.Abs(placed.X - right.X) > 1e-4f)
        {
            var left = new Vector2(at.X - offset, at.Y);
            placed = InsideFrame(left, c, said);
            // Pushed back over the points on both sides.
            if (MathF.Abs(placed.X - left.X) > 1e-4f)
            {
                placed = InsideFrame(new Vector2(at.X, at.Y - comboUnder), c, said);
                // Points on the bottom rows have nothing under them: the combo goes over them.
                if (placed.Y > at.Y - comboUnder + 1e-4f) placed = InsideFrame(new Vector2(at.X, at.Y + comboUnder), c, said);
            }
        }
        c.Play(said, placed);
    }

    /// <summary>The world point at the middle of the placed cells.</summary>
    private static Vector2 Centre(IReadOnlyList<CubeUnit> placed)
    {
        float row = 0, col = 0;
        for (int i = 0; i < placed.Count; i++)
        {
            row += placed[i].row;
            col += placed[i].col;
        }
        return new Vector2(col / placed.Count - PlaneView.SHIFT_DISTANCE, row / placed.Count - PlaneView.SHIFT_DISTANCE);
    }

    /// <summary>An idle text, else the one that has run longest.</summary>
    private FloatingText NextPoints()
    {
        var pick = points[0];
        for (int i = 0; i < points.Length; i++)
        {
            if (!points[i].IsPlaying) return points[i];
            if (points[i].Elapsed > pick.Elapsed) pick = points[i];
        }
        return pick;
    }
}
