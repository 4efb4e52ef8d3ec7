using System.Globalization;
using System.Text;
using CsCheck;
using Octoblock.Game.Pieces;
using Octoblock.Tests.Game.Pieces;
using Xunit.Abstractions;

namespace Octoblock.Tests.Game.Board;

/// <summary>
/// Random and mutated continue texts restored with LoadDataSave: nothing throws, the text is consumed
/// whatever it held, and what was restored is a consistent board. One board-and-tray fixture serves every
/// sample (emptied in between), its store kept in memory so a sample costs microseconds, not a file write.
/// </summary>
public sealed class ContinueTextPropertyTests
{
    private const int Samples = 100_000;
    private readonly ITestOutputHelper output;

    public ContinueTextPropertyTests(ITestOutputHelper output) => this.output = output;

    private static readonly string[] Names = Enum.GetNames<Types>();

    private static readonly Gen<string> Token = Gen.Frequency(
        (30, Gen.Const("9")),
        (30, Gen.Int[0, 7].Select(i => i.ToString(CultureInfo.InvariantCulture))),
        (2, Gen.Int[8, 20].Select(i => i.ToString(CultureInfo.InvariantCulture))),
        (1, Gen.OneOf(Gen.Const("08"), Gen.Const("2147483647"), Gen.Const("2147483648"), Gen.Const(""), Gen.Const(" 3"))));

    private static readonly Gen<string> Slot = Gen.Frequency(
        (2, Gen.Const("")),
        (3, Gen.Select(Gen.Int[0, Names.Length - 1], Gen.Int[0, 3], (t, r) => $"{Names[t]}-{r}")),
        (3, Gen.Select(Gen.Int[0, Names.Length - 1], Gen.Int[0, 3], Gen.Int[0, 9], (t, r, c) => $"{Names[t]}-{r}-{c}")),
        (1, Gen.Select(Gen.String[Gen.Char["LOITNewPlus0123"], 0, 6], Gen.Int[-2, 9], (t, r) => $"{t}-{r}")));

    private static readonly Gen<string> Score = Gen.Frequency(
        (4, Gen.Int[0, 5000].Select(i => i.ToString(CultureInfo.InvariantCulture))),
        (1, Gen.Int.Select(i => i.ToString(CultureInfo.InvariantCulture))));

    // A text in the game's own form, good about a third of the time (one odd token in 64 spoils it).
    private static readonly Gen<string> Whole = Gen.Select(Token.Array[64], Score, Slot.Array[3],
        (tokens, score, slots) => string.Concat(tokens.Select(t => t + "-")) + "+" + score + "+" + string.Join('+', slots));

    private const string Alphabet = "0123456789-+-+ LOITNewPlusé\u0000\n";

    // One edit of a good text: a character dropped, put in or changed, the text cut, a piece repeated.
    private static readonly Gen<string> Mutated = Gen.Select(Whole, Gen.Int[0, 5], Gen.Double[0, 1], Gen.Double[0, 1], Gen.Char[Alphabet],
        (text, kind, a, b, ch) =>
        {
            int i = (int)(a * (text.Length - 1)), j = Math.Min(text.Length, i + 1 + (int)(b * 20));
            return kind switch
            {
                0 => text.Remove(i, j - i),
                1 => text.Insert(i, ch.ToString()),
                2 => text[..i] + ch + text[Math.Min(text.Length, i + 1)..],
                3 => text[..i],
                4 => text.Insert(i, text[i..j]),
                _ => text.Replace(text[i..j], ""),
            };
        });

    private static readonly Gen<string> Noise = Gen.String[Gen.Char[Alphabet], 0, 300];

    private static readonly Gen<string> Texts = Gen.Frequency((2, Whole), (6, Mutated), (2, Noise));

    [Fact]
    public void Any_continue_text_restores_without_throwing_and_is_consumed()
    {
        using var f = new PiecesFixture();
        f.ExpectedWarnings.Add("The saved game is damaged");
        f.ExpectedWarnings.Add("names no colour");
        var prefs = f.Engine.Prefs;
        prefs.InMemoryOnly = true;
        int withBlocks = 0, withPieces = 0, sample = 0;

        Texts.Sample(text =>
        {
            prefs.SetInt("continue", 1);
            prefs.SetString("continuedata", text);
            f.Grid.LoadDataSave();

            Assert.Equal(0, prefs.GetInt("continue"));
            Assert.Equal("", prefs.GetString("continuedata", "missing"));
            int blocks = 0;
            for (int r = 0; r < 8; r++)
                for (int c = 0; c < 8; c++)
                    if (f.Grid.grid[r, c] is { } block)
                    {
                        Assert.True(block.row == r && block.col == c && block.GetSpriteID is >= 0 and < 8, text);
                        blocks++;
                    }
            bool pieces = f.Tray.listView.Any(s => s.state != NextViewer.State.Null && s.listBlock.Count > 0);
            foreach (var slot in f.Tray.listView)
                if (slot.listBlock.Count > 0)
                    Assert.True(slot.listBlock.All(b => b.GetSpriteID == slot.listBlock[0].GetSpriteID && b.GetSpriteID is >= 0 and < 8), text);
            if (blocks > 0) withBlocks++;
            if (pieces) withPieces++;

            f.Grid.SetAllBlock();
            f.Tray.SetAllBlock();
            f.Score.SetScoreContinue(0);
            // A frame now and then lets the engine drop the stopped grow-ins and fades.
            if (++sample % 64 == 0) f.Host.Step(PiecesFixture.Step);
        }, iter: Samples, threads: 1, print: Print);

        output.WriteLine($"{Samples} texts: {withBlocks} restored some blocks, {withPieces} some tray pieces");
        Assert.True(withBlocks > Samples / 4 && withPieces > Samples / 10, $"{withBlocks} with blocks, {withPieces} with pieces");
    }

    private static string Print(string text)
    {
        var sb = new StringBuilder();
        foreach (var ch in text) sb.Append(ch < ' ' ? $"\\u{(int)ch:x4}" : ch.ToString());
        return sb.ToString();
    }
}
