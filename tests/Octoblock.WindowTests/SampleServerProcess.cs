using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Octoblock.WindowTests;

/// <summary>The sample web server from tools/ in its own process, on a free loopback port.</summary>
public sealed class SampleServerProcess : IDisposable
{
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(20);

    private readonly Process process;
    private readonly StringBuilder output = new();
    private readonly ManualResetEventSlim serving = new();

    private SampleServerProcess(Process process, int port)
    {
        this.process = process;
        Origin = $"http://127.0.0.1:{port}";
    }

    /// <summary>Where it serves, e.g. http://127.0.0.1:40123.</summary>
    public string Origin { get; }

    /// <summary>The cross-promotion configuration's address.</summary>
    public string ConfigAddress => Origin + "/config.json";

    /// <summary>The more-games list's address, to which the game appends the list's id.</summary>
    public string ListAddress => Origin + "/list?id=";

    /// <summary>Every request it answered so far, one line each, and anything it printed.</summary>
    public string Output
    {
        get
        {
            lock (output) return output.ToString();
        }
    }

    /// <summary>Starts the server in <paramref name="mode"/> and waits until it listens.</summary>
    public static SampleServerProcess Start(string mode = "sample")
    {
        int port = FreePort();
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { TestOutput.SampleServerAssembly, "--port", port.ToString(CultureInfo.InvariantCulture), "--mode", mode })
            start.ArgumentList.Add(a);
        var server = new SampleServerProcess(Process.Start(start) ?? throw new InvalidOperationException("dotnet did not start"), port);
        server.process.OutputDataReceived += (_, e) => server.Append(e.Data);
        server.process.ErrorDataReceived += (_, e) => server.Append(e.Data);
        server.process.BeginOutputReadLine();
        server.process.BeginErrorReadLine();
        var deadline = DateTime.UtcNow + StartTimeout;
        while (!server.serving.Wait(100))
        {
            if (server.process.HasExited || DateTime.UtcNow > deadline)
            {
                var message = $"the sample server did not start on {server.Origin}:\n{server.Output}";
                server.Dispose();
                throw new InvalidOperationException(message);
            }
        }
        return server;
    }

    // Port 0 lets the system pick a free one; it is released again for the server to take.
    private static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        try
        {
            return ((IPEndPoint)probe.LocalEndpoint).Port;
        }
        finally
        {
            probe.Stop();
        }
    }

    private void Append(string? line)
    {
        if (line == null) return;
        lock (output) output.AppendLine(line);
        if (line.StartsWith("Serving ", StringComparison.Ordinal)) serving.Set();
    }

    /// <inheritdoc/>
    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }
        process.Dispose();
        serving.Dispose();
    }
}
