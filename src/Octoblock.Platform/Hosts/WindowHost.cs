using System.Numerics;
using Octoblock.Platform.Core;
using Octoblock.Platform.Diagnostics;
using Octoblock.Platform.Input;
using Octoblock.Platform.Rendering;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Octoblock.Platform.Hosts;

/// <summary>
/// Runs the engine's frame in a real window with raylib: reads window events and input, sizes the game
/// screen to the window, runs the frame (which draws a short list straight into the window, as the start-up
/// screens are, and otherwise into a render texture of the game-screen size) and shows that texture in the
/// window (letterboxed, with the game's backdrop darkened in the bars, only in the frame where the window's
/// size has just changed). Closing the window,
/// SIGTERM, SIGINT and the quit-after timer pause the game and then quit it; losing focus pauses it until focus comes back, and a paused window draws only <see cref="PausedFps"/> frames a second.
/// A focused window draws at the monitor's rate (divided by the game's vertical-sync count) while anything
/// moves, and at <see cref="FrameCap.StillFps"/> once the engine finds the screen still.
/// </summary>
public sealed class WindowHost : IDisposable
{
    // The keys the game reads, each with the raylib key and a second one that means the same.
    private static readonly (Key Key, KeyboardKey Main, KeyboardKey Other)[] KeyMap =
    {
        (Key.Escape, KeyboardKey.Escape, KeyboardKey.Null),
        (Key.Enter, KeyboardKey.Enter, KeyboardKey.KpEnter),
        (Key.Space, KeyboardKey.Space, KeyboardKey.Null),
        (Key.Tab, KeyboardKey.Tab, KeyboardKey.Null),
        (Key.Left, KeyboardKey.Left, KeyboardKey.Null),
        (Key.Right, KeyboardKey.Right, KeyboardKey.Null),
        (Key.Up, KeyboardKey.Up, KeyboardKey.Null),
        (Key.Down, KeyboardKey.Down, KeyboardKey.Null),
        (Key.One, KeyboardKey.One, KeyboardKey.Kp1),
        (Key.Two, KeyboardKey.Two, KeyboardKey.Kp2),
        (Key.Three, KeyboardKey.Three, KeyboardKey.Kp3),
        (Key.F11, KeyboardKey.F11, KeyboardKey.Null),
        (Key.Backspace, KeyboardKey.Backspace, KeyboardKey.Null),
        (Key.Shift, KeyboardKey.LeftShift, KeyboardKey.RightShift),
        (Key.Control, KeyboardKey.LeftControl, KeyboardKey.RightControl),
        (Key.Z, KeyboardKey.Z, KeyboardKey.Null),
        (Key.S, KeyboardKey.S, KeyboardKey.Null),
        (Key.Plus, KeyboardKey.Equal, KeyboardKey.KpAdd),
        (Key.Minus, KeyboardKey.Minus, KeyboardKey.KpSubtract),
    };

    /// <summary>Frames a second drawn while the window has no focus.</summary>
    public const int PausedFps = 10;

    // How long a paused frame sleeps between two looks at the window's events.
    private const double IdleStep = 0.01;

    private readonly Engine engine;
    private readonly WindowHostOptions options;
    private readonly bool[] tappedThisFrame = new bool[KeyMap.Length];
    private readonly KeyTaps keyTaps = new();
    private bool shiftWasDown;
    private bool controlWasDown;
    private readonly ButtonEdges leftButton = new();
    private readonly ButtonEdges backButton = new();
    private readonly List<(NativeButton Button, bool Down)> buttonEvents = new();
    private INativeButtons? buttons;
    private RaylibRenderer? renderer;
    private Vector2 pointer;
    private bool touching;
    private bool focusLost;
    private bool quitting;
    private int monitorRate = FrameCap.FallbackRate;
    private int appliedFps = -1;
    private int tracedFps = -1;
    private ImagePreload? preload;

    /// <summary>Creates a host for an engine; nothing opens until <see cref="Run"/>.</summary>
    public WindowHost(Engine engine, WindowHostOptions options)
    {
        this.engine = engine;
        this.options = options;
    }

    // The display checked ahead by CheckDisplayAhead, taken by the first Run.
    private static Thread? aheadWorker;
    private static DisplayProbe? aheadProbe;
    private static string? aheadWhy;

    /// <summary>
    /// Starts the check that a window can open (the connection to the display and its OpenGL, which also
    /// loads the GL libraries the window then uses) on a worker thread, for a program with work of its own to
    /// do before the window opens: the check waits on the display server and the library loader for 10 to
    /// 20 ms, which the main thread spends meanwhile. A lost display from then on is one line in
    /// <paramref name="log"/>, as in <see cref="Run"/>; before there is a log, on the standard error. Called
    /// again once the check runs, it only hands over the log.
    /// </summary>
    public static void CheckDisplayAhead(Log? log)
    {
        if (aheadWorker != null)
        {
            if (log != null) DisplayLoss.LogTo(log);
            return;
        }
        aheadWorker = new Thread(() =>
        {
            DisplayLoss.Watch(log, Environment.GetEnvironmentVariable("DISPLAY") ?? "");
            aheadProbe = DisplayProbe.Open(out aheadWhy);
        })
        {
            IsBackground = true,
            Name = "Display check",
        };
        aheadWorker.Start();
    }

    // The check made ahead, once; else a check now.
    private static DisplayProbe? CheckDisplay(Log log, out string? why)
    {
        if (aheadWorker is { } worker)
        {
            worker.Join();
            aheadWorker = null;
            why = aheadWhy;
            var probe = aheadProbe;
            aheadProbe = null;
            return probe;
        }
        // Before the probe: its GLX check makes the first requests that can find the server gone.
        DisplayLoss.Watch(log, Environment.GetEnvironmentVariable("DISPLAY") ?? "");
        return DisplayProbe.Open(out why);
    }

    // A window opened by OpenAhead before its engine was built, taken by the next Run.
    private static OpenedWindow? ahead;

    // What opening a window left: the images decoding beside it and the desktop's work area, or why none opened.
    private sealed record OpenedWindow(string? Failure, ImagePreload? Preload, DesktopArea? WorkArea);

    /// <summary>
    /// Opens the window before the engine it shows is made, for a program that builds its game on another
    /// thread meanwhile: opening keeps this thread in the window library for most of the start. The next
    /// <see cref="Run"/> takes the window (or, when none opened, reports why and returns 1). The window opens at
    /// <paramref name="width"/> x <paramref name="height"/>, fitted to the screen as <see cref="Run"/> would.
    /// </summary>
    public static void OpenAhead(WindowHostOptions options, int width, int height, Log log)
    {
        CloseAhead();
        ahead = OpenWindow(options, width, height, log);
    }

    /// <summary>Closes a window that <see cref="OpenAhead"/> opened and no <see cref="Run"/> took: the game could not be built.</summary>
    public static void CloseAhead()
    {
        if (ahead is not { } window) return;
        ahead = null;
        window.Preload?.Dispose();
        if (window.Failure == null) CloseWindow();
    }

    /// <summary>
    /// Opens the window, runs frames until the game quits, then unloads everything (renderer, sound
    /// device) and closes the window last. Returns the exit code: 0 after a normal quit, 1 when the
    /// window could not open or an exception ended the loop. An exception before the first frame was
    /// shown (a damaged asset met by the first scene build) is thrown on, after the window has closed.
    /// A window opened by <see cref="OpenAhead"/> is used as it is.
    /// </summary>
    public int Run(Action? afterInit = null)
    {
        using var signals = new SignalWatcher();
        var log = engine.Log;
        var window = ahead ?? OpenWindow(options, options.WindowWidth ?? engine.Screen.Width, options.WindowHeight ?? engine.Screen.Height, log);
        ahead = null;
        preload = window.Preload;
        if (window.Failure != null)
        {
            log.Error(window.Failure);
            DropPreload();
            engine.Audio.Shutdown();
            return 1;
        }
        if (options.FitMonitor) FitToMonitor(window.WorkArea);

        SetIcon(options.IconPath, preload, log);

        int code = 0;
        try
        {
            // Escape is the game's back key, not raylib's quit key.
            SetExitKey(KeyboardKey.Null);
            ReadMonitorRate();
            engine.Still.Enabled = true;
            ApplyFrameCap();
            renderer = new RaylibRenderer(engine.Screen.Width, engine.Screen.Height, log) { Preload = preload };
            engine.Renderer = renderer;
            afterInit?.Invoke();
            StartButtonSource();
            RunLoop(signals);
        }
        // A failure before the first frame is on screen is a failed start: the caller reports it.
        catch (Exception ex) when (engine.FirstFrameShown)
        {
            log.Error($"window loop stopped: {ex.GetType().Name}: {ex.Message.ReplaceLineEndings(" ")} {ThrowSite(ex)}");
            code = 1;
            // Give the game its pause so it can save what it has.
            if (!focusLost && !quitting) engine.SendPause(true);
        }
        finally
        {
            Shutdown();
        }
        return code;
    }

    // The display's check, the images decoding beside it and the window itself, at the size the fitting
    // will pick where the X screen is the monitor.
    private static OpenedWindow OpenWindow(WindowHostOptions options, int width, int height, Log log)
    {
        var probe = CheckDisplay(log, out var why);
        if (probe == null) return new OpenedWindow($"cannot open a window: {why} (start the game from a desktop session, or under xvfb-run)", null, null);
        // raylib's own INFO lines would flood the log; its warnings go there.
        SetTraceLogLevel(TraceLogLevel.Warning);
        RaylibMessages.Route(log);
        // Opening the window keeps this thread in the window library for a while: the first frame's
        // images and the window's icon are decoded beside it meanwhile.
        var early = new List<string>(options.Preload);
        if (HasIcon(options.IconPath)) early.Add(options.IconPath!);
        var preload = early.Count > 0 ? new ImagePreload(early) : null;
        // No MSAA: Mesa's software renderer under Xvfb does not offer it. A window that is still to be
        // fitted to its monitor opens hidden, so it never shows at the wrong size.
        SetConfigFlags(options.FitMonitor ? ConfigFlags.ResizableWindow | ConfigFlags.HiddenWindow : ConfigFlags.ResizableWindow);
        DesktopArea? workArea;
        using (probe)
        {
            workArea = probe.WorkArea();
            // Open at the size the fitting will pick where the X screen is the monitor, so the common
            // case needs no resize (which makes the GL driver allocate its buffers again). A size asked
            // for is kept unless it is larger than the screen, where most of the game would be out of sight.
            if (probe.ScreenArea() is { } screen && (options.FitMonitor || width > screen.Width || height > screen.Height))
                (width, height) = WindowFit.Size(width, height, screen, workArea);
            DisplayLoss.WhileOpening(probe.Socket, () => RaylibMessages.OpenWindow(width, height, options.Title));
        }
        if (IsWindowReady()) return new OpenedWindow(null, preload, workArea);
        preload?.Dispose();
        return new OpenedWindow("cannot open a window: raylib could not create it", null, null);
    }

    /// <summary>Sizes and centres the hidden window on its monitor, then shows it.</summary>
    private void FitToMonitor(DesktopArea? workArea)
    {
        int monitor = GetCurrentMonitor();
        var at = GetMonitorPosition(monitor);
        var area = new DesktopArea((int)at.X, (int)at.Y, GetMonitorWidth(monitor), GetMonitorHeight(monitor));
        var size = WindowFit.Size(engine.Screen.Width, engine.Screen.Height, area, workArea);
        var corner = WindowFit.Centre(size, area, workArea);
        if (size.Width != GetScreenWidth() || size.Height != GetScreenHeight()) SetWindowSize(size.Width, size.Height);
        SetWindowPosition(corner.X, corner.Y);
        ClearWindowState(ConfigFlags.HiddenWindow);
        engine.Log.Info($"window fitted to the monitor: {size.Width}x{size.Height} of {area.Width}x{area.Height}"
            + (workArea is { } w ? $", work area {w.Width}x{w.Height}" : ", no work area published"));
    }

    // The window manager shows it in the title bar, the task bar and the window switcher. Without it the
    // game still runs, so a missing or unreadable file is a warning. macOS windows have no icon of their
    // own (the window library would only complain).
    private static bool HasIcon(string? path) => path != null && !OperatingSystem.IsMacOS();

    private static unsafe void SetIcon(string? path, ImagePreload? preload, Log log)
    {
        if (!HasIcon(path)) return;
        Raylib_cs.Image image = default;
        if (preload == null || !preload.TryTake(path!, out image)) image = File.Exists(path) ? LoadImage(path) : default;
        if (image.Data == null)
        {
            log.Warning($"the window icon {Log.Quote(path)} could not be read; the window has none");
            return;
        }
        ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        SetWindowIcon(image);
        UnloadImage(image);
    }

    /// <summary>Writes the last drawn game screen (without the bars) to a PNG file.</summary>
    public bool SaveScreenshot(string path) => renderer?.SaveScreenshot(path) ?? false;

    private void RunLoop(SignalWatcher signals)
    {
        double startedAt = GetTime();
        bool firstFrameShown = false;
        while (!engine.QuitRequested)
        {
            double frameStart = GetTime();
            HandleQuitRequests(signals, startedAt);
            bool focused = HandleFocus();
            FollowWindow();
            if (focused) FeedInput();
            else IgnoreInput();
            // The new size shows from the next frame on.
            if (engine.Keyboard.IsPressed(Key.F11)) ToggleBorderlessWindowed();
            renderer!.Resize(engine.Screen.Width, engine.Screen.Height);
            renderer.ScreenFillsWindow = FillsWindow(engine.Screen);

            BeginDrawing();
            int loads = engine.Scenes.LoadCount;
            // While unfocused the frames keep drawing, slowly, but no time passes for the game.
            engine.RunFrame(focused ? GetFrameTime() : 0f);
            // Not before the first frame: the splash shows as soon as it can.
            if (firstFrameShown && engine.Scenes.LoadCount != loads) MemoryTrim.AfterSceneLoad();
            Present();
            EndDrawing();
            if (!focused && firstFrameShown) IdleUntilNextPausedFrame(frameStart, signals);
            ApplyFrameCap();

            if (!firstFrameShown)
            {
                firstFrameShown = true;
                DropPreload();
                string line = $"first frame shown: window {GetScreenWidth()}x{GetScreenHeight()}, game screen {engine.Screen.Width}x{engine.Screen.Height}";
                engine.ReportFirstFrameShown();
                engine.Log.Info(line);
                options.OnFirstFrame?.Invoke(line);
            }
        }
    }

    private void ReadMonitorRate()
    {
        int reported = GetMonitorRefreshRate(GetCurrentMonitor());
        monitorRate = options.TargetFps ?? FrameCap.MonitorRate(reported);
        engine.Log.Info($"frame rate: up to {monitorRate} a second (the monitor reports {reported} Hz), {FrameCap.For(monitorRate, 1, still: true)} while nothing on screen changes");
    }

    /// <summary>
    /// Holds the loop to the monitor's rate divided by the game's vertical-sync count (2 draws one frame per
    /// two refreshes), and to fewer frames while the engine finds the screen still. Traces each new cap.
    /// </summary>
    private void ApplyFrameCap()
    {
        bool still = engine.Still.IsStill;
        int fps = FrameCap.For(monitorRate, engine.Screen.VSyncCount, still);
        if (fps != appliedFps)
        {
            appliedFps = fps;
            SetTargetFPS(fps);
        }
        // The trace starts with "ready": the cap of the frames before it is written just after.
        if (fps == tracedFps || !engine.FirstFrameShown || !engine.Trace.Enabled) return;
        tracedFps = fps;
        TraceFrameCap(fps, still);
    }

    // Apart, so the closure is made only when a trace is written: it would load the JSON assembly at start.
    private void TraceFrameCap(int fps, bool still) =>
        engine.Trace.Write("frame_rate", w =>
        {
            w.WriteNumber("fps", fps);
            w.WriteBoolean("still", still);
        });

    /// <summary>
    /// Waits out the rest of a paused frame in short sleeps, reading window events after each, and
    /// stops early on focus, a close or a signal: a paused window costs little and still answers at once.
    /// </summary>
    private static void IdleUntilNextPausedFrame(double frameStart, SignalWatcher signals)
    {
        double until = frameStart + 1.0 / PausedFps;
        while (GetTime() < until)
        {
            WaitTime(IdleStep);
            PollInputEvents();
            if ((IsWindowFocused() && !IsWindowMinimized()) || WindowShouldClose() || signals.QuitRequested) return;
        }
    }

    private void HandleQuitRequests(SignalWatcher signals, double startedAt)
    {
        if (quitting) return;
        string? reason = null;
        if (WindowShouldClose()) reason = "window closed";
        else if (signals.Received is { } signal) reason = $"{signal} received";
        else if (options.QuitAfterSeconds is double limit && GetTime() - startedAt >= limit) reason = $"quit after {limit} s";
        if (reason == null) return;

        quitting = true;
        engine.Log.Info($"quitting: {reason}");
        // The pause is what makes the game save; a game already paused by focus loss has had it.
        if (!focusLost) engine.SendPause(true);
        engine.Quit();
    }

    /// <summary>Pauses on focus loss (or minimising) and resumes when focus is back; true while focused.</summary>
    private bool HandleFocus()
    {
        bool focused = IsWindowFocused() && !IsWindowMinimized();
        if (!focused && !focusLost)
        {
            focusLost = true;
            if (!quitting) engine.SendPause(true);
            engine.Audio.SetPaused(true);
        }
        else if (focused && focusLost)
        {
            focusLost = false;
            if (!quitting) engine.SendPause(false);
            engine.Audio.SetPaused(false);
        }
        return focused;
    }

    /// <summary>
    /// raylib keeps only each button's state at its poll, so a click between two polls would be lost:
    /// the buttons are read from the system, and raylib's state is the fallback.
    /// </summary>
    private void StartButtonSource()
    {
        buttons = NativeButtons.Start(out var whyNot);
        if (buttons == null) engine.Log.Warning($"mouse buttons are read once a frame, so a click quicker than a frame can be lost: {whyNot}");
    }

    private void FeedInput()
    {
        // The first touch point is the pointer where there is one; otherwise the left mouse button.
        bool touchNow = GetTouchPointCount() > 0;
        var windowPosition = touchNow ? GetTouchPosition(0) : GetMousePosition();
        if (QueueButtons() is { } at && !touchNow) windowPosition = at;
        if (touchNow != touching) leftButton.Add(touchNow);
        engine.Pointer.IsTouch = touchNow || touching;
        touching = touchNow;
        // One edge a frame: a click within one frame is a press frame, then a release frame.
        leftButton.NextFrame();
        backButton.NextFrame();
        pointer = engine.Screen.Window.WindowToScreen(windowPosition);
        engine.Pointer.Feed(pointer, leftButton.Down, leftButton.Pressed, leftButton.Released);

        // X11 reports the usual back button as raylib's side button.
        bool back = buttons?.ReadsBack == true ? backButton.Pressed
            : IsMouseButtonPressed(MouseButton.Side) || IsMouseButtonPressed(MouseButton.Back);
        engine.Keyboard.BeginFrame(back);
        QueueKeyTaps();
        // One tap a frame, in the order they came.
        int tapped = keyTaps.Next();
        for (int i = 0; i < KeyMap.Length; i++)
        {
            var (key, main, other) = KeyMap[i];
            bool isDown = IsKeyDown(main) || (other != KeyboardKey.Null && IsKeyDown(other))
                || (key == Key.Shift && tapped >= 0 && keyTaps.Shifted)
                || (key == Key.Control && tapped >= 0 && keyTaps.Controlled);
            bool wasPressed = i == tapped || IsKeyPressedRepeat(main) || (other != KeyboardKey.Null && IsKeyPressedRepeat(other));
            engine.Keyboard.Feed(key, isDown, wasPressed);
        }
    }

    /// <summary>
    /// Queues the presses and releases since the last frame, in order: the system's where it has a
    /// source, else the edges of raylib's state. Returns where the source saw the pointer, if it did.
    /// </summary>
    private Vector2? QueueButtons()
    {
        if (buttons == null)
        {
            if (IsMouseButtonPressed(MouseButton.Left)) leftButton.Add(true);
            if (IsMouseButtonReleased(MouseButton.Left)) leftButton.Add(false);
            return null;
        }
        buttonEvents.Clear();
        buttons.Drain(buttonEvents);
        foreach (var (button, down) in buttonEvents)
            (button == NativeButton.Left ? leftButton : backButton).Add(down);
        return buttons.PointerAtDrain;
    }

    /// <summary>
    /// Reads raylib's queue of keys pressed since the last frame. A key pressed and released between
    /// two frames shows in the queue only, not in IsKeyPressed; one tapped twice shows twice there.
    /// </summary>
    private void QueueKeyTaps()
    {
        Array.Clear(tappedThisFrame);
        bool shiftNow = IsKeyDown(KeyboardKey.LeftShift) || IsKeyDown(KeyboardKey.RightShift);
        bool controlNow = IsKeyDown(KeyboardKey.LeftControl) || IsKeyDown(KeyboardKey.RightControl);
        // Shift is not a tap of its own but rides with the taps after it; before its press in the
        // queue it counts as it was last frame.
        bool shift = shiftWasDown;
        bool control = controlWasDown;
        int code;
        while ((code = GetKeyPressed()) != 0)
        {
            if (code == (int)KeyboardKey.LeftShift || code == (int)KeyboardKey.RightShift)
            {
                shift = true;
                continue;
            }
            if (code == (int)KeyboardKey.LeftControl || code == (int)KeyboardKey.RightControl)
            {
                control = true;
                continue;
            }
            for (int i = 0; i < KeyMap.Length; i++)
            {
                if ((int)KeyMap[i].Main != code && (int)KeyMap[i].Other != code) continue;
                keyTaps.Add(i, shift, control);
                tappedThisFrame[i] = true;
            }
        }
        shiftWasDown = shiftNow;
        controlWasDown = controlNow;
        for (int i = 0; i < KeyMap.Length; i++)
        {
            var (key, main, other) = KeyMap[i];
            if (key is Key.Shift or Key.Control) continue;
            // raylib's queue is short: a press it had no room for still counts once.
            bool pressed = IsKeyPressed(main) || (other != KeyboardKey.Null && IsKeyPressed(other));
            if (pressed && !tappedThisFrame[i]) keyTaps.Add(i, shiftNow, controlNow);
        }
    }

    private void IgnoreInput()
    {
        touching = false;
        // What came while the window had no focus is not the game's.
        if (buttons != null)
        {
            buttonEvents.Clear();
            buttons.Drain(buttonEvents);
        }
        leftButton.Clear();
        backButton.Clear();
        keyTaps.Clear();
        shiftWasDown = false;
        controlWasDown = false;
        engine.Pointer.Clear(pointer);
        engine.Keyboard.BeginFrame();
        engine.Keyboard.ReleaseAll();
        while (GetKeyPressed() != 0) { }
    }

    // Pixel for pixel: a frame drawn straight into the window would otherwise be offset or cropped.
    private static bool FillsWindow(Screen screen) =>
        screen.Width == screen.WindowWidth && screen.Height == screen.WindowHeight && screen.Window.Scale == 1f;

    private void Present()
    {
        // A frame drawn straight into the window is on it already.
        if (!renderer!.DrawsIntoTarget) return;
        ClearBackground(Color.Black);
        var screen = engine.Screen;
        var dest = screen.Window.Destination;
        // Only a window of another shape has bars; the game screen covers the rest.
        if (screen.BarBackdrop is { } backdrop && (dest.Width < screen.WindowWidth - 0.5f || dest.Height < screen.WindowHeight - 0.5f))
        {
            float shade = Screen.BarShade;
            renderer!.DrawOnWindow(backdrop, new RectF(0, 0, screen.WindowWidth, screen.WindowHeight), new Color4(shade, shade, shade, 1f));
        }
        var target = renderer!.Target.Texture;
        // Render textures are stored bottom-up: a negative source height flips them.
        DrawTexturePro(target, new Rectangle(0, 0, target.Width, -target.Height),
            new Rectangle(dest.X, dest.Y, dest.Width, dest.Height), Vector2.Zero, 0f, Color.White);
    }

    /// <summary>
    /// The game screen takes the window's size, so the game lays itself out for the window's shape and
    /// fills it; a minimised window (which can report 0 × 0) keeps the last size.
    /// </summary>
    private void FollowWindow()
    {
        var screen = engine.Screen;
        int width = GetScreenWidth(), height = GetScreenHeight();
        if (width > 0 && height > 0 && (width != screen.Width || height != screen.Height)) screen.Resize(width, height);
        screen.PlaceInWindow(width, height);
    }

    private void DropPreload()
    {
        if (renderer != null) renderer.Preload = null;
        preload?.Dispose();
        preload = null;
    }

    private void Shutdown()
    {
        DropPreload();
        engine.Renderer = null;
        buttons?.Dispose();
        buttons = null;
        try
        {
            renderer?.Dispose();
            renderer = null;
            engine.Audio.Shutdown();
        }
        finally
        {
            // Everything that needs the window or the device is gone; the window closes last.
            CloseWindow();
        }
    }

    /// <summary>The innermost line of the stack trace: where it was thrown.</summary>
    private static string ThrowSite(Exception ex)
    {
        var trace = ex.StackTrace;
        if (string.IsNullOrEmpty(trace)) return "";
        int end = trace.IndexOf('\n');
        return (end < 0 ? trace : trace[..end]).Trim();
    }

    /// <summary>Releases the renderer if <see cref="Run"/> did not get to its own shutdown.</summary>
    public void Dispose()
    {
        DropPreload();
        renderer?.Dispose();
        renderer = null;
    }
}
