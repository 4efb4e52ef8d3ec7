using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;

namespace Octoblock.WindowTests;

/// <summary>
/// The built game running in its own process with a real window, driven with xdotool (real X mouse
/// and key events) and photographed with ImageMagick. Coordinates are game-screen pixels; they are
/// mapped through the window's letterbox, which is 1:1 while the window has the game's size.
/// </summary>
public sealed class GameProcess : IDisposable
{
    /// <summary>Title the game's window carries.</summary>
    public const string WindowTitle = "Octoblock";

    /// <summary>How long the game may take to show its first frame.</summary>
    public static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(40);

    /// <summary>How long a drag holds the button before it moves and before it lets go.</summary>
    public const string HoldSeconds = "0.08";

    private readonly Process process;
    private readonly StringBuilder output = new();
    private readonly bool ownsDataDirectory;
    private string? windowId;

    private GameProcess(Process process, string dataDirectory, bool ownsDataDirectory, string tracePath, int screenWidth, int screenHeight)
    {
        this.process = process;
        DataDirectory = dataDirectory;
        this.ownsDataDirectory = ownsDataDirectory;
        TracePath = tracePath;
        Trace = new GameTraceFile(tracePath);
        ScreenWidth = screenWidth;
        ScreenHeight = screenHeight;
    }

    /// <summary>The game's data directory (a temporary folder unless one was passed).</summary>
    public string DataDirectory { get; }

    /// <summary>The game's log file.</summary>
    public string LogPath => Path.Combine(DataDirectory, "octoblock.log");

    /// <summary>The trace file the game writes events to (from --trace, else trace.jsonl in the data directory).</summary>
    public string TracePath { get; }

    /// <summary>The game's event trace.</summary>
    public GameTraceFile Trace { get; }

    /// <summary>Game screen width in pixels (from --size).</summary>
    public int ScreenWidth { get; }

    /// <summary>Game screen height in pixels (from --size).</summary>
    public int ScreenHeight { get; }

    /// <summary>Process id of the game.</summary>
    public int Pid => process.Id;

    /// <summary>The X window id (decimal, as xdotool prints it).</summary>
    public string WindowId => windowId ?? throw new InvalidOperationException("The game's window has not been found yet.");

    /// <summary>True once the game process has ended.</summary>
    public bool HasExited => process.HasExited;

    /// <summary>What the game printed on stdout and stderr so far.</summary>
    public string Output
    {
        get
        {
            lock (output) return output.ToString();
        }
    }

    /// <summary>
    /// Starts the game with <c>--data-dir &lt;temp&gt; --size 540x960 --seed 7 --scene MainScene</c> (each overridden by the
    /// same flag in <paramref name="flags"/>) and waits until its window shows the first frame.
    /// </summary>
    public static GameProcess Start(params string[] flags)
    {
        RequireDisplay();
        var game = Launch(flags);
        try
        {
            game.WaitForWindow(StartTimeout);
        }
        catch
        {
            game.Dispose();
            throw;
        }
        return game;
    }

    /// <summary>
    /// Starts the whole app as <c>./run</c> does, at the splash (no <c>--scene</c>), and waits for its first
    /// frame; the other defaults of <see cref="Start"/> apply.
    /// </summary>
    public static GameProcess StartFromSplash(params string[] flags)
    {
        RequireDisplay();
        var game = Launch(flags, atGame: false);
        try
        {
            game.WaitForWindow(StartTimeout);
        }
        catch
        {
            game.Dispose();
            throw;
        }
        return game;
    }

    /// <summary>Starts the game without waiting for a window; <paramref name="environment"/> entries set to null
    /// are removed. Unless <paramref name="atGame"/> is false or the flags name a scene, it starts at the game's
    /// own scene (<c>--scene MainScene</c>), past the splash and the loading bar. <paramref name="executable"/>
    /// starts a published build instead of the built assembly, with only <paramref name="environment"/> set.</summary>
    public static GameProcess Launch(IReadOnlyList<string> flags, IReadOnlyDictionary<string, string?>? environment = null, bool atGame = true,
        string? executable = null)
    {
        string? dataDir = ValueOf(flags, "--data-dir");
        bool ownsDataDir = dataDir == null;
        dataDir ??= Directory.CreateTempSubdirectory("octoblock-window-").FullName;
        var size = ValueOf(flags, "--size") ?? "540x960";
        var parts = size.Split('x');

        var start = new ProcessStartInfo(executable ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (executable == null) start.ArgumentList.Add(TestOutput.GameAssembly);
        else start.Environment.Clear();
        if (ownsDataDir) Add(start, "--data-dir", dataDir);
        if (ValueOf(flags, "--size") == null) Add(start, "--size", size);
        if (ValueOf(flags, "--seed") == null) Add(start, "--seed", "7");
        if (atGame && ValueOf(flags, "--scene") == null) Add(start, "--scene", "MainScene");
        string tracePath = ValueOf(flags, "--trace") ?? Path.Combine(dataDir, "trace.jsonl");
        if (ValueOf(flags, "--trace") == null) Add(start, "--trace", tracePath);
        foreach (var f in flags) start.ArgumentList.Add(f);
        if (environment != null)
        {
            foreach (var (key, value) in environment)
            {
                if (value == null) start.Environment.Remove(key);
                else start.Environment[key] = value;
            }
        }

        var process = Process.Start(start) ?? throw new InvalidOperationException("dotnet did not start");
        var game = new GameProcess(process, dataDir, ownsDataDir, tracePath,
            int.Parse(parts[0], CultureInfo.InvariantCulture), int.Parse(parts[1], CultureInfo.InvariantCulture));
        process.OutputDataReceived += (_, e) => game.Append(e.Data);
        process.ErrorDataReceived += (_, e) => game.Append(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return game;
    }

    /// <summary>A new data directory whose preferences say the first game's lessons are done, for a test that counts
    /// what their pulsing figure changes (the frame rate of a still screen); the caller deletes it.</summary>
    public static string DataWithLessonsDone(string prefix)
    {
        var dir = Directory.CreateTempSubdirectory(prefix).FullName;
        File.WriteAllText(Path.Combine(dir, "prefs.json"), "{\"tutorial_done\": 1}");
        return dir;
    }

    /// <summary>Fails the test with a clear message when there is no X display to open windows on.</summary>
    public static void RequireDisplay()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            throw new InvalidOperationException(
                "DISPLAY is not set: the window tests need an X display. Run them through ./test, which starts a virtual one with xvfb-run.");
    }

    /// <summary>Finds the game's window and waits for the trace's "ready" event (the first frame is on screen).</summary>
    public void WaitForWindow(TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        using (var search = ExternalTool.Begin("xdotool",
                   ["search", "--sync", "--all", "--pid", Pid.ToString(CultureInfo.InvariantCulture), "--name", $"^{WindowTitle}$"]))
        {
            var found = search.StandardOutput.ReadLineAsync();
            while (!found.IsCompleted)
            {
                if (process.HasExited || DateTime.UtcNow > deadline)
                {
                    search.Kill();
                    throw Failure(process.HasExited
                        ? $"the game exited with code {process.ExitCode} before its window appeared"
                        : $"no window titled '{WindowTitle}' within {timeout.TotalSeconds} s");
                }
                found.Wait(TimeSpan.FromMilliseconds(100));
            }
            windowId = found.Result?.Trim();
            search.Kill();
        }
        if (string.IsNullOrEmpty(windowId)) throw Failure("xdotool found no window");
        WaitForEvent("ready", deadline - DateTime.UtcNow);
    }

    /// <summary>The window's position and size now.</summary>
    public WindowGeometry Geometry() =>
        WindowGeometry.Parse(ExternalTool.Run("xdotool", ["getwindowgeometry", "--shell", WindowId]));

    /// <summary>A game-screen point in window pixels: the game screen takes the window's size, so they are the same.</summary>
    public (int X, int Y) ToWindow(float x, float y) => ((int)MathF.Round(x), (int)MathF.Round(y));

    /// <summary>Moves the mouse to a game-screen point.</summary>
    public void MouseMove(float x, float y)
    {
        var (wx, wy) = ToWindow(x, y);
        Xdo("mousemove", "--window", WindowId, Num(wx), Num(wy));
    }

    /// <summary>Presses the left button where the mouse is.</summary>
    public void MouseDown() => Xdo("mousedown", "1");

    /// <summary>Releases the left button.</summary>
    public void MouseUp() => Xdo("mouseup", "1");

    /// <summary>
    /// Clicks the left button at a game-screen point: press and release back to back, as a touchpad tap,
    /// so both usually arrive between two frames.
    /// </summary>
    public void Click(float x, float y)
    {
        var (wx, wy) = ToWindow(x, y);
        Xdo("mousemove", "--window", WindowId, Num(wx), Num(wy), "click", "1");
    }

    /// <summary>Clicks the left button (press and release back to back) at a point in window pixels (as the trace gives them).</summary>
    public void ClickInWindow(Vector2 window, int times = 1) =>
        Xdo("mousemove", "--window", WindowId, Num((int)MathF.Round(window.X)), Num((int)MathF.Round(window.Y)),
            "click", "--repeat", Num(times), "--delay", "0", "1");

    /// <summary>Clicks the left button at a point in window pixels, holding it down for a while first.</summary>
    public void HeldClickInWindow(Vector2 window) =>
        Xdo("mousemove", "--window", WindowId, Num((int)MathF.Round(window.X)), Num((int)MathF.Round(window.Y)),
            "mousedown", "1", "sleep", HoldSeconds, "mouseup", "1");

    /// <summary>Presses at one game-screen point, moves in steps to another and releases there.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 10)
    {
        var (fx, fy) = ToWindow(from.X, from.Y);
        var args = new List<string> { "mousemove", "--window", WindowId, Num(fx), Num(fy), "mousedown", "1", "sleep", HoldSeconds };
        for (int i = 1; i <= steps; i++)
        {
            var p = Vector2.Lerp(from, to, i / (float)steps);
            var (x, y) = ToWindow(p.X, p.Y);
            args.AddRange(["mousemove", "--window", WindowId, Num(x), Num(y), "sleep", "0.02"]);
        }
        args.AddRange(["sleep", HoldSeconds, "mouseup", "1"]);
        Xdo(args.ToArray());
    }

    /// <summary>Clicks the mouse's back button (X button 8), press and release back to back.</summary>
    public void ClickBack() => Xdo("click", "8");

    /// <summary>
    /// Taps keys by their X names (Escape, Return, F11, space, 1…), each pressed and released back to
    /// back, the next one 4 ms later: mostly within one frame, yet never in the same millisecond as the
    /// last, which the window library takes for a press its input method sent twice and drops.
    /// </summary>
    public void Key(params string[] names) => Xdo(["key", "--delay", "4", .. names]);

    /// <summary>Gives the window the keyboard focus.</summary>
    public void Focus() => Xdo("windowfocus", "--sync", WindowId);

    /// <summary>Takes the keyboard focus away from the window (to the root window).</summary>
    public void Unfocus()
    {
        var root = ExternalTool.Run("xdotool", ["search", "--maxdepth", "0", "--name", ""]).Split('\n')[0].Trim();
        Xdo("windowfocus", root);
    }

    /// <summary>Moves the window to the screen's top-left corner and resizes it; waits until the size holds.</summary>
    public void Resize(int width, int height)
    {
        Xdo("windowmove", WindowId, "0", "0", "windowsize", WindowId, Num(width), Num(height));
        WaitUntil(() => Geometry() is { Width: var w, Height: var h } && w == width && h == height,
            TimeSpan.FromSeconds(10), $"the window to become {width}x{height}");
    }

    /// <summary>
    /// Takes screenshots until every cell of <paramref name="board"/> that no placement since
    /// <paramref name="since"/> has filled shows empty, and returns that picture. A scene's trace event is
    /// written as its first frame starts, so the window may still show the old board for a frame or two.
    /// </summary>
    public PngImage WaitForEmptyBoard(RectangleF board, double since, string name, TimeSpan timeout)
    {
        PngImage shot = null!;
        WaitUntil(() =>
        {
            shot = Screenshot(name);
            var placedSince = Trace.Of("placement").Where(p => p.GetProperty("t").GetDouble() > since)
                .SelectMany(p => p.GetProperty("cells").EnumerateArray().Select(c => (c[0].GetInt32(), c[1].GetInt32()))).ToHashSet();
            for (int r = 0; r < 8; r++)
                for (int c = 0; c < 8; c++)
                {
                    var at = board.Cell(r, c);
                    if (!placedSince.Contains((r, c)) && shot[(int)at.X, (int)at.Y].Luma >= 45)
                        return false;
                }
            return true;
        }, timeout, "an empty board after replay");
        return shot;
    }

    /// <summary>
    /// Saves the window's content under test-output/window/&lt;name&gt;.png and reads it back.
    /// Parts of the window outside the X screen are not in the picture.
    /// </summary>
    public PngImage Screenshot(string name)
    {
        var path = ScreenshotPath(name);
        ExternalTool.Run("import", ["-window", WindowId, "png24:" + path]);
        return PngImage.Load(path);
    }

    /// <summary>Where <see cref="Screenshot"/> saves a picture of that name.</summary>
    public static string ScreenshotPath(string name) => Path.Combine(TestOutput.WindowFolder, name + ".png");

    /// <summary>Asks the window to close, as its close button does.</summary>
    public void CloseWindow() => WindowCloser.RequestClose(ulong.Parse(WindowId, CultureInfo.InvariantCulture));

    /// <summary>Sends SIGTERM, as a session ending or <c>kill</c> does.</summary>
    public void SendSigterm() => SendSignal(Sigterm);

    /// <summary>Sends SIGINT, as Ctrl+C in the terminal does.</summary>
    public void SendSigint() => SendSignal(Sigint);

    /// <summary>Kills the game with SIGKILL, as a crash or a power cut would end it: no pause, no save.</summary>
    public void KillHard()
    {
        process.Kill();
        process.WaitForExit();
    }

    /// <summary>Waits for the game to end and returns its exit code; kills it and fails after the timeout.</summary>
    public int WaitForExit(TimeSpan timeout)
    {
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            throw Failure($"the game did not exit within {timeout.TotalSeconds} s");
        }
        process.WaitForExit(); // lets the output readers finish
        return process.ExitCode;
    }

    /// <summary>The log file's text so far (empty before the game created it).</summary>
    public string ReadLog()
    {
        if (!File.Exists(LogPath)) return "";
        using var stream = new FileStream(LogPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    /// <summary>Fails the test, quoting them, when the log has ERROR lines.</summary>
    public void AssertNoErrors()
    {
        var errors = ReadLog().Split('\n').Where(l => l.Contains(" ERROR ", StringComparison.Ordinal)).ToList();
        if (errors.Count > 0) Assert.Fail($"the game logged {errors.Count} error(s):\n{string.Join("\n", errors)}\n--- log ---\n{ReadLog()}");
    }

    /// <summary>Waits until the trace holds <paramref name="count"/> events of that name; returns the last of them.</summary>
    public JsonElement WaitForEvent(string name, TimeSpan timeout, int count = 1)
    {
        List<JsonElement> seen = [];
        WaitUntil(() => (seen = Trace.Of(name)).Count >= count, timeout,
            count == 1 ? $"a '{name}' event in the trace" : $"{count} '{name}' events in the trace");
        return seen[count - 1];
    }

    /// <summary>
    /// Checks a condition every 50 ms until it holds. Throws <see cref="TimeoutException"/> when the time is
    /// up, and a plain failure when the game has ended meanwhile, so a test that retries after a timeout
    /// never retries past a crash. Both carry the tail of the game's log and output.
    /// </summary>
    public void WaitUntil(Func<bool> condition, TimeSpan timeout, string what)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (!condition())
        {
            if (process.HasExited && !condition()) throw Failure($"the game exited with code {process.ExitCode} while waiting for {what}");
            if (DateTime.UtcNow > deadline) throw new TimeoutException(Report($"timed out after {timeout.TotalSeconds:F0} s waiting for {what}"));
            Thread.Sleep(50);
        }
    }

    /// <summary>
    /// Screenshots (saved as <paramref name="name"/>) until one, with the shot before it (null for the first),
    /// shows what is wanted, and returns it: the screen says when a move or a fade is over, however slowly a
    /// loaded machine plays it.
    /// </summary>
    public PngImage ShotWhen(string name, Func<PngImage, PngImage?, bool> ready, TimeSpan timeout, string what)
    {
        PngImage? last = null;
        WaitUntil(() =>
        {
            var next = Screenshot(name);
            bool done = ready(next, last);
            last = next;
            return done;
        }, timeout, what);
        return last!;
    }

    /// <summary>An exception that carries the tail of the game's log and output, so a failed test says what the game saw.</summary>
    public Exception Failure(string message) => new InvalidOperationException(Report(message));

    private const int TailLines = 60;

    private string Report(string message) =>
        $"{message}\n--- log ({LogPath}), last {TailLines} lines ---\n{Tail(ReadLog())}\n--- output, last {TailLines} lines ---\n{Tail(Output)}";

    private static string Tail(string text)
    {
        var lines = text.TrimEnd().Split('\n');
        return string.Join("\n", lines.Skip(Math.Max(0, lines.Length - TailLines)));
    }

    /// <inheritdoc/>
    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }
        process.Dispose();
        if (ownsDataDirectory)
        {
            try { Directory.Delete(DataDirectory, recursive: true); }
            catch (IOException) { }
        }
    }

    private const int Sigint = 2;
    private const int Sigterm = 15;

    private void SendSignal(int signal)
    {
        if (kill(Pid, signal) != 0) throw Failure($"kill({Pid}, {signal}) failed with errno {Marshal.GetLastPInvokeError()}");
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    private static void Xdo(params string[] args) => ExternalTool.Run("xdotool", args);

    private static string Num(int v) => v.ToString(CultureInfo.InvariantCulture);

    private static void Add(ProcessStartInfo start, string flag, string value)
    {
        start.ArgumentList.Add(flag);
        start.ArgumentList.Add(value);
    }

    private static string? ValueOf(IReadOnlyList<string> flags, string flag)
    {
        for (int i = 0; i < flags.Count - 1; i++)
        {
            if (flags[i] == flag) return flags[i + 1];
        }
        return null;
    }

    private void Append(string? line)
    {
        if (line == null) return;
        lock (output) output.AppendLine(line);
    }
}
