using System.Net.Sockets;

namespace Quorvale;

/// <summary>One TCP connection of the <see cref="SocketClient"/>: its stream, read buffer, frame cutter and write queue.</summary>
/// <remarks>Writes go out one at a time in the order they were made, so two messages never interleave on the wire.</remarks>
internal sealed class Connection
{
    private readonly Queue<byte[]> writes = new();
    private bool writing;
    private int closed;

    public Connection(TcpClient client)
    {
        Client = client;
    }

    public TcpClient Client { get; }

    /// <summary>The connection's stream, once connected.</summary>
    public volatile NetworkStream? Stream;

    public byte[] ReadBuffer { get; } = new byte[SocketClient.MAX_READ];

    public FrameCutter Cutter { get; } = new();

    public bool IsOpen => Volatile.Read(ref closed) == 0;

    /// <summary>Closes the socket once; true for the call that closed it.</summary>
    public bool TryClose()
    {
        if (Interlocked.Exchange(ref closed, 1) != 0)
        {
            return false;
        }

        Client.Close();
        return true;
    }

    /// <summary>Queues a frame and starts writing unless a write is under way; <paramref name="onWrite"/> hears how each ended.</summary>
    public void Write(byte[] frame, Action<Connection, Exception?> onWrite)
    {
        lock (writes)
        {
            writes.Enqueue(frame);
            if (writing)
            {
                return;
            }

            writing = true;
        }

        _ = Task.Run(() => PumpAsync(onWrite));
    }

    // A failed write drops the frames behind it: the connection is broken and the read loop reports it.
    private async Task PumpAsync(Action<Connection, Exception?> onWrite)
    {
        while (true)
        {
            byte[] frame;
            lock (writes)
            {
                if (!writes.TryDequeue(out frame!))
                {
                    writing = false;
                    return;
                }
            }

            try
            {
                await Stream!.WriteAsync(frame).ConfigureAwait(false);
                onWrite(this, null);
            }
            catch (Exception ex)
            {
                lock (writes)
                {
                    writes.Clear();
                }

                onWrite(this, ex);
            }
        }
    }
}
