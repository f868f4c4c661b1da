/*
 * Exercises LuaManager and its loader: running scripts out of built packages, naming package keys,
 * calling Lua from C#, reporting errors and staying quiet after Close. The constructor resets the
 * facade and starts a headless host but adds no Lua manager, so the case without one can be tested
 * too; StartManager adds it and keeps it for Eval and Dispose. AppConst.EncryptABBol governs how
 * packages are read, so package tests set it themselves and Dispose restores the saved value.
 */
using Quorvale.Engine;
using Quorvale.Engine.Hosts;
using Quorvale.Engine.Scene;
using Quorvale.Lua;

namespace Quorvale.Tests.LuaBridge;

public sealed class LuaManagerTests : IDisposable
{
    private readonly HeadlessHost host;
    private readonly string folder = Directory.CreateTempSubdirectory("quorvale-luamanager-").FullName;
    private readonly List<LogLine> lines = new();
    private readonly bool encrypt = AppConst.EncryptABBol;
    private LuaManager? manager;

    public LuaManagerTests()
    {
        EngineLog.WriteToConsole = false;
        EngineLog.LineWritten += lines.Add;
        Facade.Reset();
        host = new HeadlessHost();
    }

    public void Dispose()
    {
        manager?.Close();
        EngineLog.LineWritten -= lines.Add;
        AppConst.EncryptABBol = encrypt;
        host.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// Each script appends to the global Trace as it loads or is called. Main.lua creates that
    /// table, so it has to run before the others. Two files are named Main.lua, which shows that
    /// the folder takes part in finding a script.
    /// </summary>
    private static readonly (string, string)[] Scripts =
    [
        ("Main.lua", "Trace = { 'main.lua' } function Main() Trace[#Trace + 1] = 'Main' end"),
        ("Logic/Game.lua", "Game = {} function Game.OnInitOK() Trace[#Trace + 1] = 'OnInitOK' end Trace[#Trace + 1] = 'game'"),
        ("Logic/UI/Main.lua", "Trace[#Trace + 1] = 'ui'"),
    ];

    private LuaManager StartManager()
    {
        manager = Facade.Instance.AddManagerComponent<LuaManager>(new SceneObject("GameManager"), ManagerName.Lua)!;
        return manager;
    }

    /// <summary>
    /// StartManager must have run first, since the manager is dereferenced without a check.
    /// </summary>
    private object? Eval(string code) => manager!.Machine!.DoString(code)?[0];

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void RunsMainAndTheGameScriptsOutOfBuiltPackages(bool scrambled)
    {
        AppConst.EncryptABBol = scrambled;
        var content = ScriptContent.Build(folder, scrambled, Scripts);
        var lua = StartManager();
        // The builder makes one package per script folder, with the path in lower case and joined
        // by underscores: Logic/UI becomes logic_ui.lo, while the top folder becomes lua.lo.
        foreach (var package in new[] { "lua/lua.lo", "lua/logic.lo", "lua/logic_ui.lo" })
        {
            lua.Loader!.AddBundle(Path.Combine(content, package));
        }

        // Runs Main.lua and then its Main function, which puts "main.lua,Main" at the front of
        // Trace. Loading Logic/Game only defines OnInitOK, so that entry comes last, from
        // CallMethod.
        lua.InitStart();
        lua.DoFile("Logic/Game");
        lua.DoFile("Logic/UI/Main");
        Util.CallMethod("Game", "OnInitOK", Array.Empty<object?>());

        Assert.Equal("main.lua,Main,game,ui,OnInitOK", Eval("return table.concat(Trace, ',')"));
        Assert.Equal(["lua", "lua_logic", "lua_logic_ui"], lua.Loader!.zipMap.Keys);
        Assert.NotNull(lua.SceneObject.GetComponent<LuaLooper>());
        Assert.DoesNotContain(lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void AScrambledPackageReadAsPlainRegistersNothing()
    {
        var content = ScriptContent.Build(folder, scramble: true, Scripts);
        AppConst.EncryptABBol = false;
        var lua = StartManager();
        // With the flag off the scrambled bytes do not open as a package; the loader leaves its
        // map empty and does not throw.
        lua.Loader!.AddBundle(Path.Combine(content, "lua/lua.lo"));
        Assert.Empty(lua.Loader.zipMap);
    }

    /// <summary>
    /// The key is the path after the last lua folder, without extension, in lower case and prefixed
    /// with "lua_"; lua.lo itself gives plain "lua". For /home/me/lua/games/lua/logic.lo the
    /// earlier lua folder is ignored and the key is lua_logic. A deeper folder keeps its slash, as
    /// in lua_logic/ui.
    /// </summary>
    [Theory]
    [InlineData("/data/lua/lua.lo", "lua")]
    [InlineData("/data/lua/logic.lo", "lua_logic")]
    [InlineData("/data/lua/logic/ui.lo", "lua_logic/ui")]
    [InlineData("/data/lua/Logic_UI.lo", "lua_logic_ui")]
    [InlineData("/home/me/games/lua/lua/lua.lo", "lua")]
    [InlineData("/home/me/lua/games/lua/logic.lo", "lua_logic")]
    [InlineData("lua/logic.lo", "lua_logic")]
    public void PackageKeysComeFromThePathAfterLua(string path, string key)
    {
        Assert.Equal(key, LuaLoader.PackageKey(path));
    }

    [Fact]
    public void PathsThatAreMissingOrNotPackagesRegisterNothing()
    {
        AppConst.EncryptABBol = false;
        var lua = StartManager();
        File.WriteAllText(Path.Combine(folder, "notes.md"), "# not a package");
        File.WriteAllText(Path.Combine(folder, "broken.lo"), "not a zip either");
        // Three different failures: a file with another extension, a file with the right extension
        // but no zip content, and a path that does not exist.
        lua.Loader!.AddBundle(Path.Combine(folder, "notes.md"));
        lua.Loader.AddBundle(Path.Combine(folder, "broken.lo"));
        lua.Loader.AddBundle(Path.Combine(folder, "missing.lo"));
        Assert.Empty(lua.Loader.zipMap);
    }

    [Fact]
    public void CallMethodWithoutALuaManagerGivesNoneAndLogsNothing()
    {
        // Without a manager the call gives null silently, unlike a missing function on a running
        // manager, which is logged.
        Assert.Null(Util.CallMethod("GlobalListener", "OnApplicationPause", true));
        Assert.Empty(lines);
    }

    [Fact]
    public void CallMethodReachesTheFunctionWithItsArguments()
    {
        StartManager().Machine!.DoString("GlobalListener = {} function GlobalListener.LoadGameProgress(p) return p * 3, p end");
        // Every value the function returns comes back, in order and as doubles: 0.5 times 3 is
        // 1.5, followed by the argument itself. The float 0.5 is exact in binary, so plain
        // equality holds.
        Assert.Equal(new object?[] { 1.5, 0.5 }, Util.CallMethod("GlobalListener", "LoadGameProgress", 0.5f));
    }

    [Fact]
    public void AMissingFunctionLogsOnceAndGivesNone()
    {
        StartManager();
        Assert.Null(Util.CallMethod("GlobalListener", "OnApplicationPause", true));
        Assert.Null(Util.CallMethod("GlobalListener", "OnApplicationPause", false));
        // Two failed calls but a single line: the report for a missing function is not repeated
        // for the same name.
        Assert.Single(lines, l => l.Message.Contains("GlobalListener.OnApplicationPause"));
    }

    [Fact]
    public void ALuaErrorShowsItsTracebackAndTheNextFrameRuns()
    {
        var lua = StartManager();
        // The counter goes up before the error is raised, so the failing frame counts as well.
        // Three frames therefore give 3 only if the handler stays subscribed after its error.
        lua.Machine!.DoString("""
            Frames = 0
            function Main()
              Looper.FrameEvent:Add(function()
                Frames = Frames + 1
                if Frames == 1 then error("first frame failed") end
              end)
            end
            """);
        // No package is added in this test, so zip loading is switched off before InitStart; Main
        // is already defined by the chunk above.
        lua.Loader!.beZip = false;
        lua.InitStart();
        host.RunFrames(3);
        Assert.Equal(3L, Eval("return Frames"));
        Assert.Single(lines, l => l.Level == LogLevel.Error && l.Message.Contains("first frame failed") && l.Message.Contains("stack traceback:"));
    }

    [Fact]
    public void AfterCloseEveryOperationGivesNone()
    {
        var lua = StartManager();
        lua.Machine!.DoString("function Ping() return 1 end");
        // Dispose closes the manager again, so Close has to bear a second call.
        lua.Close();
        Assert.Null(lua.Machine);
        Assert.Null(lua.CallFunction("Ping"));
        // This call and the next have no result to check; the test passes as long as neither
        // throws once the machine is gone.
        lua.DoFile("Main.lua");
        lua.LuaGC();
    }
}
