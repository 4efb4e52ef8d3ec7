using Octoblock.Platform.Diagnostics;

namespace Octoblock.Platform.Core;

/// <summary>Work handed over from other threads (SDK callbacks), run on the main thread at the start of a frame.</summary>
internal sealed class MainThreadQueue
{
    // A locked queue, not a concurrent one: the concurrent collections' assembly would load at start for it.
    private readonly Queue<Action> queue = new();

    public void Post(Action action)
    {
        lock (queue) queue.Enqueue(action);
    }

    /// <summary>Runs what was posted before this call; work posted meanwhile waits for the next frame.</summary>
    public void Drain(Log log)
    {
        int count;
        lock (queue) count = queue.Count;
        for (; count > 0; count--)
        {
            Action action;
            lock (queue) action = queue.Dequeue();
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
