namespace Quorvale.Tests.GameServer;

/// <summary>The shell's own socket client talking to a game server, with the events it queues kept for the test.</summary>
public sealed class ServerClient : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);
    private readonly SocketEventQueue events = new() { MaxBytes = 0 };

    public ServerClient(int port)
    {
        Socket = new SocketClient(events);
        Socket.ConnectServer("127.0.0.1", port);
        Assert.Equal(Protocal.Connect, Next().Id);
    }

    public SocketClient Socket { get; }

    /// <summary>Sends a message in the hall's form: the id and the body as one byte block (signed when AESEncryptBol is 1).</summary>
    public void Send(int id, Action<ByteBuffer> body)
    {
        var inner = new ByteBuffer();
        body(inner);
        var message = new ByteBuffer();
        message.WriteInt(id);
        message.WriteBuffer(inner.ToBytes());
        Socket.SendMessage(message);
    }

    /// <summary>The next event, heartbeats included.</summary>
    public (int Id, ByteBuffer? Buffer) Next()
    {
        var deadline = DateTime.UtcNow + Patience;
        KeyValuePair<int, ByteBuffer?> next;
        while (!events.TryTake(out next))
        {
            Assert.True(DateTime.UtcNow < deadline, "nothing came from the server");
            Thread.Sleep(1);
        }

        return (next.Key, next.Value);
    }

    /// <summary>The next event other than a heartbeat; it must have the id.</summary>
    public ByteBuffer Expect(int id)
    {
        while (true)
        {
            var (got, buffer) = Next();
            if (got == Quorvale.GameServer.MessageIds.Heartbeat)
            {
                continue;
            }

            Assert.Equal(id, got);
            return buffer!;
        }
    }

    /// <summary>Logs in as a guest; gives (player id, name, balance).</summary>
    public (string PlayerId, string Name, long Balance) LogIn(string deviceId)
    {
        Send(Quorvale.GameServer.MessageIds.GuestLogin, b => b.WriteString(deviceId));
        var result = Expect(Quorvale.GameServer.MessageIds.LoginResult);
        Assert.Equal(1, result.ReadInt());
        return (result.ReadString(), result.ReadString(), result.ReadLong());
    }

    public void Dispose() => Socket.Close();
}
