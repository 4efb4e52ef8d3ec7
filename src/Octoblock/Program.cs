using System.Runtime.ExceptionServices;
using Octoblock.CommandLine;
using Octoblock.Configuration;
using Octoblock.Game.Pieces;
using Octoblock.Game.Play;
using Octoblock.Platform.Audio;
using Octoblock.Platform.Core;
using Octoblock.Platform.Diagnostics;
using Octoblock.Platform.Hosts;
using Octoblock.Platform.Storage;
using Octoblock.Platform.Web;
using Octoblock.Scenes;

namespace Octoblock;

/// <summary>Entry point: reads the flags, prepares the data directory and log, and runs a host.</summary>
public static class Program
{
    /// <summary>Frame length of the headless run.</summary>
    public const float HeadlessFrame = 1f / 60f;

    /// <summary>Starts the game; returns the process exit code.</summary>
    public static int Main(string[] args)
    {
        ParentConsole.Attach();
        switch (GameOptionsParser.Parse(args))
        {
            case ParseOutcome.ShowHelp help:
                Console.Out.WriteLine(help.Text);
                return help.ExitCode;
            case ParseOutcome.ShowVersion version:
                Console.Out.WriteLine(version.Text);
                return version.ExitCode;
            case ParseOutcome.UsageError error:
                Console.Error.WriteLine(error.Message);
                return error.ExitCode;
            case ParseOutcome.Run run:
                return Run(run.Options);
            default:
                return 2;
        }
    }

    private static int Run(GameOptions options)
    {
        if (options.ExportHistoryFile is { } export) return ExportHistory(options, export);
        // First of all: the display's check then runs beside everything the game does before its window opens.
        if (!options.Headless) WindowHost.CheckDisplayAhead(null);
        // A replay is played headless first: a record that cannot be played is refused before any window.
        GameRecord? replay = null;
        if (options.ReplayFile is { } replayFile)
        {
            try
            {
                replay = GameRecord.ReadFirst(replayFile);
                var outcome = ReplayRun.Play(replay, AssetFolder(AppContext.BaseDirectory), options.Headless ? options.RecordFile : null, options.Headless ? options.TraceFile : null);
                if (options.Headless)
                {
                    Console.Out.WriteLine(outcome.ToJsonLine());
                    return 0;
                }
            }
            catch (BadRecordException ex)
            {
                StandardError.WriteLine($"octoblock: {replayFile}: {ex.Message}");
                return 2;
            }
            catch (Exception ex) when (ex is TraceFileException or InvalidDataException or IOException)
            {
                StandardError.WriteLine($"octoblock: cannot replay: {OneLine(ex.Message)}");
                return 1;
            }
        }
        if (options.RecordFile is { } recordFile && CannotWrite(recordFile) is { } why)
        {
            StandardError.WriteLine($"octoblock: cannot write the record file {recordFile}: {why}");
            return 1;
        }

        string dataDir;
        try
        {
            // A replay keeps its state in a folder of its own: the player's saved game and best stay as they are.
            dataDir = replay != null ? Directory.CreateTempSubdirectory("octoblock-replay-").FullName
                : DataDirectory.Resolve(options.DataDir, Environment.GetEnvironmentVariable);
            DataDirectory.Prepare(dataDir);
        }
        catch (DataDirectoryException ex)
        {
            StandardError.WriteLine($"octoblock: {ex.Message}");
            return 1;
        }

        using var log = new Log(replay != null ? null : Path.Combine(dataDir, "octoblock.log"));
        if (!options.Headless) WindowHost.CheckDisplayAhead(log);
        UseAddresses(options);
        string scene = replay != null ? MainSceneBuilder.Name : options.Scene ?? GameScenes.DefaultScene;
        // In a window the sound device opens once the first frame is on screen.
        var lateAudio = options.Mute || options.Headless ? null : new LateAudioBackend(() => RaylibAudioBackend.TryOpen(log));
        IAudioBackend audio = lateAudio is null ? new NullAudioBackend() : lateAudio;
        string assets = AssetFolder(AppContext.BaseDirectory);
        Engine? engine = null;
        int code;
        bool told = false;
        try
        {
            if (Array.IndexOf(GameScenes.Names, scene) < 0)
            {
                StandardError.WriteLine($"Unknown scene {Log.Quote(scene)}; scenes: {string.Join(", ", GameScenes.Names)}. Try --help.");
                return 2;
            }
            // Everything up to the first scene built and awake, which needs no window.
            void Build()
            {
                engine = new Engine(new EngineOptions
                {
                    DataDirectory = dataDir,
                    AssetRoot = assets,
                    Log = log,
                    Seed = options.Seed,
                    ScreenWidth = options.Size.Width,
                    ScreenHeight = options.Size.Height,
                    Audio = audio,
                    TraceFile = options.TraceFile,
                    Web = new HttpWebRequests(),
                });
                if (options.FullEndScreen is bool full) engine.Prefs.Set(PreferenceKeys.EndScreen, full ? 1 : 0);
                if (options.DragLift is { } lift) engine.Prefs.Set(PreferenceKeys.DragLift, PlaneView.LiftName(lift));
                if (options.BatterySaver is bool saver) engine.Prefs.Set(PreferenceKeys.BatterySaver, saver ? 1 : 0);
                if (options.Undo is bool undo) engine.Prefs.Set(PreferenceKeys.Undo, undo ? 1 : 0);
                if (options.Marks is bool marks) engine.Prefs.Set(PreferenceKeys.Marks, marks ? 1 : 0);
                if (options.Theme is { } theme) engine.Prefs.Set(PreferenceKeys.Theme, theme);
                // The look is a stored preference, and the splash reads none: the preferences (and their JSON reader)
                // stay unread through the start, and the loading screen takes the look as it is built.
                if (options.Theme == null && scene == SplashSceneBuilder.Name) Theme.UseAtNextBuild = true;
                else Theme.Use(engine);
                // A replay plays its record's own seed, whatever the day.
                if (replay == null) StartDaily(engine, options);
                GameScenes.RegisterAll(engine);
                AdvertsDebug.AttachIfAsked(engine, Environment.GetEnvironmentVariable);
                log.Info($"Octoblock starting: scene {scene}, data in {dataDir}, seed {(options.Seed?.ToString() ?? "random")}");
                // Only when asked: the recorder brings the JSON writer, which the start-up screens do without.
                if (options.RecordFile != null) GameRecorder.For(engine).RecordFile = options.RecordFile;
                // A replay's game is the record's, not a new one for the history.
                if (replay == null) HistoryKeeper.Open(engine);
                engine.Scenes.Load(scene);
                TraceWatcher.Attach(engine);
                if (replay != null)
                {
                    ReplayPlayer.Attach(engine, replay, fast: false);
                }
                else
                {
                    KeyboardPlayer.Attach(engine);
                    if (options.Autoplay) AutoPlayer.Attach(engine);
                }
            }

            if (options.Headless)
            {
                Build();
                code = RunHeadless(engine!, options.QuitAfter);
            }
            else
            {
                // A loop, not LINQ: nothing else loads its assembly before the first frame.
                var preload = new List<string>();
                foreach (var art in GameScenes.FirstFrameArt(scene)) preload.Add(Path.GetFullPath(Path.Combine(assets, art)));
                var hostOptions = new WindowHostOptions
                {
                    Title = "Octoblock",
                    QuitAfterSeconds = options.QuitAfter,
                    FitMonitor = !options.SizeGiven,
                    Preload = preload,
                    OnFirstFrame = _ => lateAudio?.Open(),
                    IconPath = Path.Combine(assets, "app_icon.png"),
                };
                // The game and its first scene are built on a thread of their own while this one, which the
                // window library keeps, opens the window: most of the start is the window opening.
                ExceptionDispatchInfo? failed = null;
                var builder = new Thread(() =>
                {
                    try
                    {
                        Build();
                        engine!.BuildPendingScene();
                    }
                    catch (Exception ex)
                    {
                        failed = ExceptionDispatchInfo.Capture(ex);
                    }
                })
                {
                    Name = "Game build",
                };
                builder.Start();
                WindowHost.OpenAhead(hostOptions, options.Size.Width, options.Size.Height, log);
                builder.Join();
                if (failed != null)
                {
                    WindowHost.CloseAhead();
                    failed.Throw();
                }
                using var host = new WindowHost(engine!, hostOptions);
                code = host.Run();
            }
        }
        catch (Exception ex) when (engine is not { FirstFrameShown: true })
        {
            // Anything up to the first frame on screen (a trace file that cannot be written, a damaged
            // asset met by the first scene build): one line for the player, the whole story in the log.
            string cause = ex is TraceFileException ? ex.Message : $"cannot start: {OneLine(ex.Message)}";
            log.ErrorQuietly(cause, ex);
            StandardError.WriteLine($"octoblock: {cause}");
            told = true;
            code = 1;
        }
        catch (Exception ex) when (options.Headless)
        {
            // A scene met later (the game after the start-up scenes) can fail as the first one can: one
            // log line and exit 1, as the window host does.
            log.Error($"the headless run stopped: {OneLine(ex.Message)}", ex);
            engine?.SendPause(true);
            code = 1;
        }
        finally
        {
            audio.Shutdown();
            // An ended game's record still being written is waited for, as the saves are.
            if (engine != null) GameRecorder.Find(engine)?.WaitForKept(Saves.DrainTimeout);
            // So are the games handed to the history.
            if (engine != null) HistoryKeeper.Close(engine);
            engine?.Dispose();
            if (replay != null) RemoveQuietly(dataDir);
        }
        // The player who was told why in one line hears nothing more; the log still says how it ended.
        if (told) log.InfoQuietly($"Octoblock stopped with exit code {code}");
        else log.Info($"Octoblock stopped with exit code {code}");
        return code;
    }

    /// <summary>
    /// The game's assets: the Assets folder beside the executable, or in a macOS app bundle, whose
    /// executable sits in Contents/MacOS, the one in Contents/Resources.
    /// </summary>
    internal static string AssetFolder(string programFolder)
    {
        string beside = Path.Combine(programFolder, "Assets");
        string bundled = Path.GetFullPath(Path.Combine(programFolder, "..", "Resources", "Assets"));
        return !Directory.Exists(beside) && Directory.Exists(bundled) ? bundled : beside;
    }

    private static void StartDaily(Engine engine, GameOptions options)
    {
        if (options.Date is { } day) DailyGame.For(engine).DayGiven = day;
        if (options.Daily) DailyGame.For(engine).Choose();
    }

    // Addresses given for this run stand in for the built-in ones before any scene reads them.
    private static void UseAddresses(GameOptions options)
    {
        if (options.CrossPromoUrl is { } config) AppValues.CrossPromotionAndroidConfig = config;
        if (options.MoreGamesUrl is { } list) AppValues.MoreGamesListAddress = list;
    }

    // The history's games as CSV, read from the data directory without taking it: a game may be running on it.
    private static int ExportHistory(GameOptions options, string file)
    {
        string dataDir;
        try
        {
            dataDir = DataDirectory.Resolve(options.DataDir, Environment.GetEnvironmentVariable);
        }
        catch (DataDirectoryException ex)
        {
            Console.Error.WriteLine($"octoblock: {ex.Message}");
            return 1;
        }
        IReadOnlyList<Services.StoredGame> games = [];
        if (File.Exists(Path.Combine(dataDir, Services.GameHistory.FileName)))
        {
            using var log = new Log(null);
            using var history = new Services.GameHistory(dataDir, log);
            games = history.All().GetAwaiter().GetResult();
        }
        try
        {
            using var output = new StreamWriter(file, append: false, new System.Text.UTF8Encoding(false));
            Services.GameHistory.WriteCsv(output, games);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"octoblock: cannot write the history to {file}: {OneLine(ex.Message)}");
            return 1;
        }
        return 0;
    }

    private static string OneLine(string text) => text.ReplaceLineEndings(" ").Trim();

    // The record file is this run's: emptied at start, so a file that cannot be written is told at once.
    private static string? CannotWrite(string path)
    {
        try
        {
            File.WriteAllBytes(path, []);
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return OneLine(ex.Message);
        }
    }

    private static void RemoveQuietly(string folder)
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A temporary folder left behind is the system's to clear.
        }
    }

    /// <summary>
    /// Runs frames of fixed length without a window until the time is up, a SIGTERM or SIGINT arrives
    /// or the game quits; like the window, it pauses (which saves) before it ends.
    /// </summary>
    private static int RunHeadless(Engine engine, double? quitAfter)
    {
        using var signals = new SignalWatcher();
        double simulated = 0;
        while (!engine.QuitRequested)
        {
            if (signals.Received is { } signal)
            {
                Quit(engine, $"{signal} received");
                break;
            }
            engine.RunFrame(HeadlessFrame);
            engine.ReportFirstFrameShown();
            simulated += HeadlessFrame;
            if (quitAfter is double limit && simulated >= limit)
            {
                Quit(engine, $"quit after {limit} s");
                break;
            }
        }
        return 0;
    }

    private static void Quit(Engine engine, string reason)
    {
        engine.Log.Info($"quitting: {reason}");
        engine.SendPause(true);
    }
}
