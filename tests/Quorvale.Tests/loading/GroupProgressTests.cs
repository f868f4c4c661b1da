/*
 * Ticks two kinds of progress group, one that sums file bytes and one that counts finished tasks,
 * and compares their reports with the messages a view receives. The constructor builds a headless
 * host, a root and a recording view on a freshly reset facade, and the callbacks made by Group
 * write to the shared reports list. The first test downloads from the fixture's server and lets
 * the host's loop drive the ticks; the others fill in the state by hand and call Tick themselves.
 * xUnit creates a new instance for each test, so both lists start empty, while the server is
 * shared by the class.
 */
using Quorvale.Engine;
using Quorvale.Engine.Hosts;
using Quorvale.Engine.Scene;
using Quorvale.Engine.Tests.Web;
using Quorvale.Testing;

namespace Quorvale.Tests.Loading;

/// <summary>The progress of file download groups and bundle task groups.</summary>
public sealed class GroupProgressTests : IClassFixture<WebServerFixture>, IDisposable
{
    private const int MiB = 1024 * 1024;
    private readonly TestWebServer server;
    private readonly HeadlessHost host;
    private readonly AppRoot root;
    private readonly MessageRecorder messages;
    private readonly List<string> reports = new();

    public GroupProgressTests(WebServerFixture fixture)
    {
        EngineLog.WriteToConsole = false;
        // Facade.Instance is static and outlives a test, so the reset has to come before the
        // registration below, which belongs to this test alone.
        Facade.Reset();
        server = fixture.Server;
        host = new HeadlessHost();
        var scene = new SceneObject("AppRoot");
        root = scene.AddComponent<AppRoot>();
        messages = scene.AddComponent<MessageRecorder>();
        Facade.Instance.RegisterView(messages, new[] { "UpdateMessageFileSize", "UpdateCurFileSize" });
    }

    public void Dispose() => host.Dispose();

    /// <summary>Keeps what the update screen would be told.</summary>
    private sealed class MessageRecorder : View
    {
        public List<(string Name, object? Body)> Received { get; } = new();

        public override void OnMessage(IMessage message) => Received.Add((message.Name, message.Body));
    }

    /// <summary>Ticks a group every fixed step after the root, as its owner's fixed-step work does.</summary>
    private sealed class GroupTicker : Component
    {
        public Action? Tick { get; set; }

        public int Ticks { get; private set; }

        protected override void OnFixedStep()
        {
            Ticks++;
            Tick?.Invoke();
        }
    }

    /// <summary>
    /// Entries read like "files:0.25" or "files:done:True", with the invariant culture keeping the
    /// decimal point. Errors land in the same list, so an exact comparison of reports also catches
    /// an unexpected one.
    /// </summary>
    private LoaderProgress Group() => new(
        "files",
        (fraction, name) => reports.Add(FormattableString.Invariant($"{name}:{fraction}")),
        (name, success) => reports.Add($"{name}:done:{success}"),
        _ => reports.Add("error"));

    private static ProLoaderData File(float total, float received, LoaderSate state = LoaderSate.NONE) =>
        new(new LoaderData { totalBytes = total, downloadedBytes = received, state = state }, "", "f");

    private List<object?> Bodies(string name) => messages.Received.Where(m => m.Name == name).Select(m => m.Body).ToList();

    [Fact]
    public void A_group_of_one_and_three_MiB_shows_four_on_every_tick_and_completes_once()
    {
        var group = Group();
        foreach (var size in new[] { 1 * MiB, 3 * MiB })
        {
            var data = root.loader.Enqueue(server.Url($"/slow/{size}?chunks=8&delay=40"), null, LoaderType.HTTP_GET, null);
            // The total is set by hand before the first tick, so the sum is 4 MiB from the start
            // and the size message can be 4 on every tick.
            data.totalBytes = size;
            group.loaderList.Add(new ProLoaderData(data, "game/", $"{size}.bin"));
        }

        var ticker = new SceneObject("Owner").AddComponent<GroupTicker>();
        var ticksUntilDone = 0;
        ticker.Tick = () =>
        {
            group.Tick();
            if (group.state != LoaderSate.LOAD_DONE)
            {
                // Holds the number of the last tick that left the group loading. Ticks was already
                // raised for the current step, so it counts from 1.
                ticksUntilDone = ticker.Ticks;
                Assert.Equal(LoaderSate.LOADING, group.state);
            }
        };
        Assert.True(host.RunUntilRealTime(() => group.state == LoaderSate.LOAD_DONE, TimeSpan.FromSeconds(20)));
        // The completing tick still sends both size messages, hence one more than the last loading
        // tick.
        var ticksWithMessages = ticksUntilDone + 1;
        // Further frames would bring extra messages or a second completion into the lists if the
        // finished group still did anything.
        host.RunFrames(5);

        Assert.Equal(Enumerable.Repeat((object?)4f, ticksWithMessages), Bodies("UpdateMessageFileSize"));
        var received = Bodies("UpdateCurFileSize").Cast<float>().ToList();
        Assert.Equal(ticksWithMessages, received.Count);
        Assert.Equal(received.Order(), received);
        Assert.InRange(received[^1], 0f, 4f);

        // Drops the completion entry and parses what follows the "files:" prefix, so "files:0.5"
        // becomes 0.5.
        var fractions = reports.Where(r => !r.Contains("done")).Select(r => float.Parse(r["files:".Length..], System.Globalization.CultureInfo.InvariantCulture)).ToList();
        Assert.True(fractions.Count >= 3, "expected several progress reports, saw " + string.Join(" ", reports));
        Assert.Equal(fractions.Order(), fractions);
        Assert.All(fractions, f => Assert.InRange(f, 0f, 1f));
        Assert.Equal("files:1", reports[^2]);
        Assert.Equal("files:done:True", reports[^1]);
        Assert.Single(reports, r => r.Contains("done"));
        Assert.Empty(group.loaderList);
        Assert.Null(group.onProgress);
        Assert.Null(group.onLoadDone);
    }

    [Fact]
    public void An_unchanged_byte_sum_sends_the_sizes_but_no_progress()
    {
        var group = Group();
        group.loaderList.Add(File(2 * MiB, 0));
        group.loaderList.Add(File(2 * MiB, 0));

        group.Tick();
        group.Tick();
        Assert.Empty(reports);
        Assert.Equal(new object?[] { 4f, 4f }, Bodies("UpdateMessageFileSize"));
        Assert.Equal(new object?[] { 0f, 0f }, Bodies("UpdateCurFileSize"));
        Assert.Equal(LoaderSate.LOADING, group.state);

        // One of four MiB has arrived: the fraction is 0.25 and the message body 1, since messages
        // count in MiB while loadedSize stays in bytes. The second tick sees the same sum and adds
        // no report.
        group.loaderList[0].loaderData.downloadedBytes = MiB;
        group.Tick();
        group.Tick();
        Assert.Equal(new[] { "files:0.25" }, reports);
        Assert.Equal(MiB, group.loadedSize);
        Assert.Equal(new object?[] { 0f, 0f, 1f, 1f }, Bodies("UpdateCurFileSize"));
    }

    [Fact]
    public void A_failed_request_keeps_the_group_loading_until_it_is_done()
    {
        var group = Group();
        group.loaderList.Add(File(100, 100, LoaderSate.LOAD_DONE));
        group.loaderList.Add(File(100, 40, LoaderSate.LOAD_ERROR));

        group.Tick();
        group.Tick();
        Assert.Equal(LoaderSate.LOADING, group.state);

        // The failed file will be fetched again, so the 40 bytes it got are not counted as arrived.
        Assert.Equal(new[] { "files:0.5" }, reports);

        // Only the state changes and the record still says 40 of 100 bytes, yet the fraction
        // expected next is 1, not 0.7.
        group.loaderList[1].loaderData.state = LoaderSate.LOAD_DONE;
        group.Tick();
        group.Tick();
        Assert.Equal(new[] { "files:0.5", "files:1", "files:done:True" }, reports);
        Assert.Equal(LoaderSate.LOAD_DONE, group.state);
        // Four ticks but three messages: the completing tick still sends one, the tick after it
        // none.
        Assert.Equal(3, Bodies("UpdateMessageFileSize").Count);
    }

    [Fact]
    public void An_empty_group_does_nothing_and_a_group_without_a_completion_keeps_its_observer()
    {
        var group = Group();
        group.Tick();
        Assert.Equal(LoaderSate.NONE, group.state);
        Assert.Empty(messages.Received);

        // Without a completion callback the group reports 1 but does not let go of onProgress,
        // unlike the completed groups in the other tests.
        group.onLoadDone = null;
        group.loaderList.Add(File(10, 10, LoaderSate.LOAD_DONE));
        group.Tick();
        Assert.Equal(new[] { "files:1" }, reports);
        Assert.NotNull(group.onProgress);
    }

    /// <summary>
    /// Inside this class the name Task means this type, not the one from System.Threading.Tasks.
    /// </summary>
    private sealed class Task(bool done) : ILoadTask
    {
        public bool IsDone { get; set; } = done;
    }

    [Fact]
    public void A_bundle_group_reports_the_finished_fraction_every_tick_then_completes_once()
    {
        var tasks = new[] { new Task(true), new Task(true), new Task(true), new Task(false) };
        var group = new LoaderGameProgress("game", (f, name) => reports.Add(FormattableString.Invariant($"{name}:{f}")), (name, ok) => reports.Add($"{name}:done:{ok}"));
        group.loaderList.AddRange(tasks);

        // Three of four tasks are done, so both ticks report 0.75. A file group would stay silent
        // on the second, as its sum has not changed.
        group.Tick();
        group.Tick();
        Assert.Equal(LoaderSate.LOADING, group.state);
        tasks[3].IsDone = true;
        group.Tick();
        group.Tick();

        Assert.Equal(new[] { "game:0.75", "game:0.75", "game:1", "game:done:True" }, reports);
        Assert.Equal(LoaderSate.LOAD_DONE, group.state);
        Assert.Empty(group.loaderList);
        Assert.Null(group.onProgress);
    }
}
