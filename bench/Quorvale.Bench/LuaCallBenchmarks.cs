using BenchmarkDotNet.Attributes;
using Quorvale.Lua;
using Quorvale.Lua.Native;

namespace Quorvale.Bench;

/// <summary>
/// Calls through the binding layer, each beside the raw call it is built on, through the same C interface in the same
/// run: a call by dotted name beside the same table walk and protected call made with the C interface; a call by
/// reference beside a registry get and a protected call; a script calling a shell method beside a script calling a C
/// method of a plain userdata (its metatable's __index a table of C functions) and a plain registered C function. The
/// Lua-to-shell pairs run 1000 calls inside one Lua loop. A type whose objects have properties finds its methods
/// through an __index function, one without through a table, so both are measured.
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
        function RawMethodLoop(n) local o, s = rawObject, 0 for i = 1, n do s = o:Add(s, 1) end return s end
        """;

    private static readonly byte[][] PathParts = [.. "Game.Logic.Add".Split('.').Select(System.Text.Encoding.UTF8.GetBytes)];

    private LuaMachine machine = null!;
    private LuaApi api = null!;
    private nint state;
    private LuaFunctionRef reference = null!;
    private LuaFunctionRef shellLoop = null!;
    private LuaFunctionRef gaugeLoop = null!;
    private LuaFunctionRef rawLoop = null!;
    private LuaFunctionRef rawMethodLoop = null!;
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
        SetRawObject();
        counter = new BenchCounter();
        gauge = new BenchGauge();
        reference = machine.GetFunction("Game.Logic.Add")!;
        shellLoop = machine.GetFunction("ShellLoop")!;
        gaugeLoop = machine.GetFunction("GaugeLoop")!;
        rawLoop = machine.GetFunction("RawLoop")!;
        rawMethodLoop = machine.GetFunction("RawMethodLoop")!;
    }

    /// <summary>The global rawObject: a userdata whose metatable's __index is a table holding the C function Add.</summary>
    private void SetRawObject()
    {
        api.PushGlobals(state);
        PushName(System.Text.Encoding.UTF8.GetBytes("rawObject"));
        api.NewUserData(state, 8);
        api.CreateTable(state, 0, 1);
        PushName(System.Text.Encoding.UTF8.GetBytes("__index"));
        api.CreateTable(state, 0, 1);
        PushName(System.Text.Encoding.UTF8.GetBytes("Add"));
        api.PushCClosure(state, &RawMethodAdd, 0);
        api.RawSet(state, -3);
        api.RawSet(state, -3);
        api.SetMetatable(state, -2);
        api.RawSet(state, -3);
        api.SetTop(state, -2);
    }

    private void PushName(byte[] name)
    {
        fixed (byte* bytes = name)
        {
            api.PushLString(state, bytes, (nuint)name.Length);
        }
    }

    [GlobalCleanup]
    public void Cleanup() => machine.Dispose();

    [Benchmark(Description = "shell to Lua by dotted name")]
    [BenchmarkCategory("by name")]
    public long ByName() => machine.Evaluate<int, int, long>("Game.Logic.Add", 1, 2);

    [Benchmark(Description = "shell to Lua by dotted name, every result")]
    [BenchmarkCategory("by name")]
    public object? ByNameAllResults() => machine.CallFunction("Game.Logic.Add", 1, 2)?[0];

    [Benchmark(Description = "raw: table walk by name + protected call")]
    [BenchmarkCategory("by name")]
    public long RawByName()
    {
        var top = api.GetTop(state);
        api.PushGlobals(state);
        foreach (var part in PathParts)
        {
            PushName(part);
            api.RawGet(state, -2);
            api.Remove(state, -2);
        }

        api.PushInteger(state, 1);
        api.PushInteger(state, 2);
        api.PCall(state, 2, 1, 0);
        var result = api.ToInteger(state, -1);
        api.SetTop(state, top);
        return result;
    }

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

    [Benchmark(Description = "raw: Lua to a C method of a userdata", OperationsPerInvoke = LoopCalls)]
    [BenchmarkCategory("Lua to shell")]
    public long RawLuaToUserDataMethod() => rawMethodLoop.Evaluate<int, long>(LoopCalls);

    [Benchmark(Description = "raw: Lua to a registered C function", OperationsPerInvoke = LoopCalls)]
    [BenchmarkCategory("Lua to shell")]
    public long RawLuaToShell() => rawLoop.Evaluate<int, long>(LoopCalls);

    [System.Runtime.InteropServices.UnmanagedCallersOnly]
    private static int RawMethodAdd(nint l)
    {
        var api = rawApi!;
        if (api.ToUserData(l, 1) is null)
        {
            return 0;
        }

        api.PushInteger(l, api.ToInteger(l, 2) + api.ToInteger(l, 3));
        return 1;
    }

    [System.Runtime.InteropServices.UnmanagedCallersOnly]
    private static int RawAdd(nint l)
    {
        var api = rawApi!;
        api.PushInteger(l, api.ToInteger(l, 1) + api.ToInteger(l, 2));
        return 1;
    }
}
