using Octoblock.AssetForge.Core;

namespace Octoblock.AssetForge.Art;

/// <summary>Smoothed seeded noise in [-1, 1] that breaks up flat dark areas (and banding) on large pictures.</summary>
public static class Grain
{
    /// <summary>A width × height field of soft noise.</summary>
    public static double[] Make(int width, int height, ulong seed)
    {
        var rng = new Prng(seed);
        var raw = new double[width * height];
        for (int i = 0; i < raw.Length; i++)
        {
            raw[i] = rng.Signed();
        }

        // One 3 × 3 average keeps it fine-grained but takes the harsh pixel edge off.
        var soft = new double[raw.Length];
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                double sum = 0;
                for (int oy = -1; oy <= 1; oy++)
                {
                    for (int ox = -1; ox <= 1; ox++)
                    {
                        int nx = Math.Clamp(x + ox, 0, width - 1), ny = Math.Clamp(y + oy, 0, height - 1);
                        sum += raw[ny * width + nx];
                    }
                }

                soft[y * width + x] = sum / 3;
            }
        }

        return soft;
    }
}
