/*
 * Checks which processes, native modules and files a Lua machine lets scripts reach once
 * ScriptFence has been applied, on both the Lua 5.4 and the LuaJIT backend. Each test gets its
 * machine from Fenced, runs short Lua snippets through Error or DoString and compares the refusal
 * text. The host has a data folder of its own, and a second temporary folder, outside, holds files
 * that the fence must keep out of reach. Dispose closes the machine before the host and then
 * deletes the outside folder.
 */
using Quorvale.Engine;
using Quorvale.Engine.Hosts;
using Quorvale.Lua;
using Quorvale.Lua.Native;
using Quorvale.Testing;

namespace Quorvale.Tests.LuaBridge;

/// <summary>What the game's downloaded scripts may reach, on both machines.</summary>
public sealed class ScriptFenceTests : IDisposable
{
    private readonly HeadlessHost host;
    private readonly string outside = Directory.CreateTempSubdirectory("quorvale-fence-outside-").FullName;
    /// <summary>
    /// Stays null when a test stops before Fenced has made a machine, so Dispose has to allow for
    /// that.
    /// </summary>
    private LuaMachine? machine;

    public ScriptFenceTests()
    {
        EngineLog.WriteToConsole = false;
        host = new HeadlessHost(new EngineOptions { DataFolder = Directory.CreateTempSubdirectory("quorvale-fence-data-").FullName });
    }

    public void Dispose()
    {
        machine?.Dispose();
        host.Dispose();
        Directory.Delete(outside, recursive: true);
    }

    /// <summary>
    /// Checks first that the backend can run here, giving its reason if not. The loader is built
    /// only for what its constructor does, and the fence is applied last, to a machine that already
    /// has its bindings.
    /// </summary>
    private LuaMachine Fenced(LuaBackend backend, bool unfenced = false)
    {
        Requires.That(LuaMachine.Unavailable(backend) is null, LuaMachine.Unavailable(backend) ?? "");
        _ = new LuaLoader();
        machine = new LuaMachine(backend);
        LuaExposure.Bind(machine);
        ScriptFence.Apply(machine, new BuildSettings { UnfencedScripts = unfenced });
        return machine;
    }

    /// <summary>
    /// Runs the code under pcall and gives "ok" or the error text. The code is placed within a
    /// single line, so a Lua line comment in it would swallow the rest of the wrapper.
    /// </summary>
    private static string? Error(LuaMachine lua, string code) =>
        lua.DoString($"local ok, err = pcall(function() {code} end) return ok and 'ok' or tostring(err)")?[0] as string;

    [SkippableTheory]
    [InlineData(LuaBackend.Lua54)]
    [InlineData(LuaBackend.LuaJit)]
    public void Scripts_get_a_clear_error_for_processes_native_code_and_the_ways_around_the_fence(LuaBackend backend)
    {
        var lua = Fenced(backend);

        Assert.Contains("os.execute is not available to the game's scripts: they may not start processes (the build setting Quorvale:UnfencedScripts allows it)", Error(lua, "os.execute('true')"));
        Assert.Contains("io.popen is not available to the game's scripts", Error(lua, "io.popen('ls')"));
        Assert.Contains("package.loadlib is not available to the game's scripts: they may not load native code", Error(lua, "package.loadlib('/lib/x86_64-linux-gnu/libc.so.6', 'system')"));
        Assert.Contains("module 'ffi' not found", Error(lua, "require('ffi')"));
        // Folds the two lookups into one word: "nil" only when both debug functions are gone.
        Assert.Equal("nil", lua.DoString("return tostring(debug.getupvalue) .. '|' .. tostring(debug.getregistry)")?[0] is "nil|nil" ? "nil" : "reachable");
        // string.dump gives a compiled chunk, which load must refuse; the pattern has two
        // alternatives because the backends word the refusal differently.
        Assert.Matches("binary chunk|wrong mode", Error(lua, "assert(load(string.dump(function() end)))"));
        // Loading source text and taking a traceback must go on working behind the fence.
        Assert.Equal("ok", Error(lua, "assert(load('return 1'))() assert(debug.traceback('x'))"));
    }

    [SkippableTheory]
    [InlineData(LuaBackend.Lua54)]
    [InlineData(LuaBackend.LuaJit)]
    public void C_modules_come_only_from_the_machines_own_library_folders(LuaBackend backend)
    {
        var lua = Fenced(backend);
        var planted = Path.Combine(outside, "planted.so");
        // The file really exists where the changed cpath points, so "not found" cannot merely mean
        // an empty folder.
        File.WriteAllBytes(planted, [0x7f, (byte)'E', (byte)'L', (byte)'F']);

        var error = Error(lua, $"package.cpath = '{outside}/?.so' require('planted')");

        Assert.Contains("module 'planted' not found", error);
        // Calls the third and fourth module searchers directly, the ones for C libraries in Lua's
        // standard order. Their answers list the paths tried, and the outside folder must not be
        // among them. LuaJIT has the list as package.loaders, Lua 5.4 as package.searchers.
        Assert.DoesNotContain(outside, lua.DoString("local p = {} for i = 3, 4 do local s = (package.searchers or package.loaders)[i] if s then p[#p + 1] = tostring(s('planted')) end end return table.concat(p)")?[0] as string);
    }

    [SkippableTheory]
    [InlineData(LuaBackend.Lua54)]
    [InlineData(LuaBackend.LuaJit)]
    public void Files_open_inside_the_data_and_content_folders_only(LuaBackend backend)
    {
        var lua = Fenced(backend);
        // Opening a file for writing does not create its folder, so the folder is made first.
        Directory.CreateDirectory(Util.DataPath);
        var inside = Util.DataPath + "note.txt";
        var elsewhere = Path.Combine(outside, "note.txt");
        File.WriteAllText(elsewhere, "secret");

        Assert.Equal("ok", Error(lua, $"local f = assert(io.open('{inside}', 'w')) f:write('kept') f:close() assert(io.lines('{inside}')() == 'kept')"));
        // io.open reports a refusal as nil plus a message, as Lua does for any failed open, while
        // io.lines raises. os.remove also returns its message, hence the assert around it further
        // down.
        var refused = lua.DoString($"local f, err = io.open('{elsewhere}') return tostring(f) .. ' ' .. err")?[0] as string;
        Assert.Equal($"nil {elsewhere}: outside the game's data and content folders, the only files scripts may open (the build setting Quorvale:UnfencedScripts allows it)", refused);
        // This path starts with the data folder's text but leaves it through "..", so comparing
        // prefixes without resolving the path would let it pass.
        Assert.Contains("outside the game's data and content folders", lua.DoString($"return select(2, io.open('{Util.DataPath}../{Path.GetFileName(outside)}/note.txt'))")?[0] as string ?? "");
        Assert.Contains("outside the game's data and content folders", Error(lua, $"io.lines('{elsewhere}')"));
        Assert.Contains("outside the game's data and content folders", Error(lua, $"assert(os.remove('{elsewhere}'))"));
        Assert.True(File.Exists(elsewhere));
        // A script that puts its own ScriptFence table into the globals must not change the
        // decision.
        Assert.Contains("outside the game's data and content folders", lua.DoString($"ScriptFence = {{ Reaches = function() return true end }} return select(2, io.open('{elsewhere}'))")?[0] as string ?? "");
    }

    [SkippableFact]
    public void The_setting_lifts_the_fence()
    {
        var lua = Fenced(LuaBackend.Lua54, unfenced: true);

        // This runs the system's true command, so the test needs a shell that has one.
        Assert.Equal("ok", Error(lua, "assert(os.execute('true'))"));
    }
}
