/*
 * Publishes content into a temporary folder, serves it over HTTP and starts the whole client on
 * it, then drives the client by waiting for messages on its recorded screen and answering as a
 * player would. Results are read from three sides: the messages shown, the number of requests the
 * server counted, and the files on disk. InitializeAsync must have started the server before a
 * test publishes, since the published content needs its address. Starting again within a test
 * keeps the same data folder, so it acts as the next launch of an installed program.
 */
using Quorvale.Engine;
using Quorvale.Testing;

namespace Quorvale.Tests.HotUpdate;

/// <summary>The whole client started headless against a real content server on 127.0.0.1.</summary>
public sealed class HotUpdateRunTests : IAsyncLifetime
{
    // Made here, not in InitializeAsync: an application made inside an async method would not outlive it.
    private readonly AppInstance application = AppInstance.Start();

    /// <summary>
    /// Compared character by character, double space included. Lan1 and Lan6 hold the same text, so
    /// an assertion on one cannot tell it from the other; the request counts and steps around it
    /// do.
    /// </summary>
    private const string Lan2 = "Failed to download resources, please check the  internet connection";
    private const string Lan1 = "Unable connect to the server,please check your internet connection and try again";
    private const string Lan6 = "Unable connect to the server,please check your internet connection and try again";

    private readonly string root = Path.Combine(Path.GetTempPath(), "quorvale-hotupdate-" + Guid.NewGuid().ToString("N"));
    private readonly LogCapture log = new();
    private readonly UpdateScreenTemplates templates = new();
    private ContentServer server = null!;
    private HotUpdateClient? client;

    public HotUpdateRunTests()
    {
        Content = new PublishedContent(Path.Combine(root, "published"));
    }

    private PublishedContent Content { get; }

    private string DataFolder => Path.Combine(root, "data");

    private string ShippedFolder => Path.Combine(root, "shipped");

    private string DataPath => Util.DataPath;

    /// <summary>Where a file of a version still coming in waits for the switch.</summary>
    private static string Staged(string name) => Util.DataPath + ContentStage.FolderName + "/" + name;

    public async Task InitializeAsync()
    {
        // Nothing is ever put in here, so a first start has no shipped copy to fall back on and
        // must download the full content.
        Directory.CreateDirectory(ShippedFolder);
        server = await ContentServer.StartAsync(Content.Root);
        Content.ServerUrl = server.BaseUrl;
    }

    public async Task DisposeAsync()
    {
        // The client goes first, while the server and the folder it uses still exist; it is null
        // when a test ended before starting one.
        client?.Dispose();
        log.Dispose();
        templates.Dispose();
        await server.DisposeAsync();
        Directory.Delete(root, recursive: true);
    }

    private bool Logged(string text) => log.Contains(text);

    private void PublishHall() => FirstStart.PublishHall(Content);

    private HotUpdateClient Start(string platform = "LinuxDesktop", Action<BuildSettings>? build = null)
    {
        // The managers and the configuration table are shared by the process, so the previous
        // client must be gone before a new one sets them up.
        client?.Dispose();
        client = new HotUpdateClient(server.BaseUrl, DataFolder, ShippedFolder, platform, build: build);
        return client;
    }

    /// <summary>A first start answered with OK, run to its completion.</summary>
    private HotUpdateClient FirstStartDownloaded()
    {
        var c = Start();
        c.WaitFor("LOAD_DATA_TIPS");
        c.Game.OnLoadNewUpdate();
        c.WaitFor("UpdateSucceed");
        return c;
    }

    private static float MiB(long bytes) => FirstStart.MiB(bytes);

    /// <summary>
    /// Counts requests for the listed files alone. The manifest is not among them, so this can be 0
    /// although the client has already read the manifest to work out the download size.
    /// </summary>
    private int ContentHits() => Content.Files.Keys.Sum(name => server.Hits(PublishedContent.ContentPath + name));

    private void AssertDiskMatchesManifest() => FirstStart.AssertDiskMatchesManifest(Content);

    [Fact]
    public void A_first_start_asks_for_the_exact_size_downloads_on_OK_and_stores_the_version()
    {
        PublishHall();
        var c = Start();

        // Run calls the delegate while the size question is open and before it answers OK, which
        // is when no listed file may have been requested.
        FirstStart.Run(c, Content, () => Assert.Equal(0, ContentHits()));
    }

    [Fact]
    public void A_second_start_with_the_same_version_completes_without_a_question_or_a_download()
    {
        PublishHall();
        FirstStartDownloaded();
        var hitsBefore = ContentHits();

        var c = Start();
        c.WaitFor("UpdateSucceed");

        Assert.Equal(["SET_LANGUAGE", "UpdateSucceed"], c.Screen.Story());
        Assert.Equal(hitsBefore, ContentHits());
        // One request over both starts: the second start does not fetch the manifest again when
        // the version matches the stored one.
        Assert.Equal(1, server.Hits(PublishedContent.ContentPath + "files.txt"));
    }

    [Fact]
    public void A_deleted_file_is_asked_for_with_exactly_its_size_and_a_corrupted_one_is_fetched_again()
    {
        PublishHall();
        FirstStartDownloaded();
        File.Delete(DataPath + "lua/lua_logic.lo");
        var hall = File.ReadAllBytes(DataPath + "hall/hall.lo");
        // Flipping bits in one byte leaves the length as it was, so a comparison of sizes alone
        // would miss the damage.
        hall[10] ^= 0xFF;
        File.WriteAllBytes(DataPath + "hall/hall.lo", hall);

        var c = Start();
        c.WaitFor("LOAD_DATA_TIPS");
        // Missing and damaged files are summed: 34,567 + 1,000,000 = 1,034,567 bytes.
        Assert.Equal(MiB(34_567 + 1_000_000), (float)c.Screen.Last("LOAD_DATA_TIPS")!);

        c.Game.OnLoadNewUpdate();
        c.WaitFor("UpdateSucceed");
        AssertDiskMatchesManifest();
        // One request from the first start and one for the repair; the intact lua.lo stays at its
        // single request.
        Assert.Equal(2, server.Hits(PublishedContent.ContentPath + "hall/hall.lo"));
        Assert.Equal(1, server.Hits(PublishedContent.ContentPath + "lua/lua.lo"));

        // An empty file adds nothing to the size, yet its absence must still raise the question,
        // here with 0. Deciding by the byte total alone would skip it.
        File.Delete(DataPath + "notes.txt");
        c = Start();
        c.WaitFor("LOAD_DATA_TIPS");
        Assert.Equal(0f, (float)c.Screen.Last("LOAD_DATA_TIPS")!);
    }

    [Fact]
    public void A_file_changed_behind_the_kept_digests_with_its_size_and_time_put_back_is_found_within_the_rounds()
    {
        PublishHall();
        FirstStartDownloaded();
        var path = DataPath + "hall/hall.lo";
        var written = File.GetLastWriteTimeUtc(path);
        var hall = File.ReadAllBytes(path);
        hall[^1] ^= 0x5A;
        File.WriteAllBytes(path, hall);
        // With length and write time restored, the file looks unchanged to the kept digests, and
        // just hashing it again can reveal the edit.
        File.SetLastWriteTimeUtc(path, written);

        var starts = 0;
        var hashedOnCleanStarts = new List<int>();
        HotUpdateClient c;
        while (true)
        {
            c = Start();
            starts++;
            // Either message ends the check: the question means the change was found,
            // UpdateSucceed means the kept digest was still believed.
            c.WaitUntil(() => c.Screen.Count("LOAD_DATA_TIPS") + c.Screen.Count("UpdateSucceed") > 0, "the check never ended");
            if (c.Screen.Count("LOAD_DATA_TIPS") > 0)
            {
                break;
            }

            hashedOnCleanStarts.Add(c.Update.comparison.HashedFiles);
            // With N rounds the change must show by start N at the latest: a clean start number N
            // fails here, because N < N is false.
            Assert.True(starts < BuildSettings.Current.DigestCacheRounds, $"the changed file was still vouched for after {starts} starts");
        }

        Assert.Equal(MiB(1_000_000), (float)c.Screen.Last("LOAD_DATA_TIPS")!);
        // Clean starts may hash half of the files on average: with 4 files and 3 clean starts, at
        // most 4 * 3 / 2 = 6. If the first start already finds the change, both sides are 0.
        Assert.True(hashedOnCleanStarts.Sum() <= Content.Files.Count * hashedOnCleanStarts.Count / 2, "the kept digests spared no hashing: " + string.Join(", ", hashedOnCleanStarts));
        c.Game.OnLoadNewUpdate();
        c.WaitFor("UpdateSucceed");
        AssertDiskMatchesManifest();
    }

    [Fact]
    public void Kept_digests_edited_to_match_a_changed_file_are_refused_and_the_file_is_found_at_once()
    {
        PublishHall();
        FirstStartDownloaded();
        var path = DataPath + "hall/hall.lo";
        var written = File.GetLastWriteTimeUtc(path);
        var hall = File.ReadAllBytes(path);
        // Taken before the byte is changed, because this is the text to look for in the cache.
        var genuine = Util.md5file(path);
        hall[0] ^= 0x5A;
        File.WriteAllBytes(path, hall);
        File.SetLastWriteTimeUtc(path, written);
        var cache = DataPath + DigestCache.FileName;
        // Now the cache agrees with the changed file on digest, size and time, so nothing but the
        // seal over the cache can give the edit away.
        File.WriteAllText(cache, File.ReadAllText(cache).Replace(genuine, Util.md5file(path), StringComparison.Ordinal));

        var c = Start();
        c.WaitFor("LOAD_DATA_TIPS");

        // Found on the very first start, without waiting for a re-check to come round.
        Assert.Equal(MiB(1_000_000), (float)c.Screen.Last("LOAD_DATA_TIPS")!);
        Assert.True(Logged("fail their seal"), "the edited digests were not reported");
    }

    [Fact]
    public void A_refused_content_address_is_passed_over_and_latestURL_names_the_one_that_answered()
    {
        var refused = Quorvale.Testing.TestWebServer.RefusedUrl() + "/";
        PublishHall();
        // The working address stands in the middle, so the client has to get past a refusal to
        // reach it and then stop there. "{base}" is replaced by the server's own content address.
        Content.ContentUrls = [refused, "{base}", refused];
        Content.Publish();

        var c = Start();
        c.WaitFor("LOAD_DATA_TIPS");

        Assert.Equal(Content.ContentBase, c.Update.latestURL);
        Assert.Equal(MiB(1_234_567), (float)c.Screen.Last("LOAD_DATA_TIPS")!);
        // A refused address with another one left to try is not reported to the player.
        Assert.False(c.Screen.Has("UpdateTips"));
    }

    [Fact]
    public void Every_address_refusing_shows_Lan6_and_the_tips_button_starts_the_whole_run_again()
    {
        var refused = Quorvale.Testing.TestWebServer.RefusedUrl() + "/";
        PublishHall();
        Content.ContentUrls = [refused, refused, refused];
        Content.Publish();

        var c = Start();
        c.WaitFor("UpdateTips");
        Assert.Equal(Lan6, c.Screen.Last("UpdateTips"));
        // This value goes with what the tips button does: at 0 it starts the whole run again,
        // while after a failed file it is 1 and the button fetches the failed files.
        Assert.Equal(0, AppConst.ResUpdate);

        Content.ContentUrls = null;
        Content.Publish();
        c.PressTipsButton();
        // The first run already sent this message once, so a count of 2 is what proves a new run.
        c.WaitFor("SET_LANGUAGE", 2);
        c.Settle();
        // One configuration request per run.
        Assert.Equal(2, server.Hits(PublishedContent.ConfigPath));
    }

    [Theory]
    [InlineData(404)]
    [InlineData(0)]
    public void A_failed_file_shows_Lan2_a_failed_retry_Lan6_and_the_tips_button_fetches_only_the_failed_files(int status)
    {
        PublishHall();
        var broken = PublishedContent.ContentPath + "lua/lua_logic.lo";
        if (status == 0)
        {
            // Status 0 stands for an answer that succeeds with wrong bytes. The length matches the
            // manifest, so the digest is what must reject it; Content.Files still holds the right
            // bytes for the repair below.
            Content.WriteServed("lua/lua_logic.lo", PublishedContent.Pattern("other", 34_567));
        }
        else
        {
            server.Fail(broken, status);
        }

        var c = Start();
        c.WaitFor("LOAD_DATA_TIPS");
        c.Game.OnLoadNewUpdate();
        c.WaitFor("UpdateTips");
        c.Settle();

        Assert.Equal(Lan2, c.Screen.Last("UpdateTips"));
        // Checked after Settle, so a second tip for the same failure would have shown up by now.
        Assert.Equal(1, c.Screen.Count("UpdateTips"));
        Assert.Equal(1, AppConst.ResUpdate);
        Assert.False(c.Screen.Has("UpdateSucceed"));
        Assert.False(File.Exists(DataPath + "lua/lua_logic.lo"), "a failed file is never stored");
        // Files that arrived wait in the staging folder, which is why the retry need not fetch
        // them again.
        Assert.True(File.Exists(Staged("hall/hall.lo")), "the other files go on");
        Assert.False(File.Exists(DataPath + "hall/hall.lo"), "no file of the version is switched in while one is missing");

        c.PressTipsButton();
        // Waits for a count of 2, since the tip from the first failure is already recorded and
        // would satisfy a plain wait.
        c.WaitFor("UpdateTips", 2);
        Assert.Equal(Lan6, c.Screen.Last("UpdateTips"));

        // Both kinds of failure are undone whichever case runs; undoing the one that was not set
        // up changes nothing the test looks at.
        server.Heal(broken);
        Content.WriteServed("lua/lua_logic.lo", Content.Files["lua/lua_logic.lo"]);
        c.PressTipsButton();
        c.WaitFor("UpdateSucceed");

        // The first attempt, the failed retry and the good retry make 3, while the files that
        // arrived the first time stay at 1.
        Assert.Equal(3, server.Hits(broken));
        Assert.Equal(1, server.Hits(PublishedContent.ContentPath + "hall/hall.lo"));
        Assert.Equal(1, server.Hits(PublishedContent.ContentPath + "lua/lua.lo"));
        AssertDiskMatchesManifest();
        if (status == 0)
        {
            Assert.True(Logged("the manifest lists"), "the mismatch is logged with what was expected");
        }
    }

    [Fact]
    public void A_newer_application_on_Android_asks_first_and_cancel_goes_on_with_the_content()
    {
        PublishHall();
        // The client starts with v1.0.1 as its Android version, so v1.0.2 counts as newer.
        Content.ServerVersion = "v1.0.2";
        Content.Publish();

        var c = Start("Android");
        c.WaitFor("NewVersion_TIPS");
        c.Settle();
        // The run stands still at the version question; the question about the content size comes
        // after it is answered.
        Assert.Equal(["SET_LANGUAGE", "NewVersion_TIPS"], c.Screen.Story());
        Assert.Equal(ResourceUpdate.NewVersionDefault, c.Screen.Last("NewVersion_TIPS"));

        c.Game.OnContinueStartLoad();
        c.WaitFor("LOAD_DATA_TIPS");
        Assert.Equal(MiB(1_234_567), (float)c.Screen.Last("LOAD_DATA_TIPS")!);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Without_the_version_check_or_with_a_byte_order_mark_the_run_goes_straight_to_the_content(bool byteOrderMark)
    {
        PublishHall();
        Content.ServerVersion = "v9.9.9";
        // Switches the version question off, so even v9.9.9 must not raise it.
        Content.UpdateMode = "0";
        Content.ByteOrderMark = byteOrderMark;
        Content.Publish();

        var c = Start("Android");
        c.WaitFor("LOAD_DATA_TIPS");

        Assert.Equal(["SET_LANGUAGE", "LOAD_DATA_TIPS"], c.Screen.Story());
        // The server version is still taken over, and UpdateMode, true when the client starts, has
        // become false. Both show that the configuration was read, with the byte order mark as
        // well as without it.
        Assert.Equal("v9.9.9", AppConst.AndroidServerVersion);
        Assert.False(AppConst.UpdateMode);
    }

    [Fact]
    public void An_unreachable_configuration_is_tried_three_times_then_shows_Lan1()
    {
        PublishHall();
        server.Fail(PublishedContent.ConfigPath, 500);

        var c = Start();
        c.WaitFor("UpdateTips");
        // The longer settling leaves time for a fourth attempt to show itself.
        c.Settle(60);

        Assert.Equal(3, server.Hits(PublishedContent.ConfigPath));
        // SET_LANGUAGE is missing because the run never gets past the configuration.
        Assert.Equal(["UpdateTips"], c.Screen.Story());
        Assert.Equal(Lan1, c.Screen.Last("UpdateTips"));
    }

    [Fact]
    public void A_group_keeps_no_more_files_in_flight_than_its_connections_and_starts_the_next_as_one_ends()
    {
        string[] names = ["a.bin", "b.bin", "c.bin", "d.bin", "e.bin"];
        foreach (var name in names)
        {
            Content.Add(name, 1000);
            // A held request counts as a hit but gets no answer until released, so the hit count
            // shows how many downloads are in flight.
            server.Hold(PublishedContent.ContentPath + name);
        }

        Content.Publish();
        var c = Start(build: settings => settings.DownloadConnections = 2);
        c.WaitFor("LOAD_DATA_TIPS");
        c.Game.OnLoadNewUpdate();
        int Asked() => names.Sum(n => server.Hits(PublishedContent.ContentPath + n));
        c.WaitUntil(() => Asked() == 2, () => $"{Asked()} files were asked for, not the 2 connections' worth");
        // Reaching 2 does not prove a limit; staying at 2 over further frames does.
        c.Settle();
        Assert.Equal(2, Asked());

        // Picks one of the two files in flight, whichever they are, so the test does not depend on
        // download order.
        var first = names.First(n => server.Hits(PublishedContent.ContentPath + n) == 1);
        server.Release(PublishedContent.ContentPath + first);
        c.WaitUntil(() => Asked() == 3, "the freed connection took no next file");
        c.Settle();
        Assert.Equal(3, Asked());

        foreach (var name in names)
        {
            server.Release(PublishedContent.ContentPath + name);
        }

        c.WaitFor("UpdateSucceed");
        // Five requests for five files: none was asked for twice.
        Assert.Equal(5, Asked());
        AssertDiskMatchesManifest();
    }

    [Fact]
    public void Pausing_freezes_the_downloads_and_resuming_restarts_the_interrupted_ones()
    {
        PublishHall();
        var held = PublishedContent.ContentPath + "hall/hall.lo";
        server.Hold(held);
        var c = Start();
        c.WaitFor("LOAD_DATA_TIPS");
        c.Game.OnLoadNewUpdate();
        // Pausing once the small files are staged leaves exactly one download to interrupt.
        c.WaitUntil(() => server.Hits(held) == 1 && File.Exists(Staged("lua/lua.lo")) && File.Exists(Staged("lua/lua_logic.lo")), "the other files never arrived");

        c.Game.OnApplicationPause(true);
        // The answer becomes available during the pause, yet the client must neither store it nor
        // send a new request.
        server.Release(held);
        c.Settle(50);
        Assert.False(File.Exists(DataPath + "hall/hall.lo"), "nothing moves while paused");
        Assert.Equal(1, server.Hits(held));

        c.Game.OnApplicationPause(false);
        c.WaitFor("UpdateSucceed");
        // The interrupted request is not picked up again; the file is asked for a second time.
        Assert.Equal(2, server.Hits(held));
        AssertDiskMatchesManifest();
    }

    [Fact]
    public void A_manifest_name_that_leaves_the_data_folder_is_refused_and_never_written()
    {
        var outside = PublishedContent.Pattern("evil", 10);
        Content.Add("hall/hall.lo", 1000);
        Content.WriteServed("evil.txt", outside);
        Content.Publish(PublishedContent.ManifestLine("../evil.txt", outside).TrimEnd(), "C:/evil.txt|00|10", "sub\\evil.txt|00|10", "short|line");

        var c = Start();
        c.WaitFor("LOAD_DATA_TIPS");
        // Refused lines add nothing to the size; the 1000 bytes are those of hall.lo, and the rest
        // of the manifest stays usable.
        Assert.Equal(MiB(1000), (float)c.Screen.Last("LOAD_DATA_TIPS")!);
        c.Game.OnLoadNewUpdate();
        c.WaitFor("UpdateSucceed");

        Assert.False(File.Exists(Path.GetFullPath(DataPath + "../evil.txt")));
        Assert.Equal(0, server.Hits("QuorvaleResThree/evil.txt"));
        Assert.True(Logged("line 2 refused: name \"../evil.txt\""));
        Assert.True(Logged("line 3 refused: digest \"00\""));
        Assert.True(Logged("line 5 refused: expected name|md5|size"));
    }

    [Fact]
    public void A_sub_game_is_measured_then_downloaded_into_its_folder_and_tells_Lua_its_progress_and_state()
    {
        Content.Add("hall/hall.lo", 1000);
        Content.AddSubGame("Reels", ("reels.lo", 1000), ("reels_art.lo", 3000));
        Content.Publish();
        var c = FirstStartDownloaded();
        c.ListenInLua();
        var art = PublishedContent.ContentPath + "reels/reels_art.lo";
        server.Hold(art);

        // The first start leaves sub-game files alone, so both are still needed: 1000 + 3000 =
        // 4000 bytes.
        Assert.Equal(4000, c.Game.NeedLoadSingleGame("Reels"));
        c.Game.LoadSingleGame("Reels", "ReelsGame");
        // With the larger file held, the finished one accounts for 1000 / 4000 = 0.250.
        c.WaitUntil(() => c.LuaEvents().Contains("progress 0.250_ReelsGame"), "the first file's share was never reported");
        // Asking again during the download must not start a second one; the single request for the
        // held file, checked below, confirms it.
        c.Game.LoadSingleGame("Reels", "ReelsGame");
        server.Release(art);
        c.WaitUntil(() => c.LuaEvents().Any(e => e.StartsWith("state", StringComparison.Ordinal)), "the sub-game never completed");
        c.Settle();

        // The received bytes may reach the total one tick before the last request counts as done: 1.000 can come twice.
        var events = c.LuaEvents();
        Assert.Equal("progress 0_ReelsGame", events[0]);
        Assert.Equal(["progress 1.000_ReelsGame", "state 1_ReelsGame"], events[^2..]);
        // Leaves out the opening "progress 0", which has no decimals, and the closing state, then
        // cuts each event down to its number: "progress 0.250_ReelsGame" becomes "0.250".
        var fractions = events[1..^1].Select(e => e["progress ".Length..^"_ReelsGame".Length]).ToList();
        Assert.All(fractions, f => Assert.Matches(@"^[01]\.\d{3}$", f));
        // One digit, a point and three decimals make text order the same as numeric order, so this
        // shows that progress never falls back.
        Assert.Equal(fractions.Order(StringComparer.Ordinal), fractions);
        Assert.Contains("0.250", fractions);
        Assert.Equal(1, server.Hits(art));
        Assert.Equal(DataPath + "reels/reels_art.lo", c.Game.GetResourcePath("reels_art.lo"));
        Assert.Equal(0, c.Game.NeedLoadSingleGame("Reels"));
        Assert.Empty(c.Update.loaderProgressesDic);

        c.Game.LoadSingleGame("Reels", "ReelsGame");
        // A complete sub-game reports its state within the call, with no frame run and no progress
        // event.
        Assert.Equal([.. events, "state 1_ReelsGame"], c.LuaEvents());
    }

    [Fact]
    public void A_failed_sub_game_file_reports_failure_and_a_retry_completes_it()
    {
        Content.Add("hall/hall.lo", 1000);
        Content.AddSubGame("Reels", ("reels.lo", 1000), ("reels_art.lo", 3000));
        Content.Publish();
        var c = FirstStartDownloaded();
        c.ListenInLua();
        var broken = PublishedContent.ContentPath + "reels/reels_art.lo";
        server.Fail(broken);

        c.Game.LoadSingleGame("Reels", "ReelsGame");
        c.WaitUntil(() => c.LuaEvents().Contains("state 0_ReelsGame"), "the failure was never reported");
        c.Settle();
        // One failed file gives one state event, even after more frames.
        Assert.Equal(1, c.LuaEvents().Count(e => e.StartsWith("state", StringComparison.Ordinal)));
        Assert.Equal(1, AppConst.ResUpdate);

        server.Heal(broken);
        // Takes no name: the client itself remembers which sub-game failed.
        c.Game.ReLoadSingleGame();
        c.WaitUntil(() => c.LuaEvents().Contains("state 1_ReelsGame"), "the retry never completed");
        Assert.Equal(["state 0_ReelsGame", "state 1_ReelsGame"], c.LuaEvents().Where(e => e.StartsWith("state", StringComparison.Ordinal)));
        // The retry asks for the failed file alone; reels.lo, which arrived the first time, stays
        // at one request.
        Assert.Equal(2, server.Hits(broken));
        Assert.Equal(1, server.Hits(PublishedContent.ContentPath + "reels/reels.lo"));
    }

    [Fact]
    public void An_unknown_or_unsafe_sub_game_is_refused()
    {
        Content.Add("hall/hall.lo", 1000);
        Content.Publish();
        var c = FirstStartDownloaded();
        var states = new List<string>();

        // A finished sub-game also measures 0, so the log line checked below is what tells an
        // unknown one apart.
        Assert.Equal(0, c.Game.NeedLoadSingleGame("Missing"));
        c.Update.LoadSingleGame("../Missing", "Evil", (game, ok) => states.Add((ok ? "1_" : "0_") + game));

        // The callback has already run when the call returns, and gets the second argument, not
        // the refused name.
        Assert.Equal(["0_Evil"], states);
        Assert.True(Logged("Sub-game \"../Missing\" refused"));
        Assert.True(Logged("Missing.txt is not part of the content"));
    }
    [Theory]
    [InlineData("failed")]
    [InlineData("stopped mid-download")]
    public void A_new_version_that_never_completes_leaves_the_kept_files_as_they_were_and_the_old_version_served_again_completes(string how)
    {
        PublishHall();
        FirstStartDownloaded();
        var kept = KeptFiles();
        // Keeps the old bytes at hand, because the Add calls below replace them under the same
        // names.
        var old = Content.Files.ToDictionary(f => f.Key, f => f.Value);

        Content.ContentVersion = 2;
        Content.Add("notes.txt", 0, "new notes"u8.ToArray());
        Content.Add("hall/hall.lo", 0, PublishedContent.Pattern("new hall", 900_000));
        Content.Add("lua/lua.lo", 0, PublishedContent.Pattern("new scripts", 210_000));
        Content.Publish();
        var broken = PublishedContent.ContentPath + "lua/lua.lo";
        if (how == "failed")
        {
            server.Fail(broken);
        }
        else
        {
            server.Hold(broken);
        }

        // The first start already fetched lua.lo, so the wait below needs this count to recognise
        // a new request.
        var asked = server.Hits(broken);
        var c = Start();
        c.WaitFor("LOAD_DATA_TIPS");
        c.Game.OnLoadNewUpdate();
        if (how == "failed")
        {
            c.WaitFor("UpdateTips");
        }
        else
        {
            // A held download never reports an end, so the test waits until the request is out and
            // another new file is staged: the middle of an update.
            c.WaitUntil(() => server.Hits(broken) > asked && File.Exists(Staged("hall/hall.lo")), "the new version's other files never arrived");
        }

        // Some files of version 2 have arrived by now, but in the staging folder, so the kept
        // files and the stored version number still belong to version 1.
        Assert.Equal(kept, KeptFiles());
        Assert.Equal(1, c.Engine.Settings.GetInt("GameVerValue"));

        // The program ends before the server lets the held file go, as a player who quits mid-download.
        c.Dispose();
        // Keeps the next Start and the clean-up from disposing the same client twice.
        client = null;

        // The server goes back to the old version: it is served from what was kept, and nothing is fetched.
        server.Heal(broken);
        server.Release(broken);
        Content.ContentVersion = 1;
        foreach (var (name, bytes) in old)
        {
            Content.Add(name, 0, bytes);
        }

        Content.Publish();
        // Taken after publishing and before the start, so the difference below covers the last
        // start alone.
        var hits = server.TotalHits;
        var again = Start();
        again.WaitFor("UpdateSucceed");

        Assert.False(again.Screen.Has("LOAD_DATA_TIPS"), "the kept old version needs nothing");
        Assert.Equal(kept, KeptFiles());
        Assert.Equal(1, again.Engine.Settings.GetInt("GameVerValue"));
        // The one request is for the configuration: the version it names matches the stored one,
        // so neither manifest nor files are fetched.
        Assert.Equal(1, server.TotalHits - hits);
        Assert.False(Directory.Exists(DataPath + ContentStage.FolderName), "what the unfinished version staged is cleared");
    }

    /// <summary>Every kept file of the content (the manifest included) with its bytes, as a text that compares whole.</summary>
    private string KeptFiles() => string.Join("\n", Directory.GetFiles(DataPath, "*", SearchOption.AllDirectories)
        .Where(path => !path.Contains(ContentStage.FolderName, StringComparison.Ordinal) && Path.GetFileName(path) != DigestCache.FileName)
        .Order(StringComparer.Ordinal)
        .Select(path => path[DataPath.Length..] + " " + Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(path)))));
}
