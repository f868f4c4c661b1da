/*
 * Plays the whole sample hall: a test starts it, clicks buttons by their scene path and then
 * checks log lines, labels and the calls recorded by PlatformServices.Device. Where purchases are
 * involved, the scenario of device answers is set after hall.Start and before the click that uses
 * it. A click merely asks for something and the result comes some frames later, so WaitForLog is
 * what keeps the steps in order. Purchases are followed from the store's answer through the
 * receipt check to the confirmation and the new balance.
 */
using Quorvale.Engine.DeviceServices;
using Quorvale.Tests.Hall;
using Quorvale.Tests.HotUpdate;
using Quorvale.Engine;

namespace Quorvale.Tests.Platform;

/// <summary>The sample hall's shop, log-ins, share and daily bonus, played unattended against a scenario file of device answers.</summary>
public sealed class HallServicesTests : IAsyncLifetime
{
    // Made here, not in InitializeAsync: an application made inside an async method would not outlive it.
    private readonly AppInstance application = AppInstance.Start();

    /// <summary>
    /// A prefix ending in a slash, to which a button's name is added; Status below is a complete
    /// path.
    /// </summary>
    private const string Buttons = "Layer2/LobbyPanel/Services/Buttons/";
    private const string Status = "Layer2/LobbyPanel/Services/Status";

    /// <summary>
    /// Stays null until InitializeAsync has run, which xUnit awaits before the test method. Each
    /// test gets its own instance and so its own published hall.
    /// </summary>
    private PlayableHall hall = null!;

    public async Task InitializeAsync() => hall = await PlayableHall.PublishAsync();

    public async Task DisposeAsync() => await hall.DisposeAsync();

    [Fact]
    public void An_unattended_run_buys_in_the_shop_logs_in_both_ways_and_shares_logging_each_step()
    {
        hall.Start();
        PlatformServices.UseScenario(Path.Combine(UpdateScreenTemplates.RepositoryRoot, "samples", "device-scenarios", "hall-shop-login-share.json"));
        // The store answers its start with the hall's products on the next frame.
        hall.Host.RunFrame();

        // The same click is made twice because the scenario answers the two purchases differently:
        // the first is cancelled, the second succeeds. The balance goes from 125,000 to 145,000,
        // so coins_small is worth 20,000.
        hall.Click(Buttons + "BuySmallButton");
        hall.WaitForLog("shop: purchase of coins_small cancelled");
        hall.Click(Buttons + "BuySmallButton");
        hall.WaitForLog("shop: verified and confirmed coins_small, balance 145000");
        // The log line can be ahead of the label, so a few frames run before the balance is read
        // from the screen.
        hall.Host.RunFrames(3);
        Assert.Equal("Balance: 145,000", hall.Text("Layer2/LobbyPanel/Player/Balance"));
        Assert.Single(PlatformServices.Device.CallsTo("Store.ConfirmPendingPurchase"));

        hall.Click(Buttons + "GuestLoginButton");
        hall.WaitForLog("login: guest log-in answered {\"guest\":\"g-77\"}");
        hall.Click(Buttons + "SocialLoginButton");
        hall.WaitForLog("login: social log-in ok as fb-9");

        // While the share sheet is open the button's place says the share is on its way.
        hall.Click(Buttons + "ShareButton");
        hall.Client.WaitUntil(() => hall.Find(Buttons + "SharePending").ActiveSelf, "the pending share never showed");
        Assert.Equal("Sharing...", hall.Text(Buttons + "SharePending"));
        hall.WaitForLog("share: answered shared:wechat");
        Assert.False(hall.Find(Buttons + "SharePending").ActiveSelf);
        // The player reads a plain sentence; the developer's line with the raw answer is in the log.
        Assert.Equal("Shared. Thank you!", hall.Text(Status));
        Assert.Equal(System.Numerics.Vector3.One, hall.Find(Buttons + "ShareButton").Transform.LocalScale);
        var shared = Assert.Single(PlatformServices.Device.CallsTo("com.quorvale.veltauxiliary.ShareUtil.JieTuShare"));
        // Argument 4 is the path of the picture handed to the share sheet, after the activity,
        // type and two titles.
        Assert.True(File.Exists((string)shared.Arguments[4]!));

        // Filtering by these three prefixes keeps unrelated log lines out. What remains is
        // compared as a whole sequence, so a missing, repeated or reordered step fails the test.
        var steps = hall.Lines().Where(l => l.StartsWith("[lua] shop:", StringComparison.Ordinal) || l.StartsWith("[lua] login:", StringComparison.Ordinal) || l.StartsWith("[lua] share:", StringComparison.Ordinal));
        Assert.Equal(
        [
            "[lua] shop: buying coins_small",
            "[lua] shop: purchase of coins_small cancelled",
            "[lua] shop: buying coins_small",
            "[lua] shop: the server verifies coins_small",
            "[lua] shop: verified and confirmed coins_small, balance 145000",
            "[lua] login: guest log-in asked",
            "[lua] login: guest log-in answered {\"guest\":\"g-77\"}",
            "[lua] login: social log-in asked",
            "[lua] login: social log-in ok as fb-9",
            "[lua] share: taking a screenshot",
            "[lua] share: answered shared:wechat",
        ], steps);
        Assert.Empty(hall.Errors());
    }

    /// <summary>
    /// The columns are whether the receipt is forged, the log line to wait for and the balance
    /// shown afterwards. In the forged row the store itself reports success, yet the balance stays
    /// at its starting 125,000.
    /// </summary>
    public static TheoryData<bool, string, string> Verifications => new()
    {
        { false, "shop: verified and confirmed coins_small, balance 145000", "Balance: 145,000" },
        { true, "shop: the receipt of coins_small did not verify; the purchase stays unconfirmed", "Balance: 125,000" },
    };

    [Theory]
    [MemberData(nameof(Verifications))]
    public void Online_a_purchase_is_confirmed_only_once_the_game_server_verified_its_receipt(bool forged, string verdict, string balance)
    {
        hall.Start();

        // Online means the game server has answered: a busy machine can make the first connection attempt time out.
        hall.WaitForLog("(from the game server)");
        // Both forms are raw JSON, an object or a string with its quotes, because the value is
        // pasted unquoted into the scenario below. That text uses three braces for an insertion,
        // so of the five closing braces three end the insertion and two belong to the JSON.
        var answer = forged ? """{"answer": "success", "receipt": "SIM.1|coins_small|00ff"}""" : "\"success\"";
        PlatformServices.Device.Scenario = DeviceScenario.Parse($$$"""{"answers": {"Store.InitiatePurchase": {{{answer}}}}}""", "test", PlatformServiceSet.Schema);
        hall.Host.RunFrame();

        hall.Click(Buttons + "BuySmallButton");
        hall.WaitForLog(verdict);
        // The extra frames give a late confirmation time to show up before the calls are counted,
        // which matters for the forged receipt, where none may come.
        hall.Host.RunFrames(3);

        Assert.Equal(1, hall.Count("shop: the server verifies coins_small"));
        Assert.Equal(forged ? 0 : 1, PlatformServices.Device.CallsTo("Store.ConfirmPendingPurchase").Count());
        Assert.Equal(balance, hall.Text("Layer2/LobbyPanel/Player/Balance"));
    }

    [Fact]
    public void Offline_the_hall_checks_the_receipts_form_itself_and_confirms()
    {
        hall.Start();
        hall.StopGameServer();
        // The hall has to notice the lost connection before the click; otherwise the purchase
        // could still be sent to the server for verification.
        hall.WaitForLog("game server: connection lost");
        PlatformServices.Device.Scenario = DeviceScenario.Parse("""{"answers": {"Store.InitiatePurchase": "success"}}""", "test", PlatformServiceSet.Schema);

        hall.Click(Buttons + "BuySmallButton");
        hall.WaitForLog("shop: verified and confirmed coins_small, checked here, offline");

        Assert.Equal(0, hall.Count("shop: the server verifies"));
        Assert.Single(PlatformServices.Device.CallsTo("Store.ConfirmPendingPurchase"));
    }

    [Fact]
    public void A_deferred_purchase_awaits_approval_and_once_approved_is_verified_by_the_game_server_and_confirmed()
    {
        hall.Start();
        hall.WaitForLog("(from the game server)");
        // The purchase is first answered as deferred, and the approval follows as a separate
        // Store.DeferredPurchase answer with a delay of 2. The message entry is tied to that
        // approval and arrives through PayThirdRequestBack.
        PlatformServices.Device.Scenario = DeviceScenario.Parse("""
            {"answers": {"Store.InitiatePurchase": {"answer": "success", "deferred": true}, "Store.DeferredPurchase": {"answer": "success", "after": 2}},
             "messages": [{"send": "PayThirdRequestBack", "text": "paid:o-1", "after": "Store.DeferredPurchase"}]}
            """, "test", PlatformServiceSet.Schema);

        hall.Click(Buttons + "BuySmallButton");
        hall.WaitForLog("shop: purchase of coins_small awaits approval");
        // Buying something else while the first purchase awaits approval must not be turned away,
        // so the refusal line is counted as 0 below.
        hall.Click(Buttons + "BuyLargeButton");
        hall.WaitForLog("shop: the channel reports a payment paid:o-1");
        Assert.Equal(0, hall.Count("shop: another purchase is still running"));
        hall.RunSeconds(2);
        hall.WaitForLog("shop: verified and confirmed coins_small, balance 145000");

        Assert.Equal(1, hall.Count("shop: the server verifies coins_small"));
        Assert.Empty(hall.Errors());
    }

    [Fact]
    public void The_daily_bonus_is_scheduled_when_the_window_loses_focus_and_cancelled_when_it_returns()
    {
        hall.Start();
        // This local hides the field of the same name; it is the engine's application, which takes
        // the focus reports.
        var application = hall.Host.Engine.Application;

        application.ReportFocus(false);
        hall.Host.RunFrame();
        hall.WaitForLog("notification: daily bonus scheduled for");
        application.ReportFocus(true);
        hall.Host.RunFrame();

        // The first argument of both methods is the notification id, so the expected pair shows
        // that the bonus cancelled is the one that was scheduled.
        var calls = PlatformServices.Device.Calls.Where(c => c.Service == "Notifications").Select(c => c.Method + " " + c.Arguments[0]).ToList();
        Assert.Equal(["SendNotification 1", "CancelNotification 1"], calls);
        Assert.Equal("Your daily bonus is waiting in the hall!", PlatformServices.Device.CallsTo("Notifications.SendNotification").Single().Arguments[3]);
    }
}
