using System.Net;
using System.Net.Sockets;

namespace Quorvale.Desktop;

/// <summary>
/// A developer tool's listener on 127.0.0.1 only: once its owner is ready for them (<see cref="AcceptEach"/>), it hands
/// each connection to the owner, which keeps it or refuses it, until the listener is disposed.
/// </summary>
internal sealed class LoopbackListener : IDisposable
{
    private readonly TcpListener listener;
    private readonly CancellationTokenSource stop = new();

    /// <param name="port">The port to listen on; 0 for any free one.</param>
    /// <exception cref="SocketException">The port is taken.</exception>
    public LoopbackListener(int port)
    {
        listener = new TcpListener(IPAddress.Loopback, port);
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    public int Port { get; }

    /// <summary>Cancelled when the listener is disposed, for the work its connections do.</summary>
    public CancellationToken Stopping => stop.Token;

    /// <summary>Hands each connection from now on to <paramref name="accepted"/>; false refuses it, and the listener closes it.</summary>
    public void AcceptEach(Func<TcpClient, bool> accepted) => _ = AcceptAsync(accepted);

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
    }

    private async Task AcceptAsync(Func<TcpClient, bool> accepted)
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stop.Token).ConfigureAwait(false);
            }
            catch (Exception ex) when (ex is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }

            if (!accepted(client))
            {
                client.Dispose();
            }
        }
    }
}
