using Octoblock.AssetForge.Raster;

namespace Octoblock.AssetForge.Art;

/// <summary>White sprites that the game tints: the drop shadow cell and the burst shard.</summary>
public static class Effects
{
    /// <summary>Writes shadow_cell.png and particle_shard.png.</summary>
    public static void Write(string outDir)
    {
        var shadow = new Canvas(64, 64);
        shadow.Fill(Shapes.RoundRect(32, 32, 29.5, 29.5, 9), Rgba.White.WithAlpha(0.55), 2.5);
        PngWriter.Save(shadow, Path.Combine(outDir, "shadow_cell.png"));

        var shard = new Canvas(16, 16);
        var diamond = Shapes.Polygon([(8, 1), (12.5, 8), (8, 15), (3.5, 8)]);
        shard.Fill(diamond, Rgba.White.WithAlpha(0.7), 2);
        shard.Fill(Shapes.Grow(diamond, -1.5), Rgba.White, 1.2);
        PngWriter.Save(shard, Path.Combine(outDir, "particle_shard.png"));
    }
}
