/*
 * Gives scripts a clock, a sleep and blocking TCP connections, which they know only by number. The
 * static functions reach the instance held by the calling machine, whose table maps handles to
 * Connection objects. A script gets a handle from tcp_new, may set a time-out, and connects before
 * it sends or receives. Network failures come back through Fail as nil and a reason, while a
 * handle missing from the table makes Get throw. Connections leave the table through tcp_close or
 * CloseAll, which also dispose their clients.
 */
using System.Net.Sockets;
using Quorvale.Lua.Binding;

namespace Quorvale.Lua;

/// <summary>The host side of <c>socket.core</c>: the clock, sleeping and blocking TCP client connections by handle.</summary>
internal sealed unsafe class LuaSocketNatives
{
    private readonly Dictionary<long, Connection> connections = new();
    /// <summary>
    /// Raised before use, so the first handle is 1. It is not reset by CloseAll, so an old handle
    /// cannot come to mean a newer connection.
    /// </summary>
    private long nextHandle;

    /// <summary>The host functions of the socket library, by the names its chunk calls.</summary>
    public static IEnumerable<(string Name, nint Function)> All =>
    [
        ("gettime", (nint)(delegate*<LuaState, int>)&GetTime),
        ("sleep", (nint)(delegate*<LuaState, int>)&Sleep),
        ("tcp_new", (nint)(delegate*<LuaState, int>)&TcpNew),
        ("tcp_settimeout", (nint)(delegate*<LuaState, int>)&TcpSetTimeout),
        ("tcp_connect", (nint)(delegate*<LuaState, int>)&TcpConnect),
        ("tcp_send", (nint)(delegate*<LuaState, int>)&TcpSend),
        ("tcp_receive", (nint)(delegate*<LuaState, int>)&TcpReceive),
        ("tcp_close", (nint)(delegate*<LuaState, int>)&TcpClose),
    ];

    public void CloseAll()
    {
        foreach (var connection in connections.Values)
        {
            connection.Client.Dispose();
        }

        connections.Clear();
    }

    private static int GetTime(LuaState l)
    {
        // Microseconds, as the C library's clock gives them.
        l.PushNumber((DateTime.UtcNow - DateTime.UnixEpoch).Ticks / (double)TimeSpan.TicksPerSecond);
        return 1;
    }

    private static int Sleep(LuaState l)
    {
        var seconds = l.ToDouble(1);
        if (seconds > 0)
        {
            // Blocks the calling thread. The cap of an hour also keeps a huge or infinite number
            // from overflowing TimeSpan.
            Thread.Sleep(TimeSpan.FromSeconds(Math.Min(seconds, 3600)));
        }

        return 0;
    }

    private static int TcpNew(LuaState l)
    {
        var sockets = l.Machine.Sockets;
        var handle = ++sockets.nextHandle;
        sockets.connections[handle] = new Connection(new TcpClient { NoDelay = true });
        l.PushInteger(handle);
        return 1;
    }

    private static int TcpSetTimeout(LuaState l)
    {
        var connection = Get(l);
        // A negative or missing time-out blocks without limit, as in the classic socket library.
        connection.TimeoutMs = l.IsNumber(2) && l.ToDouble(2) >= 0 ? (int)Math.Ceiling(l.ToDouble(2) * 1000) : Timeout.Infinite;
        // For the client's own time-outs 0 means no limit, so Infinite maps to 0 and a script's
        // zero is raised to 1 ms. The connect wait uses TimeoutMs as it is, where 0 does not wait
        // at all.
        connection.Client.ReceiveTimeout = connection.Client.SendTimeout = connection.TimeoutMs == Timeout.Infinite ? 0 : Math.Max(1, connection.TimeoutMs);
        l.PushInteger(1);
        return 1;
    }

    private static int TcpConnect(LuaState l)
    {
        var connection = Get(l);
        var host = l.ToText(2) ?? "";
        var port = (int)l.ToInt64(3);
        try
        {
            // Has to come before the connect, so that a refused host is never contacted.
            l.Machine.Policy?.CheckHost(host, port, "connect");
        }
        catch (Engine.AccessRefusedException ex)
        {
            return Fail(l, ex.Message);
        }

        try
        {
            // Wait returns false when the time runs out, but wraps a failed connect in an
            // AggregateException, which is why the filter below looks at the inner exception.
            if (!connection.Client.ConnectAsync(host, port).Wait(connection.TimeoutMs))
            {
                return Fail(l, "timeout");
            }
        }
        catch (AggregateException ex) when (ex.InnerException is SocketException socket)
        {
            return Fail(l, socket.SocketErrorCode == SocketError.ConnectionRefused ? "connection refused" : socket.Message);
        }

        l.PushInteger(1);
        return 1;
    }

    private static int TcpSend(LuaState l)
    {
        var connection = Get(l);
        var data = l.ToBytes(2) ?? Array.Empty<byte>();
        try
        {
            connection.Client.GetStream().Write(data);
        }
        catch (IOException ex) when (ex.InnerException is SocketException socket)
        {
            return Fail(l, socket.SocketErrorCode == SocketError.TimedOut ? "timeout" : "closed");
        }

        // Write returns once all the data is handed over, so success reports the full length, and
        // 0 for missing data.
        l.PushInteger(data.Length);
        return 1;
    }

    /// <summary>Receives a line ("*l"), everything until the peer closes ("*a"), or a byte count; a miss gives nil, the reason and the partial data.</summary>
    private static int TcpReceive(LuaState l)
    {
        var connection = Get(l);
        var pattern = l.IsNumber(2) ? null : l.ToText(2) ?? "*l";
        // Minus one means no count was given; pattern is then the text that decides when to stop.
        var count = l.IsNumber(2) ? (int)l.ToInt64(2) : -1;
        var received = new List<byte>();
        var stream = connection.Client.GetStream();
        try
        {
            while (true)
            {
                // Tested before reading, so a count of 0 returns an empty string at once and a met
                // count never blocks for one more byte.
                if (count >= 0 && received.Count >= count)
                {
                    break;
                }

                var b = connection.ReadByte(stream);
                if (b < 0)
                {
                    // The peer's close is the normal end only for "*a"; a line or count cut short
                    // fails and hands over what arrived.
                    if (pattern is "*a" or "a")
                    {
                        break;
                    }

                    return Fail(l, "closed", received);
                }

                // The line feed is consumed but not returned, and carriage returns are dropped
                // wherever they stand: "ab\r\n" gives "ab".
                if (pattern is "*l" or "l" && count < 0)
                {
                    if (b == '\n')
                    {
                        break;
                    }

                    if (b != '\r')
                    {
                        received.Add((byte)b);
                    }

                    continue;
                }

                // Counted and "*a" reads keep line endings as data.
                received.Add((byte)b);
            }
        }
        catch (IOException ex) when (ex.InnerException is SocketException socket)
        {
            return Fail(l, socket.SocketErrorCode == SocketError.TimedOut ? "timeout" : "closed", received);
        }

        l.PushBytes(received.ToArray());
        return 1;
    }

    private static int TcpClose(LuaState l)
    {
        var sockets = l.Machine.Sockets;
        var handle = l.ToInt64(1);
        // Closing a handle twice is harmless: the second call finds nothing and still answers 1.
        if (sockets.connections.Remove(handle, out var connection))
        {
            connection.Client.Dispose();
        }

        l.PushInteger(1);
        return 1;
    }

    private static Connection Get(LuaState l) =>
        l.Machine.Sockets.connections.TryGetValue(l.ToInt64(1), out var connection)
            ? connection
            : throw new InvalidOperationException("the connection is closed");

    /// <summary>
    /// An empty partial list still gives three results; only a null one gives two.
    /// </summary>
    private static int Fail(LuaState l, string reason, List<byte>? partial = null)
    {
        l.PushNil();
        l.PushText(reason);
        if (partial is null)
        {
            return 2;
        }

        l.PushBytes(partial.ToArray());
        return 3;
    }

    private sealed class Connection(TcpClient client)
    {
        /// <summary>
        /// Reused for every read. Taking one byte at a time leaves whatever follows a line or count
        /// in the stream for the next receive.
        /// </summary>
        private readonly byte[] one = new byte[1];

        public TcpClient Client { get; } = client;

        public int TimeoutMs { get; set; } = Timeout.Infinite;

        /// <summary>
        /// A read of zero bytes means the peer has closed, reported as -1 because 0 is a valid
        /// byte.
        /// </summary>
        public int ReadByte(NetworkStream stream) => stream.Read(one, 0, 1) == 1 ? one[0] : -1;
    }
}
