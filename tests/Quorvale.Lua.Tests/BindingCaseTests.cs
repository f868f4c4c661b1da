using Quorvale.Lua.Native;

namespace Quorvale.Lua.Tests;

/// <summary>One table of binding cases, run on every machine: each chunk gives a text the case expects.</summary>
public sealed class BindingCaseTests
{
    public static readonly TheoryData<LuaBackend, string> Cases = Combine(
        [LuaBackend.Lua54, LuaBackend.LuaJit],
        [
            "static overloads by Lua type",
            "constructors, properties and fields",
            "a method called with '.' names the colon",
            "one userdata per object",
            "value types are copies with their operators",
            "enums are numbers with a table of names",
            "tables reach array and list parameters",
            "shell arrays are collections from 0",
            "optional and params arguments",
            "functions become references and delegates",
            "a shell exception is a Lua error with its message and traceback",
            "errors cross nested shell-Lua-shell calls",
            "a Lua error inside a shell call reaches the script",
            "coroutines call the shell around their yields",
            "unexposed objects are opaque handles",
            "unknown members and wrong arguments are clear errors",
        ]);

    private static readonly Dictionary<string, (string Lua, string Expected)> Chunks = new()
    {
        ["static overloads by Lua type"] = ("""
            return table.concat({ Probe.Kind(3), Probe.Kind(2.5), Probe.Kind("s"), Probe.Kind(true), Probe.Kind(Probe()), Probe.Kind(Vector3(1, 2, 3)) }, ",")
            """, "integer,number,string,boolean,probe,vector"),
        ["constructors, properties and fields"] = ("""
            local p = Probe("a")
            p.Count = 3
            p.Name = p.Name .. "!"
            return p.Name .. p.Count .. Probe().Name
            """, "a!3probe"),
        ["a method called with '.' names the colon"] = ("""
            local ok, err = pcall(function() return Probe().Self() end)
            return tostring(ok) .. " " .. err.Message
            """, "false Probe:Self must be called with ':' on its object, not on nil"),
        ["one userdata per object"] = ("""
            local p = Probe()
            local seen = { [p] = "kept" }
            return tostring(p:Self() == p) .. " " .. seen[p:Self()] .. " " .. tostring(Probe() == p)
            """, "true kept false"),
        ["value types are copies with their operators"] = ("""
            local p = Probe()
            local a = p.Position
            a.X = 9
            local c = a + Vector3(1, 1, 1)
            return string.format("%g %g %g %g %s %g", p.Position.X, a.X, c.Z, (a * 2).Y, tostring(Vector3(1, 2, 3) == Vector3(1, 2, 3)), Vector3.Dot(p.Position, p.Position))
            """, "1 9 4 4 true 14"),
        ["enums are numbers with a table of names"] = ("""
            local p = Probe()
            p.State = Probe.Mode.On
            local first = p.State
            p.State = "Off"
            return string.format("%d %d %s %d", first, Probe.Mode.Off, type(Probe.Mode.On), p.State)
            """, "5 0 number 0"),
        ["tables reach array and list parameters"] = ("""
            return string.format("%g %d %g", Probe.Sum({ 1.5, 2.5 }), Probe.CountAll({ "a", "b", "c" }), Probe.Last({ Vector3(1, 0, 0), Vector3(0, 7, 0) }).Y)
            """, "4 3 7"),
        ["shell arrays are collections from 0"] = ("""
            local points = Probe.Points(3)
            return string.format("%d %d %g %g", points.Length, #points, points[2].X, Probe.Sum({ points[1].X, points[2].X }))
            """, "3 3 2 3"),
        ["optional and params arguments"] = ("""
            return Probe.Optional(1) .. " " .. Probe.Optional(1, 2) .. " " .. Probe.Join("-", "a", 1, true) .. " " .. Probe.Join("-")
            """, "11 3 a-1-True "),
        ["functions become references and delegates"] = ("""
            local p = Probe()
            p:Listen(function(v) Heard = v end)
            p:Fire(0.5)
            return string.format("%g %s", Heard, Probe.Apply(function(x) return x * 2 end, 21))
            """, "0.5 42"),
        ["a shell exception is a Lua error with its message and traceback"] = ("""
            local ok, err = pcall(function() Probe.Fail("reel jammed") end)
            local text = tostring(err)
            return table.concat({ tostring(ok), err.Message, err.InnerException.Message, tostring(text:find("cases:1: InvalidOperationException: reel jammed", 1, true) ~= nil),
              tostring(text:find("stack traceback", 1, true) ~= nil), "at " .. err .. "" ~= nil and "concat" }, "|")
            """, "false|reel jammed|reel jammed|true|true|concat"),
        ["errors cross nested shell-Lua-shell calls"] = ("""
            local ok, err = pcall(function()
              return Probe.Apply(function() return Probe.Apply(function() Probe.Fail("deep") end, 1) end, 1)
            end)
            local again = Probe.Apply(function(x) return x + 1 end, 1)
            return tostring(ok) .. " " .. tostring(tostring(err):find("deep", 1, true) ~= nil) .. " " .. again
            """, "false true 2"),
        ["a Lua error inside a shell call reaches the script"] = ("""
            local ok, err = pcall(Probe.Apply, function() error("lua side") end, 1)
            return tostring(ok) .. " " .. err.Type .. " " .. tostring(err.Message:find("lua side", 1, true) ~= nil)
            """, "false LuaCallException true"),
        ["coroutines call the shell around their yields"] = ("""
            local co = coroutine.create(function(a)
              local kind = Probe.Kind(a)
              local b = coroutine.yield(kind)
              return Probe.Apply(function(x) return x + 1 end, b)
            end)
            local _, first = coroutine.resume(co, 1)
            local _, second = coroutine.resume(co, 41)
            local failing = coroutine.create(function() Probe.Fail("in a routine") end)
            local ok, err = coroutine.resume(failing)
            return first .. " " .. second .. " " .. tostring(ok) .. " " .. err.Message
            """, "integer 42 false in a routine"),
        ["unexposed objects are opaque handles"] = ("""
            local hidden = Probe.Opaque()
            local ok, err = pcall(function() return hidden.Length end)
            return tostring(ok) .. " " .. tostring(tostring(err):find("not exposed to scripts", 1, true) ~= nil) .. " " .. tostring(Probe.Same(hidden, hidden))
            """, "false true true"),
        ["unknown members and wrong arguments are clear errors"] = ("""
            local _, missing = pcall(function() return Probe().Nothing end)
            local _, wrong = pcall(Probe.Sum, "x")
            local _, item = pcall(Probe.Sum, { 1, "y" })
            return tostring(missing):match("Probe has no member 'Nothing'") .. " / " .. wrong.Message .. " / " .. item.Message
            """, "Probe has no member 'Nothing' / Probe.Sum takes (table of number), not (string) / item 2 of the table: expected number, got string"),
    };

    [SkippableTheory]
    [MemberData(nameof(Cases))]
    public void Case(LuaBackend backend, string name)
    {
        using var machine = Machines.Create(backend);
        using var log = new LogCapture();
        var (lua, expected) = Chunks[name];
        var results = machine.DoString(lua, "cases");
        Assert.True(results is not null, string.Join("\n", log.Errors));
        Assert.Equal(expected, results![0]);
        Assert.Equal(0, machine.StackTop);
    }

    [SkippableTheory]
    [InlineData(LuaBackend.Lua54)]
    [InlineData(LuaBackend.LuaJit)]
    public void A_released_or_duplicated_reference_is_safe_to_call_and_to_release_again(LuaBackend backend)
    {
        using var machine = Machines.Create(backend);
        machine.DoString("Count = 0 function Bump() Count = Count + 1 return Count end");
        var before = machine.RegistrySize;
        var first = machine.GetFunction("Bump")!;
        var second = first.Duplicate()!;
        Assert.NotEqual(first.Reference, second.Reference);

        first.Release();
        first.Release();
        Assert.Null(first.Call());
        Assert.Null(first.Invoke());
        Assert.Null(first.Duplicate());
        Assert.True(first == null);
        Assert.Equal(1L, second.Call()![0]);

        second.Dispose();
        second.Release();
        Assert.Equal(before, machine.RegistrySize);
    }

    [SkippableTheory]
    [InlineData(LuaBackend.Lua54)]
    [InlineData(LuaBackend.LuaJit)]
    public void References_and_objects_nobody_releases_are_freed_once_collected(LuaBackend backend)
    {
        using var machine = Machines.Create(backend);
        machine.DoString("function Noop() end");
        var registry = machine.RegistrySize;
        var probe = MakeGarbage(machine);

        GC.Collect();
        GC.WaitForPendingFinalizers();
        machine.Collect();
        machine.Collect();
        GC.Collect();
        GC.WaitForPendingFinalizers();

        Assert.Equal(registry, machine.RegistrySize);
        Assert.Equal(0, machine.LiveObjects);
        Assert.False(probe.IsAlive, "the shell object a collected userdata held is still referenced");
    }

    // Kept out of the test method so no local keeps the references or the probe alive.
    private static WeakReference MakeGarbage(LuaMachine machine)
    {
        for (var i = 0; i < 100; i++)
        {
            _ = machine.GetFunction("Noop");
        }

        var probe = (BindingProbe)machine.DoString("local kept for i = 1, 100 do kept = Probe() end return kept")![0]!;
        return new WeakReference(probe);
    }

    private static TheoryData<LuaBackend, string> Combine(LuaBackend[] machines, string[] names)
    {
        var data = new TheoryData<LuaBackend, string>();
        foreach (var machine in machines)
        {
            foreach (var name in names)
            {
                data.Add(machine, name);
            }
        }

        return data;
    }
}
