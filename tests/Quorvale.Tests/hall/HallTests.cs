/*
 * Plays the hall from start to sub-game, restart, settings, content update and lost connection,
 * against a content server and a game server that the tests can break and repair. A test acts
 * through clicks or Lua, waits for a log line or a screen text, then checks the scene, the log and
 * the server's hit counts. Log counts add up over a test, even across a restart of the shell, so
 * expected counts are totals. Each test gets its own published hall from InitializeAsync and must
 * call Start before using the scene.
 */
using System.Globalization;
using Quorvale.Engine;

namespace Quorvale.Tests.Hall;

public sealed class HallTests : IAsyncLifetime
{
    // Made here, not in InitializeAsync: an application made inside an async method would not outlive it.
    private readonly AppInstance application = AppInstance.Start();

    private const string Lobby = "Layer2/LobbyPanel";
    private const string DemoTile = Lobby + "/Tiles/DemoTile";

    /// <summary>Wraps the sub-game listeners so every call is recorded in order, with the demo tile's text after progress.</summary>
    private const string ListenerRecorder = """
        Events = {}
        for _, name in ipairs({ "SignGameLoadProgress", "SignGameLoadState", "LoadGameProgress", "LoadGameSucceed" }) do
            local original = GlobalListener[name]
            GlobalListener[name] = function(value)
                original(value)
                local entry = name .. " " .. tostring(value)
                if name == "SignGameLoadProgress" then
                    entry = entry .. " [" .. Ui.Find(Hall.panel, "Tiles/DemoTile/Status"):GetComponent("TextLabel").Text .. "]"
                end
                Events[#Events + 1] = entry
            end
        end
        """;

    private PlayableHall hall = null!;

    public async Task InitializeAsync() => hall = await PlayableHall.PublishAsync();

    public async Task DisposeAsync() => await hall.DisposeAsync();

    [Fact]
    public void The_hall_opens_after_the_update_and_the_demo_downloads_on_its_tile_opens_and_returns()
    {
        hall.Start();

        var lines = hall.Lines();
        Assert.Equal(1, hall.Count("sample hall: Game.OnInitOK"));
        // Takes the first log index of each text. A missing text gives -1, and -1, 5, 9, 12 would
        // still be in rising order, hence the separate check for negatives.
        var order = new[] { "sample hall: Main", "sample hall: network script loaded", "sample hall: Game.OnInitOK", "hall ready" }
            .Select(text => lines.FindIndex(l => l.Contains(text, StringComparison.Ordinal))).ToList();
        Assert.True(order.All(i => i >= 0) && order.SequenceEqual(order.Order()), "the entry scripts run before Game.OnInitOK: " + string.Join(",", order));
        Assert.Equal("Quorvale Hall", hall.Text(Lobby + "/Title"));

        // The hall does not wait for the game server; on a busy machine its answer can come after the hall is ready.
        hall.WaitForLog("(from the game server)");
        // Logging in with the hall's own device code returns the same player, so the generated
        // name can be compared without knowing it beforehand.
        var player = hall.GameServer.Players.LogIn(AppConst.EquipmentCode);
        Assert.Matches("^Guest [0-9]{4}$", player.Name);
        Assert.Equal(player.Name, hall.Text(Lobby + "/Player/Name"));
        Assert.Equal("Balance: 125,000", hall.Text(Lobby + "/Player/Balance"));
        Assert.Equal(1, hall.Count($"player {player.Name}, balance 125000 (from the game server)"));
        Assert.Equal(true, hall.Lua.DoString("return GlobalListener.mainCtrl == 'Main' and GlobalListener.hallConfig:find('\"demo\"') ~= nil")![0]);

        // The demo is not part of the main download.
        Assert.Equal(0, hall.Server.Hits("QuorvaleResThree/Android/demo/demo.lo"));
        Assert.False(File.Exists(Util.DataPath + "demo/demo.lo"));
        // The third field of each line in the local list is a size in bytes; lines ending in 100
        // and 20 would sum to 120. The list is there before the bundle is, which lets the hall
        // announce the size before downloading.
        var demoBytes = File.ReadAllLines(Util.DataPath + "demo.txt").Sum(line => int.Parse(line.Split('|')[2], CultureInfo.InvariantCulture));

        // Installed after the start and before the tap, so the first recorded event belongs to
        // this download. The wrapper calls the original listener first, so the status text it
        // records is the one that listener has just set.
        hall.Lua.DoString(ListenerRecorder);
        hall.Click(DemoTile);
        hall.WaitForLog("demo ready");

        Assert.Equal(1, hall.Count($"demo needs {demoBytes} bytes"));
        var events = ((string)hall.Lua.DoString("return table.concat(Events, '\\n')")![0]!).Split('\n');
        Assert.Equal("SignGameLoadProgress 0_demo [Downloading 0%]", events[0]);
        // This event divides downloading from loading. If it sits at index 5, event 4 must be the
        // full download, events 6 up to the last but one must be loading progress, and the last
        // must be the success. Index 0 fails too, since progress has to come first.
        var state = Array.IndexOf(events, "SignGameLoadState 1_demo");
        Assert.True(state > 0, string.Join(" / ", events));
        Assert.Equal("SignGameLoadProgress 1.000_demo [Downloading 100%]", events[state - 1]);
        Assert.Equal("LoadGameSucceed demo", events[^1]);
        Assert.All(events[(state + 1)..^1], e => Assert.StartsWith("LoadGameProgress ", e));
        Assert.Equal(1, hall.Server.Hits("QuorvaleResThree/Android/demo/demo.lo"));
        Assert.False(hall.Find(Lobby).ActiveSelf);
        Assert.Equal("Demo", hall.Text("Layer2/DemoPanel/Title"));

        hall.Click("Layer2/DemoPanel/Star");
        hall.Click("Layer2/DemoPanel/Star");
        Assert.Equal("Stars: 2", hall.Text("Layer2/DemoPanel/Score"));

        hall.Click("Layer2/DemoPanel/BackButton");
        hall.Host.RunFrame();

        // The opening logged the first of these lines and the return from the demo logs the
        // second.
        Assert.Equal(2, hall.Count("hall ready"));
        Assert.Null(hall.TryFind("Layer2/DemoPanel"));
        Assert.True(hall.Find(Lobby).ActiveSelf);
        Assert.Equal("Tap to play", hall.Text(DemoTile + "/Status"));

        // Opened again, the downloaded demo needs nothing and opens from its registered bundles.
        hall.Click(DemoTile);
        // The number is the total to wait for; without it the line from the first opening would
        // satisfy the wait at once.
        hall.WaitForLog("demo ready", 2);
        Assert.Equal(1, hall.Count("demo needs 0 bytes"));
        Assert.Equal(1, hall.Server.Hits("QuorvaleResThree/Android/demo/demo.lo"));
        Assert.Empty(hall.Errors());
    }

    [Fact]
    public void Two_restarts_leave_the_hall_as_a_cold_start_leaves_it()
    {
        hall.Start();
        var coldStart = TileTitles();
        Assert.Equal(["FruitSlotsTile: Fruit Slots", "DemoTile: Demo"], coldStart);

        for (var restart = 1; restart <= 2; restart++)
        {
            // Read before the restart because older lines stay in the log: with 1 line so far, the
            // wait below needs a second one, which only the restarted hall can write.
            var ready = hall.Count("hall ready");
            ShellRestart.Request();
            hall.WaitForLog("The shell started again.", restart);
            hall.WaitForLog("hall ready", ready + 1);
            Assert.Equal(coldStart, TileTitles());
        }

        Assert.Empty(hall.Errors());
    }

    /// <summary>
    /// Keeps the order of the children and pairs object name with shown title, so a lost, doubled,
    /// moved or renamed tile makes the lists differ.
    /// </summary>
    private List<string> TileTitles() =>
        hall.Find(Lobby + "/Tiles").Transform.Children
            .Select(tile => $"{tile.SceneObject.Name}: {hall.Text(Lobby + "/Tiles/" + tile.SceneObject.Name + "/Title")}")
            .ToList();

    [Fact]
    public void A_failed_demo_download_says_so_on_its_tile_and_the_next_tap_fetches_the_missing_file()
    {
        const string DemoBundle = "QuorvaleResThree/Android/demo/demo.lo";
        hall.Start();
        // Set before the tap, so the tile's first request for the bundle is the one that fails.
        hall.Server.Fail(DemoBundle);
        hall.Lua.DoString(ListenerRecorder);

        hall.Click(DemoTile);
        // The message is a function, so it reads the recorded events when it is called, not before
        // the wait begins.
        hall.Client.WaitUntil(() => hall.Text(DemoTile + "/Status") == "Download failed - tap to retry", () => "the tile never showed the failure; the listeners heard: " + hall.Lua.DoString("return table.concat(Events, ' / ')")![0]);
        Assert.Equal(0, hall.Count("demo ready"));
        Assert.True(hall.Find(Lobby).ActiveSelf);

        hall.Server.Heal(DemoBundle);
        hall.Click(DemoTile);
        hall.WaitForLog("demo ready");

        // The failed request counts as a hit as well: one refused, one served after the repair.
        Assert.Equal(2, hall.Server.Hits(DemoBundle));
        Assert.Equal("Demo", hall.Text("Layer2/DemoPanel/Title"));
    }

    [Fact]
    public void The_settings_store_the_volumes_a_player_sets_and_the_next_start_shows_them()
    {
        hall.Start();
        hall.Click(Lobby + "/SettingsButton");
        hall.WaitForLog("settings ready");

        // The number is the fraction of the slider's width where the tap lands, so 0.25 should
        // read as 25%.
        hall.ClickAt(Lobby + "/Settings/Box/MusicSlider", 0.25f);
        hall.ClickAt(Lobby + "/Settings/Box/EffectsSlider", 0.75f);

        Assert.Equal("25%", hall.Text(Lobby + "/Settings/Box/MusicSliderValue"));
        Assert.Equal("75%", hall.Text(Lobby + "/Settings/Box/EffectsSliderValue"));
        var sound = Facade.Instance.GetManager<SoundManager>(ManagerName.Sound)!;
        Assert.Equal(0.25f, sound.backgroundMusicSource.Volume, 2);
        hall.Click(Lobby + "/Settings/Box/CloseButton");
        Assert.Equal(2, hall.Count("hall ready"));
        hall.Stop();

        hall.Start();
        // The manager is looked up again, so the value comes from the second start and not from
        // the object held before the stop. Two decimals are enough for a volume set by a tap
        // position.
        Assert.Equal(0.25f, Facade.Instance.GetManager<SoundManager>(ManagerName.Sound)!.GetBGMSoundVol(), 2);
        Assert.Equal("75%", hall.Text(Lobby + "/Settings/Box/EffectsSliderValue"));
    }

    [Fact]
    public void A_changed_script_with_a_new_content_version_downloads_only_its_package_and_shows_the_change()
    {
        // The first run downloads the original content, so whatever is fetched later is due to the
        // edits.
        hall.Start();
        hall.Stop();
        // Turns the published files into the paths the server counts hits by, with forward slashes
        // on Windows too.
        var published = Directory.GetFiles(Path.Combine(hall.Site, "QuorvaleResThree", "Android"), "*.lo", SearchOption.AllDirectories)
            .Select(f => "QuorvaleResThree/Android/" + Path.GetRelativePath(Path.Combine(hall.Site, "QuorvaleResThree", "Android"), f).Replace('\\', '/'))
            .ToList();
        var before = published.ToDictionary(f => f, hall.Server.Hits);

        Edit(hall.Source, "lua/Logic/Hall.lua", "\"Balance: \"", "\"Coins: \"");
        Edit(hall.Source, "content.json", "\"contentVersion\": 1", "\"contentVersion\": 2");
        hall.Publish();
        hall.Start();

        // Hits are compared with those before the edit, because the first run already fetched most
        // of what the hall needs.
        var fetched = published.Where(f => hall.Server.Hits(f) > before[f]).ToList();
        Assert.Equal(["QuorvaleResThree/Android/lua/logic.lo"], fetched);
        Assert.Equal("Coins: 125,000", hall.Text(Lobby + "/Player/Balance"));
    }

    [Fact]
    public void A_lost_game_server_shows_the_reconnect_and_its_return_brings_the_balance_back()
    {
        hall.Start();
        var device = AppConst.EquipmentCode;
        // Credited on the server alone. The screen keeps 125,000 while disconnected, and 130,000
        // can only come from the login after the server's return.
        hall.GameServer.Players.CreditOrder(device, "gift", 5_000, out _);
        hall.StopGameServer();

        hall.Client.WaitUntil(() => hall.Text(Lobby + "/Player/Status").StartsWith("Connection lost - reconnecting in", StringComparison.Ordinal), () => "the hall never said it lost the server: " + hall.Text(Lobby + "/Player/Status"));
        Assert.Equal("Balance: 125,000", hall.Text(Lobby + "/Player/Balance"));
        hall.WaitForLog("game server: not reachable, retrying in 2 s");
        Assert.StartsWith("Cannot reach the game server - retrying in", hall.Text(Lobby + "/Player/Status"));

        hall.StartGameServer();
        hall.WaitForLog("balance 130000 (from the game server)");
        Assert.Equal("Balance: 130,000", hall.Text(Lobby + "/Player/Balance"));
        Assert.Equal("", hall.Text(Lobby + "/Player/Status"));
        // Still one line: reconnecting updates the open hall and does not open it again.
        Assert.Equal(1, hall.Count("hall ready"));
    }

    [Fact]
    public void A_game_server_address_that_gives_no_answer_at_all_is_retried_after_a_while()
    {
        hall.Start();
        // Changed while the old connection still stands, so only the reconnect after the stop uses
        // it. Names under .invalid are reserved and never resolve, which leads to the "no answer"
        // path instead of the "not reachable" one.
        hall.Lua.DoString("AppConst.SocketAddress = 'no-such-game-server.invalid'");
        hall.StopGameServer();

        hall.WaitForLog("game server: no answer, retrying in 2 s");
        Assert.Contains(hall.Errors(), line => line.StartsWith("the game server connection: the host 'no-such-game-server.invalid'", StringComparison.Ordinal));
        Assert.StartsWith("Cannot reach the game server - retrying in", hall.Text(Lobby + "/Player/Status"));
    }

    private static void Edit(string folder, string file, string from, string to)
    {
        var path = Path.Combine(folder, file);
        var text = File.ReadAllText(path);
        // Replace leaves a text without a match as it is, so a reworded source would otherwise go
        // unedited without notice. Where the text does occur, all its occurrences are replaced.
        Assert.Contains(from, text);
        File.WriteAllText(path, text.Replace(from, to, StringComparison.Ordinal));
    }
}
