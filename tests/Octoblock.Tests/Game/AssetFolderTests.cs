namespace Octoblock.Tests.Game;

/// <summary>Where the game finds its art: beside the program, or in a macOS bundle's Resources.</summary>
public sealed class AssetFolderTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("octoblock-assets-").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    [Theory]
    // A published folder, a bundle, a bundle that also has Assets beside the program, and nothing at all
    // (the game then names the folder beside the program in its error).
    [InlineData(new[] { "MacOS/Assets" }, "MacOS/Assets")]
    [InlineData(new[] { "Resources/Assets" }, "Resources/Assets")]
    [InlineData(new[] { "MacOS/Assets", "Resources/Assets" }, "MacOS/Assets")]
    [InlineData(new string[0], "MacOS/Assets")]
    public void Assets_beside_the_program_come_first_then_the_bundles_resources(string[] folders, string expected)
    {
        var program = Directory.CreateDirectory(Path.Combine(root, "MacOS")).FullName;
        foreach (var folder in folders) Directory.CreateDirectory(Path.Combine(root, folder));
        Assert.Equal(Path.Combine(root, expected), Program.AssetFolder(program + Path.DirectorySeparatorChar));
    }
}
