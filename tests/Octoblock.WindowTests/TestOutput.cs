namespace Octoblock.WindowTests;

/// <summary>Where the window tests find the game and keep what they save.</summary>
public static class TestOutput
{
    /// <summary>The repository root (the folder holding Octoblock.slnx above the test assembly).</summary>
    public static string RepositoryRoot { get; } = FindRoot();

    /// <summary>Screenshots of the window tests: test-output/window at the repository root (not committed).</summary>
    public static string WindowFolder
    {
        get
        {
            var dir = Path.Combine(RepositoryRoot, "test-output", "window");
            Directory.CreateDirectory(dir);
            return dir;
        }
    }

    /// <summary>
    /// The built game next to the test assembly (the test project references it), or the one named by
    /// OCTOBLOCK_GAME_DLL (to run the window tests against another build).
    /// </summary>
    public static string GameAssembly
    {
        get
        {
            var path = Environment.GetEnvironmentVariable("OCTOBLOCK_GAME_DLL") is { Length: > 0 } other
                ? other
                : Path.Combine(AppContext.BaseDirectory, "Octoblock.dll");
            if (!File.Exists(path)) throw new FileNotFoundException("The game is not built next to the window tests", path);
            return path;
        }
    }

    /// <summary>The sample web server, built next to the test assembly (the test project references it).</summary>
    public static string SampleServerAssembly
    {
        get
        {
            var path = Path.Combine(AppContext.BaseDirectory, "Octoblock.SampleServer.dll");
            if (!File.Exists(path)) throw new FileNotFoundException("The sample server is not built next to the window tests", path);
            return path;
        }
    }

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Octoblock.slnx"))) return dir.FullName;
        }
        throw new DirectoryNotFoundException($"No Octoblock.slnx above {AppContext.BaseDirectory}");
    }
}
