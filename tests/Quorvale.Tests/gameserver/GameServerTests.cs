/*
 * Runs SampleGameServer in process and plays against it over loopback TCP, checking log-in, spins,
 * leaderboard, purchases, frame signatures and heartbeats. InitializeAsync sets the static
 * encryption values before starting the server, since the signing code on the client side reads
 * them too. Most tests talk through ServerClient, while the signature test writes raw frames built
 * by the helpers at the end. A restart is made by disposing the server and calling Start again,
 * which reads the same players file. Replies are read field by field, so the order of the reads is
 * part of what is tested.
 */
using System.Buffers.Binary;
using System.Net.Sockets;
using Quorvale.GameServer;
using Quorvale.Engine;

namespace Quorvale.Tests.GameServer;

public sealed class GameServerTests : IAsyncLifetime
{
    // Made here, not in InitializeAsync: an application made inside an async method would not outlive it.
    private readonly AppInstance application = AppInstance.Start();

    private readonly string folder = Directory.CreateTempSubdirectory("quorvale-gameserver-").FullName;
    /// <summary>
    /// Remembered while the instance is built, before InitializeAsync overwrites the static value,
    /// so that DisposeAsync can put it back for other tests.
    /// </summary>
    private readonly int aesEncryptBol = AppConst.AESEncryptBol;
    private SampleGameServer server = null!;

    /// <summary>
    /// The path stays the same for all servers of one test, which is how players survive a restart.
    /// </summary>
    private string PlayersFile => Path.Combine(folder, "players.json");

    public Task InitializeAsync()
    {
        AppConst.AESEncryptBol = 1;
        AppConst.AESEncryptKey = AppConst.AESEncryptIV = "7395028461739502";
        server = Start();
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        // The server is stopped before its folder is deleted, so it no longer works with the
        // players file.
        await server.DisposeAsync();
        AppConst.AESEncryptBol = aesEncryptBol;
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// Port 0 lets the system pick a free port, so server.Port has to be read again after a
    /// restart. The fixed seed makes spins repeatable. The callback runs last and can override any
    /// of these defaults.
    /// </summary>
    private SampleGameServer Start(Action<GameServerOptions>? change = null)
    {
        var options = new GameServerOptions { Port = 0, PlayersFile = PlayersFile, Seed = 7 };
        change?.Invoke(options);
        return SampleGameServer.Start(options);
    }

    [Fact]
    public void A_guest_gets_a_player_with_a_name_and_the_starting_balance_and_keeps_it()
    {
        using var client = new ServerClient(server.Port);
        var first = client.LogIn("device-A");
        // The number has four digits and no leading zero, so it lies between 1000 and 9999.
        Assert.Matches("^Guest [1-9][0-9]{3}$", first.Name);
        Assert.Equal(PlayerStore.StartingBalance, first.Balance);

        // Compares the whole log-in result, so id, name and balance must all be unchanged for the
        // same device.
        Assert.Equal(first, client.LogIn("device-A"));
        Assert.NotEqual(first.PlayerId, client.LogIn("device-B").PlayerId);
    }

    [Fact]
    public void A_spin_is_decided_by_the_server_and_pays_by_the_table()
    {
        using var client = new ServerClient(server.Port);
        var balance = client.LogIn("device-spin").Balance;
        var paidSomething = false;
        // With the seed fixed, these 40 spins come out the same on each run, so the later check
        // that something was won does not depend on luck.
        for (var spin = 0; spin < 40; spin++)
        {
            client.Send(MessageIds.SlotSpin, b =>
            {
                b.WriteString("FruitSlots");
                b.WriteInt(100);
            });
            var result = client.Expect(MessageIds.SpinResult);
            // Tuple elements are evaluated from left to right, matching the order on the wire:
            // success flag, error text, columns, rows.
            Assert.Equal((1, "", 5, 3), (result.ReadInt(), result.ReadString(), result.ReadInt(), result.ReadInt()));
            // The grid arrives column by column. ToArray forces the reads now; left lazy, they
            // would run after the win and balance had been read and take the wrong bytes.
            var grid = Enumerable.Range(0, 5).Select(_ => Enumerable.Range(0, 3).Select(_ => result.ReadInt()).ToArray()).ToArray();
            Assert.All(grid.SelectMany(c => c), s => Assert.InRange(s, 0, 7));
            var win = result.ReadLong();
            var after = result.ReadLong();
            var lines = Enumerable.Range(0, result.ReadInt()).Select(_ => new LineWin(result.ReadInt(), result.ReadInt(), result.ReadInt(), result.ReadLong())).ToList();
            // Nothing may be left over, so a field added to the reply fails here instead of being
            // overlooked.
            Assert.Equal(0, result.Remaining);

            // Evaluates the received grid again with the same bet, so the reported lines must
            // follow from the symbols shown.
            Assert.Equal(SlotMachine.Evaluate(grid, 100), lines);
            Assert.Equal(lines.Sum(l => l.Win), win);
            Assert.Equal(balance - 100 + win, after);
            // A balance message follows the result and is consumed here, so that it is not still
            // waiting when the next spin is read.
            Assert.Equal(after, client.Expect(MessageIds.BalanceChanged).ReadLong());
            balance = after;
            paidSomething |= win > 0;
        }

        Assert.True(paidSomething, "40 seeded spins paid nothing");
        Assert.Equal(balance, server.Players.BalanceOf("device-spin"));
    }

    [Fact]
    public void The_pay_table_counts_equal_symbols_from_the_left_on_each_line()
    {
        int[][] grid = [[7, 1, 2], [7, 1, 0], [7, 1, 2], [3, 1, 0], [7, 0, 2]];
        Assert.Equal(
            [new LineWin(0, 1, 4, 60 * 20), new LineWin(1, 7, 3, 250 * 20)],
            SlotMachine.Evaluate(grid, 100));
    }

    /// <summary>
    /// Each row breaks a single rule: the first two have ample balance, and the last uses a bet
    /// that is on offer. The error text therefore shows which check refused the spin.
    /// </summary>
    public static TheoryData<string, string, int, long, string> RefusedSpins => new()
    {
        { "an unknown bet", "FruitSlots", 7, 125_000, "a bet of 7 is not offered; the bets are 10, 50, 100, 500" },
        { "an unknown game", "Poker", 10, 125_000, "there is no slot game 'Poker'" },
        { "a balance below the bet", "FruitSlots", 500, 40, "the balance of 40 does not cover a bet of 500" },
    };

    [Theory]
    [MemberData(nameof(RefusedSpins))]
    public async Task A_spin_the_player_cannot_make_is_refused_and_costs_nothing(string what, string game, int bet, long balance, string error)
    {
        // The running server is stopped before the file is written, so that the new one loads this
        // player. In the raw string three braces mark the inserted balance, and shorter runs are
        // literal JSON.
        await server.DisposeAsync();
        File.WriteAllText(PlayersFile, $$$"""{"Players":{"poor":{"PlayerId":"P000001","Name":"Guest 1111","Balance":{{{balance}}}}},"Orders":[]}""");
        server = Start();
        using var client = new ServerClient(server.Port);
        client.LogIn("poor");

        client.Send(MessageIds.SlotSpin, b =>
        {
            b.WriteString(game);
            b.WriteInt(bet);
        });
        var result = client.Expect(MessageIds.SpinResult);
        // A refusal has the same layout as a success, with zeros for columns, rows, win and line
        // count, so a client can read both with the same code.
        Assert.Equal((0, error, 0, 0, 0L, balance, 0), (result.ReadInt(), result.ReadString(), result.ReadInt(), result.ReadInt(), result.ReadLong(), result.ReadLong(), result.ReadInt()));
        Assert.True(balance == server.Players.BalanceOf("poor"), what);
    }

    [Fact]
    public void Messages_that_need_a_player_before_log_in_get_error_1()
    {
        using var client = new ServerClient(server.Port);
        client.Send(MessageIds.SlotSpin, b =>
        {
            b.WriteString("FruitSlots");
            b.WriteInt(10);
        });
        var error = client.Expect(MessageIds.Error);
        Assert.Equal((ErrorCodes.NotLoggedIn, "log in first"), (error.ReadInt(), error.ReadString()));
    }

    /// <summary>
    /// Requests a page and reads the whole reply, so the connection is ready for the next request.
    /// Offset is zero-based while ranks start at 1.
    /// </summary>
    private static List<(int Rank, string Name, long Score)> Page(ServerClient client, int offset, int count, out int total, out int ownRank)
    {
        client.Send(MessageIds.LeaderboardPage, b =>
        {
            b.WriteInt(offset);
            b.WriteInt(count);
        });
        var page = client.Expect(MessageIds.LeaderboardResult);
        total = page.ReadInt();
        ownRank = page.ReadInt();
        // The server returns the offset it used, limited to the list's length: a request at 20,000
        // is answered with 10,000 and no entries.
        Assert.Equal(Math.Min(offset, 10_000), page.ReadInt());
        return Enumerable.Range(0, page.ReadInt()).Select(_ => (page.ReadInt(), page.ReadString(), page.ReadLong())).ToList();
    }

    [Fact]
    public async Task The_leaderboard_is_the_same_10000_players_on_every_start_in_pages()
    {
        using var client = new ServerClient(server.Port);
        var top = Page(client, 0, 10, out var total, out var anonymousRank);
        // A client that has not logged in may read the board, and its own rank is then 0.
        Assert.Equal((10_000, 0), (total, anonymousRank));
        Assert.Equal(Enumerable.Range(1, 10), top.Select(e => e.Rank));
        Assert.True(top.Zip(top.Skip(1)).All(p => p.First.Score > p.Second.Score), "scores fall strictly");
        // Ten entries are requested from offset 9995, but the list ends after five.
        Assert.Equal(5, Page(client, 9995, 10, out _, out _).Count);
        Assert.Equal(Leaderboard.MaxPage, Page(client, 0, 5000, out _, out _).Count);
        Assert.Empty(Page(client, 20_000, 10, out _, out _));

        // Sent by hand because a negative offset is answered with an error message, which Page
        // would not accept.
        client.Send(MessageIds.LeaderboardPage, b =>
        {
            b.WriteInt(-1);
            b.WriteInt(10);
        });
        Assert.Equal(ErrorCodes.BadPage, client.Expect(MessageIds.Error).ReadInt());

        var balance = client.LogIn("device-board").Balance;
        // A count of 0 returns no entries but still reports the player's own rank.
        Page(client, 0, 0, out _, out var ownRank);
        // For rank r this fetches ranks r-1 and r: rank 50 gives offset 48 and entries 49 and 50.
        // The player's balance must fall below the first and reach at least the second, so a tie
        // places the player ahead.
        var around = Page(client, ownRank - 2, 2, out _, out _);
        Assert.True(around[0].Score > balance && balance >= around[1].Score, $"rank {ownRank} for {balance} between {around[0].Score} and {around[1].Score}");

        await server.DisposeAsync();
        server = Start();
        using var again = new ServerClient(server.Port);
        Assert.Equal(top, Page(again, 0, 10, out _, out _));
    }

    [Fact]
    public void A_genuine_receipt_credits_its_product_once_and_a_forged_one_nothing()
    {
        using var client = new ServerClient(server.Port);
        var balance = client.LogIn("device-shop").Balance;

        (int Ok, string Product, long Balance) Verify(string product, string receipt)
        {
            client.Send(MessageIds.PurchaseVerification, b =>
            {
                b.WriteString(product);
                b.WriteString(receipt);
            });
            var result = client.Expect(MessageIds.PurchaseResult);
            return (result.ReadInt(), result.ReadString(), result.ReadLong());
        }

        // The server's own shop makes the receipt, so it is genuine for this order and product.
        var receipt = server.Shop.Receipt("order-1", "coins_small");
        Assert.Equal((1, "coins_small", balance + 20_000), Verify("coins_small", receipt));
        Assert.Equal(balance + 20_000, client.Expect(MessageIds.BalanceChanged).ReadLong());
        // Sending the same receipt again succeeds with an unchanged balance, so a client that
        // missed the first answer can repeat the request without a second credit.
        Assert.Equal((1, "coins_small", balance + 20_000), Verify("coins_small", receipt));

        // Swaps the last character for one that is sure to differ, leaving the length and the rest
        // intact.
        var forged = receipt[..^1] + (receipt[^1] == '0' ? '1' : '0');
        Assert.Equal(0, Verify("coins_small", forged).Ok);
        // A valid receipt counts for the product it was made for, not for a dearer one named in
        // the request.
        Assert.Equal(0, Verify("coins_large", receipt).Ok);
        // This receipt is made the same way as a genuine one, so the refusal must come from the
        // product not being sold.
        Assert.Equal(0, Verify("coins_huge", server.Shop.Receipt("order-2", "coins_huge")).Ok);
        Assert.Equal(0, Verify("coins_small", "not a receipt").Ok);
        // The total is 20,000 from the first order plus 150,000 from this one; the refused
        // attempts added nothing.
        Assert.Equal((1, "coins_large", balance + 170_000), Verify("coins_large", server.Shop.Receipt("order-3", "coins_large")));
    }

    [Fact]
    public void A_frame_whose_signature_does_not_hold_is_refused_and_not_played()
    {
        using var raw = new TcpClient("127.0.0.1", server.Port);
        using var client = new ServerClient(server.Port);
        var message = new ByteBuffer();
        message.WriteInt(MessageIds.GuestLogin);
        var inner = new ByteBuffer();
        inner.WriteString("device-forged");
        message.WriteBuffer(inner.ToBytes());

        // Sign it as the shell does, then change one body byte on the way.
        var frame = SignedFrameOf(message.ToBytes());
        // Index 12 lies past the length, the id and the body's length prefix, which take ten
        // bytes, so it hits the third byte of the body. Flipping a bit keeps all lengths right,
        // and the frame still parses as far as the signature check.
        frame[12] ^= 1;
        raw.GetStream().Write(frame);
        var reply = ReadFrame(raw.GetStream());
        Assert.Equal(MessageIds.Error, BinaryPrimitives.ReadInt32LittleEndian(reply));
        var error = new ByteBuffer(reply[4..]);
        Assert.Equal((ErrorCodes.BadSignature, "message refused: the signature does not match the message"), (error.ReadInt(), error.ReadString()));

        // A plain frame where signed ones are expected is refused too.
        raw.GetStream().Write(Net.Frames.Of(MessageIds.GuestLogin, inner.ToBytes()));
        Assert.Equal(MessageIds.Error, BinaryPrimitives.ReadInt32LittleEndian(ReadFrame(raw.GetStream())));
        // The lookup throws for an unknown device, which shows that the refused log-ins created no
        // player.
        Assert.Throws<KeyNotFoundException>(() => server.Players.BalanceOf("device-forged"));
        Assert.Equal("Guest", client.LogIn("device-real").Name[..5]);
    }

    [Fact]
    public async Task A_server_for_plain_frames_plays_the_unsigned_messages()
    {
        await server.DisposeAsync();
        server = Start(o => o.Signed = false);
        // Switches the client side to plain frames and must come before the client sends anything.
        // DisposeAsync restores the old value.
        AppConst.AESEncryptBol = 0;
        using var client = new ServerClient(server.Port);
        client.Send(MessageIds.GuestLogin, b => b.WriteString("device-plain"));
        Assert.Equal(1, client.Expect(MessageIds.LoginResult).ReadInt());
    }

    [Fact]
    public async Task The_balance_survives_a_restart_of_the_server()
    {
        using (var client = new ServerClient(server.Port))
        {
            client.LogIn("device-keep");
            client.Send(MessageIds.PurchaseVerification, b =>
            {
                b.WriteString("coins_small");
                b.WriteString(server.Shop.Receipt("order-keep", "coins_small"));
            });
            // Waiting for the answer ensures the purchase has been handled before the server is
            // stopped.
            client.Expect(MessageIds.PurchaseResult);
        }

        await server.DisposeAsync();
        server = Start();
        using var again = new ServerClient(server.Port);
        Assert.Equal(PlayerStore.StartingBalance + 20_000, again.LogIn("device-keep").Balance);
    }

    [Fact]
    public async Task The_heartbeat_carries_the_server_time_and_a_silent_client_is_dropped()
    {
        await server.DisposeAsync();
        server = Start(o =>
        {
            // A beat every 0.05 s against a limit of 0.5 s lets several heartbeats arrive before
            // the drop. This client sends nothing, so receiving them does not count as activity.
            o.HeartbeatSeconds = 0.05;
            o.IdleTimeoutSeconds = 0.5;
        });
        using var silent = new ServerClient(server.Port);
        var (id, beat) = silent.Next();
        Assert.Equal(MessageIds.Heartbeat, id);
        // The upper limit is read after the beat has arrived, so it cannot lie before the server's
        // time; the lower one leaves 5 s for a slow machine.
        Assert.InRange(beat!.ReadLong(), DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() - 5000, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());

        while (true)
        {
            // Skips further heartbeats; the first message of another kind must be the disconnect.
            var next = silent.Next().Id;
            if (next != MessageIds.Heartbeat)
            {
                Assert.Equal(Protocal.Disconnect, next);
                break;
            }
        }
    }

    /// <summary>
    /// Takes a plain message of id and body and builds the signed form by hand, giving the test
    /// bytes it can alter before sending.
    /// </summary>
    private static byte[] SignedFrameOf(byte[] message)
    {
        var reader = new ByteBuffer(message);
        var id = reader.ReadInt();
        var body = reader.ReadBytes();
        // The same time goes into the signature and into the frame. Reading the clock twice could
        // give two values and a signature that does not match.
        var time = Util.GetTime();
        var signature = SignedFrame.Signature(body, time);
        var cipher = new SignedFrame(AppConst.AESEncryptKey, AppConst.AESEncryptIV).Cipher(signature);
        var writer = new ByteBuffer();
        // The length leaves out its own two bytes. The 24 is made up of 4 for the id, 8 for the
        // time, 4 for the signature length and a 4-byte prefix for each of the two byte arrays.
        writer.WriteShort((ushort)(body.Length + cipher.Length + 24));
        writer.WriteInt(id);
        writer.WriteBytes(body);
        writer.WriteLong(time);
        writer.WriteBytes(cipher);
        writer.WriteInt(signature.Length);
        return writer.ToBytes();
    }

    /// <summary>
    /// Reads one reply: a two-byte little-endian length, then that many bytes, beginning with the
    /// message id. ReadExactly is needed because TCP may deliver a frame in pieces, and the 20 s
    /// timeout turns a missing reply into a failure instead of a hang.
    /// </summary>
    private static byte[] ReadFrame(NetworkStream stream)
    {
        stream.ReadTimeout = 20_000;
        var header = new byte[2];
        stream.ReadExactly(header);
        var payload = new byte[BinaryPrimitives.ReadUInt16LittleEndian(header)];
        stream.ReadExactly(payload);
        return payload;
    }
}
