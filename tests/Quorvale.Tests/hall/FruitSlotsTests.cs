using Quorvale.Engine;
using Quorvale.Engine.UI;

namespace Quorvale.Tests.Hall;

public sealed class FruitSlotsTests : IAsyncLifetime
{
    private const string Lobby = "Layer2/LobbyPanel";
    private const string Slots = "Layer2/ReelsPanel";
    private static readonly string[] SymbolNames = ["cherry", "lemon", "orange", "plum", "grape", "watermelon", "bell", "seven"];

    private PlayableHall hall = null!;

    public async Task InitializeAsync() => hall = await PlayableHall.PublishAsync();

    public async Task DisposeAsync() => await hall.DisposeAsync();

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
