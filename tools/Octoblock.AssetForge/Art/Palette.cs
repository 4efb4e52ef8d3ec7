using Octoblock.AssetForge.Raster;

namespace Octoblock.AssetForge.Art;

/// <summary>The game's block colours: saturated hues that sit well together on a dark navy board.</summary>
public static class Palette
{
    /// <summary>Block colours in file order: red, orange, yellow, green, cyan, blue, purple, pink.</summary>
    public static readonly Rgba[] Blocks =
    [
        Rgba.Hex("#E8474A"),
        Rgba.Hex("#F5892B"),
        Rgba.Hex("#F4C831"),
        Rgba.Hex("#4FC553"),
        Rgba.Hex("#2EC2D6"),
        Rgba.Hex("#3F7FEA"),
        Rgba.Hex("#9A5BE4"),
        Rgba.Hex("#EB5AAD"),
    ];
}
