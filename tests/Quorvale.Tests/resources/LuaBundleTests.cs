/*
 * Drives the asset bundle manager from Lua, so that the conversions between script values and the
 * manager's arguments and results are covered as well. The first test calls the hall's BundleLoad
 * script and reads what the script and the listener appended to the global list Trace; the second
 * passes Lua tables of asset names and reads the results back from Lua globals.
 */
namespace Quorvale.Tests.Resources;

/// <summary>Scripts of the hall's script packages driving the asset bundle manager, as a sub-game's scripts do.</summary>
public sealed class LuaBundleTests : BundleHallTests
{
    /// <summary>
    /// An empty Trace joins to an empty string, and dropping empty entries turns that into an empty
    /// array instead of one blank line, so Length counts the real records.
    /// </summary>
    private string[] Trace() => ((string)Lua.DoString("return table.concat(Trace, ',')")![0]!).Split(',', StringSplitOptions.RemoveEmptyEntries);

    [Fact]
    public async Task A_script_opens_a_bundle_in_the_background_and_loads_a_sub_games_list_with_progress()
    {
        var resources = await Start();
        Facade.Instance.GetManager<LuaManager>(ManagerName.Lua)!.DoFile("Logic/BundleLoad");

        Util.CallMethod("BundleLoad", "Open", "UI/Lobby");
        Hall.StepUntil(() => Trace().Length == 1, "the script never heard of its open");
        Assert.Equal(["opened true"], Trace());
        Assert.True(resources.hasAssetBundle("lobby.lo"));

        Hall.DownloadGame();
        // Starts a fresh list so that the earlier "opened true" does not mix with the progress
        // lines read below.
        Lua.DoString("Trace = {}");
        Util.CallMethod("BundleLoad", "Game", BundleHall.GameList, BundleHall.Game);
        Hall.StepUntil(() => Trace().LastOrDefault() == "succeed FruitSlots", "the script never heard the sub-game's bundles succeed");

        var trace = Trace();
        // The last record is the "succeed" line that ended the wait. Each one before it reads like
        // "progress 0.50" and splits into a word and a number.
        var fractions = trace[..^1].Select(line => line.Split(' ')).ToList();
        Assert.All(fractions, parts => Assert.Equal("progress", parts[0]));
        var values = fractions.Select(parts => parts[1]).ToList();
        Assert.Equal("0.00", values[0]);
        Assert.Contains("0.50", values);
        Assert.Equal("1.00", values[^1]);
        // The fractions are text with two decimals, from 0.00 to 1.00, so ordinal string order is
        // also numeric order and proves that progress never goes back.
        Assert.Equal(values.Order(StringComparer.Ordinal), values);
        Assert.Equal(["c.lo", "lobby.lo", "reels.lo", "symbols.lo"], resources.bundles!.Keys.Order());
        Assert.Null(resources.loaderProgress!.onLoadDone);
    }

    [Fact]
    public async Task Scripts_pass_asset_names_as_lists()
    {
        await Start();

        Lua.DoString("""
            local resources = LuaHelper.GetResManager()
            Prefabs = resources:LoadPrefab('lobby', { 'two', 'missing', 'one' }, nil)
            resources:LoadMaterial('e', { 'e' }, function(found) Materials = found end)
            resources:LoadPrefabAsync('f', { 'f' }, function(found) Later = found end)
            """);
        Hall.StepUntil(() => Lua["Later"] is not null, "the script's asynchronous load never called back");

        // The unknown name is left out without a gap, and the rest follow the order of the
        // request, two before one, not the order in the bundle.
        Assert.Equal(["second", "first"], ((Engine.Assets.Asset[])Lua["Prefabs"]!).Cast<Engine.Assets.TextAsset>().Select(t => t.Text));
        Assert.Single((Engine.Assets.Material[])Lua["Materials"]!);
        Assert.Equal("f", Assert.Single((Engine.Assets.Asset[])Lua["Later"]!).Name);
    }
}
