using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Quorvale.Lua;
using Quorvale.Lua.Native;

namespace Quorvale.Bench;

/// <summary>
/// The libraries scripts lean on hardest (cjson encode and decode of a ~200 KB document, an lpeg split of a 1 MB
/// string), on the default machine and on the bundled fallback, beside standalone luajit with the system's C libraries
/// in the same run. Each invocation runs the work a fixed number of times inside one Lua loop, in every column, so the
/// standalone interpreter's pipe round trip is spread as thin as a call into our machines.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 10, iterationCount: 10, invocationCount: 1)]
public class LuaLibraryBenchmarks
{
    private const int Repeats = 5;

    // Plain 5.1 code, so that every machine runs the same text.
    private const string Workload = """
        local cjson, lpeg = require "cjson", require "lpeg"
        local records = {}
        for i = 1, 1700 do
          records[i] = { id = i, name = "player" .. i, balance = i * 37.5, vip = i % 3 == 0,
                         tags = { "hall", "slots", "t" .. (i % 17) }, seat = { table = i % 40, chair = i % 6 } }
        end
        local document = { version = 3, players = records }
        local text = cjson.encode(document)
        local parts = {}
        for i = 1, 1024 * 1024 / 6 do parts[i] = "word" .. (i % 100) end
        local line = table.concat(parts, ","):sub(1, 1024 * 1024)
        local sep = lpeg.P(",")
        local field = lpeg.C((1 - sep) ^ 0)
        local split = lpeg.Ct(field * (sep * field) ^ 0)
        local works = {
          ["cjson.encode"] = function() return #cjson.encode(document) end,
          ["cjson.decode"] = function() return #cjson.decode(text).players end,
          ["lpeg.split"] = function() return #lpeg.match(split, line) end,
        }
        function BenchInfo() return #text, #line end
        function BenchRun(name, n)
          local work, result = works[name], 0
          for _ = 1, n do result = work() end
          return result
        end
        """;

    // Standalone luajit reads "name repeats" lines and answers each with the result once the work is done.
    private const string StandaloneLoop = """
        for request in io.lines() do
          local name, n = request:match("^(%S+) (%d+)$")
          io.write(BenchRun(name, tonumber(n)), "\n")
          io.flush()
        end
        """;

    private LuaMachine defaultMachine = null!;
    private LuaMachine fallback = null!;
    private LuaFunctionRef defaultRun = null!;
    private LuaFunctionRef fallbackRun = null!;
    private Process standalone = null!;
    private string scriptFile = null!;

    [Params("cjson.encode", "cjson.decode", "lpeg.split")]
    public string Work { get; set; } = "";

    [GlobalSetup]
    public void Setup()
    {
        defaultMachine = new LuaMachine(LuaBackend.LuaJit);
        fallback = new LuaMachine(LuaBackend.Lua54);
        foreach (var machine in new[] { defaultMachine, fallback })
        {
            if (machine.DoString(Workload, "workload") is null)
            {
                throw new InvalidOperationException($"The workload does not run on {machine.Name}.");
            }
        }

        defaultRun = defaultMachine.GetFunction("BenchRun")!;
        fallbackRun = fallback.GetFunction("BenchRun")!;
        var sizes = defaultMachine.CallFunction("BenchInfo")!;
        Console.WriteLine($"// document {sizes[0]} bytes of JSON, split line {sizes[1]} bytes");

        scriptFile = Path.Combine(Path.GetTempPath(), $"qv-bench-{Environment.ProcessId}.lua");
        File.WriteAllText(scriptFile, Workload + "\n" + StandaloneLoop);
        var start = new ProcessStartInfo("luajit", scriptFile) { RedirectStandardInput = true, RedirectStandardOutput = true };
        standalone = Process.Start(start)!;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        standalone.StandardInput.Close();
        standalone.WaitForExit();
        standalone.Dispose();
        File.Delete(scriptFile);
        defaultMachine.Dispose();
        fallback.Dispose();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Repeats, Description = "standalone luajit")]
    public string? Standalone()
    {
        standalone.StandardInput.WriteLine($"{Work} {Repeats}");
        return standalone.StandardOutput.ReadLine();
    }

    [Benchmark(OperationsPerInvoke = Repeats, Description = "default machine (LuaJIT)")]
    public object? DefaultMachine() => defaultRun.Call(Work, Repeats)?[0];

    [Benchmark(OperationsPerInvoke = Repeats, Description = "fallback (bundled Lua 5.4)")]
    public object? Fallback() => fallbackRun.Call(Work, Repeats)?[0];
}
