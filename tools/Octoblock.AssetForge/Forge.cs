using Octoblock.AssetForge.Art;
using Octoblock.AssetForge.Sound;

namespace Octoblock.AssetForge;

/// <summary>Writes every generated picture and sound of the game.</summary>
public static class Forge
{
    /// <summary>The solution file that marks the repository root.</summary>
    public const string RootMarker = "Octoblock.slnx";

    /// <summary>Writes all generated assets under outDir (the font is committed by hand and not written here).</summary>
    public static void WriteAll(string outDir)
    {
        Action<string>[] writers =
        [
            Blocks.Write,
            Boards.Write,
            Frame.Write,
            Decor.Write,
            Effects.Write,
            Marks.Write,
            Icons.Write,
            Ui.Write,
            GameOverArt.Write,
            ExitPanelArt.Write,
            LoadingBar.Write,
            MoreGames.Write,
            AppIcon.Write,
            ThemeArt.Write,
            SoundBank.Write,
            Music.Write,
        ];
        // Each writer owns its own files and seeds, so running them in parallel cannot change a byte.
        Parallel.ForEach(writers, w => w(outDir));
    }

    /// <summary>The folder at or above start that holds the solution file, or null.</summary>
    public static string? FindRepoRoot(string start)
    {
        for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, RootMarker)))
            {
                return dir.FullName;
            }
        }

        return null;
    }

    /// <summary>The committed assets folder of the repository holding start, or null.</summary>
    public static string? DefaultOutDir(string start)
    {
        var root = FindRepoRoot(start);
        return root == null ? null : Path.Combine(root, "src", "Octoblock", "Assets");
    }
}
