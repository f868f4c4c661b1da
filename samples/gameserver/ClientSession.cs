/*
 * Serves one connected client over TCP with two tasks that run side by side: a read loop, which
 * takes one length-prefixed frame at a time and finishes its answer before reading the next, and a
 * heartbeat, which also drops a silent peer. Each frame is opened, routed by message id to a
 * handler and answered through one send routine. The tasks share the time of the last frame, a
 * send lock and a cancellation source. Closing the session cancels that source, which ends both
 * tasks. Spins, mail and purchases need an earlier log-in on the same connection.
 */
using System.Buffers.Binary;
using System.Net.Sockets;

namespace Quorvale.GameServer;

/// <summary>One hall connected to the server: reads its frames, checks their signatures, answers them, and sends the heartbeat.</summary>
public sealed class ClientSession
{
    private readonly SampleGameServer server;
    private readonly TcpClient client;
    private readonly NetworkStream stream;
    /// <summary>
    /// Answers and heartbeats come from different tasks; holding this during a write keeps the
    /// bytes of two frames from mixing on the stream.
    /// </summary>
    private readonly SemaphoreSlim sending = new(1, 1);
    private readonly CancellationTokenSource closed = new();
    private readonly string peer;
    /// <summary>
    /// Null until a log-in succeeds. It is set only after the store has a record for the device,
    /// because the store's balance methods look the device up without checking that it exists.
    /// </summary>
    private string? deviceId;
    private long lastHeard = Environment.TickCount64;

    internal ClientSession(SampleGameServer server, TcpClient client)
    {
        this.server = server;
        this.client = client;
        stream = client.GetStream();
        // Taken now because the socket can no longer be asked for its remote address once it is
        // closed, and the log lines still need it.
        peer = client.Client.RemoteEndPoint?.ToString() ?? "a client";
    }

    internal async Task RunAsync(CancellationToken stop)
    {
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(stop, closed.Token);
        var heartbeat = HeartbeatAsync(linked.Token);
        try
        {
            var header = new byte[2];
            while (true)
            {
                await stream.ReadExactlyAsync(header, linked.Token);
                // The two-byte length counts only the payload, low byte first: a header of 0A 00
                // announces 10 more bytes, and the largest payload is 65,535.
                var payload = new byte[BinaryPrimitives.ReadUInt16LittleEndian(header)];
                await stream.ReadExactlyAsync(payload, linked.Token);
                // Counts as a sign of life once the whole frame is in and before it is checked, so
                // a refused frame also resets the idle time while a half-sent one does not.
                Interlocked.Exchange(ref lastHeard, Environment.TickCount64);
                await HandleAsync(payload);
            }
        }
        catch (Exception ex) when (ex is IOException or EndOfStreamException or ObjectDisposedException or OperationCanceledException or SocketException)
        {
            // The hall went away or the server is stopping: nothing is owed to anyone.
        }
        finally
        {
            // Closing must come before the await below: it cancels the token the heartbeat waits
            // on, which would otherwise keep running and hold this method open.
            Close();
            server.Forget(this);
            await heartbeat.ConfigureAwait(false);
        }
    }

    /// <summary>Drops the connection.</summary>
    public void Close()
    {
        if (!closed.IsCancellationRequested)
        {
            closed.Cancel();
        }

        client.Close();
    }

    private async Task HandleAsync(byte[] payload)
    {
        // A frame that cannot be opened is answered with an error and the connection stays up, so
        // the read loop goes on with the next frame.
        if (!TryOpen(payload, out var id, out var body, out var fault))
        {
            server.Log($"Refused a frame from {peer}: {fault}.");
            await SendErrorAsync(server.Options.Signed ? ErrorCodes.BadSignature : ErrorCodes.Malformed, "message refused: " + fault);
            return;
        }

        try
        {
            await DispatchAsync(id, body);
        }
        catch (InvalidDataException ex)
        {
            await SendErrorAsync(ErrorCodes.Malformed, $"message {id} could not be read: {ex.Message}");
        }
    }

    private bool TryOpen(byte[] payload, out int id, out MessageReader body, out string fault)
    {
        if (server.Options.Signed)
        {
            var opened = server.Signatures.TryOpen(payload, out id, out var bytes, out fault);
            body = new MessageReader(bytes);
            return opened;
        }

        body = new MessageReader(payload);
        if (payload.Length < 4)
        {
            id = 0;
            fault = $"a frame of {payload.Length} bytes has no message id";
            return false;
        }

        id = body.ReadInt();
        fault = "";
        return true;
    }

    /// <summary>
    /// Arguments are evaluated from left to right, so the order of the reads in each arm is the
    /// order of the fields in the message; swapping two would misread it. The fields inside a
    /// WhenLoggedIn lambda are read only if the client has logged in.
    /// </summary>
    private Task DispatchAsync(int id, MessageReader body) => id switch
    {
        MessageIds.GuestLogin => LogInAsync(body.ReadString()),
        MessageIds.HeartbeatAnswer => Task.CompletedTask,
        MessageIds.SlotSpin => WhenLoggedIn(device => SpinAsync(device, body.ReadString(), body.ReadInt())),
        MessageIds.LeaderboardPage => LeaderboardAsync(body.ReadInt(), body.ReadInt()),
        MessageIds.PurchaseVerification => WhenLoggedIn(device => VerifyPurchaseAsync(device, body.ReadString(), body.ReadString())),
        MessageIds.MailCollect => WhenLoggedIn(device => CollectMailAsync(device, body.ReadInt())),
        _ => SendErrorAsync(ErrorCodes.UnknownMessage, $"message id {id} is not one this server knows"),
    };

    private Task WhenLoggedIn(Func<string, Task> action) =>
        deviceId is { } device ? action(device) : SendErrorAsync(ErrorCodes.NotLoggedIn, "log in first");

    private async Task LogInAsync(string device)
    {
        // An empty device id gets a result of 0 with blank fields, and an earlier log-in on this
        // connection stays in force.
        if (device.Length == 0)
        {
            await SendAsync(new MessageWriter(MessageIds.LoginResult).WriteInt(0).WriteString("").WriteString("").WriteLong(0));
            return;
        }

        var player = server.Players.LogIn(device);
        deviceId = device;
        server.Log($"{player.Name} ({player.PlayerId}) logged in from {peer}, balance {player.Balance}.");
        await SendAsync(new MessageWriter(MessageIds.LoginResult).WriteInt(1).WriteString(player.PlayerId).WriteString(player.Name).WriteLong(player.Balance));
    }

    private async Task SpinAsync(string device, string game, int bet)
    {
        string? refusal = null;
        if (game != SlotMachine.GameName)
        {
            refusal = $"there is no slot game '{game}'";
        }
        else if (!SlotMachine.Bets.Contains(bet))
        {
            // The bet comes from the client, and TrySettle only checks that the balance is not
            // below the stake, which a negative stake would pass; the list of offered bets is what
            // rules that out.
            refusal = $"a bet of {bet} is not offered; the bets are {string.Join(", ", SlotMachine.Bets)}";
        }

        if (refusal is not null)
        {
            await SendAsync(RefusedSpin(refusal, server.Players.BalanceOf(device)));
            return;
        }

        var grid = server.Slots.Draw();
        var wins = SlotMachine.Evaluate(grid, bet);
        var win = wins.Sum(w => w.Win);
        // Stake and win are settled under one lock, and the stake must be covered before the win
        // counts. With a balance of 1,000, a bet of 200 and a win of 500 the new balance is 1,300;
        // with a balance of 100 the same spin is refused and its drawn grid is never sent.
        if (!server.Players.TrySettle(device, bet, win, out var balance))
        {
            await SendAsync(RefusedSpin($"the balance of {balance} does not cover a bet of {bet}", balance));
            return;
        }

        // Symbols go out column by column, top-level order first by column and then by position
        // within it, after the two sizes a reader needs to split them.
        var result = new MessageWriter(MessageIds.SpinResult).WriteInt(1).WriteString("").WriteInt(SlotMachine.Columns).WriteInt(SlotMachine.Rows);
        foreach (var column in grid)
        {
            foreach (var symbol in column)
            {
                result.WriteInt(symbol);
            }
        }

        result.WriteLong(win).WriteLong(balance).WriteInt(wins.Count);
        foreach (var line in wins)
        {
            result.WriteInt(line.LineIndex).WriteInt(line.Symbol).WriteInt(line.Count).WriteLong(line.Win);
        }

        await SendAsync(result);
        await SendAsync(new MessageWriter(MessageIds.BalanceChanged).WriteLong(balance));
    }

    // The server alone knows what a message is worth; each player collects a message once.
    private async Task CollectMailAsync(string device, int number)
    {
        // A number outside 1 to 500 gives 0, and each real message holds at least 100 coins, so 0
        // can only mean there is no such message.
        var coins = Mailbox.CoinsOf(number);
        if (coins == 0)
        {
            await SendAsync(new MessageWriter(MessageIds.MailCollectResult).WriteInt(0).WriteInt(number).WriteLong(0).WriteLong(server.Players.BalanceOf(device)));
            return;
        }

        // The key shares the store's set of credited orders. It includes the device so that one
        // player's collection does not use up the message for others: device d1 and message 7 give
        // "mail:d1:7". A repeat is still answered with 1, but with 0 coins.
        var balance = server.Players.CreditOrder(device, $"mail:{device}:{number}", coins, out var credited);
        server.Log($"Mail {number} {(credited ? $"credited {coins} coins" : "was collected before")}; balance {balance}.");
        await SendAsync(new MessageWriter(MessageIds.MailCollectResult).WriteInt(1).WriteInt(number).WriteLong(credited ? coins : 0).WriteLong(balance));
        if (credited)
        {
            await SendAsync(new MessageWriter(MessageIds.BalanceChanged).WriteLong(balance));
        }
    }

    /// <summary>
    /// Keeps the field order of a successful spin result, with zero columns, rows and lines, so one
    /// reader can handle both.
    /// </summary>
    private static MessageWriter RefusedSpin(string error, long balance) =>
        new MessageWriter(MessageIds.SpinResult).WriteInt(0).WriteString(error).WriteInt(0).WriteInt(0).WriteLong(0).WriteLong(balance).WriteInt(0);

    private async Task LeaderboardAsync(int offset, int count)
    {
        if (offset < 0 || count < 0)
        {
            await SendErrorAsync(ErrorCodes.BadPage, $"a leaderboard page needs an offset and a count of 0 or more, not {offset} and {count}");
            return;
        }

        // Clamping the start first keeps the remaining count from going negative. Offset 9,950
        // with count 100 gives 50 entries, offset 12,000 gives an empty page starting at 10,000,
        // and a count of 500 is cut to 100.
        var from = Math.Min(offset, Leaderboard.Total);
        var n = Math.Min(Math.Min(count, Leaderboard.MaxPage), Leaderboard.Total - from);
        // Real ranks start at 1, so 0 tells a client that has not logged in that it has no rank.
        var ownRank = deviceId is { } device ? server.Leaderboard.RankOf(server.Players.BalanceOf(device)) : 0;
        var page = new MessageWriter(MessageIds.LeaderboardResult).WriteInt(Leaderboard.Total).WriteInt(ownRank).WriteInt(from).WriteInt(n);
        for (var i = from; i < from + n; i++)
        {
            var (rank, name, score) = server.Leaderboard.At(i);
            page.WriteInt(rank).WriteString(name).WriteLong(score);
        }

        await SendAsync(page);
    }

    private async Task VerifyPurchaseAsync(string device, string productId, string receipt)
    {
        if (!server.Shop.TryVerify(productId, receipt, out var orderId, out var coins, out var fault))
        {
            server.Log($"Refused a purchase of '{productId}' from {peer}: {fault}.");
            await SendAsync(new MessageWriter(MessageIds.PurchaseResult).WriteInt(0).WriteString(productId).WriteLong(server.Players.BalanceOf(device)));
            return;
        }

        // The order id comes from the verified receipt and is not tied to the device, so an order
        // is credited once across all players. Repeating it reports success with the current
        // balance and sends no balance change.
        var balance = server.Players.CreditOrder(device, orderId, coins, out var credited);
        server.Log($"Order {orderId} of '{productId}' {(credited ? $"credited {coins} coins" : "was credited before")}; balance {balance}.");
        await SendAsync(new MessageWriter(MessageIds.PurchaseResult).WriteInt(1).WriteString(productId).WriteLong(balance));
        if (credited)
        {
            await SendAsync(new MessageWriter(MessageIds.BalanceChanged).WriteLong(balance));
        }
    }

    private Task SendErrorAsync(int code, string message) => SendAsync(new MessageWriter(MessageIds.Error).WriteInt(code).WriteString(message));

    private async Task HeartbeatAsync(CancellationToken stop)
    {
        var interval = TimeSpan.FromSeconds(server.Options.HeartbeatSeconds);
        var idleLimit = (long)(server.Options.IdleTimeoutSeconds * 1000);
        try
        {
            while (true)
            {
                await Task.Delay(interval, stop);
                // Checked only after each wait, so the drop can come up to about one interval
                // late: with 5 s heartbeats and a 30 s limit, a silent client goes after roughly
                // 30 to 35 s.
                if (Environment.TickCount64 - Interlocked.Read(ref lastHeard) > idleLimit)
                {
                    server.Log($"Dropping {peer}: nothing heard for {server.Options.IdleTimeoutSeconds} s.");
                    Close();
                    return;
                }

                await SendAsync(new MessageWriter(MessageIds.Heartbeat).WriteLong(DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()));
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    /// <summary>
    /// A failed write closes the session instead of throwing, so handlers need no error handling of
    /// their own; the read loop then ends through the cancelled token.
    /// </summary>
    private async Task SendAsync(MessageWriter message)
    {
        var frame = message.ToFrame();
        await sending.WaitAsync();
        try
        {
            await stream.WriteAsync(frame, closed.Token);
        }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException or OperationCanceledException or SocketException)
        {
            Close();
        }
        finally
        {
            sending.Release();
        }
    }
}
