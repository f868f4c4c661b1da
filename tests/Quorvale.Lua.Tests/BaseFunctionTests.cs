/*
 * Calls the base functions from Lua and holds their results, error texts and log lines to set
 * wording. Each test has its own temporary folder and log capture, both given up after it. One
 * test puts small scripts in that folder, adds it to the search path and runs them on each backend
 * it is given; the other is for LuaJIT alone and probes the functions with setfenv, string.dump
 * and debug.getinfo.
 */
using Quorvale.Lua.Native;
using Quorvale.Testing;

namespace Quorvale.Lua.Tests;

/// <summary>print, dofile, loadfile, load and loadstring as scripts get them from the host.</summary>
public sealed class BaseFunctionTests : IDisposable
{
    private readonly LogCapture log = new();
    private readonly string folder = Directory.CreateTempSubdirectory("quorvale-base-").FullName;

    public void Dispose()
    {
        log.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// Gives 'ok' or the error as text, since pcall keeps a failure inside the chunk. The code sits
    /// on the first line of a chunk named probe, which is why errors placed there start with
    /// 'probe:1:'.
    /// </summary>
    private static string? Run(LuaMachine lua, string code) =>
        lua.DoString($"local ok, err = pcall(function() {code} end) return ok and 'ok' or tostring(err)", "probe")?[0] as string;

    [SkippableTheory]
    [MemberData(nameof(Machines.All), MemberType = typeof(Machines))]
    public void Scripts_are_run_through_the_reader_and_their_errors_go_on_as_they_are(LuaBackend backend)
    {
        using var lua = Machines.Create(backend);
        lua.AddSearchPath(folder);
        File.WriteAllText(Path.Combine(folder, "Twice.lua"), "local n = ... return 2, 'two'");
        File.WriteAllText(Path.Combine(folder, "Broken.lua"), "\nerror({ code = 7 })");
        File.WriteAllText(Path.Combine(folder, "Message.lua"), "\nerror('failed here')");
        File.WriteAllText(Path.Combine(folder, "Syntax.lua"), "x = = 1");
        File.WriteAllText(Path.Combine(folder, "Global.lua"), "return answer");

        Assert.Equal(new object?[] { 2L, "two" }, lua.DoString("return dofile('Twice.lua')"));
        Assert.Equal(7L, lua.DoString("local ok, e = pcall(dofile, 'Broken.lua') return e.code")?[0]);
        Assert.Equal("Message.lua:2: failed here", lua.DoString("return select(2, pcall(dofile, 'Message.lua'))")?[0]);
        Assert.StartsWith("Syntax.lua:1:", lua.DoString("return select(2, pcall(dofile, 'Syntax.lua'))")?[0] as string);
        // loadfile reports a failure as nil and a message instead of raising it, so no pcall is
        // needed here.
        Assert.StartsWith("cannot open Missing.lua\n\tno file '", lua.DoString("return select(2, loadfile('Missing.lua'))")?[0] as string);
        // The third argument becomes the chunk's globals, so answer is 42 without being set in the
        // machine.
        Assert.Equal(42L, lua.DoString("return loadfile('Global.lua', 't', { answer = 42 })()")?[0]);
        Assert.Contains("bad argument #1 to 'dofile' (string expected, got no value)", Run(lua, "dofile()"));
        Assert.Equal("ok", Run(lua, "assert(loadstring('return 1')() == 1) assert(load(function() return nil end))"));
    }

    [SkippableFact]
    public void On_LuaJIT_they_are_C_functions_that_setfenv_and_string_dump_leave_alone()
    {
        using var lua = Machines.Create(LuaBackend.LuaJit);

        foreach (var name in new[] { "print", "dofile", "loadfile", "load", "loadstring" })
        {
            Assert.Equal("'setfenv' cannot change environment of given object", lua.DoString($"return select(2, pcall(setfenv, {name}, {{}}))")?[0]);
            Assert.Equal("unable to dump given function", lua.DoString($"return select(2, pcall(string.dump, {name}))")?[0]);
            Assert.Equal("C", lua.DoString($"return debug.getinfo({name}, 'S').what")?[0]);
        }

        lua.DoString("print('still', 1, nil, true)");
        Assert.Contains("[lua] still\t1\tnil\ttrue", log.Lines.Select(line => line.Message));
        Assert.Equal("probe:1: boom", lua.DoString("return select(2, pcall(print, setmetatable({}, { __tostring = function() error('boom') end })))", "probe")?[0]);
        Assert.Equal("'tostring' must return a string to 'print'", lua.DoString("return select(2, pcall(print, setmetatable({}, { __tostring = function() return {} end })))")?[0]);
        Assert.Equal("probe:1: bad argument #1 to 'dofile' (string expected, got table)", Run(lua, "dofile({})"));
        Assert.Equal("nil function", lua.DoString("return tostring(table.unpack) .. ' ' .. type(unpack)")?[0]);
        // Errors are also raised inside a coroutine and 200 times in a row; 'ok' comes back only
        // if pcall held them.
        Assert.Equal("ok", Run(lua, "coroutine.wrap(function() assert(not pcall(dofile, {})) end)() for i = 1, 200 do pcall(load) end"));
    }
}
