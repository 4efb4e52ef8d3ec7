using System.Globalization;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Octoblock.BareWindow;

/// <summary>
/// The baseline of the window benchmarks: the least a Raylib-cs program does to show a window, which opens a
/// 540 x 960 window as the game does, draws three frames (or, given a number of seconds, draws for that long
/// at 60 frames a second) and closes. With a file argument it writes one line there once the first frame is
/// on screen, the moment the game's trace calls "ready", and after a timed run a last line
/// "frames N in S s" with its own count.
/// </summary>
public static class Program
{
    /// <summary>Opens, draws and closes; returns 1 when no window opened.</summary>
    public static int Main(string[] args)
    {
        double? seconds = args.Length > 1 ? double.Parse(args[1], CultureInfo.InvariantCulture) : null;
        SetTraceLogLevel(TraceLogLevel.Warning);
        SetConfigFlags(ConfigFlags.ResizableWindow);
        InitWindow(540, 960, "Octoblock bare window");
        if (!IsWindowReady()) return 1;
        SetTargetFPS(60);
        double start = 0;
        int frame = 0;
        while (seconds is double limit ? frame == 0 || GetTime() - start < limit : frame < 3)
        {
            BeginDrawing();
            ClearBackground(Color.DarkBlue);
            DrawText("bare", 20, 20, 40, Color.White);
            EndDrawing();
            if (frame == 0)
            {
                start = GetTime();
                if (args.Length > 0) File.AppendAllText(args[0], "first frame\n");
            }
            frame++;
        }
        if (seconds != null && args.Length > 0)
            File.AppendAllText(args[0], string.Create(CultureInfo.InvariantCulture, $"frames {frame - 1} in {GetTime() - start:F3} s\n"));
        CloseWindow();
        return 0;
    }
}
