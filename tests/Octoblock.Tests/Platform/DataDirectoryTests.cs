/*
 * Checks how the game picks its data folder, prepares it, locks it against a second copy and
 * recognises its own files in it. Resolve is tested as a pure choice, with the environment and the
 * account's home passed in as functions, while Prepare, Lock and Release act on real folders below
 * a scratch directory. Some rules only show across processes, so those tests start the game itself
 * and read its exit code and output. Tests that need Linux, root or a certain tool return early
 * elsewhere, which counts as a pass.
 */
using System.Diagnostics;
using Octoblock.Platform.Storage;

namespace Octoblock.Tests.Platform;

public sealed class DataDirectoryTests : IDisposable
{
    private readonly string scratch = Directory.CreateTempSubdirectory("octoblock-data-").FullName;

    public void Dispose() => Directory.Delete(scratch, recursive: true);

    /// <summary>
    /// Stands in for the process environment, so results do not depend on the machine. A variable
    /// other than these two reads as unset.
    /// </summary>
    private static Func<string, string?> Env(string? xdg, string? home) =>
        name => name switch { "XDG_DATA_HOME" => xdg, "HOME" => home, _ => null };

    /// <summary>
    /// An override is the folder itself, with no octoblock added, while XDG_DATA_HOME is a parent
    /// that gets it. In both, dot segments and a trailing slash are folded away.
    /// </summary>
    [Theory]
    [InlineData("/games/ob", "/xdg", "/home/p", "/games/ob")]
    [InlineData(null, "/xdg", "/home/p", "/xdg/octoblock")]
    [InlineData(null, "/xdg/", "/home/p", "/xdg/octoblock")]
    [InlineData(null, "/xdg/./data/../share/.", "/home/p", "/xdg/share/octoblock")] // the game's own paths must compare as its folder
    [InlineData("/games/./ob/../ob2", "/xdg", "/home/p", "/games/ob2")]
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

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("relative-home")]
    public void Without_home_the_accounts_home_is_used_but_only_one_that_is_there(string? home)
    {
        if (!OperatingSystem.IsLinux()) return;
        // The third argument supplies the account's home folder. It is asked when HOME is unset,
        // empty or relative, and scratch qualifies because it is absolute and exists.
        Assert.Equal(Path.Combine(scratch, ".local/share/octoblock"), DataDirectory.Resolve(null, Env(null, home), () => scratch));

        // Three homes that do not count: an absolute path with no folder there, an empty one and a
        // relative one. Each must end in the exception rather than a folder below the current
        // directory.
        foreach (var account in new[] { Path.Combine(scratch, "missing"), "", "account-relative" })
        {
            var ex = Assert.Throws<DataDirectoryException>(() => DataDirectory.Resolve(null, Env(null, home), () => account));
            Assert.Equal("nowhere to keep the game's data: HOME is not set and the account has no home folder; give a folder with --data-dir", ex.Message);
        }
    }

    [Fact]
    public void A_game_without_any_home_says_so_in_one_line_and_exits_1_leaving_the_current_folder_alone()
    {
        // nobody's home is /nonexistent; the game runs from a folder it could write in.
        if (!OperatingSystem.IsLinux() || !HeadlessGame.IsRoot || !File.Exists("/usr/bin/setpriv")) return;
        var here = Path.Combine(scratch, "here");
        Directory.CreateDirectory(here);
        // A temporary folder is created for its owner alone, so it is opened to all (0777) or the
        // other user could not enter it. The working folder is made writable as well, so finding
        // it empty at the end means the game left it alone, not that it was unable to write.
        File.SetUnixFileMode(scratch, (UnixFileMode)0b111_111_111);
        File.SetUnixFileMode(here, (UnixFileMode)0b111_111_111);
        var start = new ProcessStartInfo("setpriv")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = here,
        };
        // setpriv gives up root for user and group 65534, and env then removes both variables, so
        // neither the environment nor the account offers a folder.
        foreach (var arg in new[] { "--reuid=65534", "--regid=65534", "--clear-groups", "env", "-u", "HOME", "-u", "XDG_DATA_HOME", "dotnet",
                     Path.Combine(AppContext.BaseDirectory, "Octoblock.dll"), "--headless", "--scene", "MainScene", "--quit-after", "1" })
            start.ArgumentList.Add(arg);
        if (Directory.Exists("/nonexistent")) return; // the account has a home after all

        var (code, stdout, stderr) = HeadlessGame.Run(start, TimeSpan.FromSeconds(60));

        Assert.Equal(1, code);
        Assert.Equal("", stdout);
        Assert.Equal("octoblock: nowhere to keep the game's data: HOME is not set and the account has no home folder; give a folder with --data-dir\n", stderr);
        Assert.Empty(Directory.GetFileSystemEntries(here));
    }

    [Fact]
    public void Prepare_creates_nested_folders_and_leaves_no_probe_behind()
    {
        var path = Path.Combine(scratch, "a", "b", "octoblock");
        DataDirectory.Prepare(path);
        Assert.True(Directory.Exists(path));
        Assert.DoesNotContain(".write-probe", Directory.GetFileSystemEntries(path).Select(Path.GetFileName));
        DataDirectory.Prepare(path); // an existing folder is fine too
    }

    [Theory]
    [InlineData("a-file/octoblock", "{0}/a-file is a file")]
    [InlineData("a-file", "it is a file")]
    public void Prepare_fails_with_one_line_naming_the_path_and_the_cause(string relative, string reason)
    {
        // With this file in place the two rows fail differently: in one it is a parent of the
        // wanted folder, in the other it is the wanted folder itself. Only the first reason has a
        // {0}, which is filled with the scratch path.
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
        // Read and execute without write: the folder can be listed and entered, but no file can be
        // created in it.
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

    [Fact]
    public void A_second_game_on_the_same_folder_is_refused_until_the_first_one_dies()
    {
        if (!OperatingSystem.IsLinux()) return;
        var data = Path.Combine(scratch, "shared");
        // The large frame count keeps this copy running until the test kills it.
        using var first = Process.Start(HeadlessGame.Command(data, ["--autoplay", "--quit-after", "100000"]))!;
        try
        {
            // The first game holds the folder once it logs that it starts.
            var log = Path.Combine(data, "octoblock.log");
            var watch = Stopwatch.StartNew();
            // Polling is needed because the lock is taken at some point after the process starts.
            // The loop gives up after 30 seconds or as soon as the first game exits, so a failed
            // start does not hang the test.
            while (!(File.Exists(log) && File.ReadAllText(log).Contains("starting", StringComparison.Ordinal)))
            {
                Assert.True(watch.Elapsed < TimeSpan.FromSeconds(30), "the first game did not start");
                Assert.False(first.HasExited, "the first game ended early");
                Thread.Sleep(20);
            }

            var (code, stdout, stderr) = HeadlessGame.Run(HeadlessGame.Command(data, ["--quit-after", "1"]), TimeSpan.FromSeconds(30));
            Assert.Equal(1, code);
            Assert.Equal("", stdout);
            Assert.Equal($"octoblock: cannot use data directory {data}: another copy of the game is using it", stderr.TrimEnd('\n'));
            Assert.DoesNotContain("another copy", File.ReadAllText(log)); // the second game never wrote the first one's log
        }
        finally
        {
            first.Kill(); // SIGKILL: no clean-up runs
            // Kill only sends the signal. Without this wait the next game could start while the
            // first still holds the lock.
            first.WaitForExit();
        }

        // The lock file may still be on disk after the kill, but it must not count as held: the
        // lock goes with the process, so this run has to exit with 0.
        var (after, _, err) = HeadlessGame.Run(HeadlessGame.Command(data, ["--quit-after", "1"]), TimeSpan.FromSeconds(30));
        Assert.True(after == 0, err);
    }

    [Fact]
    public void The_lock_is_taken_on_a_handle_of_its_own_and_preparing_again_is_fine()
    {
        if (!OperatingSystem.IsLinux()) return;
        var path = Path.Combine(scratch, "held");
        DataDirectory.Prepare(path);
        DataDirectory.Prepare(path); // the same game again keeps its lock

        // Any other open of the lock, as another process would make, is refused.
        var ex = Assert.Throws<DataDirectoryException>(() => DataDirectory.Lock(path).Dispose());
        Assert.Equal($"cannot use data directory {path}: another copy of the game is using it", ex.Message);

        // Once released, the same call that was refused above must succeed, which shows that the
        // held lock was the cause and not the path.
        DataDirectory.Release(path);
        DataDirectory.Lock(path).Dispose();
    }

    [Fact]
    public void A_planted_probe_link_is_removed_and_its_target_is_left_alone()
    {
        var victim = Path.Combine(scratch, "victim.txt");
        File.WriteAllText(victim, "precious");
        var path = Path.Combine(scratch, "data");
        Directory.CreateDirectory(path);
        // The link sits at the very name the write probe uses, so a probe that opened it and wrote
        // would change the victim file.
        File.CreateSymbolicLink(Path.Combine(path, ".write-probe"), victim);

        DataDirectory.Prepare(path);

        Assert.Equal("precious", File.ReadAllText(victim));
        Assert.False(Path.Exists(Path.Combine(path, ".write-probe")));
    }

    [Fact]
    public void The_game_files_are_its_own_stores_whatever_the_path_looks_like()
    {
        var data = Path.Combine(scratch, "data");
        DataDirectory.Prepare(data);
        File.WriteAllText(Path.Combine(data, "prefs.json"), "{}");
        // Three ways to reach the same file under another name: a link to the file, a link to its
        // folder and, below, a hard link.
        File.CreateSymbolicLink(Path.Combine(scratch, "alias.json"), Path.Combine(data, "prefs.json"));
        Directory.CreateSymbolicLink(Path.Combine(scratch, "alias-dir"), data);
        if (OperatingSystem.IsLinux())
        {
            // Without -s, ln makes a hard link. It has no target to resolve, so comparing paths
            // cannot reveal it, only the identity of the file can.
            using var ln = Process.Start("ln", [Path.Combine(data, "prefs.json"), Path.Combine(scratch, "hard.json")]);
            ln.WaitForExit();
        }

        foreach (var own in new[]
        {
            "data/prefs.json", "data/prefs.json.tmp", "data/prefs.json.damaged", "data/prefs.json.damaged-4",
            "data/octoblock.log", "data/octoblock.log.1", "data/.lock", "data/.write-probe",
            "data/../data/./prefs.json", "alias.json", "alias-dir/octoblock.log", "hard.json",
        })
        {
            if (own == "hard.json" && !OperatingSystem.IsLinux()) continue;
            Assert.True(DataDirectory.IsOwnStore(data, Path.Combine(scratch, own)), own);
        }
        // Near misses: prefs.jsonl merely begins like prefs.json, and the last name is a store's
        // name outside the data folder.
        foreach (var other in new[] { "data/trace.jsonl", "data/prefs.jsonl", "trace.jsonl", "prefs.json" })
            Assert.False(DataDirectory.IsOwnStore(data, Path.Combine(scratch, other)), other);
    }

    [Fact]
    public async Task A_full_disk_leaves_no_empty_probe_behind()
    {
        // A tiny file system filled up, in a mount namespace of its own so nothing outlives the test.
        if (!HeadlessGame.IsRoot || !File.Exists("/usr/bin/unshare")) return;
        var mount = Path.Combine(scratch, "full");
        Directory.CreateDirectory(mount);
        // The data folder is made first, then dd writes until the 256 KB are used up, so the game
        // finds its folder but no room for a probe. The script prints the game's exit code,
        // because its own is that of the final ls, and ls -A also lists names that start with a
        // dot.
        var script = $"""
            mount -t tmpfs -o size=256k tmpfs '{mount}' || exit 99
            mkdir '{mount}/data'
            dd if=/dev/zero of='{mount}/fill' bs=4k 2>/dev/null
            dotnet '{Path.Combine(AppContext.BaseDirectory, "Octoblock.dll")}' --headless --data-dir '{mount}/data' --quit-after 1
            echo "exit $?"
            ls -A '{mount}/data'
            """;
        var start = new ProcessStartInfo("unshare", ["-m", "--propagation", "private", "sh", "-c", script])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using var run = Process.Start(start)!;
        // Both pipes are read while the process runs; waiting first could block for good if it
        // filled one of them.
        var stdout = run.StandardOutput.ReadToEndAsync();
        var stderr = run.StandardError.ReadToEndAsync();
        using (var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60))) await run.WaitForExitAsync(timeout.Token);
        if (run.ExitCode == 99) return; // no tmpfs here
        var listed = await stdout;
        // Being at the very start, this also shows that the game printed nothing to standard
        // output.
        Assert.StartsWith("exit 1\n", listed);
        Assert.DoesNotContain(".write-probe", listed);
        Assert.Contains("No space left on device", await stderr);
    }
}
