using System.Text.RegularExpressions;

namespace Octoblock.WindowTests;

/// <summary>The self-contained Linux build, made by scripts/publish, runs from its folder on a machine without .NET.</summary>
[Collection(PublishedBuildsGroup.Name)]
public sealed class PublishedBuildTests(PublishedBuilds builds) : IDisposable
{
    private readonly string scratch = Directory.CreateTempSubdirectory("octoblock-published-").FullName;

    public void Dispose() => Directory.Delete(scratch, recursive: true);

    [Fact]
    public void The_linux_build_starts_from_its_folder_without_dotnet()
    {
        GameProcess.RequireDisplay();
        var folder = builds.LinuxFolder;
        var executable = Path.Combine(folder, "Octoblock");
        var home = Directory.CreateDirectory(Path.Combine(scratch, "home")).FullName;
        PublishedBuilds.PlayOnACleanMachine(executable, folder, home, "published-linux-x64");

        // install.sh puts the desktop entry and the icon in the user's menu, pointing at this folder.
        ExternalTool.Run("env", ["-i", $"HOME={home}", "PATH=/usr/bin:/bin", "/bin/sh", Path.Combine(folder, "install.sh")]);
        var entry = File.ReadAllText(Path.Combine(home, ".local", "share", "applications", "octoblock.desktop"));
        Assert.Contains($"\nExec=\"{executable}\"\n", entry);
        var icon = Regex.Match(entry, "\nIcon=(.*)\n").Groups[1].Value;
        Assert.Equal(File.ReadAllBytes(Path.Combine(folder, "octoblock.png")), File.ReadAllBytes(icon));
        Assert.StartsWith("[Desktop Entry]\n", entry);
    }
}
