using Quorvale.Engine;

namespace Quorvale;

/// <summary>One application's game-server events on their way from the socket threads to the main thread, oldest first.</summary>
public sealed class SocketEventQueue
{
    private readonly object gate = new();
    private readonly Queue<KeyValuePair<int, ByteBuffer?>> events = new();

    /// <summary>The current application's queue.</summary>
    public static SocketEventQueue Current => Of(AppInstance.Current);

    public static SocketEventQueue Of(AppInstance app) => app.Service(() => new SocketEventQueue());

    public int Count
    {
        get
        {
            lock (gate)
            {
                return events.Count;
            }
        }
    }

    /// <summary>Queues one event; safe from any thread.</summary>
    public void Add(int socketEvent, ByteBuffer? data)
    {
        lock (gate)
        {
            events.Enqueue(new KeyValuePair<int, ByteBuffer?>(socketEvent, data));
        }
    }

    public void Clear()
    {
        lock (gate)
        {
            events.Clear();
        }
    }

    public bool TryTake(out KeyValuePair<int, ByteBuffer?> socketEvent)
    {
        lock (gate)
        {
            return events.TryDequeue(out socketEvent);
        }
    }
}
