/*
 * Drives the update client through failing downloads, bad configurations and leftover files, and
 * checks the screen messages, the disk and the log. A test usually calls Serve, publishes content,
 * calls Start and then waits for named messages such as LOAD_DATA_TIPS, UpdateTips or
 * UpdateSucceed. Serve comes before Start because it sets the server address that Start passes to
 * the client. Calling Start again replaces the client but keeps the data folder, which stands for
 * restarting the application. TrickleServer takes the place of nginx where the server itself has
 * to be slow.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Quorvale.Engine;
using Quorvale.Testing;

namespace Quorvale.Tests.HotUpdate;

/// <summary>The ways an update run can go wrong against nginx, each ending with the right message and never a false success.</summary>
public sealed class NginxUpdateFailureTests : IDisposable
{
    /// <summary>
    /// The tests expect Lan1 when the configuration or all content addresses fail, and Lan2 when a
    /// content file arrives wrong.
    /// </summary>
    private const string Lan1 = ResourceUpdate.Lan1Default;
    private const string Lan2 = ResourceUpdate.Lan2Default;

    private readonly string root = Path.Combine(Path.GetTempPath(), "quorvale-nginx-fail-" + Guid.NewGuid().ToString("N"));
    private readonly LogCapture log = new();
    /// <summary>
    /// Stays null in a test that never calls Serve or is skipped inside it, hence the null checks
    /// in Dispose.
    /// </summary>
    private NginxServer? nginx;
    private HotUpdateClient? client;

    public NginxUpdateFailureTests()
    {
        Content = new PublishedContent(Path.Combine(root, "published"));
        Directory.CreateDirectory(Path.Combine(root, "shipped"));
    }

    private PublishedContent Content { get; }

    private string DataFolder => Path.Combine(root, "data");

    public void Dispose()
    {
        // The client goes first, then the server it talks to; the folder is deleted last because
        // both work inside it.
        client?.Dispose();
        nginx?.Dispose();
        log.Dispose();
        Directory.Delete(root, recursive: true);
    }

    private bool Logged(string text) => log.Contains(text);

    private void Serve()
    {
        nginx = NginxServer.Start(Content.Root, Path.Combine(root, "nginx"));
        Content.ServerUrl = nginx.BaseUrl;
    }

    private HotUpdateClient Start(Action<EngineOptions>? configure = null, string platform = "LinuxDesktop")
    {
        // The previous client is disposed before the new one opens the same data folder, so what
        // it left on disk is what the new one finds.
        client?.Dispose();
        client = new HotUpdateClient(Content.ServerUrl, DataFolder, Path.Combine(root, "shipped"), platform, configure: configure);
        return client;
    }

    /// <summary>
    /// Takes the highest progress ever shown rather than the last, so a bar that filled and fell
    /// back is caught too. Without any progress message the result is 0, where Max alone would
    /// throw.
    /// </summary>
    private static float MaxProgress(HotUpdateClient c) =>
        c.Screen.Received.Where(m => m.Name == "UpdateMessage").Select(m => (float)m.Body!).DefaultIfEmpty(0).Max();

    /// <summary>
    /// Returns the paths instead of a count, so a failed comparison with "" names the files left
    /// over.
    /// </summary>
    private static string Temporaries(string folder) =>
        string.Join(", ", Directory.GetFiles(folder, "*.tmp", SearchOption.AllDirectories));

    public static TheoryData<string> BadServings => ["flipped", "long", "short", "short and long"];

    [SkippableTheory]
    [MemberData(nameof(BadServings))]
    public void A_file_served_wrong_never_fills_the_bar_shows_the_retry_tip_and_completes_once_served_right(string how)
    {
        Serve();
        var hall = Content.Add("hall/hall.lo", 5000);
        var script = Content.Add("lua/lua.lo", 3000);
        Content.Publish();
        // The flipped file keeps its 5000 bytes and differs in one bit, so its size gives nothing
        // away. In "short and long" hall has 5001 bytes and lua 2999, which still adds up to the
        // published 8000: only a check per file can notice it.
        var wrongHall = how switch
        {
            "flipped" => hall.Select((b, i) => i == 1234 ? (byte)(b ^ 0x40) : b).ToArray(),
            "long" or "short and long" => [.. hall, 7],
            _ => hall[..^1],
        };
        // Written after Publish, so the manifest goes on describing the right bytes while nginx
        // serves the wrong ones.
        Content.WriteServed("hall/hall.lo", wrongHall);
        if (how == "short and long")
        {
            Content.WriteServed("lua/lua.lo", script[..^1]);
        }

        var c = Start();
        c.WaitFor("LOAD_DATA_TIPS");
        c.Game.OnLoadNewUpdate();
        c.WaitFor("UpdateTips");
        // Lets the client run on after the tip, so that a late success or a full bar would still
        // be seen below.
        c.Settle(60);

        Assert.Equal(Lan2, c.Screen.Last("UpdateTips"));
        Assert.False(c.Screen.Has("UpdateSucceed"), "a failed file must never complete the run");
        Assert.True(MaxProgress(c) < 1f, $"the bar reached {MaxProgress(c)}");
        Assert.Equal(1, AppConst.ResUpdate);
        Assert.False(File.Exists(Util.DataPath + "hall/hall.lo"), "the wrong bytes are never kept");
        Assert.Equal("", Temporaries(DataFolder));
        Assert.True(Logged("the manifest lists"));

        // The right bytes return without a new Publish, and the same client retries, so the
        // manifest already published must be enough to complete.
        Content.WriteServed("hall/hall.lo", hall);
        Content.WriteServed("lua/lua.lo", script);
        c.Game.ReLoadGameFile();
        c.WaitFor("UpdateSucceed");
        FirstStart.AssertDiskMatchesManifest(Content);
    }

    [SkippableFact]
    public void A_new_version_whose_package_arrives_flipped_keeps_the_old_package_and_asks_again_on_the_next_start()
    {
        Serve();
        Content.Add("lua/lua.lo", 3000);
        Content.Publish();
        var c = Start();
        c.WaitFor("LOAD_DATA_TIPS");
        c.Game.OnLoadNewUpdate();
        c.WaitFor("UpdateSucceed");
        var oldDigest = Util.md5file(Util.DataPath + "lua/lua.lo");

        // Same size as the first version but other content, so the old and new packages differ by
        // digest and not by length.
        var newer = Content.Add("lua/lua.lo", 3000, PublishedContent.Pattern("v2", 3000));
        Content.ContentVersion = 2;
        Content.Publish();
        // Inverts byte 10 of the served copy only; the manifest of version 2 lists the digest of
        // the intact bytes.
        Content.WriteServed("lua/lua.lo", newer.Select((b, i) => i == 10 ? (byte)~b : b).ToArray());
        c = Start();
        c.WaitFor("LOAD_DATA_TIPS");
        c.Game.OnLoadNewUpdate();
        c.WaitFor("UpdateTips");
        c.Settle(30);

        Assert.False(c.Screen.Has("UpdateSucceed"));
        Assert.Equal(oldDigest, Util.md5file(Util.DataPath + "lua/lua.lo"));
        // The stored version must stay at 1 although version 2 was offered, since the new package
        // never got in place.
        Assert.Equal(1, c.Engine.Settings.GetInt("GameVerValue"));

        // A third start on the same data must ask for the full 3000 bytes again, showing that the
        // failed run was not recorded as done.
        c = Start();
        c.WaitFor("LOAD_DATA_TIPS");
        Assert.Equal(FirstStart.MiB(3000), (float)c.Screen.Last("LOAD_DATA_TIPS")!);
    }

    [SkippableFact]
    public void Temporary_files_a_killed_run_left_are_gone_after_the_next_start()
    {
        Serve();
        FirstStart.PublishHall(Content);
        // This client only has to exist while Util.DataPath is read; the second Start disposes it
        // and meets the files planted below.
        Start();
        var data = Util.DataPath;
        Directory.CreateDirectory(data + "hall");
        // Four leftovers are planted in four places: the data path itself, its hall folder, the
        // staging folder and, for the settings, the engine's data folder. They make up the count
        // of 4 expected in the log.
        File.WriteAllText(data + ".files.txt.0a1b2c3d.tmp", "half a manifest");
        File.WriteAllBytes(data + "hall/.hall.lo.part.tmp", new byte[123]);
        Directory.CreateDirectory(data + ContentStage.FolderName + "/lua");
        File.WriteAllBytes(data + ContentStage.FolderName + "/lua/.lua.lo.part.tmp", new byte[45]);
        File.WriteAllText(Path.Combine(DataFolder, ".settings.json.0a1b2c3d.tmp"), "{ half");

        var c = Start();
        c.WaitFor("LOAD_DATA_TIPS");
        c.Game.OnLoadNewUpdate();
        c.WaitFor("UpdateSucceed");

        FirstStart.AssertDiskMatchesManifest(Content);
        Assert.True(Logged("Removed 4 temporary file(s)"));
        Assert.Equal("", Temporaries(DataFolder));
    }

    [SkippableFact]
    public void With_one_live_address_of_three_every_start_completes()
    {
        Serve();
        FirstStart.PublishHall(Content);
        // The live address sits between two dead ones, so a client that tries only the first or
        // the last entry would fail.
        Content.ContentUrls = [DeadAddress(), "{base}", DeadAddress()];
        Content.Publish();

        for (var run = 0; run < 4; run++)
        {
            var c = Start();
            c.WaitFor("LOAD_DATA_TIPS");
            c.Game.OnLoadNewUpdate();
            c.WaitFor("UpdateSucceed");
            // A refused address must not reach the player as a tip while another one still works.
            Assert.False(c.Screen.Has("UpdateTips"));
            Assert.Equal(Content.ContentBase, c.Update.latestURL);
            FirstStart.AssertDiskMatchesManifest(Content);
            // Empties the data path so that the next of the four runs has to download everything
            // again.
            Directory.Delete(Util.DataPath, recursive: true);
        }
    }

    [SkippableFact]
    public void After_every_address_refused_the_retry_reads_the_configuration_again()
    {
        Serve();
        FirstStart.PublishHall(Content);
        Content.ContentUrls = [DeadAddress(), DeadAddress(), DeadAddress()];
        Content.Publish();
        var c = Start();
        c.WaitFor("UpdateTips");
        Assert.Equal(Lan1, c.Screen.Last("UpdateTips"));

        // The client is still the one that read three dead addresses. It can only succeed if the
        // button makes it fetch the configuration again, not just retry the list it holds.
        Content.ContentUrls = null;
        Content.Publish();
        c.Game.ClickTipBtnReloadSource();
        c.WaitFor("LOAD_DATA_TIPS");
        c.Game.OnLoadNewUpdate();
        c.WaitFor("UpdateSucceed");
    }

    public static TheoryData<string> UnreadableVersions => ["v1.0.2-beta", ""];

    [SkippableTheory]
    [MemberData(nameof(UnreadableVersions))]
    public void A_version_that_is_not_a_number_gives_one_clear_tip_and_the_timers_go_on(string version)
    {
        Serve();
        FirstStart.PublishHall(Content);
        Content.ServerVersion = version;
        Content.Publish();
        var c = Start(platform: "Android");
        c.WaitFor("UpdateTips");
        // The timer is added after the tip appeared, so its single firing proves that the bad
        // version did not stop the timer loop.
        var fired = 0;
        AppRoot.GetInstance().timer.AddC(0, 1, _ => fired++);
        c.Settle(60);

        // Counted after settling, so a tip repeated on later frames would fail here.
        Assert.Equal(1, c.Screen.Count("UpdateTips"));
        Assert.Contains("not a number", (string)c.Screen.Last("UpdateTips")!, StringComparison.Ordinal);
        Assert.Contains($"\"{version}\"", (string)c.Screen.Last("UpdateTips")!, StringComparison.Ordinal);
        Assert.Equal(1, fired);
        Assert.False(c.Screen.Has("LOAD_DATA_TIPS"));
    }

    [SkippableFact]
    public void A_configuration_above_the_size_limit_is_refused_unread()
    {
        Serve();
        FirstStart.PublishHall(Content);
        // The padding is 2097152 bytes, twice the 1048576 byte limit named in the log, so the
        // configuration is too large whatever else it holds.
        Content.ConfigPadding = 2 * 1024 * 1024;
        Content.Publish();
        var c = Start();
        c.WaitFor("UpdateTips");

        Assert.Equal(Lan1, c.Screen.Last("UpdateTips"));
        Assert.True(Logged("is larger than 1048576 bytes"));
        Assert.True(Logged("attempt 3 of 3"));
    }

    /// <summary>
    /// A plain Fact, because the server is built in and nginx is not needed.
    /// </summary>
    [Fact]
    public void A_configuration_server_that_trickles_fails_at_the_deadline_and_is_retried()
    {
        using var trickle = new TrickleServer();
        Content.ServerUrl = trickle.BaseUrl;
        // At one byte every 300 ms the promised 100000 bytes would take over eight hours, yet the
        // connection is never idle for long. Only a limit on the whole request, here one second,
        // can end it.
        var c = Start(options => options.WebDeadlineSeconds = 1);
        c.WaitFor("UpdateTips");

        Assert.Equal(Lan1, c.Screen.Last("UpdateTips"));
        Assert.True(Logged("took longer than 1 seconds"));
        // One connection is counted per attempt, so three means the first try and two retries.
        Assert.Equal(3, trickle.Requests);
    }

    /// <summary>
    /// Borrows a port from the system and releases it at once, so connecting there is refused
    /// quickly instead of timing out.
    /// </summary>
    private static string DeadAddress()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return $"http://127.0.0.1:{port}/gone/";
    }

    /// <summary>Answers every request with headers for a large body, then one byte every few hundred milliseconds.</summary>
    private sealed class TrickleServer : IDisposable
    {
        private readonly TcpListener listener = new(IPAddress.Loopback, 0);
        private readonly CancellationTokenSource stop = new();
        /// <summary>
        /// Raised on the accept loop's thread and read from the test's thread, hence the
        /// interlocked and volatile access.
        /// </summary>
        private int requests;

        public TrickleServer()
        {
            // Must run before BaseUrl is built, because the port chosen for 0 is known only once
            // the listener has started.
            listener.Start();
            BaseUrl = $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}";
            _ = Task.Run(AcceptAsync);
        }

        public string BaseUrl { get; }

        public int Requests => Volatile.Read(ref requests);

        public void Dispose()
        {
            // Cancelling ends the accept loop and the open trickles, which share this token;
            // stopping the listener frees the port.
            stop.Cancel();
            listener.Stop();
        }

        private async Task AcceptAsync()
        {
            while (!stop.IsCancellationRequested)
            {
                TcpClient connection;
                try
                {
                    connection = await listener.AcceptTcpClientAsync(stop.Token);
                }
                catch (Exception ex) when (ex is OperationCanceledException or SocketException or ObjectDisposedException)
                {
                    // Cancellation or a closed listener is the normal way out when the test
                    // disposes the server.
                    return;
                }

                Interlocked.Increment(ref requests);
                // Not awaited, so a retry is accepted even while an earlier connection is still
                // trickling.
                _ = Task.Run(() => TrickleAsync(connection));
            }
        }

        private async Task TrickleAsync(TcpClient connection)
        {
            using (connection)
            {
                try
                {
                    var stream = connection.GetStream();
                    var request = new byte[4096];
                    // One read is enough, since the answer does not depend on what was asked.
                    _ = await stream.ReadAsync(request, stop.Token);
                    await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 100000\r\n\r\n"), stop.Token);
                    while (!stop.IsCancellationRequested)
                    {
                        // Once the client gives up, a write fails and the catch below ends this
                        // connection quietly.
                        await stream.WriteAsync(new byte[] { (byte)'<' }, stop.Token);
                        await Task.Delay(300, stop.Token);
                    }
                }
                catch (Exception ex) when (ex is OperationCanceledException or IOException or SocketException or ObjectDisposedException)
                {
                }
            }
        }
    }
}
