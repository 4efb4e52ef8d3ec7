using System.IO.Compression;
using System.Text.RegularExpressions;

namespace Octoblock.WindowTests;

/// <summary>The Debian package scripts/publish makes: unpacked into a throwaway root, the game starts from there.</summary>
[Collection(PublishedBuildsGroup.Name)]
public sealed class DebianPackageTests(PublishedBuilds builds) : IDisposable
{
    private readonly string scratch = Directory.CreateTempSubdirectory("octoblock-deb-").FullName;

    public void Dispose() => Directory.Delete(scratch, recursive: true);

    [Fact]
    public void The_package_unpacked_into_a_fresh_root_starts_the_game_from_its_command()
    {
        GameProcess.RequireDisplay();
        var root = Directory.CreateDirectory(Path.Combine(scratch, "root")).FullName;
        ExternalTool.Run("dpkg", ["-x", builds.DebianPackage, root], TimeSpan.FromMinutes(1));
        var lib = Path.Combine(root, "usr", "lib", "octoblock");
        var command = Path.Combine(root, "usr", "bin", "octoblock");
        // The command leads into the package's own folder, wherever the root is.
        Assert.Equal(Path.Combine(lib, "Octoblock"), new FileInfo(command).ResolveLinkTarget(returnFinalTarget: true)?.FullName);
        Assert.Equal(Path.Combine(lib, "Octoblock"), new FileInfo(Path.Combine(root, "usr", "games", "octoblock")).ResolveLinkTarget(true)?.FullName);

        var home = Directory.CreateDirectory(Path.Combine(scratch, "home")).FullName;
        PublishedBuilds.PlayOnACleanMachine(command, lib, home, "deb-installed");

        // The menu starts that command with the themed icon, which is there in every size named.
        var entry = File.ReadAllText(Path.Combine(root, "usr", "share", "applications", "octoblock.desktop"));
        Assert.StartsWith("[Desktop Entry]\n", entry);
        Assert.Contains("\nExec=octoblock\n", entry);
        Assert.Contains("\nIcon=octoblock\n", entry);
        foreach (int side in new[] { 16, 24, 32, 48, 64, 128, 256 })
        {
            var icon = PngImage.Load(Path.Combine(root, "usr", "share", "icons", "hicolor", $"{side}x{side}", "apps", "octoblock.png"));
            Assert.Equal((side, side), (icon.Width, icon.Height));
        }
        // The small icon is the picture shrunk, not an empty square: opaque in its middle, as the picture is.
        var small = PngImage.Load(Path.Combine(root, "usr", "share", "icons", "hicolor", "16x16", "apps", "octoblock.png"));
        Assert.Equal(255, small[8, 8].A);

        var manPage = Path.Combine(root, "usr", "share", "man", "man6", "octoblock.6.gz");
        using var man = new StreamReader(new GZipStream(File.OpenRead(manPage), CompressionMode.Decompress));
        var page = man.ReadToEnd();
        Assert.StartsWith(".TH OCTOBLOCK 6", page);
        // Every flag the game takes is in it.
        foreach (var flag in new[] { "data\\-dir", "seed", "scene", "size", "end\\-screen", "battery\\-saver", "version" })
            Assert.Contains($"\\fB\\-\\-{flag}", page);
        Assert.StartsWith("Format: https://www.debian.org/doc/packaging-manuals/copyright-format/1.0/",
            File.ReadAllText(Path.Combine(root, "usr", "share", "doc", "octoblock", "copyright")));
    }

    [Fact]
    public void The_package_is_lintian_clean_owned_by_root_and_depends_on_the_libraries_the_window_needs()
    {
        // Lintian exits non-zero on any error or warning that no override in the package explains.
        var findings = ExternalTool.Run("lintian", ["--fail-on", "error,warning", builds.DebianPackage], TimeSpan.FromMinutes(3));
        Assert.DoesNotMatch(new Regex("^[EW]: ", RegexOptions.Multiline), findings);

        string Field(string name) => ExternalTool.Run("dpkg-deb", ["--field", builds.DebianPackage, name]).Trim();
        Assert.Equal("octoblock", Field("Package"));
        Assert.Equal(builds.Version, Field("Version"));
        Assert.Equal("amd64", Field("Architecture"));
        var depends = Field("Depends").Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)
            .Select(d => d.Split(' ')[0]).ToList();
        // The window library opens X and GL by name, so only the package can say they are needed.
        foreach (var needed in new[] { "libc6", "libstdc++6", "libgl1", "libx11-6", "libxcursor1", "libxi6", "libxinerama1", "libxrandr2" })
            Assert.Contains(needed, depends);
        Assert.Contains(depends, d => d.StartsWith("libasound2", StringComparison.Ordinal));
        // Each is a real package: this machine has them installed, as the game runs here.
        ExternalTool.Run("dpkg-query", ["--show", .. depends]);

        var listing = ExternalTool.Run("dpkg-deb", ["--contents", builds.DebianPackage]).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.All(listing, line => Assert.Contains(" root/root ", line));
        Assert.Contains(listing, line => line.StartsWith("-rwxr-xr-x", StringComparison.Ordinal) && line.EndsWith("./usr/lib/octoblock/Octoblock", StringComparison.Ordinal));
        // Nothing but the programs is executable, and nothing is writable by others.
        Assert.DoesNotContain(listing, line => line.StartsWith("-rwx", StringComparison.Ordinal) && !line.EndsWith("/Octoblock", StringComparison.Ordinal) && !line.EndsWith("/createdump", StringComparison.Ordinal));
        Assert.DoesNotContain(listing, line => line[0] != 'l' && line[8] == 'w');
    }
}
