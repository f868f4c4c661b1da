namespace Quorvale.Tests.Hall;

public sealed class HallTests : IAsyncLifetime
{
    private PlayableHall hall = null!;

    public async Task InitializeAsync() => hall = await PlayableHall.PublishAsync();

    public async Task DisposeAsync() => await hall.DisposeAsync();

    [Fact]
    public void The_hall_opens_after_the_update_and_the_demo_downloads_opens_and_returns()
    {
        hall.Start();

        Assert.Equal(1, hall.Count("sample hall: Game.OnInitOK"));
        Assert.Equal("Guest 2049", hall.Text("Layer2/LobbyPanel/Player/Name"));
        Assert.Empty(hall.GameErrors());
    }
}
