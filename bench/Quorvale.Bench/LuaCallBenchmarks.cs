using BenchmarkDotNet.Attributes;
using NLua;
using Quorvale.Lua;

namespace Quorvale.Bench;

/// <summary>The shell's target for calls from scripts.</summary>
public static class BenchTarget
{
    public static long Add(long a, long b) => a + b;
}

/// <summary>
/// Shell-to-Lua calls by dotted name and by reference, and a Lua-to-shell method call, each beside a raw call of the
/// same function through the binding layer alone.
/// </summary>
[MemoryDiagnoser]
public class LuaCallBenchmarks
{
    private const string Script = """
        Game = { Logic = {} }
        function Game.Logic.Add(a, b) return a + b end
        function CallShell(a) return BenchTarget.Add(a, 1) end
        function CallRaw(a) return rawAdd(a, 1) end
        """;

    private LuaMachine machine = null!;
    private NLua.Lua raw = null!;
    private LuaFunction rawByReference = null!;
    private LuaFunctionRef reference = null!;
    private LuaFunction callShell = null!;
    private LuaFunction callRaw = null!;

    [GlobalSetup]
    public void Setup()
    {
        machine = new LuaMachine();
        machine.Expose(typeof(BenchTarget));
        machine.DoString(Script);
        reference = new LuaFunctionRef(machine.GetFunction("Game.Logic.Add")!);
        callShell = machine.GetFunction("CallShell")!;

        raw = new NLua.Lua();
        raw.RegisterFunction("rawAdd", typeof(BenchTarget).GetMethod(nameof(BenchTarget.Add)));
        raw.DoString(Script.Replace("function CallShell(a) return BenchTarget.Add(a, 1) end", ""));
        rawByReference = raw.GetFunction("Game.Logic.Add");
        callRaw = raw.GetFunction("CallRaw");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        machine.Dispose();
        raw.Dispose();
    }

    [Benchmark(Description = "shell to Lua by dotted name")]
    [BenchmarkCategory("by name")]
    public object? ByName() => machine.CallFunction("Game.Logic.Add", 1, 2)?[0];

    [Benchmark(Description = "raw: shell to Lua by dotted name")]
    [BenchmarkCategory("by name")]
    public object? RawByName() => raw.GetFunction("Game.Logic.Add").Call(1, 2)[0];

    [Benchmark(Description = "shell to Lua by reference")]
    [BenchmarkCategory("by reference")]
    public object? ByReference() => reference.Call(1, 2)?[0];

    [Benchmark(Description = "raw: shell to Lua by reference")]
    [BenchmarkCategory("by reference")]
    public object? RawByReference() => rawByReference.Call(1, 2)[0];

    [Benchmark(Description = "Lua to shell method (exposed type)")]
    [BenchmarkCategory("Lua to shell")]
    public object? LuaToShell() => machine.Call(callShell, 1)?[0];

    [Benchmark(Description = "raw: Lua to shell registered function")]
    [BenchmarkCategory("Lua to shell")]
    public object? RawLuaToShell() => callRaw.Call(1)[0];
}
