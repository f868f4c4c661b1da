/*
 * Pins how shell objects and Lua deal with each other on the Lua 5.4 and LuaJIT backends. A table
 * pairs each case name with a Lua chunk and the text it must return, and one theory runs every
 * pair of backend and name on a machine of its own. The other theories start from the C# side:
 * typed calls through function references, releasing and duplicating references, and what is freed
 * when nobody releases. They read the machine's stack top, registry size or live object count at
 * the end to see that nothing stayed behind.
 */
using Quorvale.Lua.Native;
using Quorvale.Testing;

namespace Quorvale.Lua.Tests;

/// <summary>One table of binding cases, run on every machine: each chunk gives a text the case expects.</summary>
public sealed class BindingCaseTests
{
    /// <summary>
    /// Each name must also be a key of Chunks: a name without a chunk fails on the lookup when its
    /// case runs, and a chunk whose name is not listed here never runs. Two backends and 21 names
    /// make 42 rows. Static fields are set in the order they are written, so this initialiser runs
    /// while Chunks is still null; that works because Combine reads only its arguments.
    /// </summary>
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
            "shell lists are read, written and walked from 0",
            "shell dictionaries are read, written and walked by key",
            "events take Lua functions and remove exactly those",
            "optional and params arguments",
            "functions become references and delegates",
            "a shell exception is a Lua error with its message and traceback",
            "errors cross nested shell-Lua-shell calls",
            "a Lua error inside a shell call reaches the script",
            "coroutines call the shell around their yields",
            "unexposed objects are opaque handles",
            "unknown members and wrong arguments are clear errors",
            "a type without fields finds its own and its base's methods",
            "typed calls from inside shell calls and coroutines",
        ]);

    /// <summary>
    /// A chunk packs what it observed into one string, its first result, which is compared exactly.
    /// In the value type case Position starts as (1, 2, 3) and a is a copy with X set to 9, so
    /// p.Position.X is still 1; c.Z is 3 + 1 = 4, (a * 2).Y is 4 and the dot product is 1 + 4 + 9 =
    /// 14, giving "1 9 4 4 true 14". In the last case 10 and 60 are twice the functions' results 5
    /// and 30, and a function that fails yields 0.
    /// </summary>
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
        ["shell lists are read, written and walked from 0"] = ("""
            local p = Probe()
            local path = p.Path
            path:Add(Vector3(4, 5, 6))
            path[0] = Vector3(7, 8, 9)
            local xs = {}
            for i, v in path:pairs() do xs[#xs + 1] = string.format("%d:%g", i, v.X) end
            path:RemoveAt(0)
            local ok, err = pcall(function() return path[5] end)
            local _, wrong = pcall(function() path:Add("x") end)
            return string.format("%s %d %g %s %s / %s", table.concat(xs, ","), path.Count, p.Path[0].X, tostring(ok), err.Message, wrong.Message)
            """, "0:7,1:4 1 4 false index 5 is outside the collection of 1 items (indices start at 0) / an item must be Vector3, not string"),
        ["shell dictionaries are read, written and walked by key"] = ("""
            local p = Probe()
            local d = p.Scores
            d.b = 2
            d["a"] = d["a"] + 10
            d.gone = nil
            local seen = {}
            for k, v in d:pairs() do seen[#seen + 1] = k .. "=" .. v end
            table.sort(seen)
            local found, value = d:TryGetValue("b")
            local removed = d:Remove("a")
            local _, twice = pcall(function() d:Add("b", 3) end)
            return table.concat({ table.concat(seen, ","), d.Count, tostring(d.missing), tostring(found), value, tostring(removed), tostring(d:ContainsKey("a")),
                Probe.Total({ x = 3, y = 4 }), Probe.Total(p.Scores), twice.Message }, " ")
            """, "a=11,b=2 1 nil true 2 true false 7 2 the dictionary already has an entry 'b'"),
        ["events take Lua functions and remove exactly those"] = ("""
            local p = Probe()
            local heard = {}
            local function f(source, v) heard[#heard + 1] = tostring(source == p) .. v end
            p.Changed:Add(f)
            p.Changed:Add(function(_, v) heard[#heard + 1] = "other" .. v end)
            p:Raise(1)
            p.Changed:Remove(f)
            p:Raise(2)
            local function g(_, v) heard[#heard + 1] = "kept" .. v end
            Probe.Kept.Changed:Add(g)
            collectgarbage()
            collectgarbage()
            Probe.Kept.Changed:Remove(g)
            Probe.Kept:Raise(3)
            local ok, err = pcall(function() p.Changed:Add(5) end)
            return table.concat(heard, ",") .. " " .. tostring(ok) .. " " .. tostring(err):match("takes a function, not number")
            """, "true1,other1,other2 false takes a function, not number"),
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
        ["a type without fields finds its own and its base's methods"] = ("""
            local t, b = Tally(), TallyBase()
            local _, missing = pcall(function() return t.Nothing end)
            local _, few = pcall(function() return t:Add(1) end)
            local _, many = pcall(function() return t:Add(1, 2, 3, 4) end)
            local _, written = pcall(function() t.Add = 1 end)
            return table.concat({ t:Add(1, 2), t:Add(1, 2, 3), b:Add(1, 2), t:Describe(), tostring(missing):match("Tally has no member 'Nothing'"),
                few.Message, many.Message, tostring(written):match("Tally has no writable member 'Add'") }, " / ")
            """, "30 / 6 / 3 / tally / Tally has no member 'Nothing' / Tally:Add takes (integer, integer) or (integer, integer, integer), not (Tally, number) / "
                + "Tally:Add takes (integer, integer) or (integer, integer, integer), not (Tally, number, number, number, number) / Tally has no writable member 'Add'"),
        ["typed calls from inside shell calls and coroutines"] = ("""
            local direct = Probe.Twice(function(v) return v + 1 end, 4)
            local co = coroutine.wrap(function(v) coroutine.yield(Probe.Twice(function(x) return x * 10 end, v)) end)
            local failed = Probe.Twice(function() error("inner trouble") end, 1)
            return direct .. " " .. co(3) .. " " .. failed
            """, "10 60 0"),
    };

    /// <summary>
    /// Runs one chunk on a fresh machine, so globals a chunk leaves behind, such as Heard, cannot
    /// reach another case.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(Cases))]
    public void Case(LuaBackend backend, string name)
    {
        using var machine = Machines.Create(backend);
        // Capturing starts before the chunk runs, so that the errors of a failed chunk are there
        // for the assertion message below.
        using var log = new LogCapture();
        var (lua, expected) = Chunks[name];
        // The chunk name is part of the expectations: the exception case looks for "cases:1:" in
        // the error text, so a new name here would break it.
        var results = machine.DoString(lua, "cases");
        // A null result is treated as a chunk that failed, and the logged errors then say why;
        // without this check the next line would only show a null reference.
        Assert.True(results is not null, string.Join("\n", log.Errors));
        Assert.Equal(expected, results![0]);
        // The Lua stack has to be level again even after chunks whose errors crossed several
        // nested calls, or values would pile up with each run.
        Assert.Equal(0, machine.StackTop);
    }

    /// <summary>
    /// Covers the typed entry points on a function reference: Evaluate converts the first Lua
    /// result to its last type argument, and Run only tells whether the call went through. Failures
    /// are expected in the log and as a default value, not as C# exceptions.
    /// </summary>
    [SkippableTheory]
    [InlineData(LuaBackend.Lua54)]
    [InlineData(LuaBackend.LuaJit)]
    public void Typed_calls_give_the_first_result_as_asked_and_log_what_fails(LuaBackend backend)
    {
        using var machine = Machines.Create(backend);
        using var log = new LogCapture();
        // Add returns a second value to show that only the first is taken, and Count keeps a
        // running sum in Ran so that the effect of Run can be read afterwards.
        machine.DoString("""
            function Add(a, b) return a + b, "more" end
            function Echo(x) return x end
            function Nothing() end
            function Fails(x) error("bad " .. x) end
            Ran = 0
            function Count(n) Ran = Ran + n return Ran end
            """);
        // The references are declared after the machine and so are disposed before it, in reverse
        // order. echo is also released by hand further down, which means its disposal at the end
        // is a second release.
        using var add = machine.GetFunction("Add")!;
        using var echo = machine.GetFunction("Echo")!;
        using var nothing = machine.GetFunction("Nothing")!;
        using var fails = machine.GetFunction("Fails")!;
        using var count = machine.GetFunction("Count")!;

        Assert.Equal(5L, add.Evaluate<int, int, long>(2, 3));
        Assert.Equal(1.5, echo.Evaluate<double, double>(1.5));
        Assert.Equal(7, echo.Evaluate<long, int>(7));
        Assert.Equal("n", echo.Evaluate<string, string>("n"));
        Assert.Equal(12L, echo.Evaluate<string, long>("12"));
        // Fractions are cut towards zero. The negative case settles it: -3.5 becomes -3, where
        // rounding down or rounding to the nearest even number would both give -4.
        Assert.Equal(2L, echo.Evaluate<double, long>(2.5));
        Assert.Equal(-3, echo.Evaluate<double, int>(-3.5));
        // In Lua only nil and false count as false, so the number 0 converts to true.
        Assert.True(echo.Evaluate<int, bool>(0));
        // A function that returns nothing gives the default of the type asked for, and this is no
        // error.
        Assert.False(nothing.Evaluate<bool>());
        Assert.Null(nothing.Evaluate<string>());
        // Count adds 2 and then 3, which leaves Ran at 5. The second call passes two arguments
        // more than Count declares, and Lua drops them.
        Assert.True(count.Run(2));
        Assert.True(count.Run<int, int, int>(3, 0, 0));
        Assert.Equal(5L, machine["Ran"]);

        // "12" could be read as a number above, but "twelve" cannot, so the result is 0 and the
        // log names both the type that came and the type that was wanted.
        Assert.Equal(0L, echo.Evaluate<string, long>("twelve"));
        Assert.Contains(log.Errors, e => e.Contains("gave a string where Int64 was expected"));
        // An error raised in Lua makes Run return false and Evaluate return the default. The
        // arguments 1 and 2 differ so that each call can be told apart in the log, as "bad 1" and
        // "bad 2".
        Assert.False(fails.Run(1));
        Assert.Equal(0L, fails.Evaluate<int, long>(2));
        Assert.Contains(log.Errors, e => e.Contains("bad 1") && e.Contains("stack traceback"));
        Assert.Contains(log.Errors, e => e.Contains("bad 2"));

        // After release the calls must give the same quiet failure values instead of throwing or
        // calling whatever may later take the registry slot.
        echo.Release();
        Assert.False(echo.Run(1));
        Assert.Equal(0L, echo.Evaluate<int, long>(1));
        // Neither the failed conversions nor the Lua errors above may leave values on the stack.
        Assert.Equal(0, machine.StackTop);
    }

    /// <summary>
    /// Follows two references to one Lua function through their separate lifetimes. Releasing one
    /// must not touch the other, a released one must answer calls with null, and a repeated release
    /// must not free a slot twice.
    /// </summary>
    [SkippableTheory]
    [InlineData(LuaBackend.Lua54)]
    [InlineData(LuaBackend.LuaJit)]
    public void A_released_or_duplicated_reference_is_safe_to_call_and_to_release_again(LuaBackend backend)
    {
        using var machine = Machines.Create(backend);
        machine.DoString("Count = 0 function Bump() Count = Count + 1 return Count end");
        // Taken once Bump exists but before any reference to it, so the comparison at the end
        // counts just the two references made here.
        var before = machine.RegistrySize;
        var first = machine.GetFunction("Bump")!;
        var second = first.Duplicate()!;
        // The duplicate has a registry slot of its own, which is what lets it outlive the first
        // reference.
        Assert.NotEqual(first.Reference, second.Reference);

        first.Release();
        first.Release();
        Assert.Null(first.Call());
        Assert.Null(first.Invoke());
        Assert.Null(first.Duplicate());
        // The variable still holds an object, yet a released reference compares equal to null
        // through ==. Assert.Null(first) looks at the variable itself and would fail here.
        Assert.True(first == null);
        // Count is 1, so this is the first time Bump has run: the calls through the released
        // reference never reached it.
        Assert.Equal(1L, second.Call()![0]);

        // Disposing and then releasing mixes the two ways to give up a reference; the registry
        // must come back to its earlier size, neither above nor below it.
        second.Dispose();
        second.Release();
        Assert.Equal(before, machine.RegistrySize);
    }

    /// <summary>
    /// Drops function references and shell objects without releasing them and expects both garbage
    /// collectors together to free them. The order of the collections matters, because a shell
    /// object can only go after the userdata that holds it.
    /// </summary>
    [SkippableTheory]
    [InlineData(LuaBackend.Lua54)]
    [InlineData(LuaBackend.LuaJit)]
    public void References_and_objects_nobody_releases_are_freed_once_collected(LuaBackend backend)
    {
        using var machine = Machines.Create(backend);
        machine.DoString("function Noop() end");
        var registry = machine.RegistrySize;
        var probe = MakeGarbage(machine);

        // The first .NET round finalises the dropped function references. The machine then
        // collects twice, since Lua frees an object with a finaliser only in a cycle after the one
        // that ran it. The second .NET round takes the shell objects that the userdata no longer
        // hold.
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
        // The references are thrown away at once, so only their finalisers can give the 100
        // registry slots back.
        for (var i = 0; i < 100; i++)
        {
            _ = machine.GetFunction("Noop");
        }

        // Each turn overwrites kept, so 99 of the 100 objects are unreachable in Lua straight away
        // and the last one once the chunk has returned it. That last one is the object watched
        // from C#.
        var probe = (BindingProbe)machine.DoString("local kept for i = 1, 100 do kept = Probe() end return kept")![0]!;
        // A weak reference lets the caller ask whether the object is still alive without keeping
        // it alive.
        return new WeakReference(probe);
    }

    /// <summary>
    /// Pairs each machine with each name, machine by machine: with 21 names the first 21 rows are
    /// for the first machine. The order of the two values in a row must match the parameters of
    /// Case.
    /// </summary>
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
