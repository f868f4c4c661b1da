using System.Collections.Concurrent;

namespace Quorvale.Engine;

/// <summary>Work handed to the main thread from other threads; drained once per frame.</summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> queue = new();

    public void Post(Action action) => queue.Enqueue(action);

    internal void Drain()
    {
        // Only what was queued before draining began runs now, so a post from a posted action waits a frame.
        var count = queue.Count;
        for (var i = 0; i < count && queue.TryDequeue(out var action); i++)
        {
            try
            {
                action();
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex, "Main-thread work item failed");
            }
        }
    }
}
