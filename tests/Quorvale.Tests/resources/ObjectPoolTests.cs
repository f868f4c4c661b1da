/*
 * Covers two small shared helpers: the object pool, in the shell's copy and the top-level copy
 * that scripts name, and the singleton template. The pool tests run once for each copy through
 * NewPool and watch the hooks, the counters and the error log; the singleton test starts several
 * threads at once. Log lines are collected through the static EngineLog event, so each test's
 * handler is removed again in Dispose.
 */
using Quorvale.Engine;

namespace Quorvale.Tests.Resources;

public sealed class ObjectPoolTests : IDisposable
{
    private const string DoubleRelease = "Internal error. Trying to destroy object that is already released to pool.";
    private readonly List<LogLine> console = new();

    public ObjectPoolTests()
    {
        EngineLog.WriteToConsole = false;
        EngineLog.LineWritten += console.Add;
    }

    /// <summary>
    /// Delegates made from the same method and the same list compare equal, so this removes the
    /// handler added in the constructor although it is a new delegate object.
    /// </summary>
    public void Dispose() => EngineLog.LineWritten -= console.Add;

    private sealed class Chip;

    // Both copies of the pool must behave alike: the shell's and the top-level one scripts name.
    public static TheoryData<bool> BothCopies => new() { false, true };

    /// <summary>
    /// Both copies fit the one return type, so a test body runs unchanged against either; only the
    /// constructor called differs.
    /// </summary>
    private static ObjectPool<Chip> NewPool(bool topLevel, Action<Chip>? onGet = null, Action<Chip>? onRelease = null) =>
        topLevel ? new global::ObjectPool<Chip>(onGet, onRelease) : new ObjectPool<Chip>(onGet, onRelease);

    [Theory]
    [MemberData(nameof(BothCopies))]
    public void Get_hands_objects_back_in_reverse_order_of_release_through_the_hooks(bool topLevel)
    {
        var journal = new List<string>();
        var a = new Chip();
        var b = new Chip();
        var c = new Chip();
        var pool = NewPool(topLevel, x => journal.Add("get " + Label(x)), x => journal.Add("release " + Label(x)));

        pool.Release(a);
        pool.Release(b);
        pool.Release(c);
        // Objects brought in from outside are not counted in countAll, which stays 0. The active
        // count is all minus inactive, 0 - 3 = -3, so it can be negative.
        Assert.Equal(3, pool.countInactive);
        Assert.Equal(0, pool.countAll);
        Assert.Equal(-3, pool.countActive);

        Assert.Same(c, pool.Get());
        Assert.Same(b, pool.Get());
        Assert.Same(a, pool.Get());
        Assert.Equal(["release a", "release b", "release c", "get c", "get b", "get a"], journal);
        Assert.Empty(console);

        string Label(Chip x) => x == a ? "a" : x == b ? "b" : "c";
    }

    [Theory]
    [MemberData(nameof(BothCopies))]
    public void Releasing_the_object_just_released_is_reported_and_still_pushed(bool topLevel)
    {
        var a = new Chip();
        var b = new Chip();
        var pool = NewPool(topLevel);

        pool.Release(a);
        pool.Release(b);
        // Here a is in the pool already, but b lies on top, so nothing is reported: the check
        // compares only with the object released last.
        pool.Release(a);
        Assert.Empty(console);

        pool.Release(a);
        var line = Assert.Single(console);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Equal(DoubleRelease, line.Message);
        // The reported object is pushed all the same, leaving a, b, a, a from bottom to top. That
        // is why the next two calls to Get both return a.
        Assert.Equal(4, pool.countInactive);
        Assert.Same(a, pool.Get());
        Assert.Same(a, pool.Get());
    }

    [Theory]
    [MemberData(nameof(BothCopies))]
    public void Taking_from_an_empty_pool_is_a_clear_error(bool topLevel)
    {
        // The pool does not create objects by itself: Get needs an earlier Release, and the
        // message must say that the pool is empty.
        var pool = NewPool(topLevel);
        var error = Assert.Throws<InvalidOperationException>(() => pool.Get());
        Assert.Contains("empty", error.Message);
    }

    private sealed class SlowService
    {
        public static int Constructed;

        public SlowService()
        {
            Interlocked.Increment(ref Constructed);
            // Keeps the constructor running long enough for the other threads to ask meanwhile, so
            // that an unguarded singleton would very likely be built more than once.
            Thread.Sleep(50);
        }
    }

    [Fact]
    public void Threads_asking_for_the_singleton_at_once_share_one_instance_built_once()
    {
        const int threads = 8;
        // Holds every worker until all eight have arrived, so that they ask for the instance at
        // nearly the same moment.
        using var start = new Barrier(threads);
        var seen = new SlowService[threads];
        var workers = Enumerable.Range(0, threads).Select(i => new Thread(() =>
        {
            start.SignalAndWait();
            // Each thread writes only its own slot, and the array is read after all the joins, so
            // it needs no lock.
            seen[i] = SingletonTemplate<SlowService>.Instance;
        })).ToList();

        workers.ForEach(t => t.Start());
        workers.ForEach(t => t.Join());

        Assert.Equal(1, SlowService.Constructed);
        Assert.All(seen, s => Assert.Same(seen[0], s));
        Assert.Same(seen[0], SingletonTemplate<SlowService>.Instance);
    }
}
