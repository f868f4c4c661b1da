using Quorvale.Engine;
using Quorvale.GameServer;

namespace Quorvale.Tests.Hall;

/// <summary>The slots' big wins and auto-spin, on a game server whose first spin is a big win.</summary>
public sealed class FruitSlotsBigWinTests : IAsyncLifetime
{
    // Made here, not in InitializeAsync: an application made inside an async method would not outlive it.
    private readonly AppInstance application = AppInstance.Start();

    private const string Slots = "Layer2/ReelsPanel";
    private const int Bet = 100;

    /// <summary>A seed whose first spin at the test's bet wins ten bets or more.</summary>
    private static readonly int Seed = Enumerable.Range(1, 100_000).First(s => SlotMachine.Evaluate(new SlotMachine(new Random(s)).Draw(), Bet).Sum(l => l.Win) >= 10 * Bet);

    private PlayableHall hall = null!;

    public async Task InitializeAsync() => hall = await PlayableHall.PublishAsync(Seed);

    public async Task DisposeAsync() => await hall.DisposeAsync();

    [Fact]
    public void A_big_win_gets_its_title_and_a_longer_count_and_auto_spin_plays_on_until_switched_off()
    {
        var win = SlotMachine.Evaluate(new SlotMachine(new Random(Seed)).Draw(), Bet).Sum(l => l.Win);
        var (tier, title, seconds) = win >= 50 * Bet ? ("mega", "MEGA WIN!", 4.0) : ("big", "BIG WIN!", 2.5);
        hall.Start();
        hall.Click("Layer2/LobbyPanel/Tiles/FruitSlotsTile");
        hall.WaitForLog("slots ready");

        hall.Click(Slots + "/SpinButton");
        hall.WaitForLog("spin done");
        var done = hall.Host.Engine.Clock.Time;
        Assert.Equal(1, hall.Count("win tier: " + tier));
        Assert.True(hall.Find(Slots + "/WinTier").ActiveSelf);
        Assert.Equal(title, hall.Text(Slots + "/WinTier"));
        hall.WaitForLog("win counted");
        Assert.True(hall.Host.Engine.Clock.Time - done >= seconds - 0.1, $"a {tier} win counts for {seconds} s");

        // Auto-spin starts the next spin at once and keeps going; switched off, the spin under way is the last.
        hall.Click(Slots + "/AutoButton");
        Assert.Equal("Auto: On", hall.Text(Slots + "/AutoButton/Label"));
        hall.WaitForLog("spin done", 3);
        hall.Click(Slots + "/AutoButton");
        Assert.Equal("Auto: Off", hall.Text(Slots + "/AutoButton/Label"));
        var spins = hall.Count("spin done");
        hall.RunSeconds(8);
        Assert.InRange(hall.Count("spin done"), spins, spins + 1);
        var settled = hall.Count("spin done");
        hall.RunSeconds(3);
        Assert.Equal(settled, hall.Count("spin done"));
        Assert.Empty(hall.Errors());
    }
}
