/*
 * Checks the piece builder: decoding catalogue shapes into offsets, building coloured pieces from
 * them, pooling blocks and reading type names. The decoding test passes its own small catalogue to
 * the fixture, while the others use the shipped one. Blocks come from GetCube and go back through
 * SetCube, and the pool tests depend on the order of those calls.
 */
using System.Numerics;
using Octoblock.Game.Pieces;

namespace Octoblock.Tests.Game.Pieces;

public sealed class PattemCreaterTests
{
    /// <summary>
    /// Builds a catalogue from element numbers, with a single level that weights every shape 1, so
    /// there is one weight per shape.
    /// </summary>
    private static PattemTableObj Catalogue(params (Types Type, int[] Elements)[] shapes) => new()
    {
        listPattemsInfor = shapes.Select(s =>
        {
            // The grid ends at the highest element: { 0, 1, 5 } gives six cells, with 2, 3 and 4
            // left empty.
            var grid = new bool[s.Elements.Max() + 1];
            foreach (int k in s.Elements) grid[k] = true;
            return new PattemInfor { type = s.Type, grid = grid };
        }).ToArray(),
        levelData = new[] { new LevelData { Score = 100, weight = shapes.Select(_ => 1).ToArray() } },
    };

    [Fact]
    public void Shapes_decode_to_column_row_offsets_in_element_order_and_build_one_coloured_piece()
    {
        using var f = new PiecesFixture(Catalogue((Types.O0, new[] { 0 }), (Types.L0, new[] { 0, 1, 5 }), (Types.W, new[] { 7 })));
        // Element k is column k % 5 and row k / 5, so 5 becomes (0, 1) and 7 becomes (2, 1). These
        // pairs are column first, while the block indices below are row first.
        Assert.Equal(new[] { (0, 0), (1, 0), (0, 1) }, f.Creater.dataInfor[Types.L0].Select(v => (v.C, v.R)));
        Assert.Equal(new[] { (2, 1) }, f.Creater.dataInfor[Types.W].Select(v => (v.C, v.R)));

        var piece = f.Creater.Create(Types.L0, new Vector2(1, 2), 0.5f);
        Assert.Equal(new[] { (0, 0), (0, 1), (1, 0) }, piece.Select(b => (b.indexRow, b.indexCol)));
        // A block stands at the origin plus its offset times the scale: offset (1, 0) at 0.5 gives
        // x = 1 + 0.5.
        Assert.Equal(new[] { new Vector3(1, 2, 0), new Vector3(1.5f, 2, 0), new Vector3(1, 2.5f, 0) },
            piece.Select(b => b.Transform.Position));
        Assert.All(piece, b =>
        {
            Assert.Equal(Types.L0, b.thisType);
            Assert.Equal(0.5f, b.scale);
            Assert.Equal(new Vector3(0.5f), b.Transform.LocalScale);
            Assert.Equal(piece[0].myData, b.myData);
        });
        // The next piece takes the next colour.
        Assert.NotEqual(piece[0].GetSpriteID, f.Creater.Create(Types.O0, Vector2.Zero, 1)[0].GetSpriteID);
    }

    [Fact]
    public void The_pool_is_a_stack_that_clones_when_empty_and_hands_blocks_out_opaque()
    {
        using var f = new PiecesFixture();
        var a = f.Creater.GetCube();
        var b = f.Creater.GetCube();
        // Dimmed before it is given back, so the later check can show that GetCube restores full
        // alpha.
        a.SetAlpha(0.38f);
        // a goes in first and b second, so b must come out first.
        f.Creater.SetCube(a);
        f.Creater.SetCube(b);
        Assert.Equal(PattemCreater.ParkingPoint, a.Transform.Position);
        // Counted while both blocks are pooled: of the three takes below, two must reuse a block
        // and just the third may make one.
        int made = f.BlocksMade();

        Assert.Same(b, f.Creater.GetCube());
        var again = f.Creater.GetCube();
        Assert.Same(a, again);
        Assert.Equal(1f, again.render.Color.A);
        var fresh = f.Creater.GetCube();
        Assert.NotSame(a, fresh);
        Assert.NotSame(b, fresh);
        Assert.Equal(made + 1, f.BlocksMade());
    }

    [Fact]
    public void A_block_given_back_twice_is_pooled_once()
    {
        using var f = new PiecesFixture();
        // Registered before the double return, since the fixture fails a test on disposal for any
        // warning not listed here.
        f.ExpectedWarnings.Add("given back to the pool twice");
        var a = f.Creater.GetCube();
        f.Creater.SetCube(a);
        f.Creater.SetCube(a);
        // A second entry would let two later takes receive the same block.
        Assert.Single(f.Creater.listCube, a);
        Assert.Contains(f.Engine.Log.Lines, l => l.Contains("given back to the pool twice"));
    }

    /// <summary>
    /// Matching is case-sensitive, so "w" falls back to O0. "14" does too, although a plain enum
    /// parse would accept a number.
    /// </summary>
    [Theory]
    [InlineData("W", Types.W)]
    [InlineData("New10", Types.New10)]
    [InlineData("LB0", Types.LB0)]
    [InlineData("w", Types.O0)]
    [InlineData("", Types.O0)]
    [InlineData("Square", Types.O0)]
    [InlineData("14", Types.O0)]
    public void Type_names_are_matched_exactly_and_anything_else_is_O0(string text, Types expected)
    {
        using var f = new PiecesFixture();
        Assert.Equal(expected, f.Creater.GetTypeFromString(text));
    }
}
