using Quorvale.Engine;
using Quorvale.Engine.UI;
using Quorvale.GameServer;

namespace Quorvale.Tests.Hall;

public sealed class FruitSlotsTests : IAsyncLifetime
{
    private const string Lobby = "Layer2/LobbyPanel";
    private const string Slots = "Layer2/ReelsPanel";
    private static readonly string[] SymbolNames = ["cherry", "lemon", "orange", "plum", "grape", "watermelon", "bell", "seven"];

    private const int Bet = 100;
    private const long Credited = 7_777;

    private PlayableHall hall = null!;
    private SampleGameServer? server;
    private int seed;

    public async Task InitializeAsync() => hall = await PlayableHall.PublishAsync();

    public async Task DisposeAsync()
    {
        if (server is not null)
        {
            await server.DisposeAsync();
        }

        await hall.DisposeAsync();
    }

    private ViewportRoll Roll => hall.Find(Slots).GetComponent<ViewportRoll>()!;

    /// <summary>
    /// What each column shows at rest, top row first, read from the cells: the cell at each of the three resting pages
    /// (its logical position) and the symbol its picture shows.
    /// </summary>
    private int[][] Shown()
    {
        return Roll.voList!.Select(column =>
        {
            var page = (int)column.stopIndex;
            return Enumerable.Range(0, 3).Select(row =>
            {
                var cell = column.childList.Single(c => c.realIndex == page + 2 - row);
                return Array.IndexOf(SymbolNames, cell.child.SceneObject.GetComponent<Image>()!.Sprite!.Name);
            }).ToArray();
        }).ToArray();
    }

    private void OpenSlots()
    {
        hall.Start();
        hall.Click(Lobby + "/Tiles/FruitSlotsTile");
        hall.WaitForLog("slots ready");
    }

    /// <summary>
    /// The sample game server on a free port with reels seeded so that its first spin at the test's bet wins, and this
    /// player's account credited beforehand, so the balance shown can only have come from the server.
    /// </summary>
    private (int[][] Grid, IReadOnlyList<LineWin> Lines) StartServer()
    {
        seed = Enumerable.Range(1, 1000).First(s => SlotMachine.Evaluate(new SlotMachine(new Random(s)).Draw(), Bet).Count > 0);
        var grid = new SlotMachine(new Random(seed)).Draw();
        server = SampleGameServer.Start(new GameServerOptions { Port = 0, PlayersFile = "", Seed = seed });
        server.Players.LogIn(Util.GetEquipmentCode());
        Assert.True(server.Players.TrySettle(Util.GetEquipmentCode(), 0, Credited, out _));
        AppConst.SocketAddress = "127.0.0.1";
        AppConst.SocketPort = server.Port;
        return (grid, SlotMachine.Evaluate(grid, Bet));
    }

    private static string Balance(long balance) => "Balance: " + balance.ToString("N0", System.Globalization.CultureInfo.InvariantCulture);

    private bool Spinning() => (bool)hall.Lua.DoString("return FruitSlots.spinning")![0]!;

    [Fact]
    public void A_spin_reaches_the_sample_server_and_the_reels_rest_on_its_symbols_with_its_win_and_balance()
    {
        hall.Start();
        var (grid, lines) = StartServer();
        var win = lines.Sum(l => l.Win);
        var start = PlayerStore.StartingBalance + Credited;
        hall.Click(Lobby + "/Tiles/FruitSlotsTile");
        hall.WaitForLog("slots ready");
        hall.Client.WaitUntil(() => hall.Text(Slots + "/Balance") == Balance(start), () => "the log-in balance never showed: " + hall.Text(Slots + "/Balance") + " :: " + string.Join(" | ", hall.Lines().TakeLast(15)));

        hall.Click(Slots + "/SpinButton");
        hall.Client.WaitUntil(() => Roll.GetIsRunning(), "the reels never all spun");
        hall.WaitForLog("spin done");

        Assert.All(Roll.voList!, column => Assert.Equal(ViewportRollState.STOPPED, column.state));
        Assert.Equal(grid, Shown());
        Assert.Equal(start - Bet + win, server!.Players.BalanceOf(Util.GetEquipmentCode()));
        Assert.Equal(Balance(start - Bet + win), hall.Text(Slots + "/Balance"));
        Assert.Equal(1, hall.Count($"spin done: win {win}, balance {start - Bet + win}, {lines.Count} winning lines"));
        var log = hall.Lines();
        Assert.True(log.FindIndex(l => l.Contains("slots ready", StringComparison.Ordinal)) < log.FindIndex(l => l.Contains("spin done", StringComparison.Ordinal)));

        // Exactly the cells of the winning lines are lit, and the win counts up to the server's.
        var lit = Roll.voList!.SelectMany(column => column.childList
            .Where(c => c.child.Transform.Find("Glow")!.SceneObject.ActiveSelf)
            .Select(c => (column.index, Row: (int)column.stopIndex + 2 - c.realIndex)))
            .Order().ToList();
        var expected = lines.SelectMany(l => Enumerable.Range(0, l.Count).Select(c => (c, SlotMachine.Paylines[l.LineIndex][c]))).Distinct().Order().ToList();
        Assert.Equal(expected, lit);
        var counter = hall.Find(Slots + "/Win").GetComponent<TextRoll>()!;
        Assert.Equal(win, counter.m_Target);
        hall.Client.WaitUntil(() => !counter.m_IsBegin, "the win never finished counting");
        Assert.Equal(win.ToString(System.Globalization.CultureInfo.InvariantCulture), counter.Text);
        Assert.Empty(hall.Errors());
        Assert.DoesNotContain(hall.Lines(), l => l.Contains("Lua error", StringComparison.Ordinal));

        hall.Click(Slots + "/BackButton");
        Assert.Equal(Balance(start - Bet + win), hall.Text(Lobby + "/Player/Balance"));
    }

    [Fact]
    public async Task With_the_server_gone_a_spin_says_so_and_the_balance_stays_as_it_was()
    {
        hall.Start();
        StartServer();
        var start = Balance(PlayerStore.StartingBalance + Credited);
        hall.Click(Lobby + "/Tiles/FruitSlotsTile");
        hall.WaitForLog("slots ready");
        hall.Client.WaitUntil(() => hall.Text(Slots + "/Balance") == start, "the log-in balance never showed");

        await server!.DisposeAsync();
        server = null;
        hall.Client.WaitUntil(() => (string)hall.Lua.DoString("return FruitSlotsServer.state")![0]! == "offline", "the slots never noticed the server had gone");
        hall.Click(Slots + "/SpinButton");

        Assert.Equal("The game server is not reachable; your balance is unchanged.", hall.Text(Slots + "/Message"));
        Assert.Equal(start, hall.Text(Slots + "/Balance"));
        Assert.False(Spinning());
        Assert.All(Roll.voList!, column => Assert.Equal(ViewportRollState.NONE, column.state));
        hall.Client.Settle();
        Assert.Equal(0, hall.Count("spin done"));
    }

    [Fact]
    public void The_tile_downloads_the_slots_which_open_on_their_opening_grid_and_go_back_to_the_hall()
    {
        OpenSlots();

        Assert.Equal(1, hall.Server.Hits("QuorvaleResThree/Android/fruitslots/reels.lo"));
        Assert.False(hall.Find(Lobby).ActiveSelf);
        Assert.Equal("Balance: 125,000", hall.Text(Slots + "/Balance"));
        Assert.Equal("Bet 100", hall.Text(Slots + "/Bet"));
        Assert.Equal(140f, Roll.pageHeight);
        Assert.Equal([[6, 1, 2], [7, 4, 3], [0, 7, 4], [1, 2, 5], [2, 5, 6]], Shown());

        hall.Click(Slots + "/BetUp");
        hall.Click(Slots + "/BetUp");
        Assert.Equal("Bet 500", hall.Text(Slots + "/Bet"));
        hall.Click(Slots + "/BackButton");
        Assert.Equal(2, hall.Count("hall ready"));
        Assert.Null(hall.TryFind(Slots));
        Assert.Empty(hall.Errors());
        Assert.DoesNotContain(hall.Lines(), l => l.Contains("Lua error", StringComparison.Ordinal));
    }
}
