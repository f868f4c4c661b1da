using Quorvale.Engine.DeviceServices;
using Quorvale.GameServer;
using Quorvale.Tests.Hall;

namespace Quorvale.Tests.Platform;

/// <summary>The sample hall's shop, log-ins, share and daily bonus, played unattended against a scenario file of device answers.</summary>
public sealed class HallServicesTests : IAsyncLifetime
{
    private const string Buttons = "Layer2/LobbyPanel/Services/Buttons/";
    private const string Status = "Layer2/LobbyPanel/Services/Status";

    private const string Scenario = """
        {
          "answers": {
            "Store.InitiatePurchase": ["cancel", "success"],
            "Activity.LoginGame": { "answer": "success", "result": "{\"guest\":\"g-77\"}" },
            "Facebook.LogInWithReadPermissions": { "answer": "success", "userId": "fb-9" },
            "com.quorvale.veltauxiliary.ShareUtil.JieTuShare": { "answer": "success", "result": "shared:wechat" }
          }
        }
        """;

    private PlayableHall hall = null!;

    public async Task InitializeAsync() => hall = await PlayableHall.PublishAsync();

    public async Task DisposeAsync() => await hall.DisposeAsync();

    [Fact]
    public void An_unattended_run_buys_in_the_shop_logs_in_both_ways_and_shares_logging_each_step()
    {
        hall.Start();
        var scenario = Path.Combine(hall.Data, "scenario.json");
        File.WriteAllText(scenario, Scenario);
        PlatformServices.UseScenario(scenario);
        // The store answers its start with the hall's products on the next frame.
        hall.Host.RunFrame();

        hall.Click(Buttons + "BuySmallButton");
        hall.WaitForLog("shop: purchase of coins_small cancelled");
        hall.Click(Buttons + "BuySmallButton");
        hall.WaitForLog("shop: verified and confirmed coins_small, balance 145000");
        Assert.Equal("Balance: 145,000", hall.Text("Layer2/LobbyPanel/Player/Balance"));
        Assert.Single(PlatformServices.Device.CallsTo("Store.ConfirmPendingPurchase"));

        hall.Click(Buttons + "GuestLoginButton");
        hall.WaitForLog("login: guest log-in answered {\"guest\":\"g-77\"}");
        hall.Click(Buttons + "SocialLoginButton");
        hall.WaitForLog("login: social log-in ok as fb-9");

        hall.Click(Buttons + "ShareButton");
        hall.WaitForLog("share: answered shared:wechat");
        Assert.Equal("share: answered shared:wechat", hall.Text(Status));
        Assert.Equal(System.Numerics.Vector3.One, hall.Find(Buttons + "ShareButton").Transform.LocalScale);
        var shared = Assert.Single(PlatformServices.Device.CallsTo("com.quorvale.veltauxiliary.ShareUtil.JieTuShare"));
        Assert.True(File.Exists((string)shared.Arguments[4]!));

        var steps = hall.Lines().Where(l => l.StartsWith("[lua] shop:", StringComparison.Ordinal) || l.StartsWith("[lua] login:", StringComparison.Ordinal) || l.StartsWith("[lua] share:", StringComparison.Ordinal));
        Assert.Equal(
        [
            "[lua] shop: buying coins_small",
            "[lua] shop: purchase of coins_small cancelled",
            "[lua] shop: buying coins_small",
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

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public async Task With_the_game_server_a_purchase_is_confirmed_only_after_the_server_verified_its_receipt(bool forged, bool signed)
    {
        hall.Start();
        // The version configuration says whether the hall signs its messages (the sample's does not); the server expects the same.
        var published = AppConst.AESEncryptBol;
        AppConst.AESEncryptBol = signed ? 1 : 0;
        await using var server = SampleGameServer.Start(new GameServerOptions { Port = 0, PlayersFile = "", Signed = signed });
        try
        {
            AppConst.SocketAddress = "127.0.0.1";
            AppConst.SocketPort = server.Port;
            hall.Lua.DoString("GameServer.Start()");
            hall.WaitForLog("server: logged in as ");
            var receipt = forged ? """{"answer": "success", "receipt": "SIM.1|coins_small|00ff"}""" : "\"success\"";
            PlatformServices.Device.Scenario = DeviceScenario.Parse($$$"""{"answers": {"Store.InitiatePurchase": {{{receipt}}}}}""", "test");

            hall.Click(Buttons + "BuySmallButton");
            hall.WaitForLog(forged ? "shop: the receipt of coins_small did not verify" : "shop: verified and confirmed coins_small, balance 145000");

            Assert.Equal(1, hall.Count("shop: the server verifies coins_small"));
            Assert.Equal(forged ? 0 : 1, PlatformServices.Device.CallsTo("Store.ConfirmPendingPurchase").Count());
            Assert.Equal(forged ? "Balance: 125,000" : "Balance: 145,000", hall.Text("Layer2/LobbyPanel/Player/Balance"));
        }
        finally
        {
            AppConst.AESEncryptBol = published;
        }
    }

    [Fact]
    public void The_daily_bonus_is_scheduled_when_the_window_loses_focus_and_cancelled_when_it_returns()
    {
        hall.Start();
        var application = hall.Host.Engine.Application;

        application.ReportFocus(false);
        hall.Host.RunFrame();
        hall.WaitForLog("notification: daily bonus scheduled for");
        application.ReportFocus(true);
        hall.Host.RunFrame();

        var calls = PlatformServices.Device.Calls.Where(c => c.Service == "Notifications").Select(c => c.Method + " " + c.Arguments[0]).ToList();
        Assert.Equal(["SendNotification 1", "CancelNotification 1"], calls);
        Assert.Equal("Your daily bonus is waiting in the hall!", PlatformServices.Device.CallsTo("Notifications.SendNotification").Single().Arguments[3]);
    }
}
