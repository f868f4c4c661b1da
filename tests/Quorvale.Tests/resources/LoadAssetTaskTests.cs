/*
 * Checks the background bundle loader against a published hall: the order of opens, repeated
 * requests, shared dependencies and failures. Each test starts the hall, queues tasks on the
 * application's one Loader and steps the host until they have ended. Report is the callback behind
 * most requests: it notes the open in reported and then hands the loader to the resource manager,
 * so the tests can compare both the order of opens and the bundles left registered.
 */
using Quorvale.Engine;
using Quorvale.Engine.Assets;

namespace Quorvale.Tests.Resources;

public sealed class LoadAssetTaskTests : BundleHallTests
{
    /// <summary>
    /// Entries read "name:state". A dependency appears under its file name, as "c.lo", but the
    /// requested bundle under the name that was asked for, as "a".
    /// </summary>
    private readonly List<string> reported = new();

    private static AssetBundleWareHouseLoader Loader => AssetBundleWareHouseLoader.GetInstance();

    /// <summary>The completion callback the manager would give, recording every open it hears of.</summary>
    private void Report(AssetBundleLoader loader)
    {
        reported.Add($"{loader.abName}:{loader.state}");
        Resources.OnFileLoadDone(loader);
    }

    /// <summary>
    /// Error counts as ended too, so a failed task does not hold up the wait. m_Curloading must
    /// also be null, so that no bundle is still being opened when the assertions run.
    /// </summary>
    private void RunUntilEnded(params LoadAssetTask[] tasks) =>
        Hall.StepUntil(() => tasks.All(t => t.state is LoadTaskStatus.Done or LoadTaskStatus.Error) && Loader.m_Curloading is null, $"the load tasks never ended: {string.Join(", ", tasks.Select(t => $"{t.abName} {t.state} {t.bundleLoader?.state}"))}, running {Loader.m_Curloading?.abName}; heard {string.Join(", ", reported)}; {Errors()}");

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_task_opens_the_dependencies_deepest_first_and_is_done_after_its_own_bundle(bool scrambled)
    {
        var resources = await Start(scrambled);
        var doneWhenReported = new List<LoadTaskStatus>();

        // Declared before the call because the lambda reads task.state. This relies on no callback
        // coming from inside AddLoadAssetTask, when task would still be null.
        LoadAssetTask task = null!;
        task = Loader.AddLoadAssetTask("a", loader =>
        {
            doneWhenReported.Add(task.state);
            Report(loader);
        });
        RunUntilEnded(task);

        Assert.Equal(["c.lo:LOAD_DONE", "b.lo:LOAD_DONE", "a:LOAD_DONE"], reported);
        // The third Doing belongs to the task's own bundle: the state becomes Done only after that
        // last callback.
        Assert.Equal([LoadTaskStatus.Doing, LoadTaskStatus.Doing, LoadTaskStatus.Doing], doneWhenReported);
        Assert.Equal(LoadTaskStatus.Done, task.state);
        Assert.Equal(["a.lo", "b.lo", "c.lo"], resources.bundles!.Keys.Order());
        Assert.Same(resources.LoadAsset<Texture>("b", "btex"), resources.LoadAsset<Material>("a", "a")!.Textures["_MainTex"]);
        Assert.Empty(Loader.loaderTaskDic);
    }

    [Fact]
    public async Task Asking_twice_gives_the_same_task_whose_first_callback_alone_is_used()
    {
        await Start();
        var second = 0;

        var task = Loader.AddLoadAssetTask("c", Report);
        var again = Loader.AddLoadAssetTask("c", _ => second++);
        RunUntilEnded(task);

        Assert.Same(task, again);
        Assert.Equal(["c:LOAD_DONE"], reported);
        Assert.Equal(0, second);
        // An ended task is not handed out again, so the same name now gets a new one.
        Assert.NotSame(task, Loader.AddLoadAssetTask("c", Report));
    }

    [Fact]
    public async Task A_task_for_a_registered_bundle_is_done_without_a_callback()
    {
        var resources = await Start();
        resources.LoadAssetBundle("c");

        var task = Loader.AddLoadAssetTask("c", Report);
        RunUntilEnded(task);

        Assert.Equal(LoadTaskStatus.Done, task.state);
        Assert.Empty(reported);
    }

    [Fact]
    public async Task Two_tasks_sharing_a_dependency_open_it_once()
    {
        var resources = await Start();

        var e = Loader.AddLoadAssetTask("e", Report);
        var f = Loader.AddLoadAssetTask("f", Report);
        RunUntilEnded(e, f);

        Assert.Equal(["d.lo:LOAD_DONE", "e:LOAD_DONE", "f:LOAD_DONE"], reported);
        Assert.Equal(["d.lo", "e.lo", "f.lo"], resources.bundles!.Keys.Order());
    }

    [Fact]
    public async Task A_missing_bundle_file_ends_its_task_in_error_and_the_next_task_still_runs()
    {
        var resources = await Start();
        // Its path stays known while the file is gone, so b.lo fails when it is opened. Task a
        // still ends as Done without that dependency; only nowhere, whose own bundle fails, ends
        // in Error.
        File.Delete(Hall.Client.Game.GetResourcePath("b.lo"));

        var a = Loader.AddLoadAssetTask("a", Report);
        var nowhere = Loader.AddLoadAssetTask("nowhere", Report);
        var d = Loader.AddLoadAssetTask("d", Report);
        RunUntilEnded(a, nowhere, d);

        Assert.Equal(["c.lo:LOAD_DONE", "b.lo:LOAD_ERROR", "a:LOAD_DONE", "nowhere:LOAD_ERROR", "d:LOAD_DONE"], reported);
        Assert.Equal([LoadTaskStatus.Done, LoadTaskStatus.Error, LoadTaskStatus.Done], new[] { a.state, nowhere.state, d.state });
        Assert.True(Logged(LogLevel.Error, "LoadFile Error: b.lo"));
        Assert.True(Logged(LogLevel.Error, "LoadFile Error: nowhere"));
        Assert.Equal(2, Failures.Count(f => f.Contains("the game asked for does not open", StringComparison.Ordinal)));
        Assert.Equal(["a.lo", "c.lo", "d.lo"], resources.bundles!.Keys.Order());
    }
}
