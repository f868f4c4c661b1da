/*
 * Accepts connections on a free loopback port and serves each in a task of its own: it reads the
 * request head, draws a fault or none, and otherwise copies the answer of the server at
 * upstreamPort back to the client. The accept loop starts in the constructor and runs until
 * Dispose cancels the shared stop token, which also ends transfers that wait on it. The two
 * counters are raised from many tasks at once, hence the Interlocked and Volatile calls.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Quorvale.Tests.HotUpdate;

/// <summary>
/// An HTTP proxy on 127.0.0.1 in front of a real server that spoils a share of the requests: the connection reset
/// before an answer, a 503, an answer that never comes, or a body cut off half way with a reset. Every request has
/// a connection of its own, so one fault never spills into the next request.
/// </summary>
public sealed class FaultProxy : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly int upstreamPort;
    private readonly double share;
    private readonly Random random;
    private readonly CancellationTokenSource stop = new();
    private int faults;
    private int requests;

    public FaultProxy(int upstreamPort, double share, int seed)
    {
        this.upstreamPort = upstreamPort;
        this.share = share;
        random = new Random(seed);
        listener.Start(512);
        _ = Task.Run(AcceptAsync);
    }

    /// <summary>
    /// Port 0 lets the system choose, so the number is known once the constructor has started the
    /// listener.
    /// </summary>
    public string BaseUrl => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}";

    public int Faults => Volatile.Read(ref faults);

    public int Requests => Volatile.Read(ref requests);

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
    }

    private enum Fault
    {
        None,
        Reset,
        Unavailable,
        Silence,
        CutBody,
    }

    private Fault Draw()
    {
        // Random is not thread-safe and connections draw concurrently. The seed fixes the sequence
        // of draws, but which request gets which draw depends on arrival.
        lock (random)
        {
            // NextDouble stays below 1, so a share of 0 spoils nothing and a share of 1 spoils
            // each request. Next(1, 5) yields 1 to 4, the four faults without None.
            return random.NextDouble() >= share ? Fault.None : (Fault)random.Next(1, 5);
        }
    }

    private async Task AcceptAsync()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stop.Token);
            }
            catch (Exception ex) when (ex is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }

            _ = Task.Run(() => ServeAsync(client));
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        using var _ = client;
        try
        {
            var stream = client.GetStream();
            var head = await ReadHeadAsync(stream);
            if (head is null)
            {
                return;
            }

            Interlocked.Increment(ref requests);
            var fault = Draw();
            if (fault != Fault.None)
            {
                Interlocked.Increment(ref faults);
            }

            switch (fault)
            {
                case Fault.Reset:
                    // Lingering for zero seconds makes the close at the end of the using send a
                    // reset instead of an orderly end.
                    client.Client.LingerState = new LingerOption(true, 0);
                    return;
                case Fault.Unavailable:
                    await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 503 Service Unavailable\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"), stop.Token);
                    return;
                case Fault.Silence:
                    // Holds the connection open without a byte until Dispose cancels the token;
                    // the catch below swallows that.
                    await Task.Delay(Timeout.Infinite, stop.Token);
                    return;
            }

            using var upstream = new TcpClient();
            await upstream.ConnectAsync(IPAddress.Loopback, upstreamPort, stop.Token);
            var up = upstream.GetStream();
            await up.WriteAsync(Encoding.ASCII.GetBytes(CloseAfter(head)), stop.Token);
            var buffer = new byte[16 * 1024];
            long sent = 0;
            int read;
            while ((read = await up.ReadAsync(buffer, stop.Token)) > 0)
            {
                // The first read passes whole, so the client has the start of an answer before
                // half of the second read and the reset. An answer that fits in one read goes
                // through uncut.
                if (fault == Fault.CutBody && sent > 0)
                {
                    client.Client.LingerState = new LingerOption(true, 0);
                    await stream.WriteAsync(buffer.AsMemory(0, read / 2), stop.Token);
                    return;
                }

                await stream.WriteAsync(buffer.AsMemory(0, read), stop.Token);
                sent += read;
            }
        }
        catch (Exception ex) when (ex is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
        {
        }
    }

    private static async Task<string?> ReadHeadAsync(NetworkStream stream)
    {
        var head = new StringBuilder();
        var one = new byte[1];
        // Reading byte by byte stops exactly at the blank line. A connection closed early, or a
        // head beyond 16 KiB, gives null and is dropped uncounted.
        while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
        {
            if (await stream.ReadAsync(one) == 0 || head.Length > 16 * 1024)
            {
                return null;
            }

            head.Append((char)one[0]);
        }

        return head.ToString();
    }

    // One request per upstream connection, so the end of the answer is the end of the connection.
    private static string CloseAfter(string head)
    {
        // Dropping empty lines removes the old end of the head, so the new Connection header can
        // be added before a fresh blank line.
        var lines = head.Split("\r\n").Where(line => !line.StartsWith("Connection:", StringComparison.OrdinalIgnoreCase) && line.Length > 0);
        return string.Join("\r\n", lines) + "\r\nConnection: close\r\n\r\n";
    }
}
