/*
 * Exercises how the resource manager opens, loads from and unloads bundles, at once or in the
 * background, for the hall and for a sub-game. Each test starts its own hall and then reads the
 * outcome from the bundles dictionary, keyed by lower-case file names such as "a.lo", from the
 * captured log and failures, or from Lua values filled by callbacks. Tests that wait for
 * background work step the host until those values arrive. Sub-game tests call DownloadGame first,
 * because the sub-game's bundles need local files before they can be opened.
 */
using Quorvale.Engine;
using Quorvale.Engine.Assets;

namespace Quorvale.Tests.Resources;

public sealed class ResourceManagerTests : BundleHallTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_synchronous_open_opens_the_dependencies_first_and_another_form_of_the_name_finds_the_registered_bundle(bool scrambled)
    {
        var resources = await Start(scrambled);

        // The folder is dropped and case is ignored, so "UI/A", "a.lo" and "A" all lead to the one
        // key "a.lo".
        var a = resources.LoadAssetBundle("UI/A");

        Assert.NotNull(a);
        Assert.Equal(["a.lo", "b.lo", "c.lo"], resources.bundles!.Keys.Order());
        Assert.Same(a, resources.LoadAssetBundle("a.lo"));
        var material = resources.LoadAsset<Material>("A", "a")!;
        Assert.Same(resources.LoadAsset<Texture>("b", "btex"), material.Textures["_MainTex"]);
    }

    [Fact]
    public async Task Two_bundles_sharing_a_dependency_open_it_once()
    {
        var resources = await Start();
        var e = resources.LoadAssetBundle("e")!;
        var d = resources.bundles!["d.lo"];

        // Opening e has already registered d.lo, so f must reuse it. A second copy would give f's
        // material a texture object other than the one d holds.
        resources.LoadAssetBundle("f");

        Assert.Same(d, resources.bundles["d.lo"]);
        Assert.False(d!.IsUnloaded);
        Assert.Same(d.LoadAsset<Texture>("dtex"), resources.LoadAsset<Material>("f", "f")!.Textures["_MainTex"]);
        Assert.False(e.IsUnloaded);
    }

    [Fact]
    public async Task A_name_without_a_local_path_fails_the_synchronous_open_and_registers_nothing()
    {
        var resources = await Start();

        var error = Assert.Throws<FileNotFoundException>(() => resources.LoadAssetBundle("nowhere"));

        Assert.Contains("nowhere.lo", error.Message);
        Assert.Empty(resources.bundles!);
        // Here the bundle name is known and only the asset is missing, which gives null instead of
        // an exception.
        Assert.Null(((IAudioClipSource)resources).LoadAudioClip("c", "missing"));
    }

    [Fact]
    public async Task A_damaged_bundle_file_opens_as_none_and_is_reported_as_a_failure_nothing_answers()
    {
        var resources = await Start();
        // The file still exists, so its path is found and only the content is unusable. That gives
        // null and one reported failure, whereas a name without a path throws.
        File.WriteAllBytes(Hall.Client.Game.GetResourcePath("c.lo"), new byte[512]);

        Assert.Null(resources.LoadAssetBundle("c"));

        Assert.Contains("The bundle 'c.lo' the game asked for does not open", Assert.Single(Failures));
    }

    [Fact]
    public async Task Unloading_removes_the_bundle_and_unloads_its_assets_and_an_unknown_name_does_nothing()
    {
        var resources = await Start();
        var c = resources.LoadAssetBundle("c")!;
        var texture = resources.LoadAsset<Texture>("c", "ctex")!;

        // The unknown name must pass silently; "C" then finds "c.lo" whatever its case. The
        // texture was loaded beforehand to show that unloading takes the bundle's assets with it.
        resources.UnloadAssetBundle("never-opened");
        resources.UnloadAssetBundle("C");

        Assert.Empty(resources.bundles!);
        Assert.True(c.IsUnloaded);
        Assert.True(texture.IsUnloaded);
    }

    [Fact]
    public async Task Asynchronous_opens_wait_for_one_another_and_both_callers_hear_true()
    {
        var resources = await Start();
        var inFlight = new List<bool>();

        resources.LoadAssetBundleAsync("UI/Lobby", Recorder("lobby"));
        resources.LoadAssetBundleAsync("d", Recorder("d"));
        Hall.StepUntil(() =>
        {
            // The condition is polled while the host runs, so the list samples the lock over time.
            // At least one true shows that it was held during the opens; the check after the wait
            // shows that it was let go.
            inFlight.Add(resources.asynclock);
            return Seen().Length == 2;
        }, "the asynchronous opens never both called back");

        Assert.Equal(["lobby=true", "d=true"], Seen());
        Assert.Equal(["d.lo", "lobby.lo"], resources.bundles!.Keys.Order());
        Assert.False(resources.asynclock);
        Assert.Contains(true, inFlight);
    }

    [Fact]
    public async Task A_synchronous_open_during_an_asynchronous_one_warns_and_a_missing_file_calls_back_false()
    {
        var resources = await Start();
        // Deleted after the download, so the name still has a path and the open fails only at the
        // file. The asynchronous form answers that with false in the callback and an error line.
        File.Delete(Hall.Client.Game.GetResourcePath("a.lo"));

        resources.LoadAssetBundleAsync("lobby", Recorder("lobby"));
        // No step has run since the lobby request, so that open is still in progress. This call
        // logs the warning, yet it does not stop the lobby open from calling back with true.
        resources.LoadAssetBundle("c");
        resources.LoadAssetBundleAsync("a", Recorder("a"));
        Hall.StepUntil(() => Seen().Length == 2, "the asynchronous opens never both called back");

        Assert.True(Logged(LogLevel.Warning, "有异步加载ab在执行，异步同步混用,不要加载到同一个ab，否则后果自负"));
        Assert.Equal(["lobby=true", "a=false"], Seen());
        Assert.True(Logged(LogLevel.Error, "a.lo    error"));
        Assert.False(resources.hasAssetBundle("a.lo"));
    }

    [Fact]
    public async Task Loading_assets_asynchronously_calls_back_with_those_found_in_order()
    {
        var resources = await Start();

        // Results follow the order of the names asked for, and missing ones are left out: "two",
        // "missing", "one" gives "second", "first". A bundle that cannot be found gives an empty
        // array, not null, so the Lua function is called either way.
        resources.LoadPrefabAsync("UI/Lobby", ["two", "missing", "one"], Keeper("Found"));
        resources.LoadPrefabAsync("nowhere", ["one"], Keeper("NotFound"));
        Hall.StepUntil(() => Lua["Found"] is not null && Lua["NotFound"] is not null, "the asset loads never called back");

        var found = Assert.IsType<Asset[]>(Lua["Found"]);
        Assert.Equal(["second", "first"], found.Cast<TextAsset>().Select(t => t.Text));
        Assert.Empty(Assert.IsType<Asset[]>(Lua["NotFound"]));
    }

    [Fact]
    public async Task Synchronous_asset_loads_keep_what_is_found_and_pass_it_to_the_Lua_function()
    {
        var resources = await Start();

        // The missing name leaves no gap, so "two" sits at index 1 of the result. The Lua function
        // has already received the same objects when the call returns, as no host step runs before
        // the assertions.
        var found = resources.LoadPrefab("lobby", ["one", "missing", "two"], Keeper("Prefabs"));
        resources.LoadMaterial("hall/e", ["e", "nothing"], Keeper("Materials"));

        Assert.Equal(["first", "second"], found.Cast<TextAsset>().Select(t => t.Text));
        Assert.Same(found[1], Assert.IsType<Asset[]>(Lua["Prefabs"])[1]);
        Assert.Equal("e", Assert.Single(Assert.IsType<Material[]>(Lua["Materials"])).Name);
        Assert.Equal(2, resources.LoadAllAssets<TextAsset>("lobby")!.Length);
    }

    [Fact]
    public async Task A_sub_game_manifest_gives_the_dependencies_and_without_getAll_leaves_out_the_halls_bundles()
    {
        var resources = await Start();
        Hall.DownloadGame();
        var previous = AppConst.LoadAssetBundlePath;
        // This static path chooses the manifest that dependencies are looked up in. It is shared
        // by the whole process, so the finally block must put the old value back or later tests
        // would search the sub-game's manifest.
        AppConst.LoadAssetBundlePath = "fruitslots/fruitslots_abinfo";
        try
        {
            Assert.Equal(["hall/c.lo", "fruitslots/symbols.lo"], resources.GetAllDependencies("fruitslots/reels.lo", true));
            Assert.DoesNotContain("hall/c.lo", resources.GetAllDependencies("fruitslots/reels.lo", false));
            // The manifest is kept under its own path and also under the bundle name it was looked
            // up for, so both keys give the same object.
            Assert.Same(resources.manifestMap["fruitslots/fruitslots_abinfo"], resources.manifestMap["fruitslots/reels.lo"]);

            // No manifest exists at this path; the lookup then gives an empty list and an error
            // line rather than an exception.
            AppConst.LoadAssetBundlePath = "othergame/othergame_abinfo";
            Assert.Empty(resources.GetAllDependencies("othergame/x.lo", true));
            Assert.True(Logged(LogLevel.Error, "Cannot find abname= othergame/x.lo"));
        }
        finally
        {
            AppConst.LoadAssetBundlePath = previous;
        }
    }

    [Fact]
    public async Task Unloading_a_sub_games_list_removes_its_bundles_and_keeps_the_halls()
    {
        var resources = await Start();
        Hall.DownloadGame();
        // Opening reels brings in symbols.lo from the sub-game and c.lo from the hall. Only the
        // first two belong to the sub-game, so unloading by its list must leave c.lo registered.
        resources.LoadAssetBundle("reels");
        Assert.Equal(["c.lo", "reels.lo", "symbols.lo"], resources.bundles!.Keys.Order());

        resources.UnloadGameAssetBundle(BundleHall.GameList);

        Assert.Equal(["c.lo"], resources.bundles.Keys);
    }

    [Fact]
    public async Task A_sub_game_list_that_is_already_open_succeeds_at_once_without_progress()
    {
        var resources = await Start();
        Hall.DownloadGame();
        resources.LoadAssetBundle("reels");

        // Opening reels has already opened symbols too, so nothing is left to load. The listener
        // hears of success before the call returns, and any progress report would show up as a
        // further entry in Trace.
        resources.LoadGameAssetBundleAsync(BundleHall.GameList, BundleHall.Game);

        Assert.Equal("succeed FruitSlots", Lua.DoString("return table.concat(Trace, ',')")![0]);
    }

    [Fact]
    public async Task A_scene_bundle_opens_with_its_dependencies_registered_but_is_not_registered_itself()
    {
        var resources = await Start();

        // The caller receives the scene bundle itself; bundles holds only b.lo and c.lo, so an
        // unload by the name "a" would not find it there.
        var scene = resources.LoadSceneBundle("a");

        Assert.NotNull(scene);
        Assert.Equal(["b.lo", "c.lo"], resources.bundles!.Keys.Order());
    }

    [Fact]
    public async Task A_synchronous_open_of_the_bundle_an_asynchronous_open_is_opening_wins_and_the_lock_is_cleared()
    {
        var resources = await Start();

        // Both calls want the same file and no step runs between them, so the synchronous one
        // finishes first. The asynchronous open must then accept the registered bundle, still call
        // back with true and leave that object in place.
        resources.LoadAssetBundleAsync("lobby", Recorder("lobby"));
        var opened = resources.LoadAssetBundle("lobby");
        Hall.StepUntil(() => Seen().Length == 1, "the asynchronous open never called back");

        Assert.Equal(["lobby=true"], Seen());
        Assert.Same(opened, resources.bundles!["lobby.lo"]);
        Assert.False(opened!.IsUnloaded);
        Assert.False(resources.asynclock);
    }

    [Fact]
    public async Task A_sub_game_list_with_a_missing_bundle_file_still_completes_and_logs_the_failure()
    {
        var resources = await Start();
        Hall.DownloadGame();
        File.Delete(Hall.Client.Game.GetResourcePath("symbols.lo"));

        resources.LoadGameAssetBundleAsync(BundleHall.GameList, BundleHall.Game);
        // Only the newest entry is compared, since progress entries may come before it. Success
        // means here that the list was worked through, not that each bundle opened: reels is
        // registered while symbols is not.
        Hall.StepUntil(() => Lua.DoString("return Trace[#Trace]")![0] as string == "succeed FruitSlots", "the list never completed");

        Assert.True(Logged(LogLevel.Error, "LoadFile Error: symbols.lo"));
        Assert.True(resources.hasAssetBundle("reels.lo"));
        Assert.False(resources.hasAssetBundle("symbols.lo"));
    }
}
