/*
 * Puts the network manager under load over real loopback sockets and checks that the Lua scripts
 * see frames in order and each lost connection. Burst numbers its frames by connection and
 * position, and the Sequencer script, called from the stage's recorder through Network.Then,
 * compares those numbers with its own counts. The tests only wait on the script's counters while
 * the stage runs frames, then require its Faults list to be empty. The Sequencer must be loaded
 * after the stage is made, because it adds to the stage's Network table.
 */
using System.Net;
using System.Net.Sockets;
using Quorvale.Engine;

namespace Quorvale.Tests.Net;

public sealed class StressTests
{
    /// <summary>
    /// Connects counts from 1 but Burst numbers connections from 0, hence the comparison with
    /// Connects - 1. After a mismatch Seen moves to the received sequence plus one, so a single gap
    /// is noted once: 0, 1, 3, 4 gives one fault, at 3. Reconnect stays nil unless a test sets it,
    /// and then the script neither greets the server nor connects again.
    /// </summary>
    private const string Sequencer = """
        Seen = {}
        Losses = 0
        Connects = 0
        Faults = {}
        function Network.Then(id, buffer)
            if id == 101 then
                Connects = Connects + 1
                Seen[Connects] = 0
                if Reconnect then
                    local hello = ByteBuffer()
                    hello:WriteInt(1001)
                    hello:WriteBuffer("hello")
                    LuaHelper.GetNetManager():SendMessage(hello)
                end
            elseif id == 102 or id == 103 then
                Losses = Losses + 1
                if Reconnect then LuaHelper.GetNetManager():SendConnect() end
            elseif id >= 1000 then
                local connection, sequence = buffer:ReadInt(), buffer:ReadInt()
                if connection ~= Connects - 1 or sequence ~= Seen[Connects] then
                    Faults[#Faults + 1] = string.format("connection %d: frame %d.%d after %d", Connects, connection, sequence, Seen[Connects])
                end
                Seen[Connects] = sequence + 1
            else
                Faults[#Faults + 1] = "unexpected event " .. id
            end
        end
        """;

    private static byte[] Burst(int connection, int count, Random random)
    {
        var frames = new List<byte>();
        for (var i = 0; i < count; i++)
        {
            // Ids from 1000 to 1999 keep clear of the event ids 101 to 103. With 8 bytes of
            // numbers and 0 to 39 of padding, a whole frame takes 14 to 53 bytes.
            frames.AddRange(Frames.Of(1000 + random.Next(1000), [.. Frames.Int(connection), .. Frames.Int(i), .. new byte[random.Next(40)]]));
        }

        return frames.ToArray();
    }

    // Writes the bytes in pieces of random sizes, each on its own, so the reads cut frames at every kind of boundary.
    private static void SendInPieces(Socket socket, byte[] bytes, Random random, int upTo)
    {
        // An upTo inside a frame leaves that frame unfinished on the wire; an upTo of 0 sends
        // nothing.
        for (var at = 0; at < upTo;)
        {
            var piece = Math.Min(random.Next(1, 3000), upTo - at);
            socket.Send(bytes, at, piece, SocketFlags.None);
            at += piece;
        }
    }

    [Fact]
    public void Ten_thousand_frames_in_one_burst_cut_at_random_arrive_once_each_in_order()
    {
        using var stage = new NetworkStage(eventsPerFrame: 500);
        using var server = new RawServer();
        stage.Eval(Sequencer);
        AppConst.SocketAddress = "127.0.0.1";
        AppConst.SocketPort = server.Port;
        stage.Network.SendConnect();
        server.Accept();
        // The connect event reaches Lua only while frames run, and it sets Seen[1] to 0, which the
        // wait at the end reads. The cast to long fits because Lua's whole numbers arrive as boxed
        // longs.
        stage.RunUntil(() => (long)stage.Eval("return Connects")! == 1, "the connect event never came");

        // The fixed seed repeats the same frame sizes and cuts in each run, so a failure can be
        // reproduced.
        var random = new Random(16);
        var burst = Burst(0, 10_000, random);
        var pieces = new List<byte[]>();
        for (var at = 0; at < burst.Length;)
        {
            var piece = Math.Min(random.Next(1, 3000), burst.Length - at);
            pieces.Add(burst[at..(at + piece)]);
            at += piece;
        }

        foreach (var piece in pieces)
        {
            server.Send(piece);
        }

        // Seen[1] is the last sequence plus one, so frame 9,999 ends the wait even if an earlier
        // one was lost; only the Faults check below proves there was no gap or repeat.
        stage.RunUntil(() => (long)stage.Eval("return Seen[1]")! == 10_000, () => "not every frame arrived: " + stage.Eval("return Seen[1]"));
        Assert.Equal("", stage.Eval("return table.concat(Faults, '; ')"));
        Assert.Equal(0, NetworkManager.QueuedEvents);
    }

    [Fact]
    public async Task A_hundred_disconnects_during_traffic_each_reach_the_scripts_and_nothing_escapes()
    {
        // Collects exceptions of failed tasks that nobody awaited or read, which would otherwise
        // pass unnoticed.
        var unobserved = new List<Exception>();
        EventHandler<UnobservedTaskExceptionEventArgs> record = (_, e) => unobserved.Add(e.Exception);
        TaskScheduler.UnobservedTaskException += record;
        using var stage = new NetworkStage(eventsPerFrame: 1000);
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        stage.Eval(Sequencer + " Reconnect = true");
        AppConst.SocketAddress = "127.0.0.1";
        AppConst.SocketPort = ((IPEndPoint)listener.LocalEndpoint).Port;

        const int Disconnects = 100;
        // Accepting and receiving block, so the server runs on a task of its own while the test's
        // thread runs the frames. The loop takes 101 connections: 100 that it cuts and a last one
        // that proves the client came back.
        var serving = Task.Run(() =>
        {
            var random = new Random(100);
            for (var connection = 0; connection <= Disconnects; connection++)
            {
                using var socket = listener.AcceptSocket();
                if (connection == Disconnects)
                {
                    // The last connection stays open until the test has counted.
                    Thread.Sleep(500);
                    return;
                }

                // The client speaks first, as a hall logs in, so every cut falls after the connect.
                socket.Receive(new byte[1]);
                var traffic = Burst(connection, random.Next(0, 300), random);
                // The cut may fall anywhere from before the first byte to after the last, also
                // within a frame. Missing frames at the end are no fault, since the script only
                // checks that those which arrive count up from 0.
                SendInPieces(socket, traffic, random, random.Next(0, traffic.Length + 1));
                if (random.Next(2) == 0)
                {
                    // A linger time of 0 makes Close reset the connection, so about half of the
                    // cuts are forced resets.
                    socket.LingerState = new LingerOption(true, 0);
                }

                socket.Close();
            }
        });

        // Only the first connect is made here; the script makes the others when it hears of a
        // loss.
        stage.Network.SendConnect();
        // A hundred reconnects take about two seconds alone, and many times that on a machine busy with a whole test run.
        stage.RunUntil(() => (long)stage.Eval("return Losses")! == Disconnects && (long)stage.Eval("return Connects")! == Disconnects + 1,
            () => $"losses {stage.Eval("return Losses")}, connects {stage.Eval("return Connects")}, server {serving.Exception?.InnerException?.Message}", seconds: 90);
        // Awaiting the server task brings out an exception it ended with.
        await serving.WaitAsync(TimeSpan.FromSeconds(20));
        listener.Stop();

        Assert.Equal("", stage.Eval("return table.concat(Faults, '; ')"));
        Assert.DoesNotContain(stage.Lines(LogLevel.Error), l => !l.Contains("Connection was closed by the server:>", StringComparison.Ordinal));
        // The event for an unobserved exception is raised when the failed task is finalized, so
        // collection and finalizers must run before the handler is removed and the list is
        // checked.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        TaskScheduler.UnobservedTaskException -= record;
        Assert.Empty(unobserved);
    }
}
