using System.Net.Sockets;
using KeraLua;

namespace Quorvale.Lua;

/// <summary>The host side of <c>socket.core</c>: the clock, sleeping and blocking TCP client connections by handle.</summary>
internal sealed class LuaSocketNatives
{
    private readonly Dictionary<long, Connection> connections = new();
    private long nextHandle;

    public void AddTo(KeraLua.Lua state, Action<KeraLua.Lua, string, Func<KeraLua.Lua, int>> add)
    {
        add(state, "gettime", GetTime);
        add(state, "sleep", Sleep);
        add(state, "tcp_new", TcpNew);
        add(state, "tcp_settimeout", TcpSetTimeout);
        add(state, "tcp_connect", TcpConnect);
        add(state, "tcp_send", TcpSend);
        add(state, "tcp_receive", TcpReceive);
        add(state, "tcp_close", TcpClose);
    }

    public void CloseAll()
    {
        foreach (var connection in connections.Values)
        {
            connection.Client.Dispose();
        }

        connections.Clear();
    }

    private static int GetTime(KeraLua.Lua l)
    {
        // Microseconds, as the C library's clock gives them.
        l.PushNumber((DateTime.UtcNow - DateTime.UnixEpoch).Ticks / (double)TimeSpan.TicksPerSecond);
        return 1;
    }

    private static int Sleep(KeraLua.Lua l)
    {
        var seconds = l.ToNumber(1);
        if (seconds > 0)
        {
            Thread.Sleep(TimeSpan.FromSeconds(Math.Min(seconds, 3600)));
        }

        return 0;
    }

    private int TcpNew(KeraLua.Lua l)
    {
        var handle = ++nextHandle;
        connections[handle] = new Connection(new TcpClient { NoDelay = true });
        l.PushInteger(handle);
        return 1;
    }

    private int TcpSetTimeout(KeraLua.Lua l)
    {
        var connection = Get(l);
        // A negative or missing time-out blocks without limit, as in the classic socket library.
        connection.TimeoutMs = l.IsNumber(2) && l.ToNumber(2) >= 0 ? (int)Math.Ceiling(l.ToNumber(2) * 1000) : Timeout.Infinite;
        connection.Client.ReceiveTimeout = connection.Client.SendTimeout = connection.TimeoutMs == Timeout.Infinite ? 0 : Math.Max(1, connection.TimeoutMs);
        l.PushInteger(1);
        return 1;
    }

    private int TcpConnect(KeraLua.Lua l)
    {
        var connection = Get(l);
        var host = l.ToString(2, false) ?? "";
        var port = (int)l.ToInteger(3);
        try
        {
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

    private int TcpSend(KeraLua.Lua l)
    {
        var connection = Get(l);
        var data = l.ToBuffer(2, false) ?? Array.Empty<byte>();
        try
        {
            connection.Client.GetStream().Write(data);
        }
        catch (IOException ex) when (ex.InnerException is SocketException socket)
        {
            return Fail(l, socket.SocketErrorCode == SocketError.TimedOut ? "timeout" : "closed");
        }

        l.PushInteger(data.Length);
        return 1;
    }

    /// <summary>Receives a line ("*l"), everything until the peer closes ("*a"), or a byte count; a miss gives nil, the reason and the partial data.</summary>
    private int TcpReceive(KeraLua.Lua l)
    {
        var connection = Get(l);
        var pattern = l.IsNumber(2) ? null : l.ToString(2, false) ?? "*l";
        var count = l.IsNumber(2) ? (int)l.ToInteger(2) : -1;
        var received = new List<byte>();
        var stream = connection.Client.GetStream();
        try
        {
            while (true)
            {
                if (count >= 0 && received.Count >= count)
                {
                    break;
                }

                var b = connection.ReadByte(stream);
                if (b < 0)
                {
                    if (pattern is "*a" or "a")
                    {
                        break;
                    }

                    return Fail(l, "closed", received);
                }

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

                received.Add((byte)b);
            }
        }
        catch (IOException ex) when (ex.InnerException is SocketException socket)
        {
            return Fail(l, socket.SocketErrorCode == SocketError.TimedOut ? "timeout" : "closed", received);
        }

        l.PushBuffer(received.ToArray());
        return 1;
    }

    private int TcpClose(KeraLua.Lua l)
    {
        var handle = l.ToInteger(1);
        if (connections.Remove(handle, out var connection))
        {
            connection.Client.Dispose();
        }

        l.PushInteger(1);
        return 1;
    }

    private Connection Get(KeraLua.Lua l) =>
        connections.TryGetValue(l.ToInteger(1), out var connection)
            ? connection
            : throw new InvalidOperationException("the connection is closed");

    private static int Fail(KeraLua.Lua l, string reason, List<byte>? partial = null)
    {
        l.PushNil();
        l.PushString(reason);
        if (partial is null)
        {
            return 2;
        }

        l.PushBuffer(partial.ToArray());
        return 3;
    }

    private sealed class Connection(TcpClient client)
    {
        private readonly byte[] one = new byte[1];

        public TcpClient Client { get; } = client;

        public int TimeoutMs { get; set; } = Timeout.Infinite;

        public int ReadByte(NetworkStream stream) => stream.Read(one, 0, 1) == 1 ? one[0] : -1;
    }
}
