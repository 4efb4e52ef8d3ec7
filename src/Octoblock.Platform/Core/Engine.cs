using Octoblock.Platform.Analytics;
using Octoblock.Platform.Assets;
using Octoblock.Platform.Audio;
using Octoblock.Platform.Diagnostics;
using Octoblock.Platform.Input;
using Octoblock.Platform.Interface;
using Octoblock.Platform.Links;
using Octoblock.Platform.Rendering;
using Octoblock.Platform.Routines;
using Octoblock.Platform.Scenes;
using Octoblock.Platform.Storage;
using Octoblock.Platform.Tweens;
using Octoblock.Platform.Web;

namespace Octoblock.Platform.Core;

/// <summary>
/// Owns the scene graph, the clock and the services, and runs one frame:
/// work posted from other threads and the results of the store writer; pending scene load; Start of new components; fixed steps; interface and world presses; the keys of the topmost open panel; Update in
/// creation order; routines; tweens; sound clocks; removal of destroyed components; drawing of the world
/// by drawing order, then the canvas, then overlays; with <see cref="Still"/> on, the comparison of the frame with the
/// last. Hosts feed input before calling <see cref="RunFrame"/>.
/// </summary>
public sealed class Engine : IDisposable
{
    private const int MaxFixedStepsPerFrame = 8;

    private readonly List<Component> components = new();
    private readonly List<Component> addedWhileWalking = new();
    private readonly List<Component> awaitingAwake = new();
    private readonly List<SceneObject> objects = new();
    private readonly List<(IPointerDriver Driver, int Priority)> pointerDrivers = new();
    private readonly List<Texture> sceneTextures = new();
    private readonly List<Camera> cameras = new();
    private readonly List<(Action<DrawList> Draw, int Order, Func<PointerInput, bool>? Pointer)> overlays = new();
    private readonly MainThreadQueue mainThread = new();
    private long nextSequence;
    private int buildDepth;
    private bool walking;
    private bool anyDestroyed;
    private bool firstFrameReported;

    /// <summary>Creates an engine and makes it the current one.</summary>
    public Engine(EngineOptions options)
    {
        Options = options;
        Log = options.Log;
        DataDirectory = options.DataDirectory;
        Random = options.Seed is int seed ? new Random(seed) : new Random();
        Screen = new Screen(options.ScreenWidth, options.ScreenHeight);
        Time = new GameTime();
        Routines = new RoutineScheduler(this);
        Scenes = new SceneManager(this);
        Assets = new AssetStore(options.AssetRoot, Log);
        Audio = options.Audio ?? new NullAudioBackend();
        Links = options.Links ?? new LinkOpener(Log);
        Web = options.Web ?? new NoWebRequests(this);
        if (Web is HttpWebRequests downloader) downloader.Attach(this);
        Clock = options.Clock ?? TimeProvider.System;
        Saves = new Saves(Log, background: true, Octoblock.Platform.Storage.DataDirectory.Guard);
        Tweens = new TweenSystem(this);
        Interface = new InterfaceSystem(this);
        Focus = new KeyboardFocus(this);
        Trace = options.TraceFile == null ? TraceWriter.Off
            : new TraceWriter(options.TraceFile, () => (Time.Time, Time.FrameCount), options.DataDirectory, TraceFailed);
        Current = this;
    }

    /// <summary>The engine running now (the last one created or made current).</summary>
    public static Engine? Current { get; private set; }

    /// <summary>The options the engine was made with.</summary>
    public EngineOptions Options { get; }

    /// <summary>Frame clock.</summary>
    public GameTime Time { get; }

    /// <summary>Stepped routines.</summary>
    public RoutineScheduler Routines { get; }

    /// <summary>Scene registry and loading.</summary>
    public SceneManager Scenes { get; }

    /// <summary>The primary pointer.</summary>
    public PointerInput Pointer { get; } = new();

    /// <summary>The keyboard.</summary>
    public KeyboardInput Keyboard { get; } = new();

    /// <summary>The game screen (the surface the game draws on), in pixels.</summary>
    public Screen Screen { get; }

    /// <summary>The one seeded random source of the game.</summary>
    public Random Random { get; }

    /// <summary>The engine log.</summary>
    public Log Log { get; }

    /// <summary>The writable data directory.</summary>
    public string DataDirectory { get; }

    /// <summary>Stored preferences in the data directory (opened on first use).</summary>
    public Preferences Prefs => prefs ??= new Preferences(DataDirectory, Log, Saves);
    private Preferences? prefs;

    /// <summary>The writer of the store files, off the main thread; drained on pause and at the end.</summary>
    public Saves Saves { get; }

    /// <summary>Art, sound and font files.</summary>
    public AssetStore Assets { get; }

    /// <summary>The sound device, or a silent stand-in.</summary>
    public IAudioBackend Audio { get; }

    /// <summary>The analytics SDK stand-in (made on first use).</summary>
    public AnalyticsSdk Analytics => analytics ??= new AnalyticsSdk(this);
    private AnalyticsSdk? analytics;

    /// <summary>Opens links in the system browser.</summary>
    public LinkOpener Links { get; }

    /// <summary>Downloads, handed back on the main thread.</summary>
    public IWebRequests Web { get; }

    /// <summary>The wall clock (UTC); frame timing never reads it, only what outlives a run does.</summary>
    public TimeProvider Clock { get; }

    /// <summary>Running tweens and sequences.</summary>
    public TweenSystem Tweens { get; }

    /// <summary>Canvases, their layout, presses and drawing.</summary>
    public InterfaceSystem Interface { get; }

    /// <summary>Keyboard focus over the buttons of the topmost open panel or overlay.</summary>
    public KeyboardFocus Focus { get; }

    /// <summary>The event trace (writes nothing unless a trace file was given).</summary>
    public TraceWriter Trace { get; }

    /// <summary>World drawables.</summary>
    public WorldDrawables World { get; } = new();

    /// <summary>Enabled cameras in the order they were enabled; a camera joins and leaves by enabling and disabling.</summary>
    public IReadOnlyList<Camera> Cameras => cameras;

    /// <summary>The first enabled camera.</summary>
    public Camera? MainCamera => cameras.Count > 0 ? cameras[0] : null;

    /// <summary>The renderer, or null on the headless host (then nothing is drawn).</summary>
    public IRenderer? Renderer { get; set; }

    /// <summary>
    /// Has the renderer free <paramref name="texture"/> when the active scene is replaced: for images a scene
    /// makes for itself, such as downloads, which would otherwise stay on the GPU for the rest of the run.
    /// </summary>
    public void UnloadWithScene(Texture texture) => sceneTextures.Add(texture);

    /// <summary>Commands of the last drawn frame.</summary>
    public DrawList DrawList { get; } = new();

    /// <summary>Whether anything on screen changes, for hosts that draw less often while nothing does.</summary>
    public StillWatch Still { get; } = new();

    /// <summary>True once a quit was asked for; the host ends after the current frame.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>True while the game is paused by the host (window unfocused or minimised).</summary>
    public bool IsPaused { get; private set; }

    /// <summary>True while a scene or template build is running; Awake waits for its end.</summary>
    public bool IsBuilding => buildDepth > 0;

    /// <summary>Live scene objects.</summary>
    public IReadOnlyList<SceneObject> Objects => objects;

    /// <summary>Makes this engine the current one (tests running several engines one after another).</summary>
    public void MakeCurrent() => Current = this;

    /// <summary>Hands work to the main thread from any thread; it runs at the start of the next frame.</summary>
    public void Post(Action action) => mainThread.Post(action);

    /// <summary>Asks the host to stop after this frame.</summary>
    public void Quit() => QuitRequested = true;

    /// <summary>Adds code that drives the pointer (autoplay, keyboard play). Each frame the drivers are asked
    /// by falling <paramref name="priority"/>, equal priorities in the order they were added, until one
    /// takes the pointer.</summary>
    public void AddPointerDriver(IPointerDriver driver, int priority)
    {
        int at = 0;
        while (at < pointerDrivers.Count && pointerDrivers[at].Priority >= priority) at++;
        pointerDrivers.Insert(at, (driver, priority));
    }

    /// <summary>Removes a pointer driver; one that was never added is ignored.</summary>
    public void RemovePointerDriver(IPointerDriver driver)
    {
        int at = pointerDrivers.FindIndex(d => d.Driver == driver);
        if (at >= 0) pointerDrivers.RemoveAt(at);
    }

    /// <summary>Adds a drawing step that runs after the canvas (advert overlays). Overlays draw by rising
    /// <paramref name="order"/>, so a higher one is on top; equal orders in the order they were added.
    /// <paramref name="pointer"/>, if given, is asked every frame before the canvas and the world, topmost
    /// overlay first; returning true means the overlay took the pointer this frame and nothing below hears it.</summary>
    public void AddOverlay(int order, Action<DrawList> draw, Func<PointerInput, bool>? pointer = null)
    {
        int at = 0;
        while (at < overlays.Count && overlays[at].Order <= order) at++;
        overlays.Insert(at, (draw, order, pointer));
    }

    /// <summary>True when an overlay took this frame's pointer (asked from the top down).</summary>
    internal bool OverlayTakesPointer()
    {
        for (int i = overlays.Count - 1; i >= 0; i--)
            if (overlays[i].Pointer is { } take && take(Pointer)) return true;
        return false;
    }

    /// <summary>Removes an overlay; one that was never added is ignored.</summary>
    public void RemoveOverlay(Action<DrawList> draw)
    {
        int at = overlays.FindIndex(o => o.Draw == draw);
        if (at >= 0) overlays.RemoveAt(at);
    }

    internal void AddCamera(Camera camera) => cameras.Add(camera);

    internal void RemoveCamera(Camera camera) => cameras.Remove(camera);

    /// <summary>Runs a build step; Awake and OnEnable of what it adds run afterwards, in creation order.</summary>
    public void Build(Action build)
    {
        buildDepth++;
        try
        {
            build();
        }
        finally
        {
            buildDepth--;
        }
        if (buildDepth == 0) FlushAwake();
    }

    /// <summary>Builds an object from a template function and wakes it once it is complete.</summary>
    public SceneObject Clone(Func<SceneObject> template)
    {
        SceneObject? made = null;
        Build(() => made = template());
        return made!;
    }

    /// <summary>Runs one frame of the given real duration.</summary>
    public void RunFrame(float elapsedSeconds)
    {
        Current = this;
        Time.Advance(elapsedSeconds);
        mainThread.Drain(Log);
        Saves.Update(Time.UnscaledDeltaTime);
        for (int i = 0; i < pointerDrivers.Count; i++)
            if (pointerDrivers[i].Driver.Drive(Pointer)) break;
        Scenes.ApplyPending();
        RunStarts();
        RunFixedSteps();
        Interface.HandlePointer();
        Focus.HandleKeys();
        RunUpdates();
        Routines.RunFrame();
        Tweens.Step();
        Audio.Update(Time.UnscaledDeltaTime);
        if (anyDestroyed) RemoveDestroyed();
        if (Renderer != null || Still.Enabled) BuildDrawList();
        if (Still.Enabled) Still.Observe(DrawList, Pointer, Keyboard, Screen.Window, Time.UnscaledDeltaTime);
        Renderer?.Render(DrawList);
    }

    /// <summary>Tells every live component that the game is paused (true) or resumed (false).</summary>
    public void SendPause(bool paused)
    {
        IsPaused = paused;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsAwake && !c.IsDestroyed && c.SceneObject.ActiveInHierarchy)
                Guard(c, () => c.InvokePause(paused), "OnApplicationPause");
        }
        // A pause may be the last the game sees of its process: what it saved is on disk before it goes on.
        if (paused) Saves.Drain();
        Log.Info(paused ? "Paused" : "Resumed");
        if (Trace.Enabled) TracePause(paused);
    }

    /// <summary>True once a host has reported the first frame on screen: the game has started.</summary>
    public bool FirstFrameShown => firstFrameReported;

    /// <summary>
    /// Hosts call this once the first frame is on screen (headless: once it has run); traces "ready"
    /// with the window and game-screen sizes. Later calls do nothing. A trace file that could not take
    /// the first frame's events fails the start: this throws its <see cref="TraceFileException"/>.
    /// </summary>
    public void ReportFirstFrameShown()
    {
        // The headless host calls this every frame: no closure here, so the calls after the first allocate nothing.
        if (firstFrameReported) return;
        if (Trace.Enabled) TraceReady();
        if (Trace.Failure is { } failure) throw new TraceFileException(failure.Path, failure.Reason, failure);
        firstFrameReported = true;
    }

    // Once the game runs, a trace that stops writing is said once and play goes on.
    private void TraceFailed(TraceFileException failure)
    {
        if (firstFrameReported) Log.Error($"{failure.Message}; the trace stops here");
    }

    // The trace's writes are apart from the methods that call them, so a run without a trace never loads
    // the JSON assembly (a delegate or closure over its writer in a method would, on the method's first call).
    private void TraceReady() => Trace.Write("ready", WriteReady);

    private void TracePause(bool paused) => Trace.Write("pause", w => w.WriteBoolean("paused", paused));

    private void WriteReady(System.Text.Json.Utf8JsonWriter w)
    {
        w.WriteNumber("windowWidth", Screen.WindowWidth);
        w.WriteNumber("windowHeight", Screen.WindowHeight);
        w.WriteNumber("screenWidth", Screen.Width);
        w.WriteNumber("screenHeight", Screen.Height);
    }

    /// <summary>Builds this frame's draw list: world, canvas, overlays.</summary>
    public void BuildDrawList()
    {
        DrawList.Clear();
        var camera = MainCamera;
        DrawList.ClearColor = camera?.BackgroundColor ?? Color4.Black;
        if (camera != null) World.Draw(camera, DrawList);
        Interface.Draw(DrawList);
        for (int i = 0; i < overlays.Count; i++) overlays[i].Draw(DrawList);
    }

    /// <summary>Runs a hook; an exception is logged with the object's name and the frame goes on.</summary>
    internal void Guard(Component c, Action hook, string hookName)
    {
        try
        {
            hook();
        }
        catch (Exception ex)
        {
            LogHookFailure(c, hookName, ex);
        }
    }

    /// <summary>The one error line for a hook that threw: which hook, of which component, on which object.</summary>
    internal void LogHookFailure(Component c, string hookName, Exception ex) =>
        Log.Error($"{hookName} of {c.GetType().Name} on '{c.SceneObject.Name}' failed", ex);

    internal void Register(SceneObject so)
    {
        so.CreationIndex = nextSequence++;
        objects.Add(so);
    }

    internal void OnComponentAdded(Component c)
    {
        c.Sequence = nextSequence++;
        (walking ? addedWhileWalking : components).Add(c);
        if (IsBuilding) awaitingAwake.Add(c);
        else c.RunAwakeIfDue();
    }

    internal void OnComponentDestroyed(Component c) => anyDestroyed = true;

    internal void OnObjectDestroyed(SceneObject so) => anyDestroyed = true;

    /// <summary>Destroys every root object that is not kept across loads.</summary>
    internal void DestroySceneObjects()
    {
        for (int i = objects.Count - 1; i >= 0; i--)
        {
            if (i >= objects.Count) continue;
            var so = objects[i];
            if (!so.IsDestroyed && so.Transform.Parent == null && !so.KeepAcrossLoads) so.Destroy();
        }
        RemoveDestroyed();
        foreach (var texture in sceneTextures) Renderer?.Unload(texture);
        sceneTextures.Clear();
    }

    private void FlushAwake()
    {
        // Awake may add components; they join the end of the queue.
        for (int i = 0; i < awaitingAwake.Count; i++) awaitingAwake[i].RunAwakeIfDue();
        awaitingAwake.Clear();
    }

    private void RunStarts()
    {
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.IsStarted && c.IsAwake && c.IsActiveAndEnabled)
            {
                c.IsStarted = true;
                Guard(c, c.InvokeStart, "Start");
            }
        }
        MergeAdded();
    }

    private void RunFixedSteps()
    {
        int steps = 0;
        while (Time.TryTakeFixedStep())
        {
            Routines.RunFixedStep();
            if (++steps == MaxFixedStepsPerFrame)
            {
                Time.DropFixedBacklog();
                break;
            }
        }
    }

    private void RunUpdates()
    {
        walking = true;
        int count = components.Count;
        for (int i = 0; i < count; i++)
        {
            var c = components[i];
            if (!c.IsStarted || !c.IsActiveAndEnabled) continue;
            // Inline rather than through Guard: a delegate per call would allocate every frame.
            try
            {
                c.InvokeUpdate();
            }
            catch (Exception ex)
            {
                LogHookFailure(c, "Update", ex);
            }
        }
        walking = false;
        MergeAdded();
    }

    private void MergeAdded()
    {
        if (addedWhileWalking.Count == 0) return;
        components.AddRange(addedWhileWalking);
        addedWhileWalking.Clear();
    }

    private void RemoveDestroyed()
    {
        anyDestroyed = false;
        components.RemoveAll(c => c.IsDestroyed);
        objects.RemoveAll(o => o.IsDestroyed);
    }

    /// <summary>Ends the run: cancels the downloads still pending (none of their callbacks runs), destroys every
    /// object, those kept across loads too (so each component's OnDestroy runs and nothing outlives its engine),
    /// then closes what the engine opened itself, the trace file and the preferences writer, and waits for the saves still pending. The log belongs to
    /// whoever made it.</summary>
    public void Dispose()
    {
        (Web as HttpWebRequests)?.Dispose();
        for (int i = objects.Count - 1; i >= 0; i--)
        {
            if (i >= objects.Count) continue;
            var so = objects[i];
            if (!so.IsDestroyed && so.Transform.Parent == null) so.Destroy();
        }
        RemoveDestroyed();
        Trace.Dispose();
        prefs?.Dispose();
        Saves.Dispose();
    }
}
