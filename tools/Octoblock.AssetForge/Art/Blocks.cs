using Octoblock.AssetForge.Core;
using Octoblock.AssetForge.Raster;

namespace Octoblock.AssetForge.Art;

/// <summary>The BlockAlias sprites: one 64 px block per colour and gray step.</summary>
public static class Blocks
{
    /// <summary>Gray steps per colour: step 0 is full colour, the last one fully gray.</summary>
    public const int Steps = 7;

    /// <summary>How far step s of <see cref="Steps"/> is from its colour: 0 full colour, 1 neutral gray.</summary>
    public static double GrayAmount(int s)
    {
        // The colour drains fast: the game never shows the last step, so the ones before it must
        // already read as gray, and even the mildest level it uses is clearly not the full colour.
        double left = 1 - s / (double)(Steps - 1);
        return 1 - left * left * Math.Sqrt(left);
    }

    /// <summary>Brightness of step s: the grays also dim a little, so blocks of one colour end at different grays.</summary>
    public static double GrayDim(int s)
    {
        double t = s / (double)(Steps - 1);
        return 1 - 0.2 * t * t;
    }

    /// <summary>Writes BlockAlias/block_{colour}_{step:00}.png for every colour and step.</summary>
    public static void Write(string outDir)
    {
        for (int c = 0; c < Palette.Blocks.Length; c++)
        {
            for (int s = 0; s < Steps; s++)
            {
                var canvas = Draw(Palette.Blocks[c]);
                double gray = GrayAmount(s), dim = GrayDim(s);
                canvas.Map(px => px.Desaturate(gray).Scale(dim));
                PngWriter.Save(canvas, Path.Combine(outDir, "BlockAlias", $"block_{c}_{s:00}.png"));
            }
        }
    }

    /// <summary>One block in full colour.</summary>
    public static Canvas Draw(Rgba colour)
    {
        var canvas = new Canvas(64, 64);
        // One transparent pixel all round, so neighbouring blocks show a hairline gap.
        var outer = Shapes.RoundRect(32, 32, 31, 31, 9);
        var body = Shapes.Grow(outer, -1.6);
        canvas.Fill(outer, colour.Scale(0.32));

        Paint face = (x, y) =>
        {
            double t = (y - 4) / 56;
            return t < 0.5 ? colour.Mix(Rgba.White, 0.14 * (0.5 - t)) : colour.Scale(1 - 0.12 * (t - 0.5));
        };
        canvas.Fill(body, Bevel.Raised(body, 5.5, face, 0.42));

        // Soft gloss on the upper face and a small sharp glint: they keep the block readable when shrunk.
        canvas.Fill(Shapes.Ellipse(29, 20, 17, 8), (x, y) => Rgba.White.WithAlpha(0.26 * DetMath.Saturate((26 - y) / 10)), 5);
        canvas.Fill(Shapes.Circle(14.5, 13.5, 2.4), Rgba.White.WithAlpha(0.85), 1.4);
        return canvas;
    }
}
