using System.Text.RegularExpressions;

namespace Octoblock.WindowTests;

/// <summary>The self-contained Linux build, made by scripts/publish, runs from its folder on a machine without .NET.</summary>
public sealed class PublishedBuildTests : IDisposable
{
    private readonly string scratch = Directory.CreateTempSubdirectory("octoblock-published-").FullName;

    public void Dispose() => Directory.Delete(scratch, recursive: true);

    [Fact]
    public void The_linux_build_starts_from_its_folder_without_dotnet()
    {
        GameProcess.RequireDisplay();
        var dist = Path.Combine(scratch, "dist");
        ExternalTool.Run(Path.Combine(TestOutput.RepositoryRoot, "scripts", "publish"), ["--out", dist, "linux-x64"], TimeSpan.FromMinutes(5));
        var folder = Path.Combine(dist, "linux-x64");
        var executable = Path.Combine(folder, "Octoblock");
        // A clean machine: a fresh home, no dotnet to be found, no DOTNET_ROOT.
        var home = Directory.CreateDirectory(Path.Combine(scratch, "home")).FullName;
        var noTools = Directory.CreateDirectory(Path.Combine(scratch, "empty-path")).FullName;
        string[] clean = ["-i", $"HOME={home}", $"PATH={noTools}"];

        var version = ExternalTool.Run("env", [.. clean, executable, "--version"]).Trim();
        Assert.Matches(@"^Octoblock \d+\.\d+\.\d+$", version);
        Assert.Empty(Directory.EnumerateFileSystemEntries(home));

        // What a desktop session gives every program: the display and its key.
        var environment = new Dictionary<string, string?> { ["HOME"] = home, ["PATH"] = noTools };
        foreach (var name in new[] { "DISPLAY", "XAUTHORITY" })
        {
            if (Environment.GetEnvironmentVariable(name) is { } value) environment[name] = value;
        }
        using (var game = GameProcess.Launch(["--data-dir", Path.Combine(home, "data"), "--quit-after", "30"], environment, executable: executable))
        {
            game.WaitForWindow(GameProcess.StartTimeout);
            // The runtime that runs it is the one in the folder.
            var coreclr = File.ReadAllLines($"/proc/{game.Pid}/maps").Select(l => l.Split(' ', StringSplitOptions.RemoveEmptyEntries).Last())
                .Where(p => p.EndsWith("/libcoreclr.so", StringComparison.Ordinal)).Distinct().ToArray();
            Assert.Equal([Path.Combine(folder, "libcoreclr.so")], coreclr);
            game.WaitForEvent("deal", TimeSpan.FromSeconds(20));
            var shot = game.Screenshot("published-linux-x64");
            Assert.Equal((540, 960), (shot.Width, shot.Height));
            game.SendSigterm();
            Assert.Equal(0, game.WaitForExit(TimeSpan.FromSeconds(20)));
            game.AssertNoErrors();
        }

        // install.sh puts the desktop entry and the icon in the user's menu, pointing at this folder.
        ExternalTool.Run("env", ["-i", $"HOME={home}", "PATH=/usr/bin:/bin", "/bin/sh", Path.Combine(folder, "install.sh")]);
        var entry = File.ReadAllText(Path.Combine(home, ".local", "share", "applications", "octoblock.desktop"));
        Assert.Contains($"\nExec=\"{executable}\"\n", entry);
        var icon = Regex.Match(entry, "\nIcon=(.*)\n").Groups[1].Value;
        Assert.Equal(File.ReadAllBytes(Path.Combine(folder, "octoblock.png")), File.ReadAllBytes(icon));
        Assert.StartsWith("[Desktop Entry]\n", entry);
    }
}
