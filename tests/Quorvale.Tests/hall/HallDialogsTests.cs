using Quorvale.Engine;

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

        hall.Click(Lobby + "/Services/Buttons/BuySmallButton");
        hall.RunSeconds(0.5);

        Assert.Equal(0, hall.Count("shop: buying"));
    }
}
