/*
 * Listens on a TCP port and runs a session for each client it accepts, giving all of them the same
 * players, slot machine, leaderboard and shop. Start builds the server, whose constructor opens
 * the listener and sets the accept loop going. The loop adds each session to a shared list, which
 * Forget takes it out of again. Disposal cancels the loop, stops the listener, closes the sessions
 * still listed and waits for the loop to end.
 */
using System.Net;
using System.Net.Sockets;

namespace Quorvale.GameServer;

/// <summary>The sample game server: accepts the hall's TCP connections and plays each one's messages in a <see cref="ClientSession"/>.</summary>
public sealed class SampleGameServer : IAsyncDisposable, IDisposable
{
    private readonly TcpListener listener;
    private readonly CancellationTokenSource stopping = new();
    /// <summary>
    /// Guarded by a lock on the list itself, since the accept loop, Forget and callers of
    /// SessionCount or DropAll may run on different threads.
    /// </summary>
    private readonly List<ClientSession> sessions = new();
    private readonly Task accepting;

    private SampleGameServer(GameServerOptions options, Action<string> log)
    {
        Options = options;
        Log = log;
        Signatures = new SignedFrame(options.AESEncryptKey, options.AESEncryptIV);
        Players = new PlayerStore(string.IsNullOrWhiteSpace(options.PlayersFile) ? null : options.PlayersFile);
        Slots = new SlotMachine(options.Seed is { } seed ? new Random(seed) : new Random());
        Shop = new Shop(options.ReceiptKey);
        listener = new TcpListener(IPAddress.Parse(options.Host), options.Port);
        listener.Start();
        // Read after Start, because a requested port of 0 is replaced by a real one only when the
        // listener binds.
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        // Comes last: the loop runs on this thread up to its first wait and hands this object to
        // sessions, which need the fields above set.
        accepting = AcceptAsync();
    }

    public GameServerOptions Options { get; }

    /// <summary>The port it listens on (the free one taken when the options asked for 0).</summary>
    public int Port { get; }

    public PlayerStore Players { get; }

    public SlotMachine Slots { get; }

    public Leaderboard Leaderboard { get; } = new();

    public Shop Shop { get; }

    internal SignedFrame Signatures { get; }

    internal Action<string> Log { get; }

    /// <summary>Connections open now.</summary>
    public int SessionCount
    {
        get
        {
            lock (sessions)
            {
                return sessions.Count;
            }
        }
    }

    /// <summary>Starts listening.</summary>
    /// <exception cref="SocketException">The address or port cannot be taken.</exception>
    /// <exception cref="InvalidDataException">The players file is not a player file.</exception>
    public static SampleGameServer Start(GameServerOptions options, Action<string>? log = null)
    {
        var server = new SampleGameServer(options, log ?? (_ => { }));
        server.Log($"Game server listening on {options.Host}:{server.Port} ({(options.Signed ? "signed" : "plain")} client frames).");
        return server;
    }

    /// <summary>Closes every connection now, as a crashing server would (clients see the connection drop).</summary>
    public void DropAll()
    {
        // Walks a copy, so a session that is forgotten while it closes does not change the list
        // being enumerated.
        foreach (var session in Snapshot())
        {
            session.Close();
        }
    }

    public async ValueTask DisposeAsync()
    {
        // A repeated call returns at once and does not wait for the first to finish.
        if (stopping.IsCancellationRequested)
        {
            return;
        }

        await stopping.CancelAsync();
        listener.Stop();
        DropAll();
        try
        {
            await accepting;
        }
        catch (OperationCanceledException)
        {
        }

    }

    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();

    internal void Forget(ClientSession session)
    {
        lock (sessions)
        {
            sessions.Remove(session);
        }
    }

    private ClientSession[] Snapshot()
    {
        lock (sessions)
        {
            return sessions.ToArray();
        }
    }

    private async Task AcceptAsync()
    {
        while (!stopping.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stopping.Token);
            }
            catch (Exception ex) when (ex is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                return;
            }

            client.NoDelay = true;
            var session = new ClientSession(this, client);
            lock (sessions)
            {
                sessions.Add(session);
            }

            // Not awaited, so the loop can accept the next client while this session runs; the
            // token tells the session when the server stops.
            _ = session.RunAsync(stopping.Token);
        }
    }
}
