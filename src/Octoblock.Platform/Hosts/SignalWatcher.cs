using System.Runtime.InteropServices;

namespace Octoblock.Platform.Hosts;

/// <summary>
/// Turns SIGTERM and SIGINT into a flag the main loop reads, instead of the runtime's default of
/// ending the process at once: the game then pauses, saves and quits like a closed window. Both hosts
/// watch with one.
/// </summary>
public sealed class SignalWatcher : IDisposable
{
    private readonly List<PosixSignalRegistration> registrations = new();
    private volatile int received;

    /// <summary>Starts watching SIGTERM and SIGINT.</summary>
    public SignalWatcher()
    {
        Watch(PosixSignal.SIGTERM);
        Watch(PosixSignal.SIGINT);
    }

    /// <summary>True once either signal arrived.</summary>
    public bool QuitRequested => received != 0;

    /// <summary>The signal that arrived first, or null.</summary>
    public PosixSignal? Received => received == 0 ? null : (PosixSignal)received;

    private void Watch(PosixSignal signal)
    {
        try
        {
            registrations.Add(PosixSignalRegistration.Create(signal, context =>
            {
                // Runs on a runtime thread: only record it; the main loop acts.
                context.Cancel = true;
                Interlocked.CompareExchange(ref received, (int)context.Signal, 0);
            }));
        }
        catch (PlatformNotSupportedException)
        {
            // Not every platform has every signal; the close button still works there.
        }
    }

    /// <inheritdoc/>
    public void Dispose()
    {
        foreach (var r in registrations) r.Dispose();
        registrations.Clear();
    }
}
