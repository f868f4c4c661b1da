/*
 * Plays the leaderboard and mailbox panels of a headless hall with clicks and drags, and compares
 * what the rows show with the log and with the game server's own data. xUnit makes a new instance
 * for each test, so each one has its own published hall and data folder. A test calls hall.Start()
 * before anything else, because the client, its host and the input exist only from then on. It
 * then clicks objects by path, waits for a log line that says the panel is ready, and reads the
 * rows back through the helpers. Each test ends by checking that no error was logged.
 */
using System.Numerics;
using Quorvale.Engine;
using Quorvale.Engine.Input;
using Quorvale.Engine.Rendering;
using Quorvale.Engine.UI;

namespace Quorvale.Tests.Hall;

public sealed class ListPanelsTests : IAsyncLifetime
{
    // Made here, not in InitializeAsync: an application made inside an async method would not outlive it.
    private readonly AppInstance application = AppInstance.Start();

    private const string Lobby = "Layer2/LobbyPanel";
    private const string Board = "Layer2/LeaderboardPanel/Board";
    private const string Inbox = "Layer2/MailboxPanel/Inbox";
    private const string Reader = "Layer2/MailboxPanel/Reader";

    /// <summary>
    /// Null until InitializeAsync has run; xUnit awaits that before the test body and DisposeAsync
    /// after it.
    /// </summary>
    private PlayableHall hall = null!;

    public async Task InitializeAsync() => hall = await PlayableHall.PublishAsync();

    public async Task DisposeAsync() => await hall.DisposeAsync();

    private InputState Input => RenderSystem.For(hall.Host.Engine).Input;

    /// <summary>Where an object's centre is on the screen, in pixels from the top-left.</summary>
    private Vector2 ScreenCentre(string path)
    {
        // Layout is brought up to date first, so that a rectangle moved since the last frame is
        // not read at its old place.
        RenderSystem.For(hall.Host.Engine).UpdateLayout();
        var rect = hall.Find(path).GetComponent<UiRect>()!.WorldRect;
        // World y grows upwards and screen y downwards, hence the subtraction: on a screen 720
        // high, a rectangle at y 100 and 40 high has its centre at 720 - 120 = 600.
        return new Vector2(rect.X + rect.Width / 2, hall.Host.Engine.Screen.Height - (rect.Y + rect.Height / 2));
    }

    /// <summary>Drags upwards across the view in a few frames and lets go: the list keeps moving on its own.</summary>
    private void FlingUp(string view, float distance)
    {
        // Screen y grows downwards, so the drag starts 150 pixels below the centre; with a
        // distance of 300 it ends 150 above it.
        var start = ScreenCentre(view) + new Vector2(0, 150);
        Input.PointerDown(start);
        hall.Host.RunFrame();
        // Each move gets its own frame, so the view sees a steady speed: a distance of 300 goes in
        // five steps of 60. The release follows at the last position, with no resting frame
        // between.
        for (var step = 1; step <= 5; step++)
        {
            Input.PointerMove(start - new Vector2(0, distance * step / 5));
            hall.Host.RunFrame();
        }

        Input.PointerUp(start - new Vector2(0, distance));
        hall.Host.RunFrame();
    }

    /// <summary>Rank, name and score of every row the board shows, top first.</summary>
    private List<(string Rank, string Name, string Score, Color Colour)> VisibleRows()
    {
        var list = hall.Find(Board + "/Content").GetComponent<VirtualList>()!;
        var view = hall.Find(Board).GetComponent<UiRect>()!.WorldRect;
        RenderSystem.For(hall.Host.Engine).UpdateLayout();
        // The list's row objects come in no promised order and some may be inactive or outside the
        // view. A row counts as soon as part of it overlaps the view, while one that only touches
        // the edge does not. The highest y is the top row.
        return list.m_InstantiateItems
            .Where(r => r.SceneObject.ActiveSelf && r.WorldRect.YMax > view.Y && r.WorldRect.Y < view.YMax)
            .OrderByDescending(r => r.WorldRect.Y)
            .Select(r => (Text(r, "Rank"), Text(r, "Name"), Text(r, "Score"), r.SceneObject.GetComponent<Image>()!.Color))
            .ToList();
    }

    private static string Text(UiRect row, string child) => row.Transform.Find(child)!.SceneObject.GetComponent<TextLabel>()!.Text;

    [Fact]
    public void Offline_the_leaderboard_shows_the_contents_ten_thousand_players_in_order_with_the_own_row_highlighted_and_goes_back_to_the_hall()
    {
        hall.Start();
        hall.StopGameServer();
        // The click must wait for this: the panel is expected to take its players from the
        // content, which the ready line below confirms, only once the hall knows it has no server.
        hall.Client.WaitUntil(() => hall.Lua.DoString("return Network.player == nil")![0] is true, "the hall never noticed the game server was gone");
        hall.Click(Lobby + "/LeaderboardButton");
        hall.WaitForLog("leaderboard ready: 10000 players, own rank 2049, from the content");
        Assert.False(hall.Find(Lobby).ActiveSelf);

        var top = VisibleRows();
        Assert.Equal(("#1", "9,876,543"), (top[0].Rank, top[0].Score));
        // Ranks must run on from #1 without a gap or a repeat, however many rows fit in the view.
        Assert.Equal(Enumerable.Range(1, top.Count).Select(r => "#" + r), top.Select(r => r.Rank));
        Assert.Equal("Guest 2049", hall.Text("Layer2/LeaderboardPanel/Own/Name"));
        // Builds the title's glyphs with and without the spacing component. Glyph g must stand 4 *
        // g further right, so the shifts are 0, 4, 8 and so on; rounding to three decimals removes
        // float noise.
        var title = hall.Find("Layer2/LeaderboardPanel/Title");
        var spacing = title.GetComponent<TextSpacing>()!;
        var spaced = title.GetComponent<TextLabel>()!.BuildGlyphs().Select(g => g.Position.X).ToList();
        spacing.Enabled = false;
        var plain = title.GetComponent<TextLabel>()!.BuildGlyphs().Select(g => g.Position.X).ToList();
        spacing.Enabled = true;
        Assert.Equal(Enumerable.Range(0, plain.Count).Select(g => 4f * g), spaced.Zip(plain, (s, p) => MathF.Round(s - p, 3)));
        var list = hall.Find(Board + "/Content").GetComponent<VirtualList>()!;
        // Taken before any scrolling, to be compared once the list has been at its far end.
        var objects = list.m_InstantiateItems.Count;

        FlingUp(Board, 300);
        hall.Host.RunFor(2);
        var flung = VisibleRows();
        // Drops the "#" so that the rank can be counted on from.
        var firstRank = int.Parse(flung[0].Rank[1..]);
        Assert.True(firstRank > 20, "the fling carried the list on: " + flung[0].Rank);
        Assert.Equal(Enumerable.Range(firstRank, flung.Count).Select(r => "#" + r), flung.Select(r => r.Rank));

        hall.Click("Layer2/LeaderboardPanel/Own/FindButton");
        hall.Host.RunFrames(2);
        // Single fails both when the own row is out of view and when it shows twice.
        var own = VisibleRows().Single(r => r.Rank == "#2049");
        Assert.Equal(("Guest 2049", Color.FromHex("#F0C850FF")), (own.Name, own.Colour));
        Assert.All(VisibleRows().Where(r => r.Rank != "#2049"), r => Assert.NotEqual(own.Colour, r.Colour));

        var content = hall.Find(Board + "/Content").GetComponent<UiRect>()!;
        // The furthest scroll is the content's height less the view's: content 600,000 high in a
        // view 600 high goes to 599,400.
        content.AnchoredPosition = new Vector2(0, content.Size.Y - hall.Find(Board).GetComponent<UiRect>()!.Size.Y);
        hall.Host.RunFrames(3);
        Assert.Equal("#10000", VisibleRows()[^1].Rank);
        // Rows are reused: going from #1 to #10000 may not add a row object, neither in the list's
        // own record nor as a stray child of the content.
        Assert.Equal(objects, list.m_InstantiateItems.Count);
        Assert.Equal(objects, content.Transform.ChildCount);

        hall.Click("Layer2/LeaderboardPanel/BackButton");
        hall.Host.RunFrame();
        // TryFind also returns inactive objects, so null means the panel is gone and not merely
        // hidden, unlike the lobby, which was only switched off.
        Assert.Null(hall.TryFind("Layer2/LeaderboardPanel"));
        Assert.True(hall.Find(Lobby).ActiveSelf);
        Assert.Empty(hall.Errors());
    }

    [Fact]
    public void Logged_in_to_the_game_server_the_leaderboard_pages_the_servers_players_in_as_rows_come_into_view()
    {
        hall.Start();

        // A busy machine can make the first connection attempt time out: the test starts once the server answered.
        hall.WaitForLog("(from the game server)");
        var balance = Convert.ToInt64(hall.Lua.DoString("return Network.player.balance")![0], System.Globalization.CultureInfo.InvariantCulture);
        // The expected rank comes from the server's own board, so the test does not depend on a
        // fixed balance.
        var ownRank = hall.GameServer.Leaderboard.RankOf(balance);

        hall.Click(Lobby + "/LeaderboardButton");
        // The total counts the player too, who is not in the server's list; the neighbours checked
        // at the end show this.
        hall.WaitForLog($"leaderboard ready: 10001 players, own rank {ownRank}, from the server");

        var top = VisibleRows();
        // Row i matches server index i only while the player ranks below these rows, as the
        // player's own row pushes later ones down by one.
        Assert.Equal(Enumerable.Range(0, top.Count).Select(i => hall.GameServer.Leaderboard.At(i).Name), top.Select(r => r.Name));
        Assert.Equal(hall.GameServer.Leaderboard.At(0).Score.ToString("N0", System.Globalization.CultureInfo.InvariantCulture), top[0].Score);
        Assert.Equal("#" + ownRank, hall.Text("Layer2/LeaderboardPanel/Own/Rank"));

        // Far down the board, rows first show their rank and fill in when their page arrives.
        var content = hall.Find(Board + "/Content").GetComponent<UiRect>()!;
        // A row is 60 high, so 6000 * 60 = 360,000 scrolls past 6000 rows and puts #6001 on top.
        content.AnchoredPosition = new Vector2(0, 6000 * 60);
        hall.Host.RunFrames(2);
        hall.Client.WaitUntil(() => VisibleRows().All(r => r.Name != "..."), () => "rows still waiting: " + string.Join(", ", VisibleRows().Select(r => r.Rank + " " + r.Name)));
        var far = VisibleRows();
        Assert.Equal("#6001", far[0].Rank);
        // At counts from zero, so #6001 is At(6000). This too needs the own rank to lie further
        // down.
        Assert.Equal(far.Select(r => hall.GameServer.Leaderboard.At(int.Parse(r.Rank[1..]) - 1).Name), far.Select(r => r.Name));

        // The player stands at the place the server gives, in the one gold row; the server's players from there on
        // are one place further down.
        // The jump asks only for the pages of the rows it lands on, not for every page it passed.
        const string Asked = "leaderboard: asking for the players from ";
        // Requests made so far are skipped below, leaving just those the jump caused.
        var askedBefore = hall.Count(Asked);
        hall.Click("Layer2/LeaderboardPanel/Own/FindButton");
        hall.Client.WaitUntil(() => VisibleRows().All(r => r.Name != "..."), "the rows around the own place never filled in");
        var asked = hall.Lines().Where(l => l.Contains(Asked, StringComparison.Ordinal)).Skip(askedBefore).ToList();
        // Pages hold 100 players, so the visible rows lie in one page or straddle the border of
        // two.
        Assert.True(asked.Count is 1 or 2, $"own rank {ownRank}, asked: {string.Join(", ", hall.Lines().Where(l => l.Contains(Asked, StringComparison.Ordinal)))}");
        var middleRank = int.Parse(VisibleRows()[VisibleRows().Count / 2].Rank[1..]);
        // Turns a rank into a server index: rank - 1 above the player, rank - 2 from the player's
        // row on. With own rank 7050, a middle rank of 7050 gives 7048, and 7048 / 100 * 100 names
        // the page starting at 7000, which must be asked for first.
        var middleIndex = middleRank < ownRank ? middleRank - 1 : middleRank - 2;
        Assert.EndsWith(Asked + (middleIndex / 100 * 100), asked[0]);
        var rows = VisibleRows();
        var own = rows.FindIndex(r => r.Rank == "#" + ownRank);
        var player = (string)hall.Lua.DoString("return Network.player.name")![0]!;
        Assert.Equal((player, balance.ToString("N0", System.Globalization.CultureInfo.InvariantCulture), Color.FromHex("#F0C850FF")), (rows[own].Name, rows[own].Score, rows[own].Colour));
        Assert.Single(rows, r => r.Colour == rows[own].Colour);
        // The player's row sits between two neighbours in the server's list: the row above is
        // index ownRank - 2, the row below ownRank - 1.
        Assert.Equal(hall.GameServer.Leaderboard.At(ownRank - 2).Name, rows[own - 1].Name);
        Assert.Equal(hall.GameServer.Leaderboard.At(ownRank - 1).Name, rows[own + 1].Name);
        Assert.Empty(hall.Errors());
    }

    [Fact]
    public void The_mailbox_opens_the_message_tapped_and_deleting_it_keeps_the_scroll_position()
    {
        hall.Start();
        hall.Click(Lobby + "/MailboxButton");
        hall.WaitForLog("mailbox ready: 500 messages");
        Assert.Equal("500 messages", hall.Text("Layer2/MailboxPanel/Count"));
        Assert.StartsWith("Message 1 from", hall.Text(Reader + "/Body"));

        FlingUp(Inbox, 200);
        var scroll = hall.Find(Inbox).GetComponent<ScrollView>()!;
        // The scroll position is compared exactly later on, so the list must have stopped by
        // itself first.
        Assert.True(hall.Host.RunUntil(() => scroll.Velocity == Vector2.Zero, 20), "the inbox comes to rest");
        var grid = hall.Find(Inbox).GetComponent<DataGrid>()!;
        var first = grid.m_items[0].m_renderData;
        Assert.True(first > 3, "the fling scrolled the inbox: first item shows " + first);
        var tapped = grid.m_items[3];
        // Kept as a number because the item object is given other data after the deletion.
        var tappedIndex = tapped.m_renderData;
        hall.Click(Inbox + "/Content/" + tapped.SceneObject.Name);

        Assert.Equal(tappedIndex, grid.SelectedData());
        Assert.True(tapped.GetComponent<Toggle>()!.IsOn);
        Assert.StartsWith($"Message {tappedIndex + 1} from", hall.Text(Reader + "/Body"));
        Assert.False(tapped.SceneObject.Transform.Find("Unread")!.SceneObject.ActiveSelf);

        var content = hall.Find(Inbox + "/Content").GetComponent<UiRect>()!;
        var position = content.AnchoredPosition;
        // Read before deleting: this message should move up into the slot of the deleted one.
        var subjectBelow = Ui(grid.m_items[4], "Subject");

        // Delete asks first; keeping the message changes nothing.
        hall.Click(Reader + "/DeleteButton");
        Assert.True(hall.Find("Layer2/MailboxPanel/Confirm").ActiveSelf);
        Assert.Contains("not been collected", hall.Text("Layer2/MailboxPanel/Confirm/Box/Question"), StringComparison.Ordinal);
        hall.Click("Layer2/MailboxPanel/Confirm/Box/NoButton");
        Assert.False(hall.Find("Layer2/MailboxPanel/Confirm").ActiveSelf);
        Assert.Equal("500 messages", hall.Text("Layer2/MailboxPanel/Count"));
        hall.Click(Reader + "/DeleteButton");
        hall.Click("Layer2/MailboxPanel/Confirm/Box/YesButton");
        hall.Host.RunFrames(3);

        Assert.Equal(position, content.AnchoredPosition);
        Assert.Equal("499 messages", hall.Text("Layer2/MailboxPanel/Count"));
        // The selection keeps its index, which now holds the next message. If index 10 was tapped,
        // message 11 is deleted and the reader shows message 12, hence the + 2 below.
        Assert.Equal(tappedIndex, grid.SelectedData());
        Assert.Equal(subjectBelow, Ui(grid.m_items[3], "Subject"));
        Assert.StartsWith($"Message {tappedIndex + 2} from", hall.Text(Reader + "/Body"));
        Assert.Equal(499, grid.maxLength);
        // One deletion in all shows that the answer "No" sent none.
        Assert.Equal(1, hall.Count($"mailbox deleted {tappedIndex + 1}"));

        hall.Click("Layer2/MailboxPanel/BackButton");
        hall.Click(Lobby + "/MailboxButton");
        // Opening the panel afresh still gives 499, so the deletion was not just a change to the
        // old panel's rows.
        hall.WaitForLog("mailbox ready: 499 messages");
        Assert.Empty(hall.Errors());
    }

    [Fact]
    public void Collect_credits_a_messages_coins_once_through_the_game_server_and_the_hall_shows_the_new_balance()
    {
        hall.Start();
        hall.WaitForLog("(from the game server)");
        var before = Convert.ToInt64(hall.Lua.DoString("return Network.player.balance")![0], System.Globalization.CultureInfo.InvariantCulture);
        hall.Click(Lobby + "/MailboxButton");
        hall.WaitForLog("mailbox ready");
        var coins = Quorvale.GameServer.Mailbox.CoinsOf(1);
        Assert.Contains($"{coins} coins", hall.Text(Reader + "/Body"), StringComparison.Ordinal);
        // The button groups thousands and the body does not: 1500 would read "Collect 1,500"
        // beside "1500 coins".
        Assert.Equal("Collect " + coins.ToString("N0", System.Globalization.CultureInfo.InvariantCulture), hall.Text(Reader + "/CollectButton/Label"));

        hall.Click(Reader + "/CollectButton");
        hall.WaitForLog($"mailbox collected 1: ok, {coins} coins, balance {before + coins}");
        hall.Client.WaitUntil(() => hall.Text(Reader + "/CollectButton/Label").StartsWith("Collected", StringComparison.Ordinal), "the button never said collected");
        hall.Click(Reader + "/CollectButton");
        // Leaves time for an answer to a second request to arrive, so the count of one shows that
        // the spent button sent nothing.
        hall.RunSeconds(0.3);
        Assert.Equal(1, hall.Count("mailbox collected 1:"));

        // A client that asks again for the same message gets nothing more: the server credits each message once.
        hall.Lua.DoString("Network.Send(Network.Ids.MailCollect, function(b) b:WriteInt(1) end)");
        hall.WaitForLog($"mailbox collected 1: ok, 0 coins, balance {before + coins}");
        hall.Lua.DoString("Network.Send(Network.Ids.MailCollect, function(b) b:WriteInt(100000) end)");
        hall.WaitForLog("mailbox collected 100000: refused");
        // Checks the server's own record, not only the balance it reported to the client.
        Assert.Equal(before + coins, hall.GameServer.Players.BalanceOf(AppConst.EquipmentCode));

        hall.Click("Layer2/MailboxPanel/BackButton");
        // The lobby's label may change some frames after the panel closes, so it is waited for.
        hall.Client.WaitUntil(() => hall.Text(Lobby + "/Player/Balance") == "Balance: " + (before + coins).ToString("N0", System.Globalization.CultureInfo.InvariantCulture),
            () => "the hall shows " + hall.Text(Lobby + "/Player/Balance"));
        Assert.Empty(hall.Errors());
    }

    private static string Ui(ItemRender item, string child) => item.Transform.Find(child)!.SceneObject.GetComponent<TextLabel>()!.Text;
}
