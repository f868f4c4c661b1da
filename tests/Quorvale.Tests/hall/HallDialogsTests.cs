/*
 * Drives a freshly published hall with clicks and the Escape key and checks, from its scene and
 * log, which of several stacked screens reacts. xUnit awaits InitializeAsync before a test and
 * DisposeAsync after it, on a new instance, so log counts start fresh.
 */
using Quorvale.Engine;
using Quorvale.Engine.Input;

namespace Quorvale.Tests.Hall;

public sealed class HallDialogsTests : IAsyncLifetime
{
    // Made here, not in InitializeAsync: an application made inside an async method would not outlive it.
    private readonly AppInstance application = AppInstance.Start();

    private const string Lobby = "Layer2/LobbyPanel";

    private PlayableHall hall = null!;

    public async Task InitializeAsync() => hall = await PlayableHall.PublishAsync();

    public async Task DisposeAsync() => await hall.DisposeAsync();

    [Fact]
    public void The_open_settings_take_the_taps_meant_for_the_shop_strip_below_them()
    {
        hall.Start();
        hall.Click(Lobby + "/SettingsButton");
        hall.WaitForLog("settings ready");

        // The proof is a log line that must not appear, so the half second gives a purchase time
        // to show itself before the count.
        hall.Click(Lobby + "/Services/Buttons/BuySmallButton");
        hall.RunSeconds(0.5);

        Assert.Equal(0, hall.Count("shop: buying"));
    }

    [Fact]
    public void The_back_key_closes_the_topmost_dialog_first_then_the_screen_over_the_hall()
    {
        hall.Start();
        void Back()
        {
            hall.Input.TapKey(Key.Escape);
            hall.Host.RunFrames(2);
        }

        hall.Click(Lobby + "/SettingsButton");
        Back();
        Assert.False(hall.Find(Lobby + "/Settings").ActiveSelf);
        Assert.True(hall.Find(Lobby).ActiveSelf);

        hall.Click(Lobby + "/MailboxButton");
        hall.WaitForLog("mailbox ready");
        hall.Click("Layer2/MailboxPanel/Reader/DeleteButton");
        Back();
        // The question is only hidden, while the mailbox below is removed by the next press. The
        // unchanged count shows that backing out deleted nothing.
        Assert.False(hall.Find("Layer2/MailboxPanel/Confirm").ActiveSelf);
        Assert.Equal("500 messages", hall.Text("Layer2/MailboxPanel/Count"));
        Back();
        Assert.Null(hall.TryFind("Layer2/MailboxPanel"));
        Assert.True(hall.Find(Lobby).ActiveSelf);

        hall.Click(Lobby + "/LeaderboardButton");
        hall.WaitForLog("leaderboard ready");
        Back();
        Assert.Null(hall.TryFind("Layer2/LeaderboardPanel"));

        // On the hall itself the key closes nothing.
        Back();
        Assert.True(hall.Find(Lobby).ActiveSelf);
        // Five presses must leave exactly these four lines in this order; the last press, on the
        // bare hall, adds none.
        Assert.Equal(
            ["back: the settings", "back: the delete question", "back: the mailbox", "back: the leaderboard"],
            hall.Lines().Where(l => l.StartsWith("[lua] back: ", StringComparison.Ordinal)).Select(l => l["[lua] ".Length..]));
        Assert.Empty(hall.Errors());
    }
}
