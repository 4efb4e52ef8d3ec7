using System.Collections.Concurrent;

namespace Octoblock.Platform;

/// <summary>Work handed over from other threads (SDK callbacks), run on the main thread at the start of a frame.</summary>
internal sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> queue = new();

    public void Post(Action action) => queue.Enqueue(action);

    /// <summary>Runs what was posted before this call; work posted meanwhile waits for the next frame.</summary>
    public void Drain(Log log)
    {
        for (int n = queue.Count; n > 0 && queue.TryDequeue(out var action); n--)
        {
            try
            {
                action();
            }
            catch (Exception ex)
            {
                log.Error("A main-thread callback failed", ex);
            }
        }
    }
}
