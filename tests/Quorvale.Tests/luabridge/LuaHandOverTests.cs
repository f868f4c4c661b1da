/*
 * Runs the shell's whole update against a local content server, then checks that Lua scripts start
 * from the downloaded packages. Setup makes a temporary root and serves its published folder; the
 * test builds scripts into that folder, drives a client through the update and starts the
 * hand-over with OnResourceInited. What the scripts print comes back through the engine log, which
 * Record collects and LuaLines filters. The log hook and the encryption flag are static, so
 * teardown puts both back.
 */
using Quorvale.Content.Build;
using Quorvale.Engine;
using Quorvale.Tests.HotUpdate;
using ContentServer = Quorvale.Tests.HotUpdate.ContentServer;

namespace Quorvale.Tests.LuaBridge;

/// <summary>The whole shell updates from a content server, then hands over to scripts out of the downloaded packages.</summary>
public sealed class LuaHandOverTests : IAsyncLifetime
{
    // Made here, not in InitializeAsync: an application made inside an async method would not outlive it.
    private readonly AppInstance application = AppInstance.Start();

    private readonly string root = Path.Combine(Path.GetTempPath(), "quorvale-handover-" + Guid.NewGuid().ToString("N"));
    private readonly List<LogLine> log = new();
    private readonly bool encrypt = AppConst.EncryptABBol;
    private ContentServer server = null!;
    private HotUpdateClient? client;

    private string Published => Path.Combine(root, "published");

    public async Task InitializeAsync()
    {
        EngineLog.WriteToConsole = false;
        EngineLog.LineWritten += Record;
        Directory.CreateDirectory(Published);
        Directory.CreateDirectory(Path.Combine(root, "shipped"));
        server = await ContentServer.StartAsync(Published);
    }

    public async Task DisposeAsync()
    {
        // The client goes first, because its data folder lies under the root deleted at the end.
        client?.Dispose();
        EngineLog.LineWritten -= Record;
        AppConst.EncryptABBol = encrypt;
        await server.DisposeAsync();
        Directory.Delete(root, recursive: true);
    }

    private void Record(LogLine line)
    {
        // Reads of the list take the same lock, so a line logged on another thread cannot change
        // it while it is being enumerated.
        lock (log)
        {
            log.Add(line);
        }
    }

    private List<string> LuaLines()
    {
        lock (log)
        {
            // ToList has to run inside the lock; a lazy query would walk the list after the lock
            // was released.
            return log.Where(l => l.Message.StartsWith("[lua] ", StringComparison.Ordinal)).Select(l => l.Message["[lua] ".Length..]).ToList();
        }
    }

    private void BuildContent()
    {
        var source = Path.Combine(root, "source");
        Directory.CreateDirectory(Path.Combine(source, "lua/Logic/UI"));
        File.WriteAllText(Path.Combine(source, "content.json"), """{ "baseUrls": ["http://127.0.0.1:9/"], "encryptAssetBundles": true }""");
        // Prints once as the chunk loads and once when Main is called, and requires the panel only
        // from inside Main, so the printed order tells these stages apart.
        File.WriteAllText(Path.Combine(source, "lua/Main.lua"), "print('Main.lua') function Main() print('Main') require('Logic/UI/Panel') end");
        File.WriteAllText(Path.Combine(source, "lua/Logic/UI/Panel.lua"), "print('panel from ' .. require('cjson').encode({ui = true}))");
        File.WriteAllText(Path.Combine(source, "lua/Logic/Game.lua"), "Game = {} function Game.OnInitOK() print('Game.OnInitOK') end print('Logic/Game')");
        File.WriteAllText(Path.Combine(source, "lua/Logic/Network.lua"), "Network = {} function Network.Start() print('Network.Start') end print('Logic/Network')");
        ContentBuilder.Build(source, Published, new BuildOptions { BaseUrls = [server.BaseUrl + "/QuorvaleResThree/Android/"] });
    }

    [Fact]
    public void ScriptsRunOutOfTheDownloadedPackagesInHandOverOrder()
    {
        BuildContent();
        client = new HotUpdateClient(server.BaseUrl, Path.Combine(root, "data"), Path.Combine(root, "shipped"));
        client.WaitFor("LOAD_DATA_TIPS");
        client.Game.OnLoadNewUpdate();
        client.WaitFor("UpdateSucceed");
        // The content was built with encryptAssetBundles true, so the flag must agree before the
        // hand-over opens the packages; a scrambled package read as plain registers nothing.
        AppConst.EncryptABBol = true;

        client.Game.OnResourceInited();

        // Lines starting with "Lua function" are dropped so that they cannot shift the five lines
        // compared by position. Game.OnInitOK is checked only for being present, not for its
        // place.
        var lines = LuaLines().Where(l => !l.StartsWith("Lua function", StringComparison.Ordinal)).ToList();
        Assert.Equal(["Main.lua", "Main", "panel from {\"ui\":true}", "Logic/Game", "Logic/Network"], lines.Take(5));
        Assert.Contains("Game.OnInitOK", lines);
        var lua = Facade.Instance.GetManager<LuaManager>(ManagerName.Lua)!;
        // One key stands for each script folder: lua, lua/Logic and lua/Logic/UI. Sorting keeps
        // the check independent of the order in which the packages were added.
        Assert.Equal(["lua", "lua_logic", "lua_logic_ui"], lua.Loader!.zipMap.Keys.Order(StringComparer.Ordinal));
        Assert.True(client.Game.IsInitialized);
        lock (log)
        {
            Assert.DoesNotContain(log, l => l.Level == LogLevel.Error && l.Message.StartsWith("[lua]", StringComparison.Ordinal));
        }
    }
}
