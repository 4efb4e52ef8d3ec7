/*
 * Picks a benchmark by the first argument and turns the remaining ones into its parameters, with
 * the defaults for missing ones held in the cases here. A mode that is unknown, or whose guard
 * finds too few arguments, falls through to the usage line and exit code 2. Numbers are parsed
 * with the invariant culture, so 2.5 reads the same on every machine, and text that is not a
 * number throws before the benchmark starts.
 */
using BenchmarkDotNet.Running;

namespace Octoblock.Bench;

/// <summary>Benchmarks: `frame`, `clear8`, `startup`, `startup-scenes`, `frame-rate` and `image-bombs` (window), `alloc`, `game-alloc`, `sim`, `balance` and `scale` (headless), or `all`.</summary>
public static class Program
{
    /// <summary>Runs the named benchmarks.</summary>
    public static int Main(string[] args)
    {
        string mode = args.Length > 0 ? args[0] : "all";
        switch (mode)
        {
            case "frame":
                FrameHarness.Run();
                return 0;
            case "alloc":
                AllocationProbe.Run();
                return 0;
            case "clear8":
                FrameHarness.RunEightLineClear();
                return 0;
            case "game-alloc":
                GameBench.Allocation();
                return 0;
            case "sim":
                GameBench.SimulationSpeed();
                return 0;
            case "startup":
                // Leaving out the DLL path also makes the bench time five starts through ./run;
                // giving one skips them.
                StartupBench.Run(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 11, args.Length > 2 ? args[2] : null);
                return 0;
            case "frame-rate":
                // A "-" keeps the default game while still allowing flags: "frame-rate - X" passes
                // null and [X].
                FrameRateBench.Run(args.Length > 1 && args[1] != "-" ? args[1] : null, args.Length > 2 ? args[2..] : []);
                return 0;
            case "startup-scenes":
                StartupBench.RunScenes(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 7, args.Length > 2 ? args[2] : null);
                return 0;
            case "web" when args.Length >= 3:
                WebBench.Run(args[1], args[2], args.Length > 3 ? double.Parse(args[3], System.Globalization.CultureInfo.InvariantCulture) : 20);
                return 0;
            case "image-bombs":
                ImageBombBench.Run(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 3);
                return 0;
            // ImageBombBench starts this mode in a child process for each run, with the origin,
            // data folder and result file in that order. The window's exit code is handed back
            // because the parent treats anything but 0 as a failed run.
            case "image-bombs-run" when args.Length >= 4:
                return ImageBombBench.RunOne(args[1], args[2], args[3]);
            case "saves" when args.Length >= 2:
                SaveStallBench.Run(args[1], args.Length > 2 ? double.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 20);
                return 0;
            case "long-session":
                // "long-session 50 - 2" plays 50 games at time scale 2, and the "-" becomes a null
                // origin, which makes the bench start its own sample server.
                LongSessionBench.Run(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 200,
                    args.Length > 2 && args[2] != "-" ? args[2] : null,
                    args.Length > 3 ? float.Parse(args[3], System.Globalization.CultureInfo.InvariantCulture) : 4f);
                return 0;
            case "balance":
                BalanceBench.Run(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 400, args.Length > 2 ? args[2] : null);
                return 0;
            case "scale":
                // The arguments after the mode go to BenchmarkDotNet unchanged, so its own options
                // work here.
                BenchmarkRunner.Run<ScaleBenchmark>(args: args[1..]);
                return 0;
            // Runs a fixed subset with fixed parameters; start-up, frame-rate, web, image-bombs,
            // saves and long-session have to be asked for by name.
            case "all":
                AllocationProbe.Run();
                GameBench.Allocation();
                GameBench.SimulationSpeed();
                BalanceBench.Run(400, null);
                FrameHarness.Run();
                FrameHarness.RunEightLineClear();
                BenchmarkRunner.Run<ScaleBenchmark>();
                return 0;
            default:
                Console.Error.WriteLine("usage: Octoblock.Bench [frame|clear8|startup [ROUNDS [GAME_DLL]]|startup-scenes [RUNS [GAME_DLL]]|frame-rate [GAME_DLL|- [GAME_FLAGS...]]|alloc|game-alloc|sim|web ORIGIN DATA_DIR [SECONDS]|image-bombs [ROUNDS]|saves DATA_DIR [SECONDS]|long-session [GAMES [ORIGIN|- [TIME_SCALE]]]|balance [GAMES [CATALOGUE]]|scale|all]");
                return 2;
        }
    }
}
