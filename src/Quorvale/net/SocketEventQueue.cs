using Quorvale.Engine;

namespace Quorvale;

/// <summary>One application's game-server events on their way from the socket threads to the main thread, oldest first.</summary>
/// <remarks>
/// The frames of one read go in together, copied into a slab that many reads share; each becomes a message of its
/// own only when the main thread takes it, and a slab whose frames have all been taken is used again. A flood of
/// small frames therefore costs its bytes and nothing per frame until it is delivered, and makes no garbage. The
/// bytes waiting are counted against a budget (each event also counts <see cref="EventOverhead"/>, so empty frames
/// count too): past it the connection that sends them is closed, and the game hears the usual disconnect event.
/// </remarks>
public sealed class SocketEventQueue
{
    /// <summary>Bytes an event counts on top of its own, for the memory it holds while it waits.</summary>
    public const int EventOverhead = 64;

    /// <summary>The budget unless a setting gives another.</summary>
    public const long DefaultMaxBytes = 16 * 1024 * 1024;

    private const int SlabSize = 64 * 1024;

    /// <summary>Empty slabs kept for reuse (a mebibyte); beyond them a burst's slabs are left to the collector.</summary>
    private const int SparesKept = 16;

    private readonly object gate = new();
    private readonly Queue<Entry> entries = new();
    private readonly Stack<Slab> spares = new();

    // The slab new frames are copied into, and the stretch of frames being taken from (out of the queue already; it
    // comes before every entry still queued).
    private Slab? filling;
    private Entry taking;
    private int count;
    private long queuedBytes;

    /// <summary>The current application's queue.</summary>
    public static SocketEventQueue Current => Of(AppInstance.Current);

    public static SocketEventQueue Of(AppInstance app) => app.Service(() => new SocketEventQueue());

    /// <summary>Bytes that may wait for the main thread before the connection is closed; 0 or less sets no budget.</summary>
    public long MaxBytes { get; set; } = DefaultMaxBytes;

    /// <summary>Events waiting.</summary>
    public int Count => Volatile.Read(ref count);

    /// <summary>Bytes waiting, each event's overhead included.</summary>
    public long QueuedBytes => Interlocked.Read(ref queuedBytes);

    /// <summary>True once more bytes wait than the budget allows.</summary>
    public bool IsOverBudget => MaxBytes > 0 && QueuedBytes > MaxBytes;

    /// <summary>Queues one event whatever the budget (the connect and disconnect events must always arrive); safe from any thread.</summary>
    public void Add(int socketEvent, ByteBuffer? data)
    {
        lock (gate)
        {
            entries.Enqueue(new Entry(socketEvent, data, null, 0, 0));
            count++;
            queuedBytes += EventOverhead + (data?.Remaining ?? 0);
        }
    }

    /// <summary>Queues the frames of one read (see <see cref="FramesReceived"/>); safe from any thread.</summary>
    public void AddFrames(ReadOnlySpan<byte> frames, int frameCount)
    {
        lock (gate)
        {
            var slab = SlabWithRoom(frames.Length);
            var from = slab.Used;
            frames.CopyTo(slab.Bytes.AsSpan(from));
            slab.Used += frames.Length;
            slab.Pending += frameCount;
            entries.Enqueue(new Entry(0, null, slab, from, slab.Used));
            count += frameCount;
            queuedBytes += frames.Length + ((long)frameCount * EventOverhead);
        }
    }

    public void Clear()
    {
        lock (gate)
        {
            foreach (var entry in entries)
            {
                if (entry.Slab is { } held && held != filling && held.Used > 0)
                {
                    Spare(held);
                }
            }

            entries.Clear();
            taking = default;
            count = 0;
            queuedBytes = 0;
            if (filling is { } slab)
            {
                filling = null;
                Spare(slab);
            }
        }
    }

    public bool TryTake(out KeyValuePair<int, ByteBuffer?> socketEvent)
    {
        lock (gate)
        {
            if (taking.Slab is null)
            {
                if (!entries.TryDequeue(out var next))
                {
                    socketEvent = default;
                    return false;
                }

                if (next.Slab is null)
                {
                    count--;
                    queuedBytes -= EventOverhead + (next.Data?.Remaining ?? 0);
                    socketEvent = new KeyValuePair<int, ByteBuffer?>(next.Code, next.Data);
                    return true;
                }

                taking = next;
            }

            var slab = taking.Slab!;
            var frame = slab.Bytes.AsSpan(taking.From, taking.To - taking.From);
            var size = FrameCutter.FrameSize(frame);
            var reader = FrameCutter.Open(frame, out var id);
            taking = size < frame.Length ? taking with { From = taking.From + size } : default;
            count--;
            queuedBytes -= size + EventOverhead;
            if (--slab.Pending == 0 && slab != filling)
            {
                Spare(slab);
            }

            socketEvent = new KeyValuePair<int, ByteBuffer?>(id, reader);
            return true;
        }
    }

    // Called under the lock. A slab is filled from the front; once a read no longer fits, the next one is begun and the
    // full one goes back when its last frame is taken.
    private Slab SlabWithRoom(int length)
    {
        if (filling is { } current && current.Bytes.Length - current.Used >= length)
        {
            return current;
        }

        if (filling is { Pending: 0 } drained)
        {
            Spare(drained);
        }

        filling = length <= SlabSize && spares.TryPop(out var spare) ? spare : new Slab(GC.AllocateUninitializedArray<byte>(Math.Max(SlabSize, length)));
        return filling;
    }

    private void Spare(Slab slab)
    {
        slab.Used = 0;
        slab.Pending = 0;
        if (slab.Bytes.Length == SlabSize && spares.Count < SparesKept)
        {
            spares.Push(slab);
        }
    }

    /// <summary>Received bytes shared by the frames of many reads, and how many of them are still waiting.</summary>
    private sealed class Slab(byte[] bytes)
    {
        public byte[] Bytes { get; } = bytes;

        public int Used { get; set; }

        public int Pending { get; set; }
    }

    /// <summary>An event, or a stretch of whole frames in a slab.</summary>
    private readonly record struct Entry(int Code, ByteBuffer? Data, Slab? Slab, int From, int To);
}
