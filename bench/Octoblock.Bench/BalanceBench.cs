using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Octoblock.Game.Board;
using Octoblock.Game.Pieces;
using Octoblock.Game.Play;
using Octoblock.Game.Rules;
using Octoblock.Scenes;

namespace Octoblock.Bench;

/// <summary>
/// How long games last on a catalogue: seeded games played by the game's own greedy rule and by a bot that
/// plans all orders and placements of the three dealt pieces. Deals, turns and points follow the game's rules:
/// the real weighted draw by score, a random quarter turn per piece for the types that turn, a new deal while
/// none of the three fits or all three are O2, blocks placed plus the line table per drop.
/// </summary>
public static class BalanceBench
{
    private const int Size = 8;

    /// <summary>Deals of a game counted for the early-unfit share.</summary>
    public const int EarlyDeals = 10;

    /// <summary>Plays <paramref name="games"/> seeded games per bot on the catalogue at <paramref name="path"/> (the shipped one when null).</summary>
    public static void Run(int games, string? path)
    {
        path ??= Path.Combine(AppContext.BaseDirectory, "Assets", MainSceneBuilder.PattemTablePath);
        var table = PattemTableObj.Load(path);
        var started = System.Diagnostics.Stopwatch.StartNew();
        var greedy = new GameResult[games];
        var planner = new GameResult[games];
        var options = new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Math.Min(8, Environment.ProcessorCount / 2)) };
        Parallel.For(0, games, options, i =>
        {
            greedy[i] = new Game(table, i, plan: false).Play();
            planner[i] = new Game(table, i, plan: true).Play();
        });

        Console.WriteLine($"balance: {games} seeded games per bot on {path} ({started.Elapsed.TotalSeconds:F1} s)");
        Console.WriteLine($"levels below {string.Join(", ", table.levelData.Select(l => l.Score.ToString("N0", CultureInfo.InvariantCulture)))}");
        Console.WriteLine("blocks per drawn piece by level " + string.Join(", ", table.levelData.Select(l => MeanBlocks(table, l).ToString("F2", CultureInfo.InvariantCulture))));
        Console.WriteLine("bot      | placements p10 / median / p90 | score p10 / median / p90 | level median (max) | deals with no order for all three (first ten)");
        var g = Summary.Of(greedy);
        var p = Summary.Of(planner);
        Console.WriteLine(g.Row("greedy"));
        Console.WriteLine(p.Row("planner"));
        for (int level = 1; level <= table.levelData.Length; level++)
            Console.WriteLine($"  reached level {level}: greedy {greedy.Count(r => r.Level >= level) * 100.0 / games,5:F1} %, planner {planner.Count(r => r.Level >= level) * 100.0 / games,5:F1} %");

        var json = new Dictionary<string, object>
        {
            ["greedy"] = g.Json(),
            ["planner"] = p.Json(),
            ["early_unfit_share"] = Math.Round(p.EarlyUnfitShare, 4),
            ["games"] = games,
        };
        Console.WriteLine(JsonSerializer.Serialize(json));
    }

    /// <summary>The blocks a drawn piece has on average at a level, from its weights.</summary>
    private static double MeanBlocks(PattemTableObj table, LevelData level)
    {
        double total = 0, blocks = 0;
        for (int i = 0; i < level.weight.Length; i++)
        {
            total += level.weight[i];
            blocks += level.weight[i] * PattemCreater.Offsets(table.listPattemsInfor[i]).Length;
        }
        return total > 0 ? blocks / total : 0;
    }

    /// <summary>What one game came to.</summary>
    private readonly record struct GameResult(int Placements, int Score, int Level, int Deals, int Unfit, int EarlyDeals, int EarlyUnfit);

    private sealed record Summary(int[] Placements, int[] Scores, int[] Levels, double UnfitShare, double EarlyUnfitShare)
    {
        public static Summary Of(GameResult[] results) => new(
            results.Select(r => r.Placements).Order().ToArray(),
            results.Select(r => r.Score).Order().ToArray(),
            results.Select(r => r.Level).Order().ToArray(),
            (double)results.Sum(r => r.Unfit) / Math.Max(1, results.Sum(r => r.Deals)),
            (double)results.Sum(r => r.EarlyUnfit) / Math.Max(1, results.Sum(r => r.EarlyDeals)));

        public string Row(string name) =>
            $"{name,-8} | {Pct(Placements, 10),6:N0} / {Median(Placements),6:N0} / {Pct(Placements, 90),6:N0}  | "
            + $"{Pct(Scores, 10),6:N0} / {Median(Scores),6:N0} / {Pct(Scores, 90),6:N0} | {Median(Levels),4:N0} ({Levels[^1]})          | "
            + $"{UnfitShare * 100:F2} % ({EarlyUnfitShare * 100:F2} %)";

        public Dictionary<string, object> Json() => new()
        {
            ["placements_median"] = Median(Placements),
            ["placements_p10"] = Pct(Placements, 10),
            ["placements_p90"] = Pct(Placements, 90),
            ["score_median"] = Median(Scores),
            ["level_median"] = Median(Levels),
        };
    }

    /// <summary>Median of sorted values (the mean of the middle two for an even count).</summary>
    private static double Median(int[] sorted) =>
        sorted.Length == 0 ? 0 : sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2.0;

    /// <summary>Nearest-rank percentile of sorted values.</summary>
    private static int Pct(int[] sorted, int percent) =>
        sorted.Length == 0 ? 0 : sorted[Math.Clamp((int)Math.Ceiling(percent / 100.0 * sorted.Length) - 1, 0, sorted.Length - 1)];

    /// <summary>One seeded game on its own copy of the catalogue, so games can run side by side.</summary>
    private sealed class Game
    {
        private readonly PattemTableObj table;
        private readonly Dictionary<Types, Vec2[]> shapes = new();
        private readonly Random random;
        private readonly bool plan;
        private BoardState board;
        private int score, placements, deals, unfit, earlyUnfit;

        public Game(PattemTableObj shipped, int seed, bool plan)
        {
            random = new Random(seed);
            table = new PattemTableObj { listPattemsInfor = shipped.listPattemsInfor, levelData = shipped.levelData, random = random };
            foreach (var entry in shipped.listPattemsInfor) shapes[entry.type] = PattemCreater.Offsets(entry);
            this.plan = plan;
        }

        public GameResult Play()
        {
            while (true)
            {
                var tray = Deal();
                if (tray == null) break;
                deals++;
                bool allFit = Search.CanPlaceAll(board.Occupied, tray);
                if (!allFit)
                {
                    unfit++;
                    if (deals <= EarlyDeals) earlyUnfit++;
                }
                bool over = plan ? PlayPlanned(tray) : PlayGreedy(tray);
                if (over) break;
            }
            return new GameResult(placements, score, LevelOf(score), deals, unfit, Math.Min(deals, EarlyDeals), earlyUnfit);
        }

        /// <summary>1-based level the score plays at, as the draw picks it.</summary>
        private int LevelOf(int value)
        {
            for (int i = 0; i < table.levelData.Length; i++)
                if (table.levelData[i].Score > value) return i + 1;
            return table.levelData.Length;
        }

        /// <summary>Three pieces as the tray deals them, or null when even the fallback of single blocks has no free cell.</summary>
        private PieceShape[]? Deal()
        {
            for (int attempt = 0; attempt < NextViewerControl.MaxDealAttempts; attempt++)
            {
                var types = new Types[3];
                var tray = new PieceShape[3];
                for (int i = 0; i < 3; i++) types[i] = table.GetFixedRandomType(score);
                for (int i = 0; i < 3; i++) tray[i] = Turned(types[i], random.Next(0, 4));
                if (!board.AnyFits(tray)) continue;
                if (types.Count(t => t == Types.O2) > 2) continue;
                return tray;
            }
            var single = Turned(Types.O0, 0);
            return board.FitsAnywhere(single) ? new[] { single, single, single } : null;
        }

        /// <summary>The piece after <paramref name="turns"/> quarter turns, as the tray turns it (the types that turn).</summary>
        private PieceShape Turned(Types type, int turns)
        {
            var shape = PieceShape.FromCells(shapes[type].Select(v => (v.R, v.C)).ToArray());
            return NextViewer.Turns(type) ? shape.Turned(turns) : shape;
        }

        private bool PlayGreedy(PieceShape[] tray)
        {
            var slots = new[] { tray[0], tray[1], tray[2] };
            while (slots.Any(s => !s.IsEmpty))
            {
                if (PlacementPlanner.Choose(board, slots) is not { } drop) return true;
                Drop(slots[drop.Slot], drop.Row, drop.Col);
                slots[drop.Slot] = default;
            }
            return false;
        }

        private bool PlayPlanned(PieceShape[] tray)
        {
            var best = Search.Best(board.Occupied, tray);
            int lines = 0;
            foreach (var (piece, row, col) in best.Drops) lines += Drop(tray[piece], row, col);
            // The search and the board's own rules must agree, or the figures measure the wrong game.
            if (lines != best.Lines || board.Holes() != best.Holes)
                throw new InvalidOperationException($"The planner expected {best.Lines} lines and {best.Holes} holes, the board made {lines} and {board.Holes()}.");
            return best.Drops.Count < tray.Length;
        }

        /// <summary>Places a piece through the board rules and scores it as the score panel does; returns the lines cleared.</summary>
        private int Drop(PieceShape piece, int row, int col)
        {
            if (!board.Fits(piece, row, col)) throw new InvalidOperationException("A bot chose a drop that does not fit.");
            var result = board.Drop(piece, row, col, 0);
            score += result.Points;
            placements++;
            return result.Lines.Count;
        }
    }

    /// <summary>The planning bot's search over bit boards (bit r × 8 + c is cell r, c).</summary>
    private static class Search
    {
        private const ulong Row7 = BoardState.TopRow, Col7 = BoardState.RightCol;

        /// <summary>A cleared line outweighs a few pockets: clearing is what keeps a board open.</summary>
        private const int LineWorth = 10;

        public sealed record Plan(List<(int Piece, int Row, int Col)> Drops, int Lines, int Holes);

        /// <summary>Every anchor cell where the piece lies inside the board, with the cells it covers.</summary>
        private static List<(ulong Mask, int Row, int Col)> Placements(PieceShape piece)
        {
            var list = new List<(ulong, int, int)>();
            for (int r = 0; r < Size; r++)
                for (int c = 0; c < Size; c++)
                    if (piece.TryCellsAt(r, c, out ulong mask)) list.Add((mask, r, c));
            return list;
        }

        private static ulong Clear(ulong b, out int lines) => BoardState.ClearFull(b, out lines);

        /// <summary>Empty cells closed on at least three sides: pockets that only a few shapes can fill.</summary>
        private static int Pockets(ulong b)
        {
            var (down, up, left, right) = BoardState.Sides(b);
            ulong three = (down & up & left) | (down & up & right) | (down & left & right) | (up & left & right);
            return BitOperations.PopCount(~b & three);
        }

        /// <summary>
        /// How a board left by a plan is worth: ten a cleared line, less four a hole (closed on four sides), two a
        /// pocket (closed on three or four) and one for every side where a filled cell meets an empty one, so
        /// ragged empty space costs and open rectangles, where big pieces still go, are kept.
        /// </summary>
        private static int Worth(ulong b, int lines, int holes)
        {
            int edges = BitOperations.PopCount((b ^ (b >> 1)) & ~Col7) + BitOperations.PopCount((b ^ (b >> 8)) & ~Row7);
            return lines * LineWorth - 4 * holes - 2 * Pockets(b) - edges;
        }

        private static readonly int[][] Orders = { new[] { 0, 1, 2 }, new[] { 0, 2, 1 }, new[] { 1, 0, 2 }, new[] { 1, 2, 0 }, new[] { 2, 0, 1 }, new[] { 2, 1, 0 } };

        /// <summary>True when some order and placements put all three pieces on the board.</summary>
        public static bool CanPlaceAll(ulong board, PieceShape[] tray)
        {
            var moves = tray.Select(Placements).ToArray();
            foreach (var order in Orders)
                if (Any(board, moves, order, 0)) return true;
            return false;
        }

        private static bool Any(ulong b, List<(ulong Mask, int Row, int Col)>[] moves, int[] order, int depth)
        {
            if (depth == order.Length) return true;
            foreach (var m in moves[order[depth]])
                if ((b & m.Mask) == 0 && Any(Clear(b | m.Mask, out _), moves, order, depth + 1)) return true;
            return false;
        }

        /// <summary>
        /// The drops to make: the most pieces placed, then the best <see cref="Worth"/> of the board they leave;
        /// ties go to the first order and the lowest cells, so a seed always plays the same game.
        /// </summary>
        public static Plan Best(ulong board, PieceShape[] tray)
        {
            var moves = tray.Select(Placements).ToArray();
            var path = new (int Piece, int Row, int Col)[3];
            (int Placed, int Value, int Lines, int Holes) best = (-1, 0, 0, 0);
            var bestPath = new List<(int, int, int)>();
            var seen = new HashSet<string>();
            foreach (var order in Orders)
            {
                // Two pieces of the same shape make orders that repeat each other.
                string key = string.Join("|", order.Select(i => tray[i].ToString()));
                if (!seen.Add(key)) continue;
                Walk(board, 0, 0);

                void Walk(ulong b, int depth, int lines)
                {
                    bool deeper = false;
                    if (depth < 3)
                    {
                        foreach (var m in moves[order[depth]])
                        {
                            if ((b & m.Mask) != 0) continue;
                            deeper = true;
                            path[depth] = (order[depth], m.Row, m.Col);
                            ulong next = Clear(b | m.Mask, out int cleared);
                            Walk(next, depth + 1, lines + cleared);
                        }
                    }
                    if (deeper) return;
                    // A leaf: all three placed, or the next piece fits nowhere.
                    if (depth < best.Placed) return;
                    int holes = BoardState.Holes(b);
                    int value = Worth(b, lines, holes);
                    if (depth == best.Placed && value <= best.Value) return;
                    best = (depth, value, lines, holes);
                    bestPath = path.Take(depth).ToList();
                }
            }
            return new Plan(bestPath, best.Lines, best.Holes);
        }
    }
}
