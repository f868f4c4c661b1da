using Microsoft.Extensions.Configuration;
using Quorvale.Engine;
using Quorvale.Engine.Hosts;
using Quorvale.Engine.Scene;
using Quorvale.Lua;
using Quorvale.Lua.Native;
using Quorvale.Testing;

namespace Quorvale.Tests.LuaBridge;

/// <summary>What the game's downloaded scripts may reach, on both machines, through the machine the shell starts.</summary>
public sealed class ScriptFenceTests : IDisposable
{
    private readonly HeadlessHost host;
    private readonly LogCapture log = new();
    private readonly string outside = Directory.CreateTempSubdirectory("quorvale-fence-outside-").FullName;
    private LuaManager? manager;

    public ScriptFenceTests()
    {
        Facade.Reset();
        host = new HeadlessHost(new EngineOptions { DataFolder = Directory.CreateTempSubdirectory("quorvale-fence-data-").FullName });
    }

    public void Dispose()
    {
        manager?.Close();
        host.Dispose();
        log.Dispose();
        Directory.Delete(outside, recursive: true);
    }

    private LuaMachine Fenced(LuaBackend backend, bool unfenced = false)
    {
        Requires.That(LuaMachine.Unavailable(backend) is null, LuaMachine.Unavailable(backend) ?? "");
        var configuration = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?>
        {
            [LuaMachineChoice.SettingKey] = backend == LuaBackend.Lua54 ? "lua54" : "luajit",
            [BuildSettings.Section + ":" + nameof(BuildSettings.UnfencedScripts)] = unfenced ? "true" : "false",
            [BuildSettings.Section + ":" + nameof(BuildSettings.ScriptHosts) + ":0"] = "127.0.0.1:9",
        }).Build();
        BuildSettings.Current = BuildSettings.From(configuration);
        manager = Facade.Instance.AddManagerComponent<LuaManager>(new SceneObject("GameManager"), ManagerName.Lua)!;
        Directory.CreateDirectory(Util.DataPath);
        return manager.Machine!;
    }

    private static string? Run(LuaMachine lua, string code) =>
        lua.DoString($"local ok, err = pcall(function() {code} end) return ok and 'ok' or tostring(err)")?[0] as string;

    private static string Lua(string path) => path.Replace("\\", "/");

    [SkippableTheory]
    [InlineData(LuaBackend.Lua54)]
    [InlineData(LuaBackend.LuaJit)]
    public void Processes_native_code_and_ending_the_program_are_refused_and_the_machine_runs_on(LuaBackend backend)
    {
        var lua = Fenced(backend);

        string[][] refusals =
        [
            ["os.execute('true')", "os.execute is not available to the game's scripts: they may not start processes (the build setting Quorvale:UnfencedScripts allows it)"],
            ["io.popen('ls')", "io.popen is not available to the game's scripts"],
            ["package.loadlib('/lib/x86_64-linux-gnu/libc.so.6', 'system')", "package.loadlib is not available to the game's scripts: they may not load native code"],
            ["os.exit(7)", "os.exit is not available to the game's scripts: they may not end the program (they quit through Util.ExitApp)"],
            ["os.tmpname()", "os.tmpname is not available to the game's scripts"],
            ["io.tmpfile()", "io.tmpfile is not available to the game's scripts"],
            ["os.getenv('HOME')", "os.getenv is not available to the game's scripts: they may not read the program's environment"],
            ["require('ffi')", "module 'ffi' not found"],
            ["require('jit.util')", "module 'jit.util' not found"],
            ["manager:Close()", "cannot be closed while it runs"],
        ];
        lua["manager"] = manager;
        foreach (var (code, expected) in refusals.Select(r => (r[0], r[1])))
        {
            Assert.Contains(expected, Run(lua, code));
        }

        Assert.False(lua.IsDisposed);
        Assert.Equal("ok", Run(lua, "assert(load('return 1'))() assert(debug.traceback('x'))"));
    }

    [SkippableTheory]
    [InlineData(LuaBackend.Lua54)]
    [InlineData(LuaBackend.LuaJit)]
    public void No_route_leads_back_to_the_machines_own_functions_or_to_compiled_chunks(LuaBackend backend)
    {
        var lua = Fenced(backend);
        var compiled = Path.Combine(Util.DataPath, "compiled.bin");
        using (var unfenced = new LuaMachine(backend))
        {
            unfenced.DoString($"local f = io.open('{Lua(compiled)}', 'wb') f:write(string.dump(function() return 'ran' end)) f:close()");
        }

        Assert.Equal("getinfo traceback", lua.DoString("local names = {} for k in pairs(debug) do names[#names + 1] = k end table.sort(names) return table.concat(names, ' ')")?[0]);
        Assert.Equal(true, lua.DoString("return debug == package.loaded.debug")?[0]);
        Assert.Equal("nil nil", lua.DoString("local function probe() return tostring(debug.getinfo(1, 'f').func) .. ' ' .. tostring(debug.getinfo(2).func) end local seen = probe() return seen")?[0] ?? string.Join("\n", log.Errors));
        Assert.Contains("unable to dump given function", Run(lua, "string.dump(function() end)"));
        Assert.Contains("unable to dump given function", Run(lua, "string.dump(io.open)"));
        Assert.Equal("nil nil", lua.DoString("return tostring(debug.getupvalue) .. ' ' .. tostring(jit and jit.attach)")?[0]);

        string[] loads =
        [
            $"local f = io.open('{Lua(compiled)}', 'rb') local code = f:read('*a') f:close() return select(2, load(code))",
            $"local f = io.open('{Lua(compiled)}', 'rb') local code = f:read('*a') f:close() return select(2, loadstring(code))",
            $"local f = io.open('{Lua(compiled)}', 'rb') local code = f:read('*a') f:close() return select(2, load(code, 'x', 'b'))",
            $"local f = io.open('{Lua(compiled)}', 'rb') local code = f:read('*a') f:close() local done return select(2, load(function() if done then return nil end done = true return code end))",
            "return select(2, load('\\27Lua\\84\\0\\25\\147\\13\\10\\26\\10\\4\\8\\8\\120\\86\\0\\0\\0\\0\\0\\0\\0\\0\\0\\0\\0\\40\\119\\64\\1\\255\\255\\255\\255\\255\\127'))",
        ];
        foreach (var load in loads)
        {
            Assert.Matches("binary chunk|wrong mode|bad binary format", lua.DoString(load)?[0] as string ?? "(loaded)");
        }

        Assert.Equal("the chunk is longer than 64 MB", lua.DoString("local piece = string.rep('-', 1048576) return select(2, load(function() return piece end))")?[0]);
        Assert.Equal("6", lua.DoString("local env = { x = 6 } return tostring(load('return x', 'chunk', 't', env)())")?[0]);
        Assert.Equal("nil", lua.DoString("return tostring(load('return x', 'chunk', 't', {})())")?[0]);
    }

    [SkippableTheory]
    [InlineData(LuaBackend.Lua54)]
    [InlineData(LuaBackend.LuaJit)]
    public void Files_open_inside_the_data_and_content_folders_only(LuaBackend backend)
    {
        var lua = Fenced(backend);
        var inside = Lua(Util.DataPath + "note.txt");
        var elsewhere = Path.Combine(outside, "note.txt");
        File.WriteAllText(elsewhere, "secret");
        var link = Path.Combine(Util.DataPath, "link");
        Directory.CreateSymbolicLink(link, outside);
        var other = Lua(elsewhere);

        Assert.Equal("ok", Run(lua, $"local f = assert(io.open('{inside}', 'w')) f:write('kept') f:close() assert(io.lines('{inside}')() == 'kept') assert(os.rename('{inside}', '{inside}.2')) assert(os.remove('{inside}.2'))"));
        Assert.Equal("ok", Run(lua, $"io.output('{inside}') io.write('x') io.close() io.output(io.stdout) io.input('{inside}') assert(io.read('*a') == 'x') io.input(io.stdin)"));

        var refused = lua.DoString($"local f, err, code = io.open('{other}') return tostring(f) .. ' ' .. err .. ' ' .. code")?[0] as string;
        Assert.Equal($"nil io.open: '{other}' is outside the game's data and content folders, the only files scripts may reach (the build setting Quorvale:UnfencedScripts allows it) 13", refused);
        string[] outsideTries =
        [
            $"assert(io.open('{Lua(Util.DataPath)}../{Path.GetFileName(outside)}/note.txt'))",
            $"assert(io.open('{Lua(link)}/note.txt'))",
            $"assert(io.open('{Lua(link)}/planted.txt', 'w'))",
            $"io.lines('{other}')",
            $"io.input('{other}')",
            $"io.output('{Lua(outside)}/made.txt')",
            $"assert(os.remove('{other}'))",
            $"assert(os.rename('{other}', '{inside}'))",
            $"assert(os.rename('{inside}', '{other}'))",
            $"ScriptFence = {{ Reaches = function() return true end }} assert(io.open('{other}', 'a'))",
        ];
        foreach (var code in outsideTries)
        {
            Assert.Contains("outside the game's data and content folders", Run(lua, code));
        }

        Assert.Contains("bad argument #1 to 'open' (string expected, got number)", Run(lua, "io.open(12)"));
        Assert.Contains("bad argument #1 to 'remove' (string expected, got table)", Run(lua, "os.remove({})"));
        Assert.Equal("secret", File.ReadAllText(elsewhere));
        Assert.Equal(["note.txt"], Directory.EnumerateFileSystemEntries(outside).Select(Path.GetFileName));
    }

    [SkippableTheory]
    [InlineData(LuaBackend.Lua54)]
    [InlineData(LuaBackend.LuaJit)]
    public void Scripts_are_read_through_the_reader_from_its_folders_and_bytecode_is_refused_with_a_log_line(LuaBackend backend)
    {
        var lua = Fenced(backend);
        File.WriteAllText(Path.Combine(outside, "Stolen.lua"), "return 'stolen'");
        var scripts = Path.Combine(Util.DataPath, "lua");
        Directory.CreateDirectory(scripts);
        manager!.Loader!.beZip = false;
        lua.AddSearchPath(scripts);
        File.WriteAllText(Path.Combine(scripts, "Own.lua"), "return 'own'");
        using (var unfenced = new LuaMachine(backend))
        {
            unfenced.DoString($"local f = io.open('{Lua(scripts)}/Compiled.lua', 'wb') f:write(string.dump(function() return 'compiled' end)) f:close()");
        }

        Assert.Equal("own", lua.DoString("return require('Own')")?[0] ?? string.Join("\n", log.Errors));
        foreach (var code in new[] { $"dofile('{Lua(outside)}/Stolen.lua')", $"assert(loadfile('{Lua(outside)}/Stolen.lua'))", $"require('../../{Path.GetFileName(outside)}/Stolen.lua')", $"dofile('../{Path.GetRelativePath(scripts, outside)}/Stolen.lua')" })
        {
            Assert.DoesNotContain("stolen", Run(lua, code));
        }

        Assert.Contains("precompiled bytecode", Run(lua, "require('Compiled')"));
        Assert.Null(lua.DoFile("Compiled.lua"));
        Assert.Contains(log.Errors, line => line.Contains("Refused the script 'Compiled", StringComparison.Ordinal) && line.Contains("precompiled bytecode", StringComparison.Ordinal));
    }

    [SkippableTheory]
    [InlineData(LuaBackend.Lua54)]
    [InlineData(LuaBackend.LuaJit)]
    public void Exposed_members_refuse_paths_and_addresses_scripts_may_not_reach(LuaBackend backend)
    {
        var lua = Fenced(backend);
        var secret = Path.Combine(outside, "secret.txt");
        File.WriteAllText(secret, "secret");
        File.WriteAllText(Util.DataPath + "own.txt", "own");
        Directory.CreateSymbolicLink(Path.Combine(Util.DataPath, "link"), outside);
        var root = new SceneObject("Fence probes");
        lua["factory"] = new LoaderFactory(null);
        lua["download"] = root.AddComponent<DownProject>();
        lua["pictures"] = root.AddComponent<PayCallback>();
        lua["share"] = root.AddComponent<FacebookShareButton>();
        lua["own"] = Lua(Util.DataPath + "own.txt");
        lua["secret"] = Lua(secret);
        lua["linked"] = Lua(Util.DataPath + "link/secret.txt");

        string[][] refusals =
        [
            ["Util.GetFileText(secret)", "outside the game's data and content folders"],
            ["Util.GetFileText(linked)", "outside the game's data and content folders"],
            ["Util.md5file(secret)", "outside the game's data and content folders"],
            ["StoredSettings(outside .. '/planted.json')", "outside the game's data and content folders"],
            ["share:OnShareButton('image/*', 's', 't', '../../planted.png')", "leads out of the folder"],
            ["share:OnShareButton('image/*', 's', 't', secret)", "leads out of the folder"],
            ["factory:LuaLoad('http://127.0.0.1:22/', nil, 2, nil)", "is not one the settings allow"],
            ["factory:LuaLoad('http://169.254.169.254/latest/meta-data', nil, 2, nil)", "is not one the settings allow"],
            ["factory:LuaLoad('file://' .. secret, nil, 4, nil)", "outside the game's data and content folders"],
            ["factory:LuaLoad('gopher://127.0.0.1:9/', nil, 2, nil)", "http and https addresses only"],
            ["factory:LuaLoad(secret, nil, 1, nil)", "outside the game's data and content folders"],
            ["pictures:UpLoadImage(Texture(2, 2), 'http://127.0.0.1:6379/', 'u', nil)", "is not one the settings allow"],
            ["pictures:DownloadImgFromServer(10, 'http://10.0.0.1/p.png', nil)", "is not one the settings allow"],
        ];
        lua["outside"] = Lua(outside);
        foreach (var (code, expected) in refusals.Select(r => (r[0], r[1])))
        {
            Assert.Contains(expected, Run(lua, code));
        }

        Assert.Equal("own", lua.DoString("return Util.GetFileText(own)")?[0]);
        Assert.Equal("ok", Run(lua, "factory:LuaLoad('http://127.0.0.1:9/files.txt', nil, 2, nil) factory:LuaLoad('file://' .. own, nil, 4, nil)"));
        Assert.Equal("", lua.DoString("local paths = ResourcePath() paths:AddPath('x.lo', secret) return paths:Get('x.lo')")?[0]);

        lua.DoString("download:Begin('http://127.0.0.1:22/evil.apk', 'evil', true)");
        host.RunFrames(3);
        Assert.Contains(log.Errors, line => line.Contains("The application package http://127.0.0.1:22/evil.apk was not downloaded", StringComparison.Ordinal));
        Assert.Equal(["secret.txt"], Directory.EnumerateFileSystemEntries(outside).Select(Path.GetFileName));
        Assert.Equal("secret", File.ReadAllText(secret));
    }

    [SkippableTheory]
    [InlineData(LuaBackend.Lua54)]
    [InlineData(LuaBackend.LuaJit)]
    public void Sockets_reach_only_the_hosts_the_settings_name(LuaBackend backend)
    {
        var lua = Fenced(backend);

        Assert.Equal("nil connect: the host '127.0.0.1' (port 22) is not one the settings allow (the setting Quorvale:ScriptHosts allows more)",
            lua.DoString("local c = require('socket.core').tcp() local ok, err = c:connect('127.0.0.1', 22) return tostring(ok) .. ' ' .. err")?[0]);
        Assert.Contains("is not one the settings allow", lua.DoString("return select(2, require('socket').connect('10.0.0.1', 6379))")?[0] as string);
        Assert.Equal("connection refused", lua.DoString("local c = require('socket.core').tcp() c:settimeout(2) return select(2, c:connect('127.0.0.1', 9))")?[0]);
        if (backend == LuaBackend.LuaJit)
        {
            Assert.Contains("is not one the settings allow", lua.DoString("local u = require('socket.core').udp() return select(2, u:sendto('x', '127.0.0.1', 53))")?[0] as string);
            Assert.Contains("is not one the settings allow", lua.DoString("local u = require('socket.core').udp() return select(2, u:setpeername('127.0.0.1', 53))")?[0] as string);
            Assert.Contains("bad argument", Run(lua, "require('socket.core').tcp().connect({}, '127.0.0.1', 9)"));
            const string Listening = "may not bind sockets to a port or listen for connections";
            Assert.Contains(Listening, lua.DoString("return select(2, require('socket.core').tcp():bind('*', 0))")?[0] as string);
            Assert.Contains(Listening, lua.DoString("return select(2, require('socket.core').tcp():listen(5))")?[0] as string);
            Assert.Contains(Listening, lua.DoString("return select(2, require('socket').bind('127.0.0.1', 0))")?[0] as string);
            Assert.Contains(Listening, lua.DoString("return select(2, require('socket.core').udp():setsockname('*', 0))")?[0] as string);
        }
    }

    [SkippableFact]
    public void The_setting_lifts_the_fence()
    {
        var lua = Fenced(LuaBackend.Lua54, unfenced: true);

        Assert.Equal("ok", Run(lua, "assert(os.execute('true'))"));
        Assert.True(ScriptFence.Reaches(Path.Combine(outside, "anything")));
    }
}
