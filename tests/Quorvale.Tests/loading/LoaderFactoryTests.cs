/*
 * Checks how the loader factory queues, starts, finishes, retries, resets and drops requests on a
 * headless loop. A test enqueues records, moves on with Ticks or WaitFor, and compares the
 * factory's waiting queue (dataList), running requests (loadingList) and records by path (dataDic)
 * with the labels that Record puts in the shared calls list. Requests to /hold/ paths stay open
 * until the test releases their key, so they can be examined while running. The server is shared
 * by the class, so tests that count hits or release keys need paths of their own.
 */
using System.Text;
using Quorvale.Engine;
using Quorvale.Engine.Content;
using Quorvale.Engine.Hosts;
using Quorvale.Engine.Scene;
using Quorvale.Engine.Tests.Web;
using Quorvale.Engine.Web;
using Quorvale.Lua;
using Quorvale.Testing;

namespace Quorvale.Tests.Loading;

/// <summary>The loader scheduler on the real root and loop, against a Kestrel server on 127.0.0.1.</summary>
public sealed class LoaderFactoryTests : IClassFixture<WebServerFixture>, IDisposable
{
    /// <summary>
    /// An upper limit in real time, not a delay: a wait ends as soon as its condition holds.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(15);
    private readonly TestWebServer server;
    private readonly HeadlessHost host;
    private readonly AppRoot root;
    private readonly List<string> calls = new();

    public LoaderFactoryTests(WebServerFixture fixture)
    {
        EngineLog.WriteToConsole = false;
        Facade.Reset();
        server = fixture.Server;
        host = new HeadlessHost();
        BuildSettings.Current.ScriptHosts.Add(server.Url("/"));
        root = new SceneObject("AppRoot").AddComponent<AppRoot>();
    }

    /// <summary>
    /// The root ticks this scheduler itself, so a test moves it on by running frames of the host.
    /// </summary>
    private LoaderFactory Factory => root.loader;

    public void Dispose()
    {
        // Requests still running are dropped before their host goes away. Some tests have already
        // disposed the factory or destroyed the root by now, so this call must also work on a
        // factory with nothing left to drop.
        Factory.Dispose();
        host.Dispose();
    }

    private string Url(string pathAndQuery) => server.Url(pathAndQuery);

    /// <summary>
    /// The state is read when the callback runs, so an entry such as "done:LOAD_DONE" shows what
    /// the callback saw, not what the record holds later.
    /// </summary>
    private Action<LoaderData> Record(string label) => data => calls.Add($"{label}:{data.state}");

    // One frame of the headless host is one fixed step, so one scheduler tick.
    private void Ticks(int count) => host.RunFrames(count);

    private void WaitFor(Func<bool> condition, string what) =>
        Assert.True(host.RunUntilRealTime(condition, Patience), "timed out waiting for " + what);

    /// <summary>
    /// Waits for the callback, not for isDone, so it also depends on failed requests calling back.
    /// The caller finds the outcome in the state, data and error of the returned record.
    /// </summary>
    private LoaderData LoadAndFinish(string path, object? parameters, int kind)
    {
        var done = false;
        var data = Factory.Enqueue(path, parameters, kind, _ => done = true);
        WaitFor(() => done, path);
        return data;
    }

    /// <summary>
    /// Needs a finished HTTP request whose data is a byte array; a bundle would fail the cast.
    /// </summary>
    private static string Text(LoaderData data) => Encoding.UTF8.GetString((byte[])data.data!);

    [Fact]
    public void Destroying_the_root_drops_the_requests_in_flight()
    {
        Factory.Enqueue(Url("/slow/40000?chunks=4&delay=500"), null, LoaderType.HTTP_GET, Record("done"));
        Ticks(2);
        Assert.Single(Factory.loadingList);

        // The body is slow enough to be under way still. The checks follow one frame after the
        // destroy, and calls stays empty because a dropped request runs no callback.
        SceneObject.Destroy(root.SceneObject);
        Ticks(1);

        Assert.Empty(Factory.loadingList);
        Assert.Empty(Factory.dataDic);
        Assert.Empty(calls);
    }

    [Fact]
    public void A_get_follows_progress_and_bytes_and_completes_with_the_whole_body()
    {
        var seen = new List<(float Progress, float Bytes)>();
        var data = Factory.Enqueue(Url("/slow/40000?chunks=4&delay=150"), null, LoaderType.HTTP_GET, Record("done"));
        // The condition doubles as a sampler: each time the loop evaluates it, the current
        // progress and byte count are noted.
        WaitFor(() =>
        {
            seen.Add((data.progress, data.downloadedBytes));
            return data.isDone;
        }, "the slow body");

        // Many frames see the same count, so only distinct values strictly between start and end
        // are kept. Two or more of them show that the bytes grew during the transfer and did not
        // jump to the total at the end.
        var partial = seen.Where(s => s.Progress is > 0f and < 1f).Select(s => s.Bytes).Distinct().ToList();
        Assert.True(partial.Count >= 2, "expected partial byte counts, saw " + string.Join(",", partial));
        Assert.Equal(partial.OrderBy(b => b), partial);
        Assert.Equal(TestWebServer.Body(40000), data.data);
        Assert.Equal("", data.error);
        Assert.Equal(new[] { "done:LOAD_DONE" }, calls);
        Assert.Empty(Factory.dataDic);
        Assert.Empty(Factory.loadingList);
        // Each loader in the GET pool must be back at NONE once its request is over, which marks
        // it as free for the next one.
        Assert.All(Factory.loaderDic[LoaderType.HTTP_GET], loader => Assert.Equal(LoaderSate.NONE, loader.state));
    }

    [Theory]
    [InlineData("/status/404", "HTTP error 404 (Not Found)")]
    [InlineData("/status/500", "HTTP error 500 (Internal Server Error)")]
    [InlineData("refused", "the connection was refused")]
    public void A_failure_completes_with_an_error_tells_onError_and_can_be_loaded_again(string target, string errorPart)
    {
        var url = target == "refused" ? TestWebServer.RefusedUrl() : Url(target);
        var errors = new List<string>();
        Factory.onError = errors.Add;
        (bool IsError, object? Data)? seen = null;
        // State and data are copied inside the callback, so the checks below judge what the
        // callback was given.
        var data = Factory.Enqueue(url, null, LoaderType.HTTP_GET, d => seen = (d.isError, d.data));
        WaitFor(() => seen is not null, url);

        Assert.True(seen!.Value.IsError);
        Assert.Null(seen.Value.Data);
        Assert.Equal(LoaderSate.LOAD_ERROR, data.state);
        Assert.Contains(errorPart, data.error);
        Assert.Equal(new[] { "LoadError:" + data.error }, errors);

        // A retry: the caller resets the state, the same record goes through the queue again.
        data.state = LoaderSate.NONE;
        var retried = false;
        // The target is unchanged, so the retry fails as well. The flag turns true only on an
        // error, and onError is told a second time.
        Factory.ReLoad(data, d => retried = d.isError);
        Assert.Same(data, Factory.dataDic[url]);
        WaitFor(() => retried, "the retry");
        Assert.Equal(2, errors.Count);
    }

    [Fact]
    public void Gets_append_their_query_text_and_posts_send_a_text_a_form_or_nothing()
    {
        var form = new WebForm();
        form.AddField("uid", 42);
        form.AddBinaryData("shot", new byte[] { 1, 2, 3 }, "a.png", "image/png");
        var get = Factory.Enqueue(Url("/echo"), "?v=638000000&name=a%20b", LoaderType.HTTP_GET, null);
        // The part after # is not sent to the server, but it makes the paths differ. Without it
        // the three posts would join the pending GET for /echo instead of going out as requests of
        // their own.
        var text = Factory.Enqueue(Url("/echo#text"), "uid=7&token=x", LoaderType.HTTP_POST, null);
        var multipart = Factory.Enqueue(Url("/echo#form"), form, LoaderType.HTTP_POST, null);
        var nothing = Factory.Enqueue(Url("/echo#none"), null, LoaderType.HTTP_POST, null);
        WaitFor(() => new[] { get, text, multipart, nothing }.All(d => d.isDone), "the four requests");

        Assert.Equal("/echo?v=638000000&name=a%20b", Text(get));
        // The echo lists token before uid although uid was sent first, so this compares the
        // server's listing and not the order on the wire.
        Assert.Equal("application/x-www-form-urlencoded|token=x;uid=7;", Text(text));
        Assert.Equal("multipart/form-data|uid=42;file:shot:a.png:image/png:010203;", Text(multipart));
        Assert.Equal("application/x-www-form-urlencoded|", Text(nothing));
    }

    [Fact]
    public void At_the_one_per_step_pace_one_request_starts_per_tick_twenty_per_kind_and_a_full_head_holds_back_every_kind()
    {
        Factory.startsPerStep = 1;
        // One request more than the 20 loaders a kind may have, all held open, so the last one
        // must wait for a release.
        var gets = Enumerable.Range(0, 21).Select(i => Factory.Enqueue(Url($"/hold/q{i}"), null, LoaderType.HTTP_GET, null)).ToList();
        var post = Factory.Enqueue(Url("/echo"), "after", LoaderType.HTTP_POST, null);

        for (var tick = 1; tick <= 20; tick++)
        {
            Ticks(1);
            Assert.Equal(tick, Factory.loadingList.Count);
        }

        Assert.Equal(gets.Take(20), Factory.loadingList);
        // Ten more ticks start nothing: the 21st GET is at the head without a free loader, and the
        // post behind it waits too, although no loader of its own kind is in use.
        Ticks(10);
        Assert.Equal(20, Factory.loadingList.Count);
        Assert.True(Factory.loaderIsFullDic[LoaderType.HTTP_GET]);
        Assert.Null(gets[20].loader);
        Assert.Null(post.loader);

        // The 21st starts in the very tick in which the first finished one completes; the post only on the next.
        gets[0].loadDone.Add(_ => calls.Add("first done"));
        server.Release("q0");
        WaitFor(() => calls.Count > 0, "the first held request");
        // One request left and the 21st took its place, so the count is 20 again. That used up the
        // single start of this tick, which is why the post is still without a loader.
        Assert.Equal(20, Factory.loadingList.Count);
        Assert.NotNull(gets[20].loader);
        Assert.Null(post.loader);
        Ticks(1);
        Assert.NotNull(post.loader);
        WaitFor(() => post.isDone, "the post behind the queue");

        for (var i = 1; i <= 20; i++)
        {
            server.Release($"q{i}");
        }

        WaitFor(() => gets.All(g => g.isDone), "the held requests");
        Assert.Equal("held:q20", Text(gets[20]));
    }

    [Fact]
    public void By_default_the_pool_fills_at_once_and_the_rest_wait_for_a_free_loader()
    {
        var gets = Enumerable.Range(0, 25).Select(i => Factory.Enqueue(Url($"/hold/p{i}"), null, LoaderType.HTTP_GET, null)).ToList();

        // With the pace left at its default a single tick starts 20 of the 25 requests in queue
        // order, and 5 stay in dataList.
        Ticks(1);
        Assert.Equal(gets.Take(20), Factory.loadingList);
        Assert.Equal(5, Factory.dataList.Count);

        // The last five may not have reached the server yet when their keys are released, so the
        // test relies on the server remembering a release that comes early.
        for (var i = 0; i < 25; i++)
        {
            server.Release($"p{i}");
        }

        WaitFor(() => gets.All(g => g.isDone), "every request");
    }

    [Fact]
    public void A_throwing_completion_is_logged_once_ends_its_request_as_failed_and_never_runs_again()
    {
        var lines = new List<string>();
        void Collect(LogLine line) => lines.Add(line.Message);
        // The event is static, so the finally block must unsubscribe; otherwise the collector
        // would go on receiving the log lines of later tests.
        EngineLog.LineWritten += Collect;
        try
        {
            var runs = 0;
            var data = Factory.Enqueue(Url("/bytes/5"), null, LoaderType.HTTP_GET, _ =>
            {
                runs++;
                throw new InvalidOperationException("broken completion");
            });
            // Stands behind the throwing callback to show that it still runs, and that by then the
            // request already counts as failed.
            data.loadDone.Add(Record("after"));
            WaitFor(() => runs > 0, "the completion");
            // Gives a request wrongly left in the loading list time to run its completion again,
            // which would raise runs above 1.
            Ticks(20);

            Assert.Equal(1, runs);
            Assert.Equal(["after:LOAD_ERROR"], calls);
            Assert.True(data.isError);
            Assert.Contains("broken completion", data.error, StringComparison.Ordinal);
            Assert.Empty(Factory.loadingList);
            Assert.Single(lines, l => l.Contains("broken completion", StringComparison.Ordinal));
        }
        finally
        {
            EngineLog.LineWritten -= Collect;
        }
    }

    [Theory]
    [InlineData(true, new[] { "first:LOAD_DONE", "second:LOAD_DONE" })]
    [InlineData(false, new[] { "first:LOAD_DONE" })]
    public void A_second_load_of_a_pending_path_joins_it(bool autoAddCallback, string[] expected)
    {
        // Each case has its own path because the server counts hits across the whole class; a
        // shared path would show 2 hits in the second case.
        var path = Url($"/bytes/{(autoAddCallback ? 10 : 11)}");
        var first = Factory.Enqueue(path, null, LoaderType.HTTP_GET, Record("first"), "tag");
        // The first request has started by now, so the second call meets a running one. Its kind,
        // parameters and tag are ignored, and autoAddCallback decides only whether its callback is
        // kept.
        Ticks(1);
        var second = Factory.Enqueue(path, "?ignored", LoaderType.HTTP_POST, Record("second"), "other", autoAddCallback);

        Assert.Same(first, second);
        Assert.Equal(LoaderType.HTTP_GET, second.loadType);
        Assert.Equal("tag", second.param);
        WaitFor(() => first.isDone, path);
        Ticks(2);
        Assert.Equal(expected, calls);
        Assert.Equal(1, server.Hits(new Uri(path).AbsolutePath));
    }

    [Fact]
    public void Callbacks_run_in_order_including_ones_added_and_loads_joined_during_completion()
    {
        var path = Url("/bytes/64");
        LoaderData? joined = null;
        LoaderData? data = null;
        data = Factory.Enqueue(path, null, LoaderType.HTTP_GET, d =>
        {
            calls.Add("first");
            // Added while the list is being run, so it comes after "second", which joined the list
            // before any tick.
            d.loadDone.Add(_ => calls.Add("appended"));
            // The path is still registered during its own completion, so this call returns the
            // same record and its callback runs in the same round.
            joined = Factory.Enqueue(path, null, LoaderType.HTTP_GET, _ => calls.Add("joined"));
            Factory.Enqueue(path, null, LoaderType.HTTP_GET, _ => calls.Add("not added"), autoAddCallback: false);
            // The request is not over yet, so the reload neither keeps this callback nor queues
            // the record again.
            Factory.ReLoad(d, _ => calls.Add("reloaded"));
        });
        data.loadDone.Add(_ => calls.Add("second"));
        WaitFor(() => data.isDone, path);

        Assert.Equal(new[] { "first", "second", "appended", "joined" }, calls);
        Assert.Same(data, joined);
        Assert.Empty(data.loadDone);
        Assert.Empty(Factory.dataDic);
        Assert.Empty(Factory.dataList);

        // Once completion has ended the path is free, and the same address gives a new record with
        // a higher id.
        var after = Factory.Enqueue(path, null, LoaderType.HTTP_GET, null);
        Assert.NotSame(data, after);
        Assert.True(after.id > data.id);
    }

    [Fact]
    public void Reloading_a_pending_request_does_nothing()
    {
        var data = Factory.Enqueue(Url("/hold/pending"), null, LoaderType.HTTP_GET, Record("load"));
        Ticks(1);
        // The request is already running, so the call adds no queue entry and its callback is
        // dropped: only "load" is recorded in the end.
        Factory.ReLoad(data, Record("reload"));

        Assert.Empty(Factory.dataList);
        server.Release("pending");
        WaitFor(() => data.isDone, "the held request");
        Assert.Equal(new[] { "load:LOAD_DONE" }, calls);
    }

    [Fact]
    public void Reset_puts_transfers_behind_the_queue_in_reverse_start_order_and_restarts_them_from_the_beginning()
    {
        var slow = Factory.Enqueue(Url("/slow/100000?chunks=50&delay=100"), null, LoaderType.HTTP_GET, Record("slow"));
        var a = Factory.Enqueue(Url("/hold/reset-a"), null, LoaderType.HTTP_GET, Record("a"));
        var c = Factory.Enqueue(Url("/hold/reset-c"), null, LoaderType.HTTP_GET, Record("c"));
        Ticks(3);
        WaitFor(() => slow.downloadedBytes > 0, "a partial body");
        // Waits until the server has seen the request, so the count of 2 at the end is certain.
        // Nothing waits for c in this way, and so its hits are not checked.
        WaitFor(() => server.Hits("/hold/reset-a") == 1, "the first request of a");
        var waiting = Factory.Enqueue(Url("/hold/reset-b"), null, LoaderType.HTTP_GET, Record("b"));
        var progressBefore = slow.progress;

        Factory.Reset();

        Assert.Empty(Factory.loadingList);
        // The running list was slow, a, c. It is put back from its end, behind the request that
        // was already waiting, which gives waiting, c, a, slow.
        Assert.Equal(new[] { waiting, c, a, slow }, Factory.dataList);
        Assert.All(new[] { slow, a, c }, d =>
        {
            Assert.Equal(LoaderSate.NONE, d.state);
            Assert.Null(d.loader);
            Assert.Null(d.data);
            Assert.Equal(0, d.downloadedBytes);
            Assert.Same(d, Factory.dataDic[d.path]);
        });
        // Reset clears the byte count but leaves the progress as it was, so a display reading it
        // does not jump back at this moment.
        Assert.Equal(progressBefore, slow.progress);
        Assert.All(Factory.loaderDic.Values.SelectMany(pool => pool), loader => Assert.Equal(LoaderSate.NONE, loader.state));

        Ticks(4);
        Assert.Equal(new[] { waiting, c, a, slow }, Factory.loadingList);
        foreach (var key in new[] { "reset-a", "reset-b", "reset-c" })
        {
            server.Release(key);
        }

        WaitFor(() => calls.Count == 4, "all four after the reset");
        // Sorted before comparing, since the order in which the four responses arrive is not
        // fixed.
        Assert.Equal(new[] { "a:LOAD_DONE", "b:LOAD_DONE", "c:LOAD_DONE", "slow:LOAD_DONE" }, calls.Order());
        Assert.Equal(TestWebServer.Body(100000), slow.data);
        // One hit from before the reset and one after it, as the transfer starts over. The request
        // for b was still queued at the reset, so it reached the server once.
        Assert.Equal(2, server.Hits("/slow/100000"));
        Assert.Equal(2, server.Hits("/hold/reset-a"));
        Assert.Equal(1, server.Hits("/hold/reset-b"));
    }

    [Fact]
    public void Dispose_drops_transfers_without_callbacks_and_keeps_the_queue()
    {
        var inFlight = Factory.Enqueue(Url("/hold/dispose"), null, LoaderType.HTTP_GET, Record("dropped"));
        Ticks(1);
        // Enqueued after the tick, so it is still waiting when the factory is disposed and must
        // stay in the queue.
        var queued = Factory.Enqueue(Url("/bytes/5"), null, LoaderType.HTTP_GET, Record("queued"));

        Factory.Dispose();

        Assert.Empty(Factory.loadingList);
        Assert.False(Factory.dataDic.ContainsKey(inFlight.path));
        Assert.Equal(new[] { queued }, Factory.dataList);
        // The dropped record keeps its reference to the loader, but the loader itself is back at
        // NONE.
        Assert.Equal(LoaderSate.NONE, inFlight.loader!.state);
        // Dispose does not end the scheduler: the root keeps ticking it, and the queued request
        // completes as usual.
        WaitFor(() => queued.isDone, "the queued request");
        server.Release("dispose");
        // The condition never holds, so the loop simply runs for 300 ms. A late answer to the
        // dropped request would show up in calls during that time.
        host.RunUntilRealTime(() => false, TimeSpan.FromMilliseconds(300));
        Assert.Equal(new[] { "queued:LOAD_DONE" }, calls);
        Assert.NotSame(inFlight, Factory.Enqueue(inFlight.path, null, LoaderType.HTTP_GET, null));
    }

    [Fact]
    public void Pause_freezes_progress_and_completion_until_play()
    {
        var data = Factory.Enqueue(Url("/bytes/2000"), null, LoaderType.HTTP_GET, Record("done"));
        Ticks(1);
        Factory.Pause();
        // The loader finishes its transfer even while the factory is paused; only the copying of
        // its state and bytes into the record waits for Play.
        WaitFor(() => data.loader!.state == LoaderSate.LOAD_DONE, "the transfer");
        Ticks(5);

        Assert.Equal(LoaderSate.NONE, data.state);
        Assert.Equal(0, data.downloadedBytes);
        Assert.Empty(calls);

        Factory.Play();
        Ticks(1);
        Assert.Equal(new[] { "done:LOAD_DONE" }, calls);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_Lua_callback_receives_the_finished_request_only_when_added(bool autoAddCallback)
    {
        using var lua = new LuaMachine();
        lua.DoString("received = nil; function onLoaded(data) received = data.path end");
        var callback = lua.GetFunction("onLoaded");
        var path = Url($"/bytes/{(autoAddCallback ? 20 : 21)}");

        var data = Factory.LuaLoad(path, null, LoaderType.HTTP_GET, callback, null, autoAddCallback);
        // The Lua function is not stored as a C# callback: the list holds one null entry in both
        // cases, and completion has to cope with it.
        Assert.Equal(new Action<LoaderData>?[] { null }, data.loadDone);
        WaitFor(() => data.isDone, path);

        // When the callback was not added the Lua global is still nil, which reads as null here.
        Assert.Equal(autoAddCallback ? path : null, lua["received"]);
    }

    [Fact]
    public void A_per_second_limit_lets_no_second_of_game_time_start_more_than_it_allows()
    {
        Factory.startsPerSecond = 5;
        var held = Enumerable.Range(0, 12).Select(i => Factory.Enqueue(Url($"/hold/s{i}"), null, LoaderType.HTTP_GET, null)).ToList();

        Ticks(1);
        Assert.Equal(5, Factory.loadingList.Count);
        // Steps 1 to 50 start only the first five. Step 51 lies 50 fixed steps, one second of game
        // time, after step 1 and frees the next five.
        Ticks(49);
        Assert.Equal(5, Factory.loadingList.Count);

        // One second after the first five started, the next five may.
        Ticks(1);
        Assert.Equal(10, Factory.loadingList.Count);
        Assert.Equal(held.Take(10), Factory.loadingList);

        for (var i = 0; i < held.Count; i++)
        {
            server.Release($"s{i}");
        }

        WaitFor(() => held.All(h => h.isDone), "the held requests");
    }

    [Fact]
    public void Completed_Lua_callbacks_give_their_registry_slots_back()
    {
        using var lua = new LuaMachine();
        lua["factory"] = Factory;
        lua["base"] = Url("/bytes/");
        // The remainder keeps the loads to 20 paths, with sizes from 600 to 619, so many calls
        // join a pending request and one record carries several Lua callbacks.
        lua.DoString("Done = 0 function Load(i) factory:LuaLoad(base .. (600 + i % 20), nil, 2, function(data) Done = Done + 1 end) end");

        // The first request a script sees makes the request type's metatable, which stays.
        lua.DoString("Load(0)");
        WaitFor(() => lua["Done"] is 1L, "the first Lua callback");
        // Measured after the first load so that the lasting metatable entry is already included.
        var before = lua.RegistrySize;

        // All 200 calls are made before the loop runs again, ten for each path. Each callback must
        // still run once, bringing Done from 1 to 201.
        lua.DoString("for i = 1, 200 do Load(i) end");
        WaitFor(() => lua["Done"] is 201L, "200 Lua callbacks");

        Assert.Equal(before, lua.RegistrySize);
    }

    [Fact]
    public void Requests_that_cannot_be_served_fail_with_a_reason_and_never_block_the_queue()
    {
        // With one start per tick a refused request that stayed at the head would hold up the
        // valid one behind it.
        Factory.startsPerStep = 1;
        var errors = new List<string>();
        Factory.onError = errors.Add;
        var empty = Factory.Enqueue("", null, LoaderType.HTTP_GET, Record("empty"));
        var unknownKind = Factory.Enqueue(Url("/bytes/1"), null, 9, Record("kind"));
        var badParameter = Factory.Enqueue(Url("/bytes/2"), 42, LoaderType.HTTP_GET, Record("param"));
        var fine = Factory.Enqueue(Url("/bytes/3"), null, LoaderType.HTTP_GET, Record("fine"));
        WaitFor(() => fine.isDone, "the request behind the refused ones");
        var emptyBundle = LoadAndFinish("", null, LoaderType.ASSET_BUNDLE);

        Assert.Equal(new[] { "empty:LOAD_ERROR", "kind:LOAD_ERROR", "param:LOAD_ERROR", "fine:LOAD_DONE" }, calls);
        Assert.Equal((LoaderSate.LOAD_ERROR, "Nothing to load: the path is empty"), (emptyBundle.state, emptyBundle.error));
        Assert.Equal("Nothing to load: the path is empty", empty.error);
        Assert.Contains("Unknown loader type 9", unknownKind.error);
        Assert.Contains("an HTTP GET takes a query text, not Int32", badParameter.error);
        // Three refused requests plus the empty bundle path. The latter is missing from calls
        // because LoadAndFinish uses a callback of its own.
        Assert.Equal(4, errors.Count);
        Assert.Equal("LoadError:" + empty.error, errors[0]);
        Assert.All(errors, e => Assert.StartsWith("LoadError:", e));
        Assert.Empty(Factory.dataDic);
    }

    [Fact]
    public void A_one_shot_download_is_handed_back_as_a_bundle()
    {
        var url = server.Serve("lobby.lo", new BundleWriter("lobby.lo").Add("tips.txt", "hi"u8.ToArray()).ToBytes());
        var bundle = LoadAndFinish(url, null, LoaderType.WWW);
        var foreign = LoadAndFinish(Url("/bytes/777"), null, LoaderType.WWW);
        var missing = LoadAndFinish(Url("/status/404"), null, LoaderType.WWW);

        Assert.Equal((LoaderSate.LOAD_DONE, "lobby.lo"), (bundle.state, ((Bundle)bundle.data!).Name));
        // A body that is no bundle still ends as LOAD_DONE, only without data, so callers must
        // check the data as well as the state. An HTTP error ends as LOAD_ERROR.
        Assert.Equal((LoaderSate.LOAD_DONE, (object?)null), (foreign.state, foreign.data));
        Assert.Equal((LoaderSate.LOAD_ERROR, (object?)null, "HTTP error 404 (Not Found)"), (missing.state, missing.data, missing.error));
    }

    [Fact]
    public void A_bundle_file_is_opened_in_the_background_and_a_file_that_is_none_finishes_without_a_bundle()
    {
        var folder = host.Engine.Device.PersistentDataFolder;
        var file = Path.Combine(folder, "hall.lo");
        new BundleWriter("hall.lo").Add("tips.txt", "hi"u8.ToArray()).WriteTo(file);
        File.WriteAllBytes(Path.Combine(folder, "junk.lo"), TestWebServer.Body(300));

        var bundle = LoadAndFinish(file, null, LoaderType.ASSET_BUNDLE);
        // LoadAndFinish waits for each load, so the loader is free again before the next one
        // starts and can be reused.
        var junk = LoadAndFinish(Path.Combine(folder, "junk.lo"), null, LoaderType.ASSET_BUNDLE);
        var missing = LoadAndFinish(Path.Combine(folder, "none.lo"), null, LoaderType.ASSET_BUNDLE);

        Assert.Equal((LoaderSate.LOAD_DONE, "", "hall.lo"), (bundle.state, bundle.error, ((Bundle)bundle.data!).Name));

        // The same pooled loader served all three: a later request never finishes with the bundle of an earlier one.
        Assert.Equal((LoaderSate.LOAD_DONE, (object?)null), (junk.state, junk.data));
        Assert.Equal((LoaderSate.LOAD_DONE, (object?)null), (missing.state, missing.data));
        Assert.Same(bundle.loader, missing.loader);
    }

    [Fact]
    public void The_root_ticks_the_scheduler_then_the_timer_then_the_progress_registry()
    {
        var order = new List<(long Step, string Who)>();
        long Step() => host.Engine.Clock.FixedStepCount;

        // A GET with a parameter it cannot send fails at once and completes on the next tick, so a chain of them
        // completes one request in every tick without touching the network.
        var serial = 0;
        void Chain(LoaderData _)
        {
            order.Add((Step(), "loader"));
            // The number in the path must change each time: the finished path is still registered
            // during its completion, and enqueuing it again would only join the old record.
            Factory.Enqueue($"http://127.0.0.1/never/{++serial}", 0, LoaderType.HTTP_GET, Chain);
        }

        Factory.Enqueue("http://127.0.0.1/never/0", 0, LoaderType.HTTP_GET, Chain);
        // The interval is far shorter than a fixed step, yet the timer need not fire in each one,
        // so steps without it are accepted below as long as both patterns occur.
        root.timer.AddC(0.0001f, 0, _ => order.Add((Step(), "timer")));
        root.progressFactory.progressList.Add(new ProgressVo(0, float.MaxValue, new TickRecorder(() => order.Add((Step(), "progress")))));

        Ticks(12);

        // Joins the entries of each step in the order they were written, giving text like
        // "loader,timer,progress". The first two steps are skipped while the chain gets going, and
        // the next eight are judged.
        var steps = order.GroupBy(o => o.Step).Skip(2).Take(8).Select(g => string.Join(",", g.Select(o => o.Who))).ToList();
        Assert.Contains("loader,timer,progress", steps);
        Assert.Contains("loader,progress", steps);
        Assert.All(steps, s => Assert.Contains(s, new[] { "loader,timer,progress", "loader,progress" }));
        // Makes sure the chain kept completing requests, about one per tick over the 12 ticks.
        Assert.True(serial >= 10);
    }

    private sealed class TickRecorder(Action onTick) : IProgress
    {
        public float GetProgress() => 0;

        public void SetProgress(float value)
        {
        }

        /// <summary>
        /// The only member with an effect: the test needs just the moment at which the registry
        /// ticks its entries.
        /// </summary>
        public void Tick() => onTick();

        public void Dispose()
        {
        }
    }
}
