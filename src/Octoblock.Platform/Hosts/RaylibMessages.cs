using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Octoblock.Platform.Diagnostics;
using Raylib_cs;

namespace Octoblock.Platform.Hosts;

/// <summary>
/// Sends raylib's own messages to the game's log. While the window opens, a window library that failed
/// to start ends the game at once with one error line and exit code 1: raylib 5.5 would go on into
/// OpenGL calls that crash. That covers a display that went away after <see cref="DisplayProbe"/> saw it.
/// </summary>
internal static unsafe class RaylibMessages
{
    private static Log? log;
    private static volatile bool openingWindow;

    /// <summary>From now on raylib's messages go to <paramref name="target"/>.</summary>
    public static void Route(Log target)
    {
        log = target;
        Raylib.SetTraceLogCallback(&OnMessage);
    }

    /// <summary>Runs raylib's InitWindow with the check above switched on.</summary>
    public static void OpenWindow(int width, int height, string title)
    {
        openingWindow = true;
        try
        {
            Raylib.InitWindow(width, height, title);
        }
        finally
        {
            openingWindow = false;
        }
    }

    /// <summary>Whether a raylib message says that its window library could not start.</summary>
    internal static bool IsFatalWhileOpening(string message) =>
        message.StartsWith("GLFW: Failed to initialize", StringComparison.Ordinal);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMessage(int level, sbyte* text, sbyte* args)
    {
        var message = Logging.GetLogMessage((IntPtr)text, (IntPtr)args);
        var target = log;
        if (target == null) return;
        if (openingWindow && IsFatalWhileOpening(message))
        {
            // A server gone since the probe saw it is said as such, with its name.
            target.Error(DisplayLoss.WentAwayWhileOpening() ?? $"cannot open a window: raylib's window library could not start ({message.Trim()})");
            // Nothing has run yet that needs saving; the lock and the files close with the process.
            Environment.Exit(1);
        }
        target.Warning($"raylib: {message.Trim()}");
    }
}
