/*
 * Kills the program in the middle of a purchase and checks that its next start finishes the job.
 * The game server runs inside the test, and its log callback ends the first process as soon as the
 * credit is logged. The store ledger in the data folder must then hold one open purchase, which
 * the second run has to deliver again, confirm and clear. Both runs use the same server and data
 * folder, which is what carries the purchase across.
 */
using System.Diagnostics;
using Quorvale.Engine.DeviceServices;
using Quorvale.GameServer;

namespace Quorvale.Desktop.Tests;

/// <summary>The program ended between the verification of a purchase and its confirmation, as a crash would, and started again.</summary>
public sealed class PurchaseCrashTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "qv-crash-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task A_program_killed_after_the_server_verified_a_purchase_gets_it_again_at_its_next_start_and_confirms_it()
    {
        Directory.CreateDirectory(folder);
        var data = Path.Combine(folder, "data");
        var scenario = Path.Combine(folder, "buy.json");
        File.WriteAllText(scenario, """{"answers": {"Store.InitiatePurchase": "success"}}""");
        var input = Path.Combine(folder, "buy.txt");
        File.WriteAllLines(input, ["wait \"(from the game server)\"", "tap BuySmallButton", "wait \"the end of the run\""]);

        // The game server runs here, so the program can be killed at the moment the server has verified and credited the
        // purchase: before the server's answer leaves, so the program never confirms it.
        Process? program = null;
        var serverLines = new List<string>();
        using var server = SampleGameServer.Start(new GameServerOptions { Port = 0, PlayersFile = Path.Combine(folder, "players.json") }, line =>
        {
            // The callback can run on another thread than the test, so the list is locked here and
            // where it is read at the end.
            lock (serverLines)
            {
                serverLines.Add(line);
            }

            // The pattern fails while program is still null and once the process has exited. The
            // variable keeps pointing at the first process, so nothing logged during the second
            // run can kill that one.
            if (line.Contains("of 'coins_small' credited", StringComparison.Ordinal) && program is { HasExited: false } running)
            {
                running.Kill(entireProcessTree: true);
                // Waiting here holds up the server's callback until the process is really gone.
                running.WaitForExit();
            }
        });
        // Port 0 lets the system choose a free port, so the server must be started before its port
        // can go into these arguments.
        string[] common = ["--headless", "--accept-updates", "--timeout", "150", "--data-dir", data, "--Device:Scenario=" + scenario,
            "--Quorvale:GameServerHost=127.0.0.1", $"--Quorvale:GameServerPort={server.Port}"];

        program = Process.Start(DesktopProcess.StartInfo([.. common, "--input", input]))!;
        // Both streams are read from the start, because a full pipe would block the program before
        // it reaches the purchase.
        var output = program.StandardOutput.ReadToEndAsync();
        _ = program.StandardError.ReadToEndAsync();
        using (var limit = new CancellationTokenSource(TimeSpan.FromMinutes(3)))
        {
            // Passing the limit cancels the wait, which throws and fails the test.
            await program.WaitForExitAsync(limit.Token);
        }

        var first = await output;

        Assert.Contains("shop: the server verifies coins_small", first);
        Assert.DoesNotContain("Store.ConfirmPendingPurchase", first);
        var open = Assert.Single(new SimulatedStoreLedger(Path.Combine(data, SimulatedStoreLedger.FileName)).Read());
        Assert.Equal("coins_small", open.ProductId);

        // No input script is passed this time, so nothing taps the buy button and the purchase has
        // to come from the ledger.
        var second = DesktopProcess.Run(TimeSpan.FromMinutes(3), [.. common, "--until", "shop: verified and confirmed coins_small"]);

        Assert.True(second.ExitCode == 0, second.Output + second.Errors);
        Assert.Contains($"the store delivers the unconfirmed purchase {open.TransactionId} of coins_small again", second.Output);
        Assert.Contains("Store.ConfirmPendingPurchase(\"coins_small\")", second.Output);
        Assert.Empty(new SimulatedStoreLedger(Path.Combine(data, SimulatedStoreLedger.FileName)).Read());
        lock (serverLines)
        {
            // The server credited the order once, whichever side verified it the second time.
            Assert.Single(serverLines, l => l.Contains("credited 20000 coins", StringComparison.Ordinal));
        }
    }
}
