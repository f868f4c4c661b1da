/*
 * Drives the network manager over a real loopback TCP connection and checks what reaches the
 * scripts, the wire and the error log. The usual start is Connect, after which a test sends raw
 * bytes from the server or a message from the client and runs frames until the expected event has
 * come. Received events are handed to the scripts as frames run, so waiting goes through RunUntil,
 * and Settle gives unwanted events time to show up. Address, port and the signing switch are
 * static settings in AppConst, so a test must set them before the call that uses them.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using Quorvale.Engine;
using Quorvale.GameServer;

namespace Quorvale.Tests.Net;

public sealed class SocketChannelTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the recorded calls start
    /// empty and the port is a fresh one.
    /// </summary>
    private readonly NetworkStage stage = new();
    private readonly RawServer server = new();

    public void Dispose()
    {
        stage.Dispose();
        server.Dispose();
    }

    /// <summary>
    /// The port comes from the server, so it is set before SendConnect. Accept then blocks without
    /// running frames, and the connect event is delivered by the frames that RunUntil runs.
    /// Afterwards the scripts have seen one event, so in Lua Calls[1] is the connect and the first
    /// server frame is Calls[2].
    /// </summary>
    private void Connect()
    {
        AppConst.SocketAddress = "127.0.0.1";
        AppConst.SocketPort = server.Port;
        stage.Network.SendConnect();
        server.Accept();
        stage.RunUntil(() => stage.Ids().Contains(Protocal.Connect), "the connect event never came");
    }

    /// <summary>
    /// Runs frames with a 5 ms pause after each, so the default lasts at least 50 ms. It is meant
    /// for checking that something does not happen: socket reads finish off the test's thread and
    /// need real time as well as frames.
    /// </summary>
    private void Settle(int frames = 10)
    {
        for (var i = 0; i < frames; i++)
        {
            stage.Host.RunFrame();
            Thread.Sleep(5);
        }
    }

    [Fact]
    public void Two_frames_in_one_read_reach_the_scripts_on_two_consecutive_frames_in_order()
    {
        Connect();
        server.Send(Frames.Join(Frames.Of(5001, 1), Frames.Of(5002, 2)));
        stage.RunUntil(() => stage.Ids().Contains(5002), "the second frame never came");

        Assert.Equal([Protocal.Connect, 5001, 5002], stage.Ids());
        // Both frames arrive together, yet this stage delivers one event a frame, so 5002 comes
        // exactly one frame after 5001.
        Assert.Equal(1L, stage.Eval("return Calls[3].frame - Calls[2].frame"));
        Assert.Equal(2L, stage.Eval("return Calls[3].buffer:ReadByte()"));
    }

    /// <summary>
    /// A frame is a 2-byte little-endian length, a 4-byte little-endian message id, then the body;
    /// the length counts id and body. In the second row 6, 0 announces 6 bytes, BB 13 00 00 is
    /// 0x13BB = 5051, and 9, 9 is the body. The id lists are cumulative and leave out the connect
    /// event.
    /// </summary>
    public static TheoryData<string, byte[][], int[][]> Splits => new()
    {
        // Each part is sent on its own; after it the scripts have seen exactly the ids listed for it.
        { "a length whose payload has not arrived waits", [[6, 0], [.. Frames.Int(5003), 9, 9]], [[], [5003]] },
        { "a payload cut in the middle waits", [[6, 0, 0xBB, 0x13], [0, 0, 9, 9]], [[], [5051]] },
        { "exactly 2 bytes left over wait", [[.. Frames.Of(5004), 5, 0], [.. Frames.Int(5005), 1]], [[5004], [5004, 5005]] },
        { "a single byte waits", [[5], [0, .. Frames.Int(5006), 1]], [[], [5006]] },
    };

    [Theory]
    [MemberData(nameof(Splits))]
    public void A_frame_split_over_reads_waits_until_it_is_whole(string what, byte[][] parts, int[][] seenAfter)
    {
        Connect();
        for (var i = 0; i < parts.Length; i++)
        {
            // The wait and Settle at the end of each round keep the parts apart: the next part is
            // not sent until the client has had at least 50 ms to read this one.
            server.Send(parts[i]);
            var expected = new[] { Protocal.Connect }.Concat(seenAfter[i]).ToList();

            // Wait for what must come (however busy the machine), then give a frame that must not come its chance.
            stage.RunUntil(() => stage.Ids().Count >= expected.Count, what);
            Settle();
            Assert.Equal(expected, stage.Ids());
        }
    }

    /// <summary>
    /// Four is the smallest length a frame can have, since the id alone fills it: the wire carries
    /// 4, 0, 7, 0, 0, 0.
    /// </summary>
    [Fact]
    public void A_frame_of_four_bytes_gives_its_message_id_and_an_empty_body()
    {
        Connect();
        server.Send(Frames.Of(7));
        stage.RunUntil(() => stage.Ids().Contains(7), "the frame never came");

        Assert.Equal(0L, stage.Eval("return Calls[2].left"));
    }

    /// <summary>
    /// Plain, the frame is id 4 + block count 4 + body 3 = 11 bytes. Signed, it also carries time 8
    /// + count 4 + signature 32 + a closing count 4, so 11 + 48 = 59. The 2-byte length prefix is
    /// not counted.
    /// </summary>
    [Theory]
    [InlineData(0, 11)]
    [InlineData(1, 59)]
    public void A_message_of_id_7_with_a_3_byte_body_goes_out_plain_or_signed(int aesEncryptBol, int length)
    {
        Connect();
        AppConst.AESEncryptBol = aesEncryptBol;
        var message = new ByteBuffer();
        message.WriteInt(7);
        message.WriteBytes([1, 2, 3]);
        // Taken before the send, so the time stamped into a signed frame must lie between this
        // value and the clock at the check.
        var before = Util.GetTime();
        var sent = message.ToBytes();
        stage.Network.SendMessage(message);

        var wire = server.WaitForBytes(2 + length);
        Assert.Equal(2 + length, wire.Length);
        Assert.Equal(length, BinaryPrimitives.ReadUInt16LittleEndian(wire));
        if (aesEncryptBol != 1)
        {
            Assert.Equal(sent, wire[2..]);
            return;
        }

        // Offsets include the 2-byte prefix: id at 2, block count at 6, body at 10, time at 13,
        // signature count at 21, signature at 25 and the closing 32 at 57, which ends the frame at
        // 61 = 2 + 59.
        Assert.Equal(7, BinaryPrimitives.ReadInt32LittleEndian(wire.AsSpan(2)));
        Assert.Equal(3, BinaryPrimitives.ReadInt32LittleEndian(wire.AsSpan(6)));
        Assert.Equal([1, 2, 3], wire[10..13]);
        var time = BinaryPrimitives.ReadInt64LittleEndian(wire.AsSpan(13));
        Assert.InRange(time, before, Util.GetTime());
        Assert.Equal(32, BinaryPrimitives.ReadInt32LittleEndian(wire.AsSpan(21)));
        // The time differs on every run, so the expected signature is rebuilt from the time read
        // off the wire.
        var signature = AESProgram.GetMD5("123" + time);
        Assert.Equal(AESProgram.AESEncrypt(signature, AppConst.AESEncryptKey, AppConst.AESEncryptIV), wire[25..57]);
        Assert.Equal(32, BinaryPrimitives.ReadInt32LittleEndian(wire.AsSpan(57)));

        // The sample server's own check, written apart from the shell's, accepts it.
        Assert.True(new SignedFrame(AppConst.AESEncryptKey, AppConst.AESEncryptIV).TryOpen(wire[2..], out var id, out var body, out var fault), fault);
        Assert.Equal(7, id);
        Assert.Equal([1, 2, 3], body);
    }

    /// <summary>
    /// Connect is left out on purpose. The error code is checked without running a frame, so it
    /// must reach the scripts during SendMessage itself.
    /// </summary>
    [Fact]
    public void Sending_before_any_connect_tells_the_scripts_1_and_sends_nothing()
    {
        var message = new ByteBuffer();
        message.WriteInt(1001);
        message.WriteBuffer([1]);
        stage.Network.SendMessage(message);

        Assert.Equal(["1"], stage.SendErrors());
        Assert.True(stage.Logged("client.connected----->>===="));
    }

    [Fact]
    public void A_host_that_does_not_resolve_logs_host_invalid_and_queues_nothing()
    {
        // The top-level domain "invalid" is reserved and never resolves, so the lookup fails
        // whatever network the test runs on.
        AppConst.SocketAddress = "no-such-game-server.invalid";
        AppConst.SocketPort = 9;
        stage.Network.SendConnect();
        Settle();

        Assert.Contains("host invalid", stage.Lines(LogLevel.Error));
        Assert.Equal(0, NetworkManager.QueuedEvents);
        Assert.Empty(stage.Ids());
    }

    [Fact]
    public void A_port_that_is_not_a_tcp_port_is_logged_and_queues_nothing()
    {
        AppConst.SocketAddress = "127.0.0.1";
        // TCP ports end at 65535. The bad value must end up in the log and not as an exception
        // thrown out of SendConnect.
        AppConst.SocketPort = 70000;
        stage.Network.SendConnect();
        Settle();

        Assert.Contains(stage.Lines(LogLevel.Error), l => l.Contains("The game server port 70000 is not a TCP port.", StringComparison.Ordinal));
        Assert.Empty(stage.Ids());
    }

    [Fact]
    public void A_refused_connect_gives_104_without_a_buffer()
    {
        // Binding to port 0 lets the system pick a free port; stopping the listener leaves nobody
        // there, so the connect is refused.
        var unused = new TcpListener(IPAddress.Loopback, 0);
        unused.Start();
        var port = ((IPEndPoint)unused.LocalEndpoint).Port;
        unused.Stop();
        AppConst.SocketAddress = "127.0.0.1";
        AppConst.SocketPort = port;
        stage.Network.SendConnect();

        stage.RunUntil(() => stage.Ids().Count > 0, "no event came");
        Assert.Equal([Protocal.ConnectOutTime], stage.Ids());
        // The failed connect is the first event here, hence Calls[1]. It carries no buffer, unlike
        // the loss events, whose buffer repeats their code.
        Assert.Equal(true, stage.Eval("return Calls[1].buffer == nil"));
    }

    /// <summary>
    /// An orderly close makes the client's read return 0 bytes, which is reported as Disconnect. A
    /// reset makes the read fail, which is reported as Exception.
    /// </summary>
    [Theory]
    [InlineData(false, Protocal.Disconnect, "bytesRead < 1 Distype:>Disconnect")]
    [InlineData(true, Protocal.Exception, "Distype:>Exception")]
    public void A_connection_the_server_ends_gives_103_when_closed_and_102_when_reset(bool reset, int code, string logged)
    {
        Connect();
        if (reset)
        {
            server.Reset();
        }
        else
        {
            server.Hang();
        }

        stage.RunUntil(() => stage.Ids().Count == 2, "the loss never reached the scripts");
        Assert.Equal([Protocal.Connect, code], stage.Ids());
        Assert.Equal((long)code, stage.Eval("return Calls[2].buffer:ReadShort()"));
        Assert.Contains(stage.Lines(LogLevel.Error), l => l.Contains("Connection was closed by the server:>", StringComparison.Ordinal) && l.Contains(logged, StringComparison.Ordinal));
        Assert.True(SocketClient.isLostConnection);
        Assert.False(stage.Socket.IsConnected);
    }

    [Theory]
    [InlineData(new byte[] { 2, 0, 1, 2 }, "a received frame of 2 bytes is shorter than its 4-byte message id")]
    [InlineData(new byte[] { 0, 0, 1 }, "a received frame of 0 bytes is shorter than its 4-byte message id")]
    public void A_frame_shorter_than_its_message_id_ends_the_connection_with_102(byte[] bytes, string logged)
    {
        Connect();
        // The bad bytes sit between two good frames: 5007 must still be delivered, while 5008 must
        // not, because after a wrong length the start of the next frame is unknown.
        server.Send(Frames.Join(Frames.Of(5007, 1), bytes, Frames.Of(5008)));

        stage.RunUntil(() => stage.Ids().Count == 3, "the malformed frame never ended the connection");
        Assert.Equal([Protocal.Connect, 5007, Protocal.Exception], stage.Ids());
        Assert.Contains(stage.Lines(LogLevel.Error), l => l.Contains(logged, StringComparison.Ordinal));
        Assert.False(stage.Socket.IsConnected);
    }

    /// <summary>
    /// The length prefix has 16 bits, so 65535 is the largest frame it can announce. Both the plain
    /// and the signed form are tried at the limit and one byte above it.
    /// </summary>
    [Theory]
    [InlineData(0, SocketClient.MaxFrameLength, true)]
    [InlineData(0, SocketClient.MaxFrameLength + 1, false)]
    [InlineData(1, SocketClient.MaxFrameLength, true)]
    [InlineData(1, SocketClient.MaxFrameLength + 1, false)]
    public void A_message_whose_frame_would_pass_65535_bytes_is_refused_with_its_size(int aesEncryptBol, int payload, bool sent)
    {
        Connect();
        AppConst.AESEncryptBol = aesEncryptBol;

        // Plain: the payload is the message itself. Signed: id, block count and block, then the 56 signing bytes.
        var message = new ByteBuffer();
        message.WriteInt(5009);
        // The body is sized so that the finished frame has exactly payload bytes. Plain adds 8 (id
        // and block count); signed adds those 8 and 48 signing bytes, 56 together.
        message.WriteBytes(new byte[aesEncryptBol == 1 ? payload - 56 : payload - 8]);
        stage.Network.SendMessage(message);

        // The small marker follows the big message. When the big one is refused, the marker must
        // be the first thing on the wire, which shows that no part of the refused message went out
        // and the connection still works.
        var marker = new ByteBuffer();
        marker.WriteInt(5010);
        marker.WriteBytes([]);
        stage.Network.SendMessage(marker);
        var markerSize = aesEncryptBol == 1 ? 2 + 56 : 2 + 8;

        var wire = server.WaitForBytes((sent ? 2 + payload : 0) + markerSize);
        // WaitForBytes returns once enough bytes are there; the pause lets surplus bytes arrive
        // before the exact count is checked.
        Thread.Sleep(50);
        Assert.Equal((sent ? 2 + payload : 0) + markerSize, server.ReceivedCount);
        Assert.Equal(sent ? [] : ["2"], stage.SendErrors());
        Assert.Equal(!sent, stage.Lines(LogLevel.Error).Any(l => l.Contains($"A server message of {payload} bytes was not sent", StringComparison.Ordinal)));
        Assert.Equal(sent ? payload : markerSize - 2, BinaryPrimitives.ReadUInt16LittleEndian(wire));
    }

    [Fact]
    public void A_signed_message_that_is_not_an_id_and_one_block_is_refused()
    {
        Connect();
        AppConst.AESEncryptBol = 1;
        var message = new ByteBuffer();
        message.WriteInt(5011);
        // A 2-byte short after the id is not a counted block, so signing refuses the message and
        // the scripts get code 3.
        message.WriteShort(3);
        stage.Network.SendMessage(message);

        Assert.Equal(["3"], stage.SendErrors());
        Assert.Contains(stage.Lines(LogLevel.Error), l => l.Contains("A signed server message must be a 4-byte message id and one byte block", StringComparison.Ordinal));
    }

    [Fact]
    public void The_events_per_frame_setting_delivers_that_many_a_frame()
    {
        using var many = new NetworkStage(eventsPerFrame: 3);
        AppConst.SocketAddress = "127.0.0.1";
        AppConst.SocketPort = server.Port;
        many.Network.SendConnect();
        server.Accept();
        many.RunUntil(() => many.Ids().Count == 1, "the connect event never came");

        server.Send(Frames.Join(Enumerable.Range(1, 5).Select(i => Frames.Of(6000 + i)).ToArray()));
        many.RunUntil(() => many.Ids().Count == 6, "the frames never came");

        Assert.Equal([Protocal.Connect, 6001, 6002, 6003, 6004, 6005], many.Ids());
        // Calls[2] to Calls[6] are the five messages. At three a frame, 6001 to 6003 share one
        // frame and 6004 and 6005 share the next.
        var frames = Enumerable.Range(2, 5).Select(i => (long)many.Eval($"return Calls[{i}].frame")!).ToList();
        Assert.Equal(frames[0], frames[2]);
        Assert.Equal(frames[0] + 1, frames[3]);
        Assert.Equal(frames[3], frames[4]);
    }

    [Fact]
    public void A_connection_replaced_by_a_new_connect_ends_quietly_and_the_new_one_carries_on()
    {
        Connect();
        // Connects again while the first connection is open. Accept then closes the first peer,
        // and that end must not add a loss event to the list checked below.
        stage.Network.SendConnect();
        server.Accept();
        stage.RunUntil(() => stage.Ids().Count == 2, "the second connect event never came");

        server.Send(Frames.Of(5012));
        stage.RunUntil(() => stage.Ids().Count == 3, "the new connection's frame never came");
        Settle();
        Assert.Equal([Protocal.Connect, Protocal.Connect, 5012], stage.Ids());
    }

    [Fact]
    public void After_a_shutdown_nothing_more_reaches_the_scripts()
    {
        Connect();
        stage.Network.Shutdown();
        // Data and a close both come after the shutdown; neither may turn into an event, and
        // twenty frames give them at least 100 ms to do so.
        server.Send(Frames.Of(5013));
        server.Hang();
        Settle(20);

        Assert.Equal([Protocal.Connect], stage.Ids());
        Assert.False(stage.Socket.IsConnected);
    }
}
