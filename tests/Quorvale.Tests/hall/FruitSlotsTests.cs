using System.Globalization;
using Quorvale.Engine;
using Quorvale.Engine.Effects;
using Quorvale.Engine.Scene;
using Quorvale.Engine.UI;
using Quorvale.GameServer;

namespace Quorvale.Tests.Hall;

public sealed class FruitSlotsTests : IAsyncLifetime
{
    // Made here, not in InitializeAsync: an application made inside an async method would not outlive it.
    private readonly AppInstance application = AppInstance.Start();

    private const string Lobby = "Layer2/LobbyPanel";
    private const string Slots = "Layer2/ReelsPanel";
    private const int Bet = 100;
    private const long Credited = 7_777;
    /// <summary>
    /// The order is part of the check: a name's index is the symbol number in the server's grid, so
    /// "cherry" is 0 and "seven" is 7.
    /// </summary>
    private static readonly string[] SymbolNames = ["cherry", "lemon", "orange", "plum", "grape", "watermelon", "bell", "seven"];

    /// <summary>A seed of the game server's reels whose first spin at the test's bet wins.</summary>
    private static readonly int Seed = Enumerable.Range(1, 1000).First(s => SlotMachine.Evaluate(new SlotMachine(new Random(s)).Draw(), Bet).Count > 0);

    /// <summary>
    /// Null until InitializeAsync has run, which xUnit awaits before the test method.
    /// </summary>
    private PlayableHall hall = null!;

    public async Task InitializeAsync() => hall = await PlayableHall.PublishAsync(Seed);

    public async Task DisposeAsync() => await hall.DisposeAsync();

    /// <summary>
    /// Looked up again on every use, so it works only while the slots panel is open.
    /// </summary>
    private ViewportRoll Roll => hall.Find(Slots).GetComponent<ViewportRoll>()!;

    private static long Amount(string shown) => long.Parse(shown, NumberStyles.AllowThousands, CultureInfo.InvariantCulture);

    /// <summary>
    /// The invariant culture keeps the comma on every machine: 125000 gives "Balance: 125,000".
    /// </summary>
    private static string Balance(long balance) => "Balance: " + balance.ToString("N0", CultureInfo.InvariantCulture);

    /// <summary>
    /// What each column shows at rest, top row first, read from the cells: the cell at each of the three resting pages
    /// (its logical position) and the symbol its picture shows.
    /// </summary>
    private int[][] Shown()
    {
        return Roll.voList!.Select(column =>
        {
            // The lowest of the three resting positions; the rows above it are the next two.
            var page = (int)column.stopIndex;
            return Enumerable.Range(0, 3).Select(row =>
            {
                // Positions count upwards while rows count downwards: at page 12 the top row is
                // position 14 and the bottom row 12. Single also fails the test when a position is
                // missing or held by two cells.
                var cell = column.childList.Single(c => c.realIndex == page + 2 - row);
                // A picture with an unlisted name gives -1, which matches no symbol of a grid.
                return Array.IndexOf(SymbolNames, cell.child.SceneObject.GetComponent<Image>()!.Sprite!.Name);
            }).ToArray();
        }).ToArray();
    }

    private void OpenSlots()
    {
        hall.Start();
        hall.Click(Lobby + "/Tiles/FruitSlotsTile");
        // The tap starts a download that takes several frames, so the panel may be used only after
        // this line is logged.
        hall.WaitForLog("slots ready");
    }

    private void AssertNoScriptErrors()
    {
        Assert.Empty(hall.Errors());
        Assert.DoesNotContain(hall.Lines(), l => l.Contains("Lua error", StringComparison.Ordinal));
    }

    [Fact]
    public void The_tile_downloads_the_slots_which_open_on_their_opening_grid_and_go_back_to_the_hall()
    {
        OpenSlots();

        Assert.Equal(1, hall.Server.Hits("QuorvaleResThree/Android/fruitslots/reels.lo"));
        Assert.False(hall.Find(Lobby).ActiveSelf);
        Assert.Equal(Balance(PlayerStore.StartingBalance), hall.Text(Slots + "/Balance"));
        Assert.Equal("Bet 100", hall.Text(Slots + "/Bet"));
        Assert.Equal(140f, Roll.pageHeight);
        Assert.Equal([[6, 1, 2], [7, 4, 3], [0, 7, 4], [1, 2, 5], [2, 5, 6]], Shown());

        hall.Click(Slots + "/BetUp");
        hall.Click(Slots + "/BetUp");
        Assert.Equal("Bet 500", hall.Text(Slots + "/Bet"));

        // The pays screen shows the server's pay table at the current bet, best symbol first; the back key closes it.
        hall.Click(Slots + "/PaytableButton");
        hall.WaitForLog("pays ready");
        var rows = hall.Find(Slots + "/Paytable/Box/Rows").Transform.Children.Select(c => c.SceneObject).Where(o => !o.IsDestroyed).ToList();
        Assert.Equal(SymbolNames.Reverse(), rows.Select(r => r.Name));
        string Pays(int symbol) => string.Join("    ", SlotMachine.Pays[symbol].Select((pay, i) => $"{i + 3} pay {(pay * 100L).ToString("N0", CultureInfo.InvariantCulture)}"));
        Assert.Equal(Enumerable.Range(0, 8).Reverse().Select(Pays), rows.Select(r => r.Transform.Find("Pays")!.SceneObject.GetComponent<TextLabel>()!.Text));
        hall.Input.TapKey(Engine.Input.Key.Escape);
        hall.Host.RunFrames(2);
        Assert.False(hall.Find(Slots + "/Paytable").ActiveSelf);
        Assert.NotNull(hall.TryFind(Slots));

        hall.Click(Slots + "/BackButton");
        Assert.Equal(2, hall.Count("hall ready"));
        Assert.Null(hall.TryFind(Slots));
        AssertNoScriptErrors();
    }

    [Fact]
    public void A_spin_reaches_the_sample_server_and_the_reels_rest_on_its_symbols_with_its_win_and_balance()
    {
        var grid = new SlotMachine(new Random(Seed)).Draw();
        var lines = SlotMachine.Evaluate(grid, Bet);
        var win = lines.Sum(l => l.Win);
        OpenSlots();
        // Credited on the server alone: only the server's answer can bring it to the screen.
        var device = AppConst.EquipmentCode;
        hall.GameServer.Players.CreditOrder(device, "gift", Credited, out _);
        var after = PlayerStore.StartingBalance + Credited - Bet + win;

        hall.Click(Slots + "/SpinButton");
        hall.Client.WaitUntil(() => Roll.GetIsRunning(), "the reels never all spun");
        hall.WaitForLog("spin done");

        Assert.All(Roll.voList!, column => Assert.Equal(ViewportRollState.STOPPED, column.state));
        Assert.Equal(grid, Shown());
        Assert.Equal(after, hall.GameServer.Players.BalanceOf(device));
        Assert.Equal(1, hall.Count($"spin done: win {win}, balance {after}, {lines.Count} winning lines"));

        // The balance counts up with the win, both written the same way, and ends on the server's balance.
        var counted = new List<(long Win, long Balance)>();
        while (hall.Count("win counted") == 0)
        {
            counted.Add((Amount(hall.Text(Slots + "/Win")), Amount(hall.Text(Slots + "/Balance")[9..])));
            hall.Host.RunFrame();
        }

        Assert.True(counted.Count > 5, $"the win counted up over {counted.Count} frames");
        Assert.All(counted, c => Assert.Equal(after - win + c.Win, c.Balance));
        Assert.True(counted[0].Win < win / 2, $"the count starts low: {counted[0].Win}");
        Assert.Equal(win.ToString("N0", CultureInfo.InvariantCulture), hall.Text(Slots + "/Win"));
        Assert.Equal(Balance(after), hall.Text(Slots + "/Balance"));
        var log = hall.Lines();
        Assert.True(log.FindIndex(l => l.Contains("slots ready", StringComparison.Ordinal)) < log.FindIndex(l => l.Contains("spin done", StringComparison.Ordinal)));

        // Exactly the cells of the winning lines are lit, and the win counts up to the server's.
        var lit = Roll.voList!.SelectMany(column => column.childList
            .Where(c => c.child.Transform.Find("Glow")!.SceneObject.ActiveSelf)
            .Select(c => (column.index, Row: (int)column.stopIndex + 2 - c.realIndex)))
            .Order().ToList();
        var expected = lines.SelectMany(l => Enumerable.Range(0, l.Count).Select(c => (c, SlotMachine.Paylines[l.LineIndex][c]))).Distinct().Order().ToList();
        Assert.Equal(expected, lit);

        // Each winning line is drawn as a dotted path that starts in the middle of its first cell.
        var paylines = hall.Find(Slots + "/Paylines").Transform.Children.Select(c => c.SceneObject).ToList();
        Assert.Equal(lines.Select(l => "Line" + (l.LineIndex + 1)), paylines.Select(p => p.Name));
        var firstDot = paylines[0].Transform.Children.First().SceneObject.GetComponent<UiRect>()!.AnchoredPosition;
        Assert.Equal(new System.Numerics.Vector2(340, 536 - 140 * SlotMachine.Paylines[lines[0].LineIndex][0]), firstDot);
        AssertNoScriptErrors();

        hall.Click(Slots + "/BackButton");
        hall.Client.WaitUntil(() => hall.Text(Lobby + "/Player/Balance") == Balance(after), () => "the hall shows " + hall.Text(Lobby + "/Player/Balance"));
    }

    [Fact]
    public void A_win_sends_coins_from_the_winning_cells_into_the_pool_and_a_spark_burst_that_reports_once_and_removes_itself()
    {
        var lines = SlotMachine.Evaluate(new SlotMachine(new Random(Seed)).Draw(), Bet);
        // A cell shared by several winning lines counts once, and each cell sends two coins.
        var cells = lines.SelectMany(l => Enumerable.Range(0, l.Count).Select(c => (c, SlotMachine.Paylines[l.LineIndex][c]))).Distinct().Count();
        OpenSlots();
        hall.Click(Slots + "/SpinButton");
        hall.WaitForLog("spin done");

        Assert.Equal(1, hall.Count($"win effect: {cells * 2} coins"));
        var world = hall.Host.World;
        // Pooled coins stay among the world's roots but are inactive, so the active ones are those
        // in flight.
        List<SceneObject> Flying() => world.Roots.Where(r => r.Name == "Coin" && r.ActiveSelf).ToList();
        // Keeps the coin objects themselves, so their landing places can be read after they have
        // left the flying list.
        var coins = Flying();
        Assert.Equal(cells * 2, coins.Count);
        // Each coin starts in the middle of a winning cell's row: 1.4 units apart on the effect stage, the top row at 1.76.
        var rowHeights = new[] { 1.76f, 0.36f, -1.04f };
        var burst = world.Roots.Single(r => r.Name == "WinBurst");
        Assert.True(burst.GetComponent<ParticleSystem>()!.ParticleCount > 100);

        // Mid-flight the coins are up in the air; then each lands 2 units below its start and goes back to the pool.
        hall.RunSeconds(0.3);
        // Taken during the flight because the height cannot be recovered after landing.
        var midFlight = coins.ToDictionary(c => c, c => c.Transform.Position.Y);
        hall.Client.WaitUntil(() => hall.Count("coins back in the pool") > 0, "the coins never came back to the pool");
        Assert.Empty(Flying());
        // Landing heights are the row heights less 2: -0.24, -1.64 or -3.04.
        Assert.All(coins, c => Assert.Contains(rowHeights, h => MathF.Abs(h - 2f - c.Transform.Position.Y) < 0.001f));
        // Adding 2 to the landing height gives the start height back, so this asks for a coin
        // above its start.
        Assert.All(coins, c => Assert.True(midFlight[c] > c.Transform.Position.Y + 2f, "a coin hops up from its cell before it falls"));
        Assert.Equal(1, hall.Count($"coins back in the pool: {cells * 2}"));
        hall.Client.WaitUntil(() => hall.Count("win effect done") > 0, "the spark burst never finished");
        // The extra half second gives a second report time to appear before the count is checked.
        hall.RunSeconds(0.5);
        Assert.Equal(1, hall.Count("win effect done"));
        Assert.True(burst.IsDestroyed);
        AssertNoScriptErrors();

        // The next win takes its coins from the pool instead of making new ones.
        var pooled = world.Roots.Count(r => r.Name == "Coin");
        // One line of three cells, which makes 3 * 2 = 6 coins.
        hall.Lua.DoString("FruitSlots.Celebrate({ { index = 0, count = 3 } })");
        Assert.Equal(3 * 2, Flying().Count);
        // With 10 coins pooled the total stays 10; with fewer than 6 it may grow to 6 and no
        // further.
        Assert.Equal(Math.Max(pooled, 6), world.Roots.Count(r => r.Name == "Coin"));
    }

    [Fact]
    public void With_the_server_gone_a_spin_says_so_and_the_balance_stays_as_it_was()
    {
        OpenSlots();
        var shown = hall.Text(Slots + "/Balance");

        hall.StopGameServer();
        // The loss is noticed some frames after the stop; a spin tapped sooner would go out while
        // the hall still holds a player.
        hall.Client.WaitUntil(() => hall.Lua.DoString("return Network.player == nil")![0] is true, "the hall never noticed the server had gone");
        hall.Click(Slots + "/SpinButton");

        Assert.Equal("The game server is not reachable; your balance is unchanged.", hall.Text(Slots + "/Message"));
        Assert.Equal(shown, hall.Text(Slots + "/Balance"));
        Assert.False(hall.Lua.DoString("return FruitSlots.spinning")![0] is true);
        // NONE, unlike the STOPPED seen after a spin, shows that the reels were never set going.
        Assert.All(Roll.voList!, column => Assert.Equal(ViewportRollState.NONE, column.state));
        // Lets pending work play out, so that a late "spin done" would be caught by the count
        // below.
        hall.Client.Settle();
        Assert.Equal(0, hall.Count("spin done"));
    }
}
