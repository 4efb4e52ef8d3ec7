using Octoblock.Platform;

namespace Octoblock.Tests.Platform;

public sealed class DataDirectoryTests : IDisposable
{
    private readonly string scratch = Directory.CreateTempSubdirectory("octoblock-data-").FullName;

    public void Dispose() => Directory.Delete(scratch, recursive: true);

    private static Func<string, string?> Env(string? xdg, string? home) =>
        name => name switch { "XDG_DATA_HOME" => xdg, "HOME" => home, _ => null };

    [Theory]
    [InlineData("/games/ob", "/xdg", "/home/p", "/games/ob")]
    [InlineData(null, "/xdg", "/home/p", "/xdg/octoblock")]
    [InlineData(null, "/xdg/", "/home/p", "/xdg/octoblock")]
    public void Override_then_an_absolute_xdg_data_home(string? overridePath, string? xdg, string? home, string expected)
    {
        Assert.Equal(expected, DataDirectory.Resolve(overridePath, Env(xdg, home)));
    }

    [Fact]
    public void A_relative_override_is_made_absolute()
    {
        var resolved = DataDirectory.Resolve("saves/one", Env("/xdg", "/home/p"));
        Assert.Equal(Path.Combine(Directory.GetCurrentDirectory(), "saves", "one"), resolved);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("relative/data")] // not absolute, so the base-directory rules say ignore it
    public void Without_a_usable_xdg_data_home_linux_uses_local_share(string? xdg)
    {
        if (!OperatingSystem.IsLinux()) return; // elsewhere the platform folder applies
        Assert.Equal("/home/p/.local/share/octoblock", DataDirectory.Resolve(null, Env(xdg, "/home/p")));
    }

    [Fact]
    public void Prepare_creates_nested_folders_and_leaves_no_probe_behind()
    {
        var path = Path.Combine(scratch, "a", "b", "octoblock");
        DataDirectory.Prepare(path);
        Assert.True(Directory.Exists(path));
        Assert.Empty(Directory.GetFileSystemEntries(path));
        DataDirectory.Prepare(path); // an existing folder is fine too
    }

    [Theory]
    [InlineData("a-file/octoblock", "{0}/a-file is a file")]
    [InlineData("a-file", "it is a file")]
    public void Prepare_fails_with_one_line_naming_the_path_and_the_cause(string relative, string reason)
    {
        File.WriteAllText(Path.Combine(scratch, "a-file"), "");
        var path = Path.Combine(scratch, relative);

        var ex = Assert.Throws<DataDirectoryException>(() => DataDirectory.Prepare(path));

        Assert.Equal($"cannot use data directory {path}: {string.Format(reason, scratch)}", ex.Message);
    }

    [Fact]
    public void Prepare_reports_a_read_only_folder()
    {
        // Root writes anywhere, so this only means something for an ordinary user.
        if (OperatingSystem.IsWindows() || Environment.UserName == "root") return;
        var path = Path.Combine(scratch, "locked");
        Directory.CreateDirectory(path);
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        try
        {
            var ex = Assert.Throws<DataDirectoryException>(() => DataDirectory.Prepare(path));
            Assert.Equal($"cannot use data directory {path}: Permission denied", ex.Message);
        }
        finally
        {
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }
}
