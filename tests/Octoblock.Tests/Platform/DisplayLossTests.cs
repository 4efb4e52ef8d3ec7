using System.Net.Sockets;
using Octoblock.Platform.Diagnostics;
using Octoblock.Platform.Hosts;

namespace Octoblock.Tests.Platform;

/// <summary>
/// A crash while the window opens counts as a lost X server only when the server has closed the probe's
/// connection, whatever is still unread on it; a live one, idle or with bytes waiting, leaves the crash to
/// the runtime.
/// </summary>
public sealed class DisplayLossTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("octoblock-peer-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Theory]
    // what the server side did -> closed as seen from the game's side
    [InlineData("nothing", false)]
    [InlineData("sent bytes", false)]
    [InlineData("closed", true)]
    [InlineData("sent bytes and closed", true)]
    public void Peer_closed_once_the_other_end_is_gone(string server, bool closed)
    {
        if (!OperatingSystem.IsLinux()) return;
        using var pair = Connected();
        var (game, other) = (pair.Game, pair.Server);

        if (server.Contains("sent", StringComparison.Ordinal)) other.Send([1, 2, 3]);
        if (server.Contains("closed", StringComparison.Ordinal)) other.Dispose();

        Assert.Equal(closed, DisplayLoss.PeerClosed((int)game.Handle));
        // Looking does not take the bytes: Xlib would still read them.
        if (server.Contains("sent", StringComparison.Ordinal)) Assert.Equal(3, game.Available);
        other.Dispose();
    }

    [Theory]
    [InlineData(true, "cannot open a window: the X display ':97' went away while the window was opening")]
    [InlineData(false, null)]
    public void A_window_that_fails_to_open_names_a_display_that_went_away(bool serverGone, string? line)
    {
        if (!OperatingSystem.IsLinux()) return;
        using var pair = Connected();
        var (game, server) = (pair.Game, pair.Server);
        if (serverGone) server.Dispose();
        DisplayLoss.Watch(Log.Null, ":97");

        string? said = "not asked";
        DisplayLoss.WhileOpening((int)game.Handle, () => said = DisplayLoss.WentAwayWhileOpening());

        Assert.Equal(line, said);
        // Once the window is open nothing is watched any more.
        Assert.Null(DisplayLoss.WentAwayWhileOpening());
    }

    // A socket pair over a listener in the test's folder: the game's end and the server's.
    private SocketPair Connected()
    {
        var path = new UnixDomainSocketEndPoint(Path.Combine(folder, "x"));
        var listener = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        listener.Bind(path);
        listener.Listen();
        var game = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        game.Connect(path);
        return new SocketPair(listener, game, listener.Accept());
    }

    private sealed record SocketPair(Socket Listener, Socket Game, Socket Server) : IDisposable
    {
        public void Dispose()
        {
            Server.Dispose();
            Game.Dispose();
            Listener.Dispose();
        }
    }
}
