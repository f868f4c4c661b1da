using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using Quorvale.Engine;

namespace Quorvale;

/// <summary>The TCP connection to the game server: connect, the background read loop, frame cutting, plain and signed sending.</summary>
/// <remarks>
/// Completions run on worker threads and touch only their own connection; results reach the main thread as events
/// (<see cref="SocketEventQueue"/>). Every connection keeps its own state, so completions of a connection that
/// was closed or replaced never act on its successor.
/// </remarks>
public sealed class SocketClient
{
    /// <summary>The size of one socket read.</summary>
    public const int MAX_READ = 8192;

    /// <summary>The most payload bytes a frame's 16-bit length can announce.</summary>
    public const int MaxFrameLength = ushort.MaxValue;

    /// <summary>What <c>Network.SendMessageError</c> receives when nothing is connected.</summary>
    public const string NotConnectedError = "1";

    /// <summary>What <c>Network.SendMessageError</c> receives when the frame would not fit its 16-bit length.</summary>
    public const string TooLargeError = "2";

    /// <summary>What <c>Network.SendMessageError</c> receives when a message cannot be signed (not an id and one byte block, or unusable keys).</summary>
    public const string CannotSignError = "3";

    private const int SignedFieldsSize = 24;

    /// <summary>True once a connection was lost, false again once one is made.</summary>
    public static bool isLostConnection { get => ConnectionLossFlag.Current.isLostConnection; set => ConnectionLossFlag.Current.isLostConnection = value; }

    private readonly SocketEventQueue events;
    private readonly FramesReceived addFrames;
    private readonly object gate = new();
    private Connection? connection;

    public SocketClient()
        : this(SocketEventQueue.Current)
    {
    }

    /// <summary>A client that hands its events to <paramref name="events"/> instead of the application's queue.</summary>
    public SocketClient(SocketEventQueue events)
    {
        this.events = events;
        addFrames = events.AddFrames;
        ConnectTimeoutSeconds = BuildSettings.Current.GameServerConnectSeconds;
    }

    /// <summary>Seconds a connect may take before it is given up with event 104; 0 or less leaves it to the system.</summary>
    public double ConnectTimeoutSeconds { get; set; }

    /// <summary>True while a connection is made and not lost or closed.</summary>
    public bool IsConnected => Current is { IsOpen: true, Stream: not null };

    private Connection? Current
    {
        get
        {
            lock (gate)
            {
                return connection;
            }
        }
    }

    /// <summary>
    /// Connects to the address the scripts put into <see cref="AppConst.SocketAddress"/> and <see cref="AppConst.SocketPort"/>,
    /// when the settings allow that host and port (see <see cref="ScriptFence"/>); another is refused with a log line.
    /// </summary>
    public void SendConnect()
    {
        try
        {
            // No address at all reaches nothing; the connect reports it as it reports any host that does not resolve.
            if (!string.IsNullOrWhiteSpace(AppConst.SocketAddress))
            {
                ScriptFence.Policy.CheckHost(AppConst.SocketAddress, AppConst.SocketPort, "the game server connection");
            }
        }
        catch (AccessRefusedException ex)
        {
            EngineLog.Error(ex.Message);
            return;
        }

        ConnectServer(AppConst.SocketAddress, AppConst.SocketPort);
    }

    /// <summary>Kept for scripts that call it; connecting goes through <see cref="SendConnect"/>.</summary>
    public void SendConnectIP(string ipStr, int port)
    {
    }

    /// <summary>Resolves the host and starts connecting; the outcome arrives as event 101 or 104. An open connection is closed first.</summary>
    public void ConnectServer(string host, int port)
    {
        var addresses = Resolve(host);
        if (addresses.Length == 0)
        {
            EngineLog.Error("host invalid");
            return;
        }

        try
        {
            Close();
            if (port is < IPEndPoint.MinPort or > IPEndPoint.MaxPort)
            {
                throw new ArgumentOutOfRangeException(nameof(port), port, $"The game server port {port} is not a TCP port.");
            }

            var client = new TcpClient(addresses[0].AddressFamily)
            {
                SendTimeout = 1000,
                ReceiveTimeout = 1000,
                NoDelay = true,
            };
            var made = new Connection(client);
            lock (gate)
            {
                connection = made;
            }

            Util.LogWarning("开始连接服务器");
            _ = Task.Run(() => OnConnect(made, addresses, port));
        }
        catch (Exception ex)
        {
            Close();
            EngineLog.Error(ex.Message);
        }
    }

    /// <summary>Sends the script's message and closes the buffer.</summary>
    public void SendMessage(ByteBuffer buffer)
    {
        WriteMessage(buffer.ToBytes());
        buffer.Close();
    }

    /// <summary>Frames the message (signed when <see cref="AppConst.AESEncryptBol"/> is 1) and writes it, or tells the scripts why it cannot.</summary>
    public void WriteMessage(byte[] message)
    {
        byte[] frame;
        try
        {
            frame = AppConst.AESEncryptBol == 1 ? SignedFrame(message) : PlainFrame(message);
        }
        catch (Exception ex) when (ex is InvalidDataException or CryptographicException or ArgumentException)
        {
            EngineLog.Error($"A signed server message must be a 4-byte message id and one byte block, signed with a 16-byte key and IV; this one was not sent: {ex.Message}");
            Util.CallMethod("Network", "SendMessageError", CannotSignError);
            return;
        }

        var payload = frame.Length - 2;
        if (payload > MaxFrameLength)
        {
            EngineLog.Error($"A server message of {payload} bytes was not sent: a frame holds at most {MaxFrameLength} bytes.");
            Util.CallMethod("Network", "SendMessageError", TooLargeError);
            return;
        }

        BinaryPrimitives.WriteUInt16LittleEndian(frame, (ushort)payload);
        var current = Current;
        if (current is not { IsOpen: true, Stream: not null } || !current.Client.Connected)
        {
            Util.LogError("client.connected----->>====");
            Util.CallMethod("Network", "SendMessageError", NotConnectedError);
            return;
        }

        current.Write(frame, OnWrite);
    }

    /// <summary>Closes the connection and forgets what it had received.</summary>
    public void OnRemove() => Close();

    /// <summary>Closes the connection, if any, without an event; completions still under way end quietly.</summary>
    public void Close()
    {
        Connection? closing;
        lock (gate)
        {
            closing = connection;
            connection = null;
        }

        closing?.TryClose();
    }

    /// <summary>Kept for scripts that call it; sending goes through <see cref="SendMessage"/>.</summary>
    public void SessionSend(byte[] bytes)
    {
    }

    private static IPAddress[] Resolve(string host)
    {
        if (string.IsNullOrWhiteSpace(host))
        {
            return [];
        }

        try
        {
            return Dns.GetHostAddresses(host);
        }
        catch (Exception ex) when (ex is SocketException or ArgumentException)
        {
            return [];
        }
    }

    private bool IsCurrent(Connection made)
    {
        lock (gate)
        {
            return ReferenceEquals(connection, made);
        }
    }

    private void Forget(Connection made)
    {
        lock (gate)
        {
            if (ReferenceEquals(connection, made))
            {
                connection = null;
            }
        }
    }

    // The connect's completion, on a worker thread. Awaiting every socket operation observes its failure even when
    // the connection was closed meanwhile, so nothing is left for the finalizer to report.
    private async Task OnConnect(Connection made, IPAddress[] addresses, int port)
    {
        try
        {
            Util.LogWarning("准备连接登录服务器");
            await ConnectWithinLimitAsync(made, addresses, port).ConfigureAwait(false);
            if (!IsCurrent(made) || !made.IsOpen)
            {
                made.TryClose();
                return;
            }

            isLostConnection = false;
            made.Stream = made.Client.GetStream();
            Util.LogWarning("连接上服务器");

            // Queued before the first read starts, so no server message can overtake the connect event.
            events.Add(Protocal.Connect, new ByteBuffer());
        }
        catch (Exception ex)
        {
            if (made.IsOpen && IsCurrent(made))
            {
                Forget(made);
                made.TryClose();
                events.Add(Protocal.ConnectOutTime, null);
                Util.LogWarning("登录服务器异常：：" + ex.Message);
            }

            return;
        }

        await ReadLoop(made).ConfigureAwait(false);
    }

    private async Task ReadLoop(Connection made)
    {
        try
        {
            while (OnRead(made, await made.Stream!.ReadAsync(made.ReadBuffer).ConfigureAwait(false)))
            {
            }
        }
        catch (Exception ex)
        {
            OnDisconnected(made, DisType.Exception, ex.Message);
        }
    }

    // One finished read: cut its frames; false when the connection ended.
    private bool OnRead(Connection made, int n)
    {
        if (!made.IsOpen)
        {
            return false;
        }

        if (n < 1)
        {
            OnDisconnected(made, DisType.Disconnect, "bytesRead < 1");
            return false;
        }

        var fault = made.Cutter.OnReceive(made.ReadBuffer.AsSpan(0, n), addFrames);
        if (fault is not null)
        {
            OnDisconnected(made, DisType.Exception, fault);
            return false;
        }

        if (events.IsOverBudget)
        {
            // A server that sends faster than the game takes its messages would otherwise grow the process without end.
            var problem = $"the game server's messages waiting for the game passed {events.MaxBytes} bytes ({BuildSettings.Section}:{nameof(BuildSettings.SocketQueueMaxBytes)})";
            EngineLog.Error($"The connection to the game server is closed: {problem}.");
            OnDisconnected(made, DisType.Exception, problem);
            return false;
        }

        return true;
    }

    // A server that never answers the connect is given up after the limit, not after the system's own minutes.
    private async Task ConnectWithinLimitAsync(Connection made, IPAddress[] addresses, int port)
    {
        if (ConnectTimeoutSeconds <= 0)
        {
            await made.Client.ConnectAsync(addresses, port).ConfigureAwait(false);
            return;
        }

        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(ConnectTimeoutSeconds));
        try
        {
            await made.Client.ConnectAsync(addresses, port, limit.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (limit.IsCancellationRequested)
        {
            throw new TimeoutException($"connecting to {string.Join(", ", addresses.Select(a => a.ToString()))}:{port} took longer than {ConnectTimeoutSeconds:0.#} s ({BuildSettings.Section}:{nameof(BuildSettings.GameServerConnectSeconds)})");
        }
    }

    private void OnWrite(Connection made, Exception? error)
    {
        if (error is not null && made.IsOpen)
        {
            Util.LogError("OnWrite--->>>" + error.Message);
        }
    }

    // The one way a connection is lost: exactly one event per connection, and only when it was not closed on purpose.
    private void OnDisconnected(Connection made, DisType dis, string msg)
    {
        Forget(made);
        if (!made.TryClose())
        {
            return;
        }

        var code = dis == DisType.Exception ? Protocal.Exception : Protocal.Disconnect;
        var codeBytes = new byte[2];
        BinaryPrimitives.WriteUInt16LittleEndian(codeBytes, (ushort)code);
        events.Add(code, new ByteBuffer(codeBytes));
        Util.LogError("Connection was closed by the server:>" + msg + " Distype:>" + dis);
        isLostConnection = true;
    }

    private static byte[] PlainFrame(byte[] message)
    {
        var frame = new byte[2 + message.Length];
        message.CopyTo(frame, 2);
        return frame;
    }

    // Length, id, body length, body, time stamp, cipher length, cipher of the signature text, signature text length.
    private static byte[] SignedFrame(byte[] message)
    {
        var reader = new ByteBuffer(message);
        var id = reader.ReadInt();
        var body = reader.ReadBytes();
        var time = Util.GetTime();
        var signature = AESProgram.GetMD5(AESProgram.byteTostring(body) + time.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var cipher = AESProgram.AESEncrypt(signature, AppConst.AESEncryptKey, AppConst.AESEncryptIV);

        var frame = new byte[2 + body.Length + cipher.Length + SignedFieldsSize];
        var at = frame.AsSpan(2);
        BinaryPrimitives.WriteInt32LittleEndian(at, id);
        BinaryPrimitives.WriteInt32LittleEndian(at[4..], body.Length);
        body.CopyTo(at[8..]);
        at = at[(8 + body.Length)..];
        BinaryPrimitives.WriteInt64LittleEndian(at, time);
        BinaryPrimitives.WriteInt32LittleEndian(at[8..], cipher.Length);
        cipher.CopyTo(at[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(at[(12 + cipher.Length)..], signature.Length);
        return frame;
    }
}
