/*
 * Runs the real prepare script in a temporary tree and judges it by which tools it calls. The
 * constructor lays out the tree and puts fake dotnet and package tools on the path; the fakes
 * append their calls to a log. Prepare clears that log, starts the script and returns its exit
 * code, output and calls, so each result covers one start only. Most tests prepare once to reach
 * the settled state, change something with Shell, then prepare again and look for a build or a
 * package check.
 */
using System.Diagnostics;
using System.Runtime.Versioning;

namespace Octoblock.Tests.Scripts;

/// <summary>
/// scripts/prepare, which ./run calls before every start, against a small copy of the tree with a
/// stand-in dotnet that only records its builds: nothing changed means no build and no package check;
/// any change to what the build reads means a build.
/// </summary>
[SupportedOSPlatform("linux")]
public sealed class PrepareScriptTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each one starts from a fresh tree that was
    /// never built.
    /// </summary>
    private readonly string root = Directory.CreateTempSubdirectory("octoblock-prepare-").FullName;
    /// <summary>
    /// Written by the fake tools through the CALLS variable; it lies outside the tree, so logging
    /// can't count as a change.
    /// </summary>
    private readonly string calls;

    public PrepareScriptTests()
    {
        calls = Path.Combine(root, "calls.log");
        string repo = RepoRoot();
        Directory.CreateDirectory(Path.Combine(root, "tree", "scripts"));
        foreach (var script in new[] { "scripts/prepare", "scripts/packages.sh" })
            File.Copy(Path.Combine(repo, script), Path.Combine(root, "tree", script));
        Write("tree/Directory.Build.props", "<Project />");
        Write("tree/.editorconfig", "root = true");
        Write("tree/src/Octoblock/Octoblock.csproj", "<Project />");
        Write("tree/src/Octoblock/Program.cs", "class P {}");
        Write("tree/src/Octoblock/Assets/Sounds/a.wav", "RIFF");
        // Made before the first start, so that a later test can add files there without also
        // creating the folders.
        Directory.CreateDirectory(Path.Combine(root, "tree/src/Octoblock/bin"));
        Directory.CreateDirectory(Path.Combine(root, "tree/src/Octoblock/obj"));

        // dotnet is found through a link, as /usr/bin/dotnet is; the SDKs sit beside the real file.
        Directory.CreateDirectory(Path.Combine(root, "dotnet/sdk/10.0.100"));
        Directory.CreateDirectory(Path.Combine(root, "dotnet/shared/Microsoft.NETCore.App/10.0.0"));
        // Logs its first argument, then either fails with a message on standard output or writes
        // the current time in nanoseconds as the game, into the folder after -o. The time makes
        // each build's file differ from the last.
        Script("dotnet/dotnet", """
            echo "dotnet $1" >>"$CALLS"
            [ -n "${FAIL_BUILD:-}" ] && { echo "error CS0001: broken" ; exit 1; }
            while [ $# -gt 0 ]; do [ "$1" = -o ] && out=$2; shift; done
            mkdir -p "$out" && date +%s%N >"$out/Octoblock.dll"
            """);
        Directory.CreateDirectory(Path.Combine(root, "bin"));
        File.CreateSymbolicLink(Path.Combine(root, "bin/dotnet"), Path.Combine(root, "dotnet/dotnet"));
        // These do nothing and succeed, so no test touches the machine's packages.
        Script("bin/apt-get", "exit 0");
        Script("bin/apt-cache", "exit 0");
        // The third argument is the package asked about. Each package is reported as installed, so
        // a check shows up in the log without leading to an install.
        Script("bin/dpkg-query", "echo \"dpkg-query $3\" >>\"$CALLS\"; printf 'install ok installed'");
    }

    public void Dispose() => Directory.Delete(root, recursive: true);

    /// <summary>
    /// A start prints just the path of the game, relative to the tree, whether or not it had to
    /// build. The second start must call none of the logging tools.
    /// </summary>
    [Fact]
    public void SecondStartNeitherBuildsNorChecksPackages()
    {
        var first = Prepare();
        Assert.Equal(0, first.Code);
        Assert.Equal("artifacts/run/Octoblock.dll", first.Output.Trim());
        Assert.Contains("dotnet publish", first.Calls);
        Assert.Contains("dpkg-query libgl1", first.Calls);

        var second = Prepare();
        Assert.Equal(0, second.Code);
        Assert.Equal("artifacts/run/Octoblock.dll", second.Output.Trim());
        Assert.Empty(second.Calls);
    }

    /// <summary>
    /// Commands run in the temporary root, so they can reach both the tree and the fake SDK. Two
    /// rows defeat simple time checks: a source dated 2001 is older than the build, and the edit
    /// that restores its time through ref differs only in content and size.
    /// </summary>
    public static TheoryData<string, string> Changes => new()
    {
        { "a source touched", "touch tree/src/Octoblock/Program.cs" },
        { "a source set back in time", "touch -d 2001-01-01 tree/src/Octoblock/Program.cs" },
        { "an edit that keeps the time", "touch -r tree/src/Octoblock/Program.cs ref && echo '//' >>tree/src/Octoblock/Program.cs && touch -r ref tree/src/Octoblock/Program.cs" },
        { "a new asset", "echo x >tree/src/Octoblock/Assets/Sounds/b.wav" },
        { "a deleted asset", "rm tree/src/Octoblock/Assets/Sounds/a.wav" },
        { "a renamed source", "mv tree/src/Octoblock/Program.cs tree/src/Octoblock/Main.cs" },
        { "the project file", "echo ' ' >>tree/src/Octoblock/Octoblock.csproj" },
        { "the build settings", "touch -d '+1 min' tree/Directory.Build.props" },
        { "the analyzer settings", "echo x >>tree/.editorconfig" },
        { "a new global.json", "echo '{}' >tree/global.json" },
        { "another SDK", "mkdir dotnet/sdk/10.0.200" },
        { "another runtime", "mkdir dotnet/shared/Microsoft.NETCore.App/10.0.1" },
        { "the built game deleted", "rm tree/artifacts/run/Octoblock.dll" },
        { "the built game replaced", "echo old >tree/artifacts/run/Octoblock.dll" },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void AnyChangeToWhatTheBuildReadsBuildsAgain(string change, string command)
    {
        Assert.Equal(0, Prepare().Code);
        // A command that failed would leave nothing changed and make the result below misleading.
        Assert.Equal(0, Shell(command).Code);

        var after = Prepare();
        Assert.Equal(0, after.Code);
        Assert.True(after.Calls.Contains("dotnet publish", StringComparison.Ordinal), $"{change}: no build");
        // The packages did not change.
        Assert.DoesNotContain("dpkg-query", after.Calls);
        // The rebuild must record the new state, or every later start would build again.
        Assert.Empty(Prepare().Calls);
    }

    /// <summary>
    /// The build writes to bin and obj itself; counting them would make each build the cause of the
    /// next.
    /// </summary>
    [Fact]
    public void OutputsOfTheBuildItselfDoNotCountAsChanges()
    {
        Assert.Equal(0, Prepare().Code);
        Shell("echo x >tree/src/Octoblock/bin/x.dll && echo x >tree/src/Octoblock/obj/x.json");
        Assert.Empty(Prepare().Calls);
    }

    [Fact]
    public void AFailedBuildSaysWhyAndIsTriedAgainNextStart()
    {
        // The variable reaches the fake dotnet through the script's environment.
        var failed = Prepare(("FAIL_BUILD", "1"));
        Assert.NotEqual(0, failed.Code);
        // The fake prints its error on standard output, so the script has to pass it on to
        // standard error. Standard output stays empty, and a caller gets no path to a game that
        // wasn't built.
        Assert.Contains("error CS0001: broken", failed.Error);
        Assert.Equal("", failed.Output);

        var next = Prepare();
        Assert.Equal(0, next.Code);
        Assert.Contains("dotnet publish", next.Calls);
    }

    [Fact]
    public void APreviousGameStaysUntilANewBuildSucceeds()
    {
        Assert.Equal(0, Prepare().Code);
        string game = Path.Combine(root, "tree/artifacts/run/Octoblock.dll");
        string before = File.ReadAllText(game);
        // Without a change the script would not call dotnet, and the failure below could not
        // happen.
        Shell("touch tree/src/Octoblock/Program.cs");
        Assert.NotEqual(0, Prepare(("FAIL_BUILD", "1")).Code);
        // The fake writes a new time on each success, so equal text means that the file is still
        // the first build's.
        Assert.Equal(before, File.ReadAllText(game));
        // ...and the failed build is not taken for a good one.
        Assert.Contains("dotnet publish", Prepare().Calls);
    }

    /// <summary>
    /// The packages needed depend on whether there is a display: going from :9 to none asks for
    /// xvfb. This must not cause a build, since no source changed.
    /// </summary>
    [Fact]
    public void LosingTheDisplayChecksThePackagesAgain()
    {
        Assert.Equal(0, Prepare(("DISPLAY", ":9")).Code);
        Assert.Empty(Prepare(("DISPLAY", ":9")).Calls);

        var headless = Prepare(("DISPLAY", ""));
        Assert.Contains("dpkg-query xvfb", headless.Calls);
        Assert.DoesNotContain("dotnet publish", headless.Calls);
    }

    /// <summary>
    /// Runs the script once. The log is deleted first, and a missing log afterwards means that no
    /// tool was called, given as an empty string.
    /// </summary>
    private (int Code, string Output, string Error, string Calls) Prepare(params (string Name, string Value)[] env)
    {
        File.Delete(calls);
        var (code, output, error) = Run("bash", Path.Combine(root, "tree"), env, "scripts/prepare");
        return (code, output, error, File.Exists(calls) ? File.ReadAllText(calls) : "");
    }

    private (int Code, string Output, string Error) Shell(string command) => Run("bash", root, Array.Empty<(string, string)>(), "-c", command);

    /// <summary>
    /// Starts a program with a controlled environment and returns its exit code and both outputs. A
    /// failing exit code is returned, not asserted, as some tests expect one.
    /// </summary>
    private (int Code, string Output, string Error) Run(string program, string directory, (string Name, string Value)[] env, params string[] args)
    {
        var start = new ProcessStartInfo(program)
        {
            WorkingDirectory = directory,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args) start.ArgumentList.Add(a);
        // The fakes come first and hide the real tools of the same name; the system folders still
        // supply the ordinary commands.
        start.Environment["PATH"] = $"{Path.Combine(root, "bin")}:/usr/bin:/bin";
        start.Environment["CALLS"] = calls;
        // The display settings of the machine running the tests must not decide which packages are
        // checked.
        start.Environment.Remove("WAYLAND_DISPLAY");
        start.Environment["DISPLAY"] = ":9";
        // Applied last, so a test can override the defaults above, as with an empty DISPLAY.
        foreach (var (name, value) in env) start.Environment[name] = value;
        using var process = Process.Start(start)!;
        // Both pipes are drained while the program runs; reading one after the other could block
        // it once the unread one is full.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(TimeSpan.FromSeconds(30)), $"{program} did not end");
        return (process.ExitCode, output.Result, error.Result);
    }

    private void Write(string relative, string text)
    {
        string path = Path.Combine(root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>
    /// Writes an executable bash script; the shebang must be its very first line for the system to
    /// run it by name.
    /// </summary>
    private void Script(string relative, string body)
    {
        Write(relative, "#!/usr/bin/env bash\n" + body + "\n");
        // Mode 755: the owner may read, write and run it, others may read and run it.
        File.SetUnixFileMode(Path.Combine(root, relative), (UnixFileMode)0b111_101_101);
    }

    /// <summary>
    /// The scripts under test are copied from the checkout, so the tests must run from somewhere
    /// inside it.
    /// </summary>
    private static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Octoblock.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("repository root not found");
    }
}
