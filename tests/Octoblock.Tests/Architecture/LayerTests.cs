/*
 * Reads the source of the game and the engine as plain text and tests two rules on it, with no
 * compiled types involved. Both tests walk the files from Sources, take namespaces and usings with
 * the two regexes, and gather the offenders in a list, so one failure names all of them. The layer
 * test ranks namespaces through Layer, whose result is an index into GameLayers; changing that
 * array's order therefore changes what is allowed.
 */
using System.Text.RegularExpressions;

namespace Octoblock.Tests.Architecture;

/// <summary>
/// The source's shape: each file's namespace is its folder's, and the game's layers only look down, so the
/// using lines of a file say which layers it touches and no two layers need each other.
/// </summary>
public sealed partial class LayerTests
{
    // Lowest first: a layer may use the ones before it, never one after it.
    private static readonly string[] GameLayers =
        ["Octoblock.Configuration", "Octoblock.Toolkit", "Octoblock.Services", "Octoblock.Game", "Octoblock.Scenes", "Octoblock.CommandLine", "Octoblock"];

    [Fact]
    public void Every_source_file_is_in_the_namespace_of_its_folder()
    {
        var wrong = new List<string>();
        foreach (var (path, text) in Sources())
        {
            // Taken relative to src, not to the project, so the project folder is part of the
            // name: src/Octoblock/Toolkit/Runner.cs gives Octoblock.Toolkit.
            string relative = Path.GetRelativePath(Path.Combine(RepoRoot(), "src"), Path.GetDirectoryName(path)!);
            string expected = relative.Replace(Path.DirectorySeparatorChar, '.');
            // The regex wants the form that ends in a semicolon; a file without such a line yields
            // null and is reported.
            string? actual = NamespaceLine().Match(text) is { Success: true } m ? m.Groups[1].Value : null;
            if (actual != expected) wrong.Add($"{relative}/{Path.GetFileName(path)}: {actual ?? "no namespace"}, not {expected}");
        }
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }

    [Fact]
    public void The_games_layers_use_only_the_layers_below_them_and_the_engine_none_of_the_game()
    {
        var upward = new List<string>();
        foreach (var (path, text) in Sources())
        {
            string own = NamespaceLine().Match(text).Groups[1].Value;
            foreach (Match u in UsingLine().Matches(text))
            {
                string used = u.Groups[1].Value;
                // Usings from outside the solution's namespaces, and the engine, are open to each
                // game layer.
                if (!used.StartsWith("Octoblock", StringComparison.Ordinal) || used.StartsWith("Octoblock.Platform", StringComparison.Ordinal)) continue;
                // Engine files need their own test first: Layer would put Octoblock.Platform in
                // the top layer, Octoblock, which may use all the others.
                if (own.StartsWith("Octoblock.Platform", StringComparison.Ordinal) || Layer(used) > Layer(own))
                    upward.Add($"{Path.GetFileName(path)} ({own}) uses {used}");
            }
        }
        Assert.True(upward.Count == 0, string.Join("\n", upward));
    }

    private static int Layer(string ns)
    {
        // The longest layer name the namespace starts with: Octoblock.Game.Board is in Octoblock.Game, not Octoblock.
        int layer = -1;
        // For Octoblock.Game.Board, index 3 matches first and the later, shorter Octoblock at
        // index 6 doesn't replace it. The added dot keeps a name such as Octoblock.Gameplay out of
        // Octoblock.Game.
        for (int i = 0; i < GameLayers.Length; i++)
            if ((ns == GameLayers[i] || ns.StartsWith(GameLayers[i] + ".", StringComparison.Ordinal))
                && (layer < 0 || GameLayers[i].Length > GameLayers[layer].Length)) layer = i;
        return layer >= 0 ? layer : throw new InvalidOperationException($"{ns} is in no layer");
    }

    private static IEnumerable<(string Path, string Text)> Sources()
    {
        foreach (var project in new[] { "Octoblock", "Octoblock.Platform" })
        {
            var dir = Path.Combine(RepoRoot(), "src", project);
            foreach (var file in Directory.EnumerateFiles(dir, "*.cs", SearchOption.AllDirectories))
            {
                string rel = Path.GetRelativePath(dir, file);
                // Build output holds generated sources whose namespaces don't follow their
                // folders.
                if (rel.StartsWith("obj" + Path.DirectorySeparatorChar, StringComparison.Ordinal)
                    || rel.StartsWith("bin" + Path.DirectorySeparatorChar, StringComparison.Ordinal)) continue;
                yield return (file, File.ReadAllText(file));
            }
        }
    }

    private static string RepoRoot()
    {
        // Climbs from the test binaries until a folder holds the solution file.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Octoblock.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("repository root not found");
    }

    [GeneratedRegex(@"^namespace ([\w.]+);", RegexOptions.Multiline)]
    private static partial Regex NamespaceLine();

    [GeneratedRegex(@"^using ([\w.]+);", RegexOptions.Multiline)]
    private static partial Regex UsingLine();
}
