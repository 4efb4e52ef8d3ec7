using System.Diagnostics;
using System.Globalization;

namespace Octoblock.WindowTests;

/// <summary>
/// Without --size the window opens at the default size where it fits the monitor, else at the largest 9:16
/// that does; a size asked for that is larger than the monitor is fitted the same way.
/// </summary>
public sealed class DefaultWindowSizeTests : IDisposable
{
    private readonly string data = Directory.CreateTempSubdirectory("octoblock-window-fit-").FullName;

    public void Dispose() => Directory.Delete(data, recursive: true);

    [Theory]
    [InlineData("1920x1080", "0, 0, 1920, 1040", null, 540, 960)]          // fits: the default size
    [InlineData("1366x768", "0, 27, 1366, 741", null, 389, 693)]           // a panel of 27 px at the top, 48 px kept for the frame
    [InlineData("1366x768", null, null, 378, 672)]                         // no work area published: 48 px more for a panel
    [InlineData("1280x720", null, "1920x1080", 1109, 624)]                 // larger than the monitor: fitted too
    [InlineData("1280x720", null, "1200x680", 1200, 680)]                  // a size the screen holds stays as asked, frame room or not
    public void The_window_fits_the_monitors_work_area(string screen, string? workArea, string? size, int width, int height)
    {
        using var server = OwnXServer.Start(screen);
        // The server keeps what is set on its root window only while it does not reset (-noreset).
        if (workArea != null) X(server, "xprop", "-root", "-f", "_NET_WORKAREA", "32cccc", "-set", "_NET_WORKAREA", workArea);

        string[] asked = size == null ? [] : ["--size", size];
        var start = new ProcessStartInfo("dotnet", [TestOutput.GameAssembly, "--data-dir", data, "--scene", "MainScene", "--mute", "--quit-after", "20", .. asked])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.Environment["DISPLAY"] = server.Display;
        using var game = Process.Start(start)!;
        try
        {
            string? id = null;
            var deadline = DateTime.UtcNow + GameProcess.StartTimeout;
            while (id == null && DateTime.UtcNow < deadline && !game.HasExited)
            {
                Thread.Sleep(100);
                if (!File.Exists(Path.Combine(data, "octoblock.log")) || !ReadLog().Contains("first frame shown", StringComparison.Ordinal)) continue;
                id = X(server, "xdotool", "search", "--onlyvisible", "--name", $"^{GameProcess.WindowTitle}$").Split('\n')[0].Trim();
            }
            Assert.False(string.IsNullOrEmpty(id), $"no visible window\n{ReadLog()}");
            var geometry = WindowGeometry.Parse(X(server, "xdotool", "getwindowgeometry", "--shell", id));

            Assert.Equal((width, height), (geometry.Width, geometry.Height));
            // The game screen takes the window's size, whatever was asked.
            Assert.Contains($"first frame shown: window {width}x{height}, game screen {width}x{height}", ReadLog());
            // Inside the monitor, whole.
            var (screenWidth, screenHeight) = ParseSize(screen);
            Assert.InRange(geometry.X, 0, screenWidth - width);
            Assert.InRange(geometry.Y, 0, screenHeight - height);
        }
        finally
        {
            if (!game.HasExited) game.Kill();
            game.WaitForExit();
        }
    }

    private string ReadLog()
    {
        using var stream = new FileStream(Path.Combine(data, "octoblock.log"), FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(stream).ReadToEnd();
    }

    private static (int, int) ParseSize(string size)
    {
        var parts = size.Split('x');
        return (int.Parse(parts[0], CultureInfo.InvariantCulture), int.Parse(parts[1], CultureInfo.InvariantCulture));
    }

    private static string X(OwnXServer server, string tool, params string[] arguments) => server.Run(tool, arguments);
}
