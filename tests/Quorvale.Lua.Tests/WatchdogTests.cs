/*
 * Checks that the machine's watchdog ends script code that does not return, on both backends, and
 * leaves ordinary scripts undisturbed. A test sets the limit before it runs the code, then looks
 * for the stop in the captured log, because a stopped call yields null instead of an exception.
 * The machine is used again afterwards to show that a stop ends the call and not the machine.
 */
using System.Diagnostics;
using Quorvale.Lua.Native;
using Quorvale.Testing;

namespace Quorvale.Lua.Tests;

public sealed class WatchdogTests : IDisposable
{
    private readonly LogCapture log = new();

    public void Dispose() => log.Dispose();

    /// <summary>
    /// Two backends times eight chunks give 16 cases. The tail call reuses its stack frame, so no
    /// stack overflow ends it, and the table loop writes only keys 1 to 100, so memory does not
    /// either. In the last chunk the inner loop runs under pcall: a stop that pcall could swallow
    /// would just start the next round.
    /// </summary>
    public static IEnumerable<object[]> StuckCode =>
        from backend in new[] { LuaBackend.LuaJit, LuaBackend.Lua54 }
        from code in new[]
        {
            "while true do end",
            "local x = 0 while true do x = x + 1 end",
            "for i = 1, math.huge do local t = { i } end",
            "repeat until false",
            "local t = {} for i = 1, 1e15 do t[(i % 100) + 1] = i end",
            "::again:: goto again",
            "local function f(n) return f(n + 1) end return f(1)",
            "local t = setmetatable({}, {}) while true do pcall(function() while true do end end) end",
        }
        select new object[] { backend, code };

    [Theory]
    [MemberData(nameof(StuckCode))]
    public void ACallThatRunsPastTheLimitIsStoppedAtTheScriptsLine(LuaBackend backend, string code)
    {
        using var machine = Machines.Create(backend);
        machine.Watchdog.LimitSeconds = 0.5;
        machine.DoString("function Stuck() " + code + " end", "stuck");

        var clock = Stopwatch.StartNew();
        Assert.Null(machine.CallFunction("Stuck"));

        // The lower bound shows that the call really ran up to its 0.5 s limit; the upper one
        // leaves room for a slow computer.
        Assert.InRange(clock.Elapsed.TotalSeconds, 0.4, 5);
        Assert.Contains(log.Lines, line => line.Message.Contains("Lua error in 'Stuck': stuck:1: ran for 0.5 s without returning"));
        Assert.Equal(new object?[] { 3L }, machine.DoString("return 1 + 2"));
    }

    [Theory]
    [MemberData(nameof(Machines.All), MemberType = typeof(Machines))]
    public void AStuckRoutineIsStoppedAndTheNextFrameRuns(LuaBackend backend)
    {
        using var machine = Machines.Create(backend);
        machine.Watchdog.LimitSeconds = 0.5;
        machine.DoString("""
            frames = 0
            Looper.FrameEvent:Add(function() frames = frames + 1 end)
            Looper.StartRoutine(function()
                Looper.WaitFrames(1)
                local n = 0
                while true do n = n + 1 end
            end)
            """, "routine");

        // The routine waits one frame and then spins inside a later LoopFrame, which must return
        // by itself. A count of 3 proves that the frame handler still ran in the frames around the
        // stop.
        machine.LoopFrame(0.02, 0.02, 1);
        machine.LoopFrame(0.02, 0.04, 2);
        machine.LoopFrame(0.02, 0.06, 3);

        Assert.Contains(log.Lines, line => line.Message.Contains("routine:6: ran for 0.5 s without returning"));
        Assert.Equal(3L, machine["frames"]);
    }

    [Theory]
    [MemberData(nameof(Machines.All), MemberType = typeof(Machines))]
    public void ChecksLeaveWhatScriptsComputeAndTheirLinesAlone(LuaBackend backend)
    {
        using var machine = Machines.Create(backend);
        var results = machine.DoString("""
            local sum = 0
            for i = 1, 5000 do sum = sum + i end
            local k = 0
            while k < 3000 do k = k + 1 end
            repeat local stop = k > 0 k = k - 1 until stop and k < 10
            local function last(n) if n == 0 then return "done" end return last(n - 1) end
            local words = {} for w in ("a b c"):gmatch("%a") do words[#words + 1] = w end
            local where = debug.getinfo(1, "l").currentline
            return sum, k, last(5000), table.concat(words), where
            """, "sums");

        Assert.Equal(new object?[] { 12502500L, 9L, "done", "abc", 8L }, results);
    }

    [Theory]
    [MemberData(nameof(Machines.All), MemberType = typeof(Machines))]
    public void AChunkThatNamesTheChecksIsRefused(LuaBackend backend)
    {
        using var machine = Machines.Create(backend);

        Assert.Null(machine.DoString("__qv_n = 0 while true do __qv_n = 0 end", "sly"));
        Assert.Contains(log.Lines, line => line.Message.Contains("the name '__qv_n' is reserved"));
    }

    [Theory]
    [MemberData(nameof(Machines.All), MemberType = typeof(Machines))]
    public void InterruptStopsTheRunningCallAtOnce(LuaBackend backend)
    {
        using var machine = Machines.Create(backend);
        // With a limit of 0 the call must still be running when the timer fires, so the logged
        // reason is the text given to Interrupt and not the time limit.
        machine.Watchdog.LimitSeconds = 0;
        machine.DoString("function Stuck() while true do end end");
        // Fires once after 300 ms on a pool thread, while the test thread is inside CallFunction.
        // It is declared after the machine and so disposed before it.
        using var interrupt = new Timer(_ => machine.Watchdog.Interrupt("test is over"), null, 300, Timeout.Infinite);

        Assert.Null(machine.CallFunction("Stuck"));
        Assert.Contains(log.Lines, line => line.Message.Contains(":1: stopped: test is over"));
    }
}
