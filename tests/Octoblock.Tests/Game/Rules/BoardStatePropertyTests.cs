/*
 * Plays 200 seeded games side by side on a `BoardState` and on `Oracle`, an array version of the
 * same rules, and compares the two at each step. A turn draws three pieces, checks each of them at
 * every anchor on and just around the board, then drops one that fits on both boards and compares
 * lines, points, cells and holes. The two sides are given the same offsets, anchor and colour, so
 * a disagreement means that one of them departs from the rules. A game ends when none of the three
 * pieces fits, or after 200 turns.
 */
using Octoblock.Game.Rules;

namespace Octoblock.Tests.Game.Rules;

/// <summary>
/// Seeded random games played through the board's rules and through a plain 8 × 8 array here, which knows
/// the rules only as they are written down: every fit, every clear, every score and the holes must agree.
/// </summary>
public class BoardStatePropertyTests
{
    private const int N = 8;
    /// <summary>
    /// Indexed by the number of lines a drop clears, 0 to 7. From 8 lines on the index would run
    /// past the end, so `Oracle.Drop` gives 1000 there.
    /// </summary>
    private static readonly int[] LineTable = { 0, 10, 30, 60, 100, 150, 250, 500 };

    /// <summary>The rules written out on a plain array: -1 an empty cell, else the block's colour.</summary>
    private sealed class Oracle
    {
        public readonly int[,] Cells = new int[N, N];

        public Oracle()
        {
            for (int r = 0; r < N; r++)
                for (int c = 0; c < N; c++) Cells[r, c] = -1;
        }

        public bool Fits((int Row, int Col)[] offsets, int row, int col) =>
            offsets.All(o => row + o.Row is >= 0 and < N && col + o.Col is >= 0 and < N && Cells[row + o.Row, col + o.Col] < 0);

        public (List<int> Rows, List<int> Cols, int Points) Drop((int Row, int Col)[] offsets, int row, int col, int colour)
        {
            foreach (var o in offsets) Cells[row + o.Row, col + o.Col] = colour;
            // Both lists are finished before a cell is emptied. Emptying the rows first would open
            // the columns that cross them, and a drop that fills a row and a column would count 1
            // line instead of 2.
            var rows = Enumerable.Range(0, N).Where(r => Enumerable.Range(0, N).All(c => Cells[r, c] >= 0)).ToList();
            var cols = Enumerable.Range(0, N).Where(c => Enumerable.Range(0, N).All(r => Cells[r, c] >= 0)).ToList();
            foreach (int r in rows)
                for (int c = 0; c < N; c++) Cells[r, c] = -1;
            foreach (int c in cols)
                for (int r = 0; r < N; r++) Cells[r, c] = -1;
            int lines = rows.Count + cols.Count;
            return (rows, cols, (lines < LineTable.Length ? LineTable[lines] : 1000) + offsets.Length);
        }

        public int Holes()
        {
            int holes = 0;
            for (int r = 0; r < N; r++)
                for (int c = 0; c < N; c++)
                    if (Cells[r, c] < 0 && Closed(r - 1, c) && Closed(r + 1, c) && Closed(r, c - 1) && Closed(r, c + 1)) holes++;
            return holes;
        }

        /// <summary>
        /// The outside counts as closed, so an empty (0, 0) is a hole once (1, 0) and (0, 1) are
        /// filled. The bounds are tested first because the array throws on an index of -1 or 8.
        /// </summary>
        private bool Closed(int r, int c) => r < 0 || c < 0 || r >= N || c >= N || Cells[r, c] >= 0;
    }

    // A piece of 1 to 9 blocks grown cell by cell inside a 5 × 5 box; the anchor is one of them.
    private static (int Row, int Col)[] RandomPiece(Random random)
    {
        int size = random.Next(1, 10);
        var cells = new List<(int Row, int Col)> { (random.Next(5), random.Next(5)) };
        // A step out of the box or onto a cell already taken adds nothing, and the loop draws
        // again. It ends because at most 9 of the 25 cells are wanted, so some taken cell still
        // has a free neighbour.
        while (cells.Count < size)
        {
            var (r, c) = cells[random.Next(cells.Count)];
            var next = random.Next(4) switch { 0 => (r + 1, c), 1 => (r - 1, c), 2 => (r, c + 1), _ => (r, c - 1) };
            if (next.Item1 is >= 0 and < 5 && next.Item2 is >= 0 and < 5 && !cells.Contains(next)) cells.Add(next);
        }
        var anchor = cells[random.Next(cells.Count)];
        // The shuffle gives the offsets in no fixed order, so a `PieceShape` must not depend on
        // it. Offsets run from -4 to 4, and (0, 0) is among them, though not always first.
        return cells.OrderBy(_ => random.Next()).Select(x => (x.Row - anchor.Row, x.Col - anchor.Col)).ToArray();
    }

    [Fact]
    public void Random_games_through_the_rules_and_through_a_plain_array_agree_at_every_step()
    {
        int drops = 0, clearingDrops = 0, columnsCleared = 0, multiLine = 0;
        for (int seed = 0; seed < 200; seed++)
        {
            // The seed fixes the pieces, choices and colours of a game, so the seed and turn in a
            // failure message are enough to replay it.
            var random = new Random(seed);
            var oracle = new Oracle();
            var board = new BoardState();
            for (int turn = 0; turn < 200; turn++)
            {
                var tray = new[] { RandomPiece(random), RandomPiece(random), RandomPiece(random) };
                var shapes = tray.Select(p => PieceShape.Of(p)).ToArray();
                var fits = new List<(int Piece, int Row, int Col)>();
                for (int p = 0; p < 3; p++)
                {
                    bool anywhere = false;
                    // The anchors run one ring past the board to test refusals there. The anchor
                    // is itself a block, so no legal anchor lies outside 0 to 7 and `anywhere`
                    // misses none.
                    for (int r = -1; r <= N; r++)
                        for (int c = -1; c <= N; c++)
                        {
                            bool expected = oracle.Fits(tray[p], r, c);
                            Assert.True(expected == board.Fits(shapes[p], r, c), $"seed {seed}, turn {turn}: piece {shapes[p]} at ({r}, {c}) on {board}");
                            if (expected) fits.Add((p, r, c));
                            anywhere |= expected;
                        }
                    Assert.True(anywhere == board.FitsAnywhere(shapes[p]), $"seed {seed}, turn {turn}: anywhere {shapes[p]} on {board}");
                }
                Assert.Equal(fits.Count > 0, board.AnyFits(shapes));
                if (fits.Count == 0) break;

                // Half the drops clear the most lines the oracle can, so boards clear often, columns and crossings included.
                var chosen = fits[random.Next(fits.Count)];
                if (random.Next(2) == 0)
                    chosen = fits.OrderByDescending(f => LinesIfDropped(oracle, tray[f.Piece], f.Row, f.Col)).First();
                int colour = random.Next(8);
                // Kept from before the drop, because the bare-bits check further down replays the
                // same placement from it.
                var before = board.Occupied;
                var (rows, cols, points) = oracle.Drop(tray[chosen.Piece], chosen.Row, chosen.Col, colour);
                var result = board.Drop(shapes[chosen.Piece], chosen.Row, chosen.Col, colour);

                string at = $"seed {seed}, turn {turn}: {shapes[chosen.Piece]} at ({chosen.Row}, {chosen.Col})";
                Assert.True(Bits(rows) == result.Lines.Rows && Bits(cols) == result.Lines.Cols, $"{at}: lines");
                Assert.True(points == result.Points, $"{at}: {result.Points} points, expected {points}");
                // An empty cell is -1 in the oracle, so `ColourAt` has to answer -1 for it too.
                for (int r = 0; r < N; r++)
                    for (int c = 0; c < N; c++)
                        Assert.True(oracle.Cells[r, c] == board.ColourAt(r, c), $"{at}: cell ({r}, {c}) on {board}");
                Assert.True(oracle.Holes() == board.Holes(), $"{at}: holes on {board}");
                // The result can be ignored, since `chosen` comes from the anchors where both
                // boards agreed that the piece fits.
                shapes[chosen.Piece].TryCellsAt(chosen.Row, chosen.Col, out ulong cells);
                Assert.Equal(board.Occupied, BoardState.ClearFull(before | cells, out int bareLines));
                Assert.Equal(rows.Count + cols.Count, bareLines);

                drops++;
                if (result.Lines.Count > 0) clearingDrops++;
                if (result.Lines.Count > 1) multiLine++;
                columnsCleared += cols.Count;
            }
        }
        // The games must have exercised what they compare.
        Assert.True(drops > 4000 && clearingDrops > 500 && columnsCleared > 200 && multiLine > 50,
            $"{drops} drops, {clearingDrops} clearing, {columnsCleared} columns, {multiLine} with two lines or more");
    }

    /// <summary>
    /// Drops on a copy, so weighing a candidate leaves the real oracle as it was. Colour 0 is
    /// enough here: a cell is filled from 0 up.
    /// </summary>
    private static int LinesIfDropped(Oracle oracle, (int Row, int Col)[] piece, int row, int col)
    {
        var copy = new Oracle();
        Array.Copy(oracle.Cells, copy.Cells, oracle.Cells.Length);
        var (rows, cols, _) = copy.Drop(piece, row, col, 0);
        return rows.Count + cols.Count;
    }

    /// <summary>
    /// Packs line numbers into a mask with bit k for line k, the form `Lines.Rows` and `Lines.Cols`
    /// have: 0 and 3 give 0b1001.
    /// </summary>
    private static int Bits(List<int> lines) => lines.Aggregate(0, (bits, k) => bits | 1 << k);
}
