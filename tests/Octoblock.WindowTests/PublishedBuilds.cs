namespace Octoblock.WindowTests;

/// <summary>
/// What scripts/publish makes, made once for every test that reads it: the Linux folder and its
/// Debian package, the Windows folder and the macOS app bundle, in a temporary dist folder.
/// </summary>
public sealed class PublishedBuilds : IDisposable
{
    private readonly string scratch = Directory.CreateTempSubdirectory("octoblock-dist-").FullName;

    /// <summary>Publishes every runtime into a fresh folder.</summary>
    public PublishedBuilds()
    {
        Dist = Path.Combine(scratch, "dist");
        ExternalTool.Run(Path.Combine(TestOutput.RepositoryRoot, "scripts", "publish"), ["--out", Dist], TimeSpan.FromMinutes(10));
        var version = ExternalTool.Run("env", ["-i", Path.Combine(LinuxFolder, "Octoblock"), "--version"]).Trim();
        Assert.Matches(@"^Octoblock \d+\.\d+\.\d+$", version);
        Version = version["Octoblock ".Length..];
    }

    /// <summary>The folder scripts/publish wrote into.</summary>
    public string Dist { get; }

    /// <summary>The version the Linux build prints for --version.</summary>
    public string Version { get; }

    /// <summary>The self-contained Linux folder.</summary>
    public string LinuxFolder => Path.Combine(Dist, "linux-x64");

    /// <summary>The Debian package, named as Debian names them.</summary>
    public string DebianPackage => Path.Combine(Dist, $"octoblock_{Version}_amd64.deb");

    /// <summary>The Windows program.</summary>
    public string WindowsExecutable => Path.Combine(Dist, "win-x64", "Octoblock.exe");

    /// <summary>The macOS app bundle.</summary>
    public string MacApp => Path.Combine(Dist, "osx-arm64", "Octoblock.app");

    /// <summary>
    /// Starts a published game as on a machine without .NET (a fresh home, no dotnet on the path, only
    /// the display from the environment), checks the runtime it runs on is the one in
    /// <paramref name="runtimeFolder"/>, plays until the first deal, photographs it and ends it with SIGTERM.
    /// </summary>
    public static void PlayOnACleanMachine(string executable, string runtimeFolder, string home, string shotName)
    {
        var noTools = Directory.CreateDirectory(Path.Combine(home, "..", "empty-path")).FullName;
        var version = ExternalTool.Run("env", ["-i", $"HOME={home}", $"PATH={noTools}", executable, "--version"]).Trim();
        Assert.Matches(@"^Octoblock \d+\.\d+\.\d+$", version);
        Assert.Empty(Directory.EnumerateFileSystemEntries(home));

        // What a desktop session gives every program: the display and its key.
        var environment = new Dictionary<string, string?> { ["HOME"] = home, ["PATH"] = noTools };
        foreach (var name in new[] { "DISPLAY", "XAUTHORITY" })
        {
            if (Environment.GetEnvironmentVariable(name) is { } value) environment[name] = value;
        }
        using var game = GameProcess.Launch(["--data-dir", Path.Combine(home, "data"), "--quit-after", "30"], environment, executable: executable);
        game.WaitForWindow(GameProcess.StartTimeout);
        var coreclr = File.ReadAllLines($"/proc/{game.Pid}/maps").Select(l => l.Split(' ', StringSplitOptions.RemoveEmptyEntries).Last())
            .Where(p => p.EndsWith("/libcoreclr.so", StringComparison.Ordinal)).Distinct().ToArray();
        Assert.Equal([Path.Combine(runtimeFolder, "libcoreclr.so")], coreclr);
        game.WaitForEvent("deal", TimeSpan.FromSeconds(20));
        var shot = game.Screenshot(shotName);
        Assert.Equal((540, 960), (shot.Width, shot.Height));
        game.SendSigterm();
        Assert.Equal(0, game.WaitForExit(TimeSpan.FromSeconds(20)));
        game.AssertNoErrors();
    }

    /// <inheritdoc/>
    public void Dispose() => Directory.Delete(scratch, recursive: true);
}

/// <summary>The tests that share one run of scripts/publish.</summary>
[CollectionDefinition(Name)]
public sealed class PublishedBuildsGroup : ICollectionFixture<PublishedBuilds>
{
    /// <summary>The collection's name.</summary>
    public const string Name = "published builds";
}
