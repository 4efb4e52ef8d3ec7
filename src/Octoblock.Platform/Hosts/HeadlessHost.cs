using System.Numerics;
using Octoblock.Platform.Audio;
using Octoblock.Platform.Core;
using Octoblock.Platform.Diagnostics;
using Octoblock.Platform.Input;
using Octoblock.Platform.Links;
using Octoblock.Platform.Web;

namespace Octoblock.Platform.Hosts;

/// <summary>
/// Runs the engine's frame without a window, drawing or sound, with exact time steps and a scripted
/// pointer. Tests own one each; it keeps its files in a temporary folder it deletes when disposed.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly bool ownsDataDirectory;
    private Vector2 pointer;
    private bool down, pressQueued, releaseQueued;
    private bool paused;
    private readonly List<Key> keysQueued = new();

    /// <summary>Creates a host and its engine. Without a data directory a temporary one is made.</summary>
    public HeadlessHost(string? dataDirectory = null, int? seed = 1, string? assetRoot = null, Log? log = null,
        int width = 540, int height = 960, IAudioBackend? audio = null, LinkOpener? links = null,
        string? traceFile = null, IWebRequests? web = null, TimeProvider? clock = null)
    {
        ownsDataDirectory = dataDirectory == null;
        DataDirectory = dataDirectory ?? Directory.CreateTempSubdirectory("octoblock-test-").FullName;
        var theLog = log ?? new Log(null, echoToConsole: false);
        Engine = new Engine(new EngineOptions
        {
            DataDirectory = DataDirectory,
            AssetRoot = assetRoot ?? DefaultAssetRoot(),
            Log = theLog,
            Seed = seed,
            ScreenWidth = width,
            ScreenHeight = height,
            Audio = audio,
            Links = links,
            TraceFile = traceFile,
            Web = web,
            Clock = clock,
        });
    }

    /// <summary>The engine being driven.</summary>
    public Engine Engine { get; }

    /// <summary>The data directory of this run.</summary>
    public string DataDirectory { get; }

    /// <summary>Scaled game time so far.</summary>
    public double Time => Engine.Time.Time;

    /// <summary>Runs one frame of exactly <paramref name="seconds"/>. While paused the pointer and the keys are
    /// ignored, as the window host ignores them while it has no focus.</summary>
    public void Step(float seconds = 1f / 60f)
    {
        if (paused)
        {
            Engine.Pointer.Clear(pointer);
            Engine.Keyboard.BeginFrame();
            Engine.Keyboard.ReleaseAll();
        }
        else
        {
            Engine.Pointer.Feed(pointer, down, pressQueued, releaseQueued);
            Engine.Pointer.IsTouch = PointerIsTouch;
            Engine.Keyboard.BeginFrame();
            foreach (var k in keysQueued) Engine.Keyboard.Feed(k, false, true);
        }
        keysQueued.Clear();
        pressQueued = releaseQueued = false;
        Engine.RunFrame(seconds);
        Engine.ReportFirstFrameShown();
    }

    /// <summary>Runs frames of <paramref name="step"/> seconds until <paramref name="seconds"/> have passed
    /// (the last frame is shortened so the total is exact).</summary>
    public void Advance(double seconds, float step = 1f / 60f)
    {
        double left = seconds;
        while (left > 1e-9)
        {
            float dt = (float)Math.Min(step, left);
            Step(dt);
            left -= dt;
        }
    }

    /// <summary>Runs frames until the condition holds; false if it did not within the limit.</summary>
    public bool RunUntil(Func<bool> condition, double maxSeconds = 30, float step = 1f / 60f)
    {
        double spent = 0;
        while (!condition())
        {
            if (spent >= maxSeconds) return false;
            Step(step);
            spent += step;
        }
        return true;
    }

    /// <summary>True when the scripted pointer stands for a touch rather than a mouse.</summary>
    public bool PointerIsTouch { get; set; }

    /// <summary>Moves the scripted pointer (game-screen pixels); takes effect next frame.</summary>
    public void MovePointer(Vector2 position) => pointer = position;

    /// <summary>Presses the scripted pointer at a position; the press is seen in the next frame.</summary>
    public void Press(Vector2 position)
    {
        pointer = position;
        down = true;
        pressQueued = true;
    }

    /// <summary>Releases the scripted pointer; seen in the next frame.</summary>
    public void Release()
    {
        down = false;
        releaseQueued = true;
    }

    /// <summary>
    /// Places the fixed game screen in a window of this size (window pixels): the screen's letterbox
    /// follows. The scripted pointer stays in game-screen pixels.
    /// </summary>
    public void ResizeWindow(int width, int height) => Engine.Screen.PlaceInWindow(width, height);

    /// <summary>
    /// Acts as the window host does when its window is resized: the game screen takes the new size and
    /// fills the window, so the game lays itself out again from the next frame.
    /// </summary>
    public void ResizeScreen(int width, int height)
    {
        Engine.Screen.Resize(width, height);
        Engine.Screen.PlaceInWindow(width, height);
    }

    /// <summary>Presses a key for the next frame.</summary>
    public void PressKey(Key key) => keysQueued.Add(key);

    /// <summary>Sends a pause (true) or resume (false) as the window host does on focus changes; frames run
    /// while paused see no pointer and no keys.</summary>
    public void Pause(bool paused)
    {
        this.paused = paused;
        Engine.SendPause(paused);
    }

    /// <summary>The asset folder next to the running program (copied there by the build).</summary>
    public static string DefaultAssetRoot() => Path.Combine(AppContext.BaseDirectory, "Assets");

    /// <inheritdoc/>
    public void Dispose()
    {
        Engine.Dispose();
        Engine.Log.Dispose();
        if (ownsDataDirectory)
        {
            try { Directory.Delete(DataDirectory, recursive: true); }
            catch (IOException) { }
        }
    }
}
