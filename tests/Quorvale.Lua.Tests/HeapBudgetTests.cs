/*
 * Checks that a script outgrowing its heap budget gets an ordinary Lua error, on either backend,
 * and that the machine stays usable afterwards. Tests set Heap.LimitBytes on a new machine, run
 * code that allocates too much, then look at the result, the log and the used bytes. Values the C#
 * side stores are the exception: they may pass the limit.
 */
using Quorvale.Lua.Native;
using Quorvale.Testing;

namespace Quorvale.Lua.Tests;

public sealed class HeapBudgetTests : IDisposable
{
    private const long Budget = 64L * 1024 * 1024;

    private readonly LogCapture log = new();

    public void Dispose() => log.Dispose();

    /// <summary>
    /// Pairs both backends with four ways to grow: many strings, one 2^30-byte string, which is 16
    /// times the budget in a single request, many small tables, and a string doubled from 800,000
    /// bytes, which passes the budget within seven doublings.
    /// </summary>
    public static IEnumerable<object[]> Growers =>
        from backend in new[] { LuaBackend.LuaJit, LuaBackend.Lua54 }
        from code in new[]
        {
            "local t = {} for i = 1, 1e9 do t[i] = string.rep('x', 1000) .. i end",
            "local s = string.rep('x', 2^30)",
            "local t = {} for i = 1, 1e9 do t[i] = { i, i, i } end",
            "local parts = {} for i = 1, 1e5 do parts[i] = ('%08d'):format(i) end local s = table.concat(parts) while true do s = s .. s end",
        }
        select new object[] { backend, code };

    [Theory]
    [MemberData(nameof(Growers))]
    public void AScriptGrowingTheHeapPastTheBudgetFailsInsideLuaAndTheMachineGoesOn(LuaBackend backend, string code)
    {
        using var machine = Machines.Create(backend);
        machine.Heap.LimitBytes = Budget;
        // The loops have to end for lack of memory and not on a time limit.
        machine.Watchdog.LimitSeconds = 0;
        machine.DoString("function Grow() " + code + " end");

        Assert.Null(machine.CallFunction("Grow"));

        Assert.Contains(log.Lines, line => line.Message.Contains("Lua error in 'Grow': ") && line.Message.Contains("not enough memory"));
        // The failed call's data is unreachable by now, so usage has to be back within the budget
        // before the next chunk allocates.
        Assert.InRange(machine.Heap.UsedBytes, 0, Budget);
        Assert.Equal(new object?[] { true, 3L }, machine.DoString("local t = {} for i = 1, 1000 do t[i] = { i } end return true, 1 + 2"));
    }

    [Theory]
    [MemberData(nameof(Machines.All), MemberType = typeof(Machines))]
    public void AScriptCatchesTheFailureAsAnyError(LuaBackend backend)
    {
        using var machine = Machines.Create(backend);
        machine.Heap.LimitBytes = Budget;

        // The message is compared whole: it carries no script position.
        var results = machine.DoString("local ok, err = pcall(string.rep, 'x', 2^30) return ok, err");

        Assert.Equal(new object?[] { false, "not enough memory" }, results);
    }

    [Theory]
    [MemberData(nameof(Machines.All), MemberType = typeof(Machines))]
    public void TheShellsOwnValuesAreNeverRefused(LuaBackend backend)
    {
        using var machine = Machines.Create(backend);
        // Leaves the script 1 KiB of room, far less than the 8 MiB string assigned next from C#.
        machine.Heap.LimitBytes = machine.Heap.UsedBytes + 1024;

        machine["Big"] = new string('x', 8 * 1024 * 1024);

        Assert.Equal(8 * 1024 * 1024, ((string)machine["Big"]!).Length);
        Assert.True(machine.Heap.UsedBytes > machine.Heap.LimitBytes, "the shell's value went past the budget");
        // Joining needs a second string of over 8 MiB, this time requested by the script, so it is
        // refused.
        Assert.Null(machine.DoString("return Big .. 'y'"));
        Assert.Contains(log.Lines, line => line.Message.Contains("not enough memory"));
    }
}
