using System.Net;
using System.Net.Sockets;

namespace Quorvale.Tests.Net;

/// <summary>The limits that keep a game server from holding the shell: a connect that never completes, a flood of messages.</summary>
public sealed class ChannelLimitTests : IDisposable
{
    private readonly NetworkStage stage = new(eventsPerFrame: 200);

    public void Dispose() => stage.Dispose();

    [Fact]
    public void A_connect_the_server_never_completes_ends_with_event_104_after_the_limit()
    {
        // A listener that never accepts: once its queue holds one connection, the system drops every further connect.
        using var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen(0);
        var port = ((IPEndPoint)listener.LocalEndPoint!).Port;
        var fillers = Enumerable.Range(0, 3).Select(_ => new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp)).ToList();
        foreach (var filler in fillers)
        {
            _ = filler.ConnectAsync(IPAddress.Loopback, port).ContinueWith(connect => _ = connect.Exception, TaskScheduler.Default);
        }

        Thread.Sleep(200);
        stage.Socket.ConnectTimeoutSeconds = 1;
        AppConst.SocketAddress = "127.0.0.1";
        AppConst.SocketPort = port;
        var started = DateTime.UtcNow;
        stage.Network.SendConnect();
        stage.RunUntil(() => stage.Ids().Contains(Protocal.ConnectOutTime), "event 104 never came");

        Assert.InRange((DateTime.UtcNow - started).TotalSeconds, 0.9, 8);
        Assert.Equal([Protocal.ConnectOutTime], stage.Ids());
        Assert.True(stage.Logged("took longer than 1 s"), string.Join(" | ", stage.Lines()));
        fillers.ForEach(f => f.Dispose());
    }

    [Fact]
    public void A_server_that_floods_small_frames_is_cut_off_at_the_queue_budget_with_the_usual_disconnect_event()
    {
        using var server = new RawServer();
        const long budget = 64 * 1024;
        SocketEventQueue.Current.MaxBytes = budget;
        AppConst.SocketAddress = "127.0.0.1";
        AppConst.SocketPort = server.Port;
        stage.Network.SendConnect();
        server.Accept();
        var flood = Frames.Join([.. Enumerable.Repeat(Frames.Of(7001), 10_000)]);
        long peak = 0;
        var sending = Task.Run(() =>
        {
            try
            {
                for (var i = 0; i < 100; i++)
                {
                    server.Send(flood);
                }
            }
            catch (SocketException)
            {
                // The client closed the connection: what the test waits for.
            }
        });

        var queue = SocketEventQueue.Current;
        stage.RunUntil(() => (peak = Math.Max(peak, queue.QueuedBytes)) >= 0 && stage.Ids().Contains(Protocal.Exception), "the flood never closed the connection");
        stage.RunUntil(() => sending.IsCompleted, "the server kept sending to a closed connection");

        var ids = stage.Ids();
        Assert.Equal(Protocal.Connect, ids[0]);
        Assert.Equal(Protocal.Exception, ids[^1]);
        Assert.All(ids[1..^1], id => Assert.Equal(7001, id));
        Assert.True(ids.Count < 100 * 10_000, "the connection was closed before the flood ended");
        Assert.True(stage.Logged($"passed {budget} bytes"), string.Join(" | ", stage.Lines()));
        Assert.False(stage.Socket.IsConnected);

        // One read past the budget at most: 8192 bytes of 6-byte frames, each counted with its overhead.
        Assert.True(peak <= budget + (SocketClient.MAX_READ / 6 * (SocketEventQueue.EventOverhead + 4)), $"{peak} bytes waited");
    }
}
