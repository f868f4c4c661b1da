/*
 * Checks what LuaHelper and the script bindings offer: manager accessors, callbacks from C# into
 * Lua, static fields, overloads and constructors. The constructor gives each test a reset facade,
 * a headless host and a Lua manager, and Dispose closes them and unhooks the log. Tests call
 * LuaHelper directly or run a snippet through Eval, and look for logged text in the list that the
 * log event fills.
 */
using Quorvale.Engine;
using Quorvale.Engine.Hosts;
using Quorvale.Engine.Scene;
using Quorvale.Lua;

namespace Quorvale.Tests.LuaBridge;

public sealed class LuaHelperTests : IDisposable
{
    private readonly HeadlessHost host;
    private readonly List<LogLine> lines = new();
    private readonly SceneObject managers;
    private readonly LuaManager lua;

    public LuaHelperTests()
    {
        EngineLog.WriteToConsole = false;
        GameLogger.WriteLog = true;
        EngineLog.LineWritten += lines.Add;
        // The facade is reached through a static instance, so managers from an earlier test must
        // be cleared before this test adds its own; the accessor test starts by expecting no timer
        // manager.
        Facade.Reset();
        host = new HeadlessHost();
        managers = new SceneObject("GameManager");
        lua = Facade.Instance.AddManagerComponent<LuaManager>(managers, ManagerName.Lua)!;
    }

    public void Dispose()
    {
        lua.Close();
        GameLogger.WriteLog = false;
        EngineLog.LineWritten -= lines.Add;
        host.Dispose();
    }

    /// <summary>
    /// Gives only the first value the chunk returns. A null result gives null, but an empty array
    /// would throw on the index, so snippets should return something.
    /// </summary>
    private object? Eval(string code) => lua.Machine!.DoString(code)?[0];

    private IEnumerable<string> Warnings => lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Message);

    [Fact]
    public void AccessorsGiveTheManagerRegisteredUnderTheirName()
    {
        Assert.Null(LuaHelper.GetTimerManager());
        Facade.Instance.AddManagerComponent<TimerManager>(managers, "TimerManager");
        // Still null, because the manager was added under "TimerManager" and the accessor looks up
        // ManagerName.Timer: the name decides, not the type.
        Assert.Null(LuaHelper.GetTimerManager());
        var timers = Facade.Instance.AddManagerComponent<TimerManager>(managers, ManagerName.Timer);
        Assert.Same(timers, LuaHelper.GetTimerManager());
        var sound = Facade.Instance.AddManagerComponent<SoundManager>(managers, ManagerName.Sound);
        Assert.Equal(true, Eval("return LuaHelper.GetSoundManager() ~= nil and LuaHelper.GetIAPManager() == nil"));
        Assert.Same(sound, LuaHelper.GetSoundManager());
        Assert.Same(typeof(Util), LuaHelper.GetType("Quorvale.Util"));
        Assert.Null(LuaHelper.GetType("System.String"));
    }

    [Fact]
    public void TimerIsTheApplicationRootsOwn()
    {
        var root = new SceneObject("Root").AddComponent<AppRoot>();
        Assert.Same(root.timer, LuaHelper.GetTimer());
    }

    [Fact]
    public void OnJsonCallFuncLogsTheTextAndItsLengthThenCalls()
    {
        // A null callback is allowed: the text is still logged, with its length of 3, and nothing
        // is called.
        LuaHelper.OnJsonCallFunc("abc", null);
        Assert.Single(Warnings, w => w.Contains("OnJsonCallback data:>>abc lenght:>>3"));
        Assert.Equal("é!", Eval("local got LuaHelper.OnJsonCallFunc('é!', function(text) got = text end) return got"));
    }

    [Fact]
    public void OnCallLuaFuncHandsOverExactlyTheCountedBytes()
    {
        lua.Machine!.DoString("function Relay(bytes) Got = { #bytes, bytes:byte(1, -1) } end");
        var function = lua.Machine.GetFunction("Relay")!;
        // The array holds five bytes but the count is 3, so Lua receives 0, 200 and 7, and Got
        // becomes "3,0,200,7" with the length in front. The log reports the whole array, hence 5.
        // The values 0 and 200 show that bytes pass through without being cut or recoded as text.
        LuaHelper.OnCallLuaFunc(new LuaByteBuffer([0, 200, 7, 9, 9], 3), function);
        Assert.Equal("3,0,200,7", Eval("return table.concat(Got, ',')"));
        Assert.Single(Warnings, w => w.Contains("OnCallLuaFunc length:>>5"));

        // With a null array the length is logged as 0 and Relay is not run: Got keeps the earlier
        // values, where a call with an empty string would have left "0".
        LuaHelper.OnCallLuaFunc(new LuaByteBuffer(null, 0), lua.Machine.GetFunction("Relay"));
        Assert.Contains(Warnings, w => w.Contains("OnCallLuaFunc length:>>0"));
        Assert.Equal("3,0,200,7", Eval("return table.concat(Got, ',')"));
    }

    [Fact]
    public void ScriptsReadAndWriteStaticFieldsAndPickOverloads()
    {
        // The script overwrites this static field, so the finally block restores it even when an
        // assertion fails.
        var assetDir = AppConst.AssetDir;
        try
        {
            Assert.Equal(".lo", Eval("return AppConst.ExtName"));
            // A Lua integer arrives in C# as a long, hence 30L.
            Assert.Equal(30L, Eval("return AppConst.GameFrameRate"));
            lua.Machine!.DoString("AppConst.AssetDir = 'Scripted'");
            Assert.Equal("Scripted", AppConst.AssetDir);
            Assert.Equal("b", Eval("return Util.Uid('a_b')"));
            // With an argument the format is filled in, giving "fmt x"; with the text alone it is
            // logged as it stands.
            Assert.Equal(true, Eval("Util.LogWarning('fmt {0}', 'x') Util.LogWarning('plain') return true"));
            Assert.Contains(Warnings, w => w.Contains("fmt x"));
            Assert.Contains(Warnings, w => w.Contains("plain"));
            Assert.Equal("Made", Eval("local o = SceneObject('Made') return o.Name"));
            Assert.Equal(3.0, Convert.ToDouble(Eval("local v = Vector3(1, 2, 3) return v.Z")));
        }
        finally
        {
            AppConst.AssetDir = assetDir;
        }
    }
}
