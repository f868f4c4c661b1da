/*
 * Checks that messages the device sends on its own pass through the shell to the Lua scripts or
 * the log. One test loads a scenario with timed, call-triggered and untimed messages, then moves
 * the engine's clock past each due time and looks at the journal and the log in between. The steps
 * build on one another, since the elapsed time and the journal carry over.
 */
using Quorvale.Engine.DeviceServices;

namespace Quorvale.Tests.Platform;

/// <summary>What the native side sends without being asked, from a scenario (at a time, after a call) and from the tester.</summary>
public sealed class UnaskedMessageTests : IDisposable
{
    private readonly PlatformStage stage = new();

    public UnaskedMessageTests() => stage.AddManager<NotificationMessageScripts>(ManagerName.NotificationMessage);

    public void Dispose() => stage.Dispose();

    [Fact]
    public void Scenario_messages_arrive_at_their_time_after_their_call_and_on_demand_through_the_shell_to_the_scripts()
    {
        stage.Device.Scenario = DeviceScenario.Parse("""
            {"messages": [
              {"send": "PayThirdRequestBack", "text": "paid:o-1", "at": 2},
              {"send": "MidasPayRequestBack", "text": null, "after": "Activity.LoginGame", "delay": 0.5},
              {"push": "token", "token": "secret-token-2", "at": 1},
              {"push": "opened", "from": "hall-news", "data": {"bonus": "100"}},
              {"send": "WXPayTips", "text": "tip"}
            ]}
            """, "test", PlatformServiceSet.Schema);

        // 1.1 seconds passes the token at 1 but not the payment at 2, which arrives once the next
        // run brings the total to 2.1.
        stage.Host.RunFor(1.1);
        Assert.True(stage.Logged("Received Registration Token: "));
        Assert.False(stage.Logged("secret-token-2"));
        Assert.Empty(stage.Journal);

        stage.Host.RunFor(1);
        Assert.Equal(["GamePayHandle.PayThirdResult paid:o-1"], stage.Journal);

        // LoginThird makes the Activity.LoginGame call that starts the 0.5 second delay: after 0.4
        // nothing new has come, after 0.6 it has.
        stage.Run("YsdkCallback.LoginThird()");
        stage.Host.RunFor(0.4);
        Assert.Single(stage.Journal);
        stage.Host.RunFor(0.2);
        Assert.Equal("GamePayHandle.MidasPayResult nil", stage.Journal[^1]);

        // The list is a snapshot, so sending a message cannot disturb the loop.
        var offered = stage.Device.OfferedMessages.ToList();
        Assert.Equal(["push notification from hall-news opened (bonus=100)", "WXPayTips(\"tip\")"], offered.Select(m => m.ToString()));
        foreach (var message in offered)
        {
            stage.Device.Send(message);
        }

        Assert.True(stage.Logged("Received a new message from: hall-news"));
        Assert.Equal("GamePayHandle.WXPayTips tip", stage.Journal[^1]);
        Assert.Equal(
            ["Messaging.TokenReceived(\"(token)\")", "Native.PayThirdRequestBack(\"paid:o-1\")", "Native.MidasPayRequestBack(null)", "Messaging.NotificationOpened(\"hall-news\")", "Native.WXPayTips(\"tip\")"],
            stage.Device.Calls.Where(c => c.Service is "Native" or "Messaging" && !c.ExpectsAnswer).Select(c => c.ToString()));
    }
}
