using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Octoblock.BareWindow;

/// <summary>
/// The start-up baseline: the least a Raylib-cs program does to show a window, which opens a 540 x 960
/// window as the game does, draws three frames and closes. With a file argument it writes one line there
/// once the first frame is on screen, the moment the game's trace calls "ready".
/// </summary>
public static class Program
{
    /// <summary>Opens, draws and closes; returns 1 when no window opened.</summary>
    public static int Main(string[] args)
    {
        SetTraceLogLevel(TraceLogLevel.Warning);
        SetConfigFlags(ConfigFlags.ResizableWindow);
        InitWindow(540, 960, "Octoblock bare window");
        if (!IsWindowReady()) return 1;
        SetTargetFPS(60);
        for (int frame = 0; frame < 3; frame++)
        {
            BeginDrawing();
            ClearBackground(Color.DarkBlue);
            DrawText("bare", 20, 20, 40, Color.White);
            EndDrawing();
            if (frame == 0 && args.Length > 0) File.AppendAllText(args[0], "first frame\n");
        }
        CloseWindow();
        return 0;
    }
}
