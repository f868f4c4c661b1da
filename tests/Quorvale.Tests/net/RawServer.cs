using System.Net;
using System.Net.Sockets;

namespace Quorvale.Tests.Net;

/// <summary>A TCP server on 127.0.0.1 that sends the bytes a test chooses and records what it receives.</summary>
public sealed class RawServer : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly List<byte> received = new();
    private Socket? peer;

    public RawServer()
    {
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    public int Port { get; }

    /// <summary>Waits for the next client and takes it as the peer (the previous one is closed).</summary>
    public void Accept()
    {
        var accepting = listener.AcceptSocketAsync();
        Assert.True(accepting.Wait(Patience), "no client connected");
        peer?.Dispose();
        peer = accepting.Result;
        peer.NoDelay = true;
        lock (received)
        {
            received.Clear();
        }

        _ = ReceiveAsync(peer);
    }

    public void Send(params byte[] bytes) => peer!.Send(bytes);

    /// <summary>Sends each part on its own, so the client's reads see the parts apart.</summary>
    public void SendApart(params byte[][] parts)
    {
        foreach (var part in parts)
        {
            Send(part);
            Thread.Sleep(30);
        }
    }

    /// <summary>Closes the peer's connection in an orderly way.</summary>
    public void Hang() => peer?.Shutdown(SocketShutdown.Both);

    /// <summary>Resets the peer's connection (the client's read fails).</summary>
    public void Reset()
    {
        peer!.LingerState = new LingerOption(true, 0);
        peer.Close();
    }

    /// <summary>Waits until at least <paramref name="count"/> bytes have arrived; gives them all.</summary>
    public byte[] WaitForBytes(int count)
    {
        var deadline = DateTime.UtcNow + Patience;
        while (DateTime.UtcNow < deadline)
        {
            lock (received)
            {
                if (received.Count >= count)
                {
                    return received.ToArray();
                }
            }

            Thread.Sleep(5);
        }

        lock (received)
        {
            throw new Xunit.Sdk.XunitException($"only {received.Count} of {count} bytes arrived");
        }
    }

    public int ReceivedCount
    {
        get
        {
            lock (received)
            {
                return received.Count;
            }
        }
    }

    public void Dispose()
    {
        peer?.Dispose();
        listener.Stop();
    }

    private async Task ReceiveAsync(Socket socket)
    {
        var buffer = new byte[8192];
        try
        {
            while (true)
            {
                var n = await socket.ReceiveAsync(buffer);
                if (n == 0)
                {
                    return;
                }

                lock (received)
                {
                    received.AddRange(buffer.AsSpan(0, n).ToArray());
                }
            }
        }
        catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
        {
        }
    }
}
