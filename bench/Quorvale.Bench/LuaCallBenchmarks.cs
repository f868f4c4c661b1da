using BenchmarkDotNet.Attributes;
using Quorvale.Lua;
using Quorvale.Lua.Native;

namespace Quorvale.Bench;

/// <summary>
/// Calls through the binding layer, each beside the raw call it is built on, through the same C interface in the same
/// run: a call by reference beside a registry get and a protected call; a script calling a shell method beside a
/// script calling a plain registered C function. The Lua-to-shell pairs run 1000 calls inside one Lua loop. A type
/// whose objects have properties finds its methods through an __index function, one without through a table, so
/// both are measured.
/// </summary>
[MemoryDiagnoser]
public unsafe class LuaCallBenchmarks
{
    private const int LoopCalls = 1000;

    // The raw C function has no closure to carry its machine; the benchmark runs one machine at a time.
    private static LuaApi? rawApi;

    private const string Script = """
        Game = { Logic = {} }
        function Game.Logic.Add(a, b) return a + b end
        function ShellLoop(counter, n) local s = 0 for i = 1, n do s = counter:Add(s, 1) end return s end
        function GaugeLoop(gauge, n) local s = 0 for i = 1, n do s = gauge:Add(s, 1) end return s end
        function RawLoop(n) local s = 0 for i = 1, n do s = rawAdd(s, 1) end return s end
        """;

    private LuaMachine machine = null!;
    private LuaApi api = null!;
    private nint state;
    private LuaFunctionRef reference = null!;
    private LuaFunctionRef shellLoop = null!;
    private LuaFunctionRef gaugeLoop = null!;
    private LuaFunctionRef rawLoop = null!;
    private BenchCounter counter = null!;
    private BenchGauge gauge = null!;

    [Params(LuaBackend.Lua54, LuaBackend.LuaJit)]
    public LuaBackend Machine { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        machine = new LuaMachine(Machine);
        (api, state) = machine.RawAccess;
        rawApi = api;
        machine.DoString(Script);
        machine.SetRawFunction("rawAdd", &RawAdd);
        counter = new BenchCounter();
        gauge = new BenchGauge();
        reference = machine.GetFunction("Game.Logic.Add")!;
        shellLoop = machine.GetFunction("ShellLoop")!;
        gaugeLoop = machine.GetFunction("GaugeLoop")!;
        rawLoop = machine.GetFunction("RawLoop")!;
    }

    [GlobalCleanup]
    public void Cleanup() => machine.Dispose();

    [Benchmark(Description = "shell to Lua by dotted name")]
    [BenchmarkCategory("by name")]
    public object? ByName() => machine.CallFunction("Game.Logic.Add", 1, 2)?[0];

    [Benchmark(Description = "shell to Lua by reference")]
    [BenchmarkCategory("by reference")]
    public long ByReference() => reference.Evaluate<int, int, long>(1, 2);

    [Benchmark(Description = "shell to Lua by reference, every result")]
    [BenchmarkCategory("by reference")]
    public object? ByReferenceAllResults() => reference.Call(1, 2)?[0];

    [Benchmark(Description = "raw: registry get + protected call")]
    [BenchmarkCategory("by reference")]
    public long RawByReference()
    {
        var top = api.GetTop(state);
        api.PushRawI(state, api.RegistryIndex, reference.Reference);
        api.PushInteger(state, 1);
        api.PushInteger(state, 2);
        api.PCall(state, 2, 1, 0);
        var result = api.ToInteger(state, -1);
        api.SetTop(state, top);
        return result;
    }

    [Benchmark(Description = "Lua to shell method (exposed type)", OperationsPerInvoke = LoopCalls)]
    [BenchmarkCategory("Lua to shell")]
    public long LuaToShell() => shellLoop.Evaluate<BenchCounter, int, long>(counter, LoopCalls);

    [Benchmark(Description = "Lua to shell method (exposed type with a property)", OperationsPerInvoke = LoopCalls)]
    [BenchmarkCategory("Lua to shell")]
    public long LuaToShellWithProperty() => gaugeLoop.Evaluate<BenchGauge, int, long>(gauge, LoopCalls);

    [Benchmark(Description = "raw: Lua to a registered C function", OperationsPerInvoke = LoopCalls)]
    [BenchmarkCategory("Lua to shell")]
    public long RawLuaToShell() => rawLoop.Evaluate<int, long>(LoopCalls);

    [System.Runtime.InteropServices.UnmanagedCallersOnly]
    private static int RawAdd(nint l)
    {
        var api = rawApi!;
        api.PushInteger(l, api.ToInteger(l, 1) + api.ToInteger(l, 2));
        return 1;
    }
}
