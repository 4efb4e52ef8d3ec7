/*
 * Checks the piece catalogue: choosing a level by score, drawing a piece by weight, loading and
 * saving JSON, and refusing malformed input. Small hand-made tables with a ScriptedRandom pin down
 * the exact arithmetic, while the shipped catalogue is tested for its rules and, by many seeded
 * draws, for its frequencies. A draw goes from score to level, from the level's weights to an
 * index, and from that index to a piece, so weights and pieces must stay in the same order.
 * Without a random source of its own, a table needs a current engine.
 */
using Octoblock.Game.Pieces;
using Octoblock.Platform.Hosts;
using Octoblock.Scenes;

namespace Octoblock.Tests.Game.Pieces;

public sealed class PattemTableTests
{
    /// <summary>
    /// Builds three pieces of one, two and four blocks with the given levels. Each weight array is
    /// matched to the pieces by index, so it needs three entries.
    /// </summary>
    private static PattemTableObj Table(params (int Score, int[] Weight)[] levels)
    {
        var table = new PattemTableObj
        {
            listPattemsInfor = new[]
            {
                new PattemInfor { type = Types.O0, grid = new[] { true } },
                new PattemInfor { type = Types.I0, grid = new[] { true, true } },
                new PattemInfor { type = Types.O1, grid = new[] { true, true, false, false, false, true, true } },
            },
            levelData = levels.Select(l => new LevelData { Score = l.Score, weight = l.Weight }).ToArray(),
        };
        return table;
    }

    /// <summary>
    /// The cases sit on both sides of each bound: 99 stays in the first level and 100 leaves it.
    /// The third bound is 1000, yet 100000 still plays the third level.
    /// </summary>
    [Theory]
    [InlineData(0, 10)]
    [InlineData(99, 10)]
    [InlineData(100, 20)]   // a score equal to a bound plays the next level
    [InlineData(499, 20)]
    [InlineData(500, 30)]   // past every bound: the last level
    [InlineData(100000, 30)]
    public void The_level_is_the_first_whose_bound_lies_above_the_score(int score, int levelTotal)
    {
        // The totals 10, 20 and 30 differ, so the recorded total identifies the chosen level
        // whichever piece is drawn.
        var table = Table((100, new[] { 10, 0, 0 }), (500, new[] { 0, 20, 0 }), (1000, new[] { 0, 0, 30 }));
        var random = new ScriptedRandom();
        table.random = random;
        table.GetFixedRandomType(score);
        // Each level's weights add up differently, so the total drawn over tells the level.
        Assert.Equal(new[] { levelTotal }, random.Totals);
    }

    /// <summary>
    /// Weights 0, 5, 5 give running sums 0, 5, 10. Draw 0 is reached by the first sum, draws 1 to 5
    /// by the second and 6 to 9 by the third.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(5, 1)]
    [InlineData(6, 2)]
    [InlineData(9, 2)]
    public void A_draw_picks_the_first_index_whose_running_sum_reaches_it(int draw, int index)
    {
        var table = Table((100, new[] { 0, 5, 5 }));
        table.random = new ScriptedRandom(draw);
        Assert.Equal(index, table.RandomWeight(new[] { 0, 5, 5 }));
        // A new scripted source gives the second call the same draw as the first.
        table.random = new ScriptedRandom(draw);
        // Score 0 lies below the only bound, so the whole path from score to type must end at the
        // same index.
        Assert.Equal(new[] { Types.O0, Types.I0, Types.O1 }[index], table.GetFixedRandomType(0));
    }

    /// <summary>
    /// With a total of zero there is nothing to draw over, so RandomWeight answers 0 and leaves the
    /// source untouched. The empty Totals list proves that.
    /// </summary>
    [Fact]
    public void All_zero_or_no_weights_give_index_0_without_a_draw()
    {
        var random = new ScriptedRandom(7);
        var table = new PattemTableObj { random = random };
        Assert.Equal(0, table.RandomWeight(new[] { 0, 0, 0 }));
        Assert.Equal(0, table.RandomWeight(Array.Empty<int>()));
        Assert.Empty(random.Totals);
    }

    [Fact]
    public void Without_a_random_source_of_its_own_the_draw_uses_the_engine_seed()
    {
        // Takes 40 draws from a table with no random source, under a host with the given seed.
        // Each call has its own host, so equal seeds start from the same state.
        int[] Draws(int seed)
        {
            using var host = new HeadlessHost(seed: seed);
            // The table finds the seeded source through the current engine, so this must come
            // before the first draw.
            host.Engine.MakeCurrent();
            var table = Table((100, new[] { 3, 3, 3 }));
            // ToArray forces the draws while the host is still alive; a lazy query would run after
            // it was disposed.
            return Enumerable.Range(0, 40).Select(_ => table.RandomWeight(table.levelData[0].weight)).ToArray();
        }
        Assert.Equal(Draws(5), Draws(5));
        Assert.NotEqual(Draws(5), Draws(6));
    }

    /// <summary>
    /// Loads the catalogue from the path the main scene builder names, so the tests below judge the
    /// data the game plays with.
    /// </summary>
    private static PattemTableObj Shipped() =>
        PattemTableObj.Load(Path.Combine(HeadlessHost.DefaultAssetRoot(), MainSceneBuilder.PattemTablePath));

    [Fact]
    public void The_shipped_catalogue_has_every_type_once_and_gets_harder_with_the_score()
    {
        var table = Shipped();
        // Comparing the sorted types with all enum values catches a missing type and a doubled one
        // alike.
        Assert.Equal(Enum.GetValues<Types>(), table.listPattemsInfor.Select(p => p.type).Order());
        // Index 0 is also what RandomWeight gives when nothing has weight, so a single block has
        // to stand there.
        Assert.Equal(Types.O0, table.listPattemsInfor[0].type);
        Assert.Equal(1, table.listPattemsInfor[0].grid.Count(b => b));
        foreach (var piece in table.listPattemsInfor)
        {
            // A grid holds five cells per row, so 25 cells are five rows.
            Assert.True(piece.grid.Length <= 25, $"{piece.type} is taller than 5 rows");
            Assert.InRange(piece.grid.Count(b => b), 1, 9);
        }
        Assert.True(table.levelData.Length >= 6);
        // A weight belongs to the piece at the same index, so a piece added to the catalogue needs
        // a weight in every level.
        Assert.All(table.levelData, l => Assert.Equal(table.listPattemsInfor.Length, l.weight.Length));

        // The expected blocks per drawn piece and the share of pieces over five blocks both grow.
        double[] mean = table.levelData.Select(l => Expected(table, l, blocks => blocks)).ToArray();
        // Returning 1 or 0 turns the weighted mean into the probability of drawing a piece of more
        // than five blocks.
        double[] big = table.levelData.Select(l => Expected(table, l, blocks => blocks > 5 ? 1 : 0)).ToArray();
        for (int i = 1; i < mean.Length; i++)
        {
            // The mean size must rise strictly from level to level, while the share of big pieces
            // may stay level.
            Assert.True(mean[i] > mean[i - 1], $"level {i} is not harder than level {i - 1}");
            Assert.True(big[i] >= big[i - 1]);
        }
        Assert.True(big[0] < 0.05 && big[^1] > 0.1, $"big pieces: {big[0]:0.00} at first, {big[^1]:0.00} at last");
    }

    [Fact]
    public void At_every_level_of_the_shipped_catalogue_the_draw_yields_each_piece_near_its_weight_and_no_unweighted_one()
    {
        var table = Shipped();
        using var host = new HeadlessHost(seed: 3);
        // The shipped table has no random source set here, so its draws come from this engine's
        // fixed seed and repeat from run to run.
        host.Engine.MakeCurrent();
        const int draws = 200_000;
        // Starts inside the first level. After each level the score moves to that level's bound,
        // which already plays the next one.
        int score = 0;
        foreach (var level in table.levelData)
        {
            var drawn = new Dictionary<Types, int>();
            for (int n = 0; n < draws; n++)
            {
                var type = table.GetFixedRandomType(score);
                drawn[type] = drawn.GetValueOrDefault(type) + 1;
            }
            double total = level.weight.Sum();
            for (int i = 0; i < level.weight.Length; i++)
            {
                var type = table.listPattemsInfor[i].type;
                int seen = drawn.GetValueOrDefault(type);
                if (level.weight[i] == 0)
                {
                    // The first piece is exempt because a draw of 0 is reached by its running sum
                    // even when its weight is 0.
                    if (i > 0) Assert.True(seen == 0, $"scores from {score}: {type} has weight 0 and was drawn {seen} times");
                    continue;
                }
                // The draw may shift one unit of weight between the first and the last weighted piece; a tenth
                // of the share and the sampling noise cover that, a lost or doubled piece is far outside.
                double share = level.weight[i] / total, sigma = Math.Sqrt(share * (1 - share) / draws);
                // For a share of 0.1, sigma is about 0.00067 over 200,000 draws, so the allowed
                // difference is 0.01 + 0.0034, about 0.013.
                Assert.True(Math.Abs((double)seen / draws - share) <= share / 10 + 5 * sigma,
                    $"scores from {score}: {type} has weight {level.weight[i]} of {total} ({share:P2}) and came {(double)seen / draws:P2} of the draws");
            }
            score = level.Score;
        }
    }

    [Fact]
    public void The_types_that_never_turn_look_the_same_turned_and_the_long_line_turns()
    {
        var table = Shipped();
        // Shifts the cells so that the lowest row and column are 0. Turning moves a shape off its
        // place, and without this equal shapes would compare as different.
        static HashSet<(int, int)> Normal(IEnumerable<(int R, int C)> cells)
        {
            var list = cells.ToList();
            int r0 = list.Min(c => c.R), c0 = list.Min(c => c.C);
            return list.Select(c => (c.R - r0, c.C - c0)).ToHashSet();
        }
        foreach (var piece in table.listPattemsInfor)
        {
            // Element k is row k / 5 and column k % 5, as in the decoding of the catalogue.
            var cells = Enumerable.Range(0, piece.grid.Length).Where(k => piece.grid[k]).Select(k => (R: k / 5, C: k % 5)).ToList();
            // Maps (row, col) to (-col, row), one clockwise turn. A shape that survives one turn
            // survives any number of them.
            bool same = Normal(cells).SetEquals(Normal(cells.Select(c => (-c.C, c.R))));
            // Checked in one direction only: a type that turns may still be symmetric.
            if (!NextViewer.Turns(piece.type)) Assert.True(same, $"{piece.type} never turns but its shape changes when turned");
        }
        // A grid of exactly five filled cells is one full row, the long line. It changes when
        // turned, so it must be among the turning types.
        var lines = table.listPattemsInfor.Where(p => p.grid.Length == 5 && p.grid.All(b => b)).Select(p => p.type).ToList();
        Assert.Equal(new[] { Types.New10 }, lines);
        Assert.True(NextViewer.Turns(Types.New10));
    }

    /// <summary>
    /// Gives the weighted mean of a function of the block count. With weights 1 and 3 for pieces of
    /// one and two blocks, the mean count is 0.25 × 1 + 0.75 × 2 = 1.75.
    /// </summary>
    private static double Expected(PattemTableObj table, LevelData level, Func<int, double> of)
    {
        double total = level.weight.Sum();
        return level.weight.Select((w, i) => w / total * of(table.listPattemsInfor[i].grid.Count(b => b))).Sum();
    }

    [Fact]
    public void Shapes_are_rows_of_five_top_row_first_and_round_trip()
    {
        var table = PattemTableObj.FromJson("""
            { "listPattemsInfor": [ { "type": "O0", "grid": ["10000"] },
                                    { "type": "T0", "grid": ["01000", "11100"] } ],
              "levelData": [ { "level": "Level_1", "Score": 10, "weight": [1, 2] } ] }
            """);
        // In the picture of T0 the lower line "11100" gives elements 0, 1, 2 and the upper line
        // "01000" gives 5 + 1 = 6.
        var t0 = table.listPattemsInfor[1].grid;
        // Element k is row k / 5 from the bottom: the picture's last line is row 0.
        Assert.Equal(new[] { 0, 1, 2, 6 }, Enumerable.Range(0, t0.Length).Where(k => t0[k]));
        // Writing and reading back must flip the rows both ways, or the shape would return upside
        // down.
        var again = PattemTableObj.FromJson(table.ToJson());
        Assert.Equal(t0, again.listPattemsInfor[1].grid);
    }

    /// <summary>
    /// A valid first piece, used where the fault under test lies in a later piece or in the levels.
    /// </summary>
    private const string Single = "{\"type\":\"O0\",\"grid\":[\"10000\"]}";

    private static string Json(string pieces, string levels) =>
        "{\"listPattemsInfor\":[" + pieces + "],\"levelData\":[" + levels + "]}";

    private static string Level(int score, string weights) => $"{{\"Score\":{score},\"weight\":{weights}}}";

    /// <summary>
    /// Pairs a faulty catalogue with a fragment its error must contain, so rewording a message
    /// means changing it here too. In the last case the running sums are 3, 4, 4 and the draws are
    /// 0 to 3, so the first sum already reaches every draw and piece 1 never comes up.
    /// </summary>
    public static TheoryData<string, string> Malformed => new()
    {
        { "{ \"listPattemsInfor\": [", "LineNumber" },
        { Json(Single + ",{\"type\":\"O0\",\"grid\":[\"11000\"]}", Level(9, "[1,1]")), "type O0 appears twice (pieces 0 and 1)" },
        { Json("{\"type\":\"Square\",\"grid\":[\"10000\"]}", Level(9, "[1]")), "listPattemsInfor[0].type" },
        { Json("{\"type\":\"O0\",\"grid\":[\"1000\"]}", Level(9, "[1]")), "shape row 0 must be 5 characters" },
        { Json(Single + ",{\"type\":\"I0\",\"grid\":[\"00000\"]}", Level(9, "[1,1]")), "piece 1 (I0) has no block" },
        { Json("{\"type\":\"I0\",\"grid\":[\"11000\"]}", Level(9, "[1]")), "piece 0 (I0) must be a single block" },
        { Json("{\"type\":\"I0\",\"grid\":[\"10000\"]}", Level(9, "[1]")), "type O0 is missing" },
        { Json("{\"type\":\"I0\",\"grid\":[\"10000\"]},{\"type\":\"O0\",\"grid\":[\"11000\"]}", Level(9, "[1,1]")), "piece 1 (O0) must be a single block" },
        { Json(Single, ""), "levelData has no levels" },
        { Json(Single, Level(9, "[1,1]")), "level 0 has 2 weights for 1 pieces" },
        { Json(Single, Level(9, "[-1]")), "negative weight -1 at index 0" },
        { Json(Single, Level(50, "[1]") + "," + Level(20, "[1]")), "levels must ascend" },
        // Trailing zeros as the catalogue's late pieces have them: the weight of 1 before them is the last drawn.
        { Json(Single + ",{\"type\":\"I0\",\"grid\":[\"11000\"]},{\"type\":\"I1\",\"grid\":[\"11100\"]}", Level(9, "[3,1,0]")), "level 0's last weighted piece 1 (I0) has weight 1, which the draw never reaches" },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void A_malformed_catalogue_is_refused_with_one_error_naming_the_fault(string json, string fault)
    {
        // Whatever the fault, broken JSON included, the caller sees an InvalidDataException whose
        // message starts with the source name passed in.
        var error = Assert.Throws<InvalidDataException>(() => PattemTableObj.FromJson(json, "test.json"));
        Assert.StartsWith("test.json: ", error.Message);
        Assert.Contains(fault, error.Message);
    }
}
