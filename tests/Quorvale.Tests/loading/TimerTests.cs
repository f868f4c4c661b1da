/*
 * Drives a Timer through a headless host and reads the labels its callbacks leave in the fired
 * list, where both count and order matter. TimerTicker passes each fixed step to Tick, and the
 * timer does its work on every second one, so tests advance in pairs of frames through
 * RunWorkingTicks. One working tick moves timer time on by 0.02 s. AddC arms native callbacks and
 * Add arms Lua functions; both share ids, firing order and pooled records.
 */
using Quorvale.Engine;
using Quorvale.Engine.Hosts;
using Quorvale.Engine.Scene;
using Quorvale.Lua;

namespace Quorvale.Tests.Loading;

public sealed class TimerTests : IDisposable
{
    private readonly HeadlessHost host;
    private readonly Timer timer = new();
    private readonly List<string> fired = new();

    public TimerTests()
    {
        EngineLog.WriteToConsole = false;
        Facade.Reset();
        host = new HeadlessHost();
        new SceneObject("Root").AddComponent<TimerTicker>().Timer = timer;
    }

    public void Dispose() => host.Dispose();

    /// <summary>Ticks the timer on every fixed step, as the application root does.</summary>
    private sealed class TimerTicker : Component
    {
        /// <summary>
        /// Assigned after AddComponent has returned, so it can be null; a fixed step without a
        /// timer does nothing.
        /// </summary>
        public Timer? Timer { get; set; }

        protected override void OnFixedStep() => Timer?.Tick();
    }

    // One frame of the headless host is one fixed step; the timer works on every second one.
    private void RunWorkingTicks(int count) => host.RunFrames(2 * count);

    /// <summary>
    /// Ignores the parameters and appends the label, so the list shows how often and in which order
    /// entries fired.
    /// </summary>
    private Action<object?[]?> Record(string label) => _ => fired.Add(label);

    [Fact]
    public void Ids_start_just_above_the_smallest_int_and_count_up()
    {
        // The smallest int is -2147483648 and the first id is one above it. Add and AddC draw from
        // the same counter, and an entry without a callback still gets an id.
        Assert.Equal(-2147483647, timer.AddC(1, 1, null));
        Assert.Equal(-2147483646, timer.Add(1, 1, null));
        Assert.Equal(-2147483645, timer.AddC(1, 1, null));
    }

    [Fact]
    public void A_counted_entry_fires_its_count_then_leaves_and_an_endless_one_runs_until_removed()
    {
        // The second argument is the number of firings, and zero or a negative number means no
        // end. At an interval of 0.02 s an entry fires on each working tick, so five ticks give 3,
        // 5 and 5 firings and leave two entries active.
        var counted = timer.AddC(0.02f, 3, Record("counted"));
        var endless = timer.AddC(0.02f, 0, Record("endless"));
        var negative = timer.AddC(0.02f, -1, Record("negative"));

        RunWorkingTicks(5);
        Assert.Equal(3, fired.Count(f => f == "counted"));
        Assert.Equal(5, fired.Count(f => f == "endless"));
        Assert.Equal(5, fired.Count(f => f == "negative"));
        Assert.Equal(2, timer.ActiveCount);

        timer.Remove(counted);
        timer.Remove(endless);
        fired.Clear();
        RunWorkingTicks(3);

        // The removal of the ended entry matched nothing; the endless one stopped at the next working tick.
        Assert.Equal(["negative", "negative", "negative"], fired);
        timer.Remove(negative);
        RunWorkingTicks(1);
        Assert.Equal(0, timer.ActiveCount);
    }

    [Fact]
    public void Removing_before_the_first_working_tick_prevents_every_firing_and_frees_the_record()
    {
        var id = timer.AddC(0.02f, 0, Record("removed"));
        timer.Remove(id);
        RunWorkingTicks(3);
        Assert.Empty(fired);

        var reused = timer.AddC(0.02f, 1, Record("next"));
        Assert.NotEqual(id, reused);
        // The new entry is still waiting while the count is 1, so two additions have needed one
        // record between them, although their ids differ.
        Assert.Equal(1, timer.PooledCount);
        RunWorkingTicks(1);
        Assert.Equal(["next"], fired);
    }

    [Fact]
    public void Parameters_reach_the_native_callback()
    {
        object?[]? received = null;
        timer.AddC(0.02f, 1, p => received = p, ["room", 7]);
        RunWorkingTicks(1);
        Assert.Equal(["room", 7], received!);
    }

    /// <summary>
    /// The throwing entry is armed without an end, yet two working ticks produce one error, because
    /// the failure removes it. It sits between the other two in firing order, so "first" firing
    /// after it shows that the loop carries on past the exception.
    /// </summary>
    [Fact]
    public void A_failing_callback_ends_its_entry_reports_through_onError_and_the_others_still_fire()
    {
        var errors = new List<string>();
        timer.onError = errors.Add;
        timer.AddC(0.02f, 0, Record("first"));
        timer.AddC(0.02f, 0, _ => throw new InvalidOperationException("boom"));
        timer.AddC(0.02f, 0, Record("last"));

        RunWorkingTicks(2);

        Assert.Equal(["CTimer Error :boom"], errors);
        Assert.Equal(["last", "first", "last", "first"], fired);
        Assert.Equal(2, timer.ActiveCount);
    }

    /// <summary>
    /// An interval of 0.04 s takes two working ticks, so the first stays silent. The second fires
    /// the three entries in reverse order of adding.
    /// </summary>
    [Fact]
    public void Entries_armed_in_the_same_frame_fire_in_the_same_working_tick_later_added_first()
    {
        timer.AddC(0.04f, 1, Record("a"));
        timer.AddC(0.04f, 1, Record("b"));
        timer.AddC(0.04f, 1, Record("c"));

        RunWorkingTicks(1);
        Assert.Empty(fired);
        RunWorkingTicks(1);
        Assert.Equal(["c", "b", "a"], fired);
    }

    [Fact]
    public void Timer_time_runs_at_half_the_rate_of_fixed_step_time()
    {
        double? firedAt = null;
        // One second of timer time is 50 working ticks of 0.02 s, which is 100 fixed steps or 2.0
        // s on the engine clock. One extra working tick adds 0.04 s, which gives the upper bound
        // of 2.04.
        timer.AddC(1.0f, 1, _ => firedAt = host.Engine.Clock.FixedTime);

        host.RunFor(1.9);
        Assert.Null(firedAt);
        host.RunFor(0.2);

        // Float accumulation of 0.02 s steps may need one working tick more than the exact 2.0 s.
        Assert.NotNull(firedAt);
        Assert.InRange(firedAt!.Value, 2.0 - 1e-6, 2.04 + 1e-6);
    }

    [Fact]
    public void An_entry_added_from_a_callback_starts_counting_at_the_next_working_tick()
    {
        // The parent fires in tick one and leaves, while the child is still pending, so nothing is
        // active. The child counts 0.02 s in tick two and reaches 0.04 s in tick three.
        timer.AddC(0.02f, 1, _ => timer.AddC(0.04f, 1, Record("child")));

        RunWorkingTicks(1);
        Assert.Equal(0, timer.ActiveCount);
        RunWorkingTicks(1);
        Assert.Empty(fired);
        RunWorkingTicks(1);
        Assert.Equal(["child"], fired);
    }

    [Fact]
    public void Dispose_from_inside_a_callback_skips_the_rest_of_the_tick_and_keeps_pending_additions()
    {
        var errors = new List<string>();
        timer.onError = errors.Add;
        // Added first, so it would fire after the disposer in the same tick. Its absence from the
        // list shows that Dispose ends the running pass.
        timer.AddC(0.02f, 0, Record("older"));
        timer.AddC(0.02f, 1, _ =>
        {
            fired.Add("disposer");
            // This entry is still pending when Dispose clears the active ones, so it survives and
            // fires on the next working tick.
            timer.AddC(0.02f, 1, Record("added-during-tick"));
            timer.Dispose();
        });

        RunWorkingTicks(1);
        Assert.Equal(["disposer"], fired);
        Assert.Empty(errors);
        Assert.Equal(0, timer.ActiveCount);

        RunWorkingTicks(1);
        Assert.Equal(["disposer", "added-during-tick"], fired);
    }

    [Fact]
    public void One_shot_entries_return_their_records_so_the_pool_stays_small()
    {
        for (var round = 0; round < 20; round++)
        {
            timer.AddC(0.02f, 1, Record("tick"));
            RunWorkingTicks(1);
        }

        // A failing entry has to hand its record back as well. Twenty rounds plus the last entry
        // make 21 labels, the failing one adds none, and a single record serves them all.
        timer.AddC(0.02f, 1, _ => throw new InvalidOperationException("fails once"));
        RunWorkingTicks(1);
        timer.AddC(0.02f, 1, Record("after failure"));
        RunWorkingTicks(1);

        Assert.Equal(21, fired.Count);
        Assert.Equal(1, timer.PooledCount);
    }

    [Fact]
    public void Lua_callbacks_get_the_parameters_and_a_reused_record_never_calls_the_old_function()
    {
        using var lua = new LuaMachine();
        lua.DoString("calls = {} function onTick(a, b) calls[#calls + 1] = a .. ':' .. tostring(b) end");
        // The parameter array arrives in Lua as separate arguments, here a = "spin" and b = 3.
        // After removal and one working tick the native entry takes over this record, and the Lua
        // call list must stay at two.
        var luaId = timer.Add(0.02f, 0, lua.GetFunction("onTick"), ["spin", 3]);
        RunWorkingTicks(2);
        timer.Remove(luaId);
        RunWorkingTicks(1);
        timer.AddC(0.02f, 1, Record("native"));
        RunWorkingTicks(1);

        Assert.Equal("spin:3,spin:3", lua.DoString("return table.concat(calls, ',')")![0]);

        // Scripts hand their function straight to the timer.
        lua["timer"] = timer;
        lua.DoString("timer:Add(0.02, 1, function() calls[#calls + 1] = 'from a script' end)");
        RunWorkingTicks(2);
        Assert.Equal("spin:3,spin:3,from a script", lua.DoString("return table.concat(calls, ',')")![0]);
        Assert.Equal(["native"], fired);
        Assert.Equal(1, timer.PooledCount);
    }

    [Fact]
    public void Removed_and_finished_Lua_entries_give_their_registry_slots_back()
    {
        using var lua = new LuaMachine();
        lua["timer"] = timer;
        lua.DoString("function Once() end");
        // Measured once the globals are in place, so what changes the size afterwards is the
        // function references taken for timer entries.
        var before = lua.RegistrySize;

        // The 5000 entries are added and removed within one script call, with no tick in between,
        // so their slots cannot depend on an entry ever firing.
        lua.DoString("for i = 1, 5000 do timer:Remove(timer:Add(1, 0, function() end)) end");
        lua.DoString("for i = 1, 10 do timer:Add(0.02, 1, Once) end");
        RunWorkingTicks(2);

        Assert.Equal(0, timer.ActiveCount);
        Assert.Equal(before, lua.RegistrySize);
    }

    [Fact]
    public void A_Lua_error_in_a_callback_reaches_onError()
    {
        using var lua = new LuaMachine();
        lua.DoString("function broken() error('reel jammed') end");
        var callback = lua.GetFunction("broken");
        var errors = new List<string>();
        timer.onError = errors.Add;

        timer.Add(0.02f, 0, callback);
        timer.AddC(0.02f, 0, Record("native"));
        RunWorkingTicks(2);

        // The entry has no end but fails in the first working tick, so the second adds no further
        // error. Lua may put its own text around the message, so the test checks the prefix and
        // the content separately.
        var error = Assert.Single(errors);
        Assert.StartsWith("CTimer Error :", error);
        Assert.Contains("reel jammed", error);
        Assert.Equal(["native", "native"], fired);
    }
}
