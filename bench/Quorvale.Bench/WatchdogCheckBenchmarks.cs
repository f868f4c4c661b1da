using System.Text;
using BenchmarkDotNet.Attributes;
using Quorvale.Lua;
using Quorvale.Lua.Native;

namespace Quorvale.Bench;

/// <summary>
/// What the watchdog's checks cost the loops of scripts: each loop compiled as the machine loads every chunk (with
/// the checks) beside the same text compiled straight through the C interface (without), in the same machine. A
/// numeric loop, a loop that writes a table, a pairs loop and a tail-recursive function, each for
/// <see cref="Passes"/> passes.
/// </summary>
public unsafe class WatchdogCheckBenchmarks
{
    private const int Passes = 100_000;

    private const string Script = """
        local t = {}
        for i = 1, 100 do t["k" .. i] = i end
        return {
            numeric = function(n) local x = 0 for i = 1, n do x = x + i end return x end,
            writes = function(n) local a = {} local i = 0 while i < n do i = i + 1 a[(i % 64) + 1] = i end return #a end,
            pairs = function(n) local x = 0 for r = 1, n / 100 do for k, v in pairs(t) do x = x + v end end return x end,
            tail = function(n) local function down(k, s) if k == 0 then return s end return down(k - 1, s + k) end return down(n, 0) end,
        }
        """;

    private LuaMachine machine = null!;
    private LuaFunctionRef checkedLoop = null!;
    private LuaFunctionRef uncheckedLoop = null!;

    [Params(LuaBackend.Lua54, LuaBackend.LuaJit)]
    public LuaBackend Machine { get; set; }

    [Params("numeric", "writes", "pairs", "tail")]
    public string Loop { get; set; } = "numeric";

    [GlobalSetup]
    public void Setup()
    {
        machine = new LuaMachine(Machine);
        machine.DoString("Checked = (function() " + Script + " end)()", "checked");
        var (api, state) = machine.RawAccess;
        var bytes = Encoding.UTF8.GetBytes("Unchecked = (function() " + Script + " end)()");
        var name = "=unchecked\0"u8.ToArray();
        fixed (byte* code = bytes)
        fixed (byte* chunk = name)
        {
            api.LoadText(state, code, (nuint)bytes.Length, chunk);
        }

        api.PCall(state, 0, 0, 0);
        checkedLoop = machine.GetFunction("Checked." + Loop)!;
        uncheckedLoop = machine.GetFunction("Unchecked." + Loop)!;
    }

    [GlobalCleanup]
    public void Cleanup() => machine.Dispose();

    [Benchmark(Baseline = true, Description = "without checks", OperationsPerInvoke = Passes)]
    public double Unchecked() => uncheckedLoop.Evaluate<int, double>(Passes);

    [Benchmark(Description = "with checks", OperationsPerInvoke = Passes)]
    public double Checked() => checkedLoop.Evaluate<int, double>(Passes);
}
