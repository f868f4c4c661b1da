using Quorvale.Engine;
using Quorvale.Engine.Content;
using Quorvale.Engine.DeviceServices;
using Quorvale.Engine.Hosts;
using Quorvale.Engine.Rendering;
using Quorvale.Engine.Scene;
using Quorvale.Tests.LuaBridge;

namespace Quorvale.Tests.Platform;

/// <summary>
/// A headless engine on a temporary data folder with a fresh simulated device, the managers' object "GameManager"
/// holding the Lua manager and the native-callback receiver, and scripts in which the tables <c>GamePayHandle</c> and
/// <c>GlobalListener</c> write every call they get into <see cref="Journal"/> ("Table.Function arg arg ...").
/// </summary>
internal sealed class PlatformStage : IDisposable
{
    private const string RecorderScript = """
        local function describe(value)
          if value == nil then return 'nil' end
          if type(value) == 'userdata' then
            local ok, id = pcall(function() return value.DefinitionId end)
            if ok and id ~= nil then return 'product:' .. id end
          end
          return tostring(value)
        end
        function Note(name, ...)
          local parts = { name }
          for i = 1, select('#', ...) do parts[#parts + 1] = describe((select(i, ...))) end
          Journal:Add(table.concat(parts, ' '))
        end
        function Recorder(tableName)
          return setmetatable({}, { __index = function(_, name)
            return function(...) Note(tableName .. '.' .. name, ...) end
          end })
        end
        GamePayHandle = Recorder('GamePayHandle')
        GlobalListener = Recorder('GlobalListener')
        Lua = Recorder('Lua')
        """;

    private readonly string folder = Directory.CreateTempSubdirectory("quorvale-platform-").FullName;

    public PlatformStage(string script = "", string? platform = null)
    {
        // An application of its own: stages of other test classes run side by side, each with its own device services.
        AppInstance.Start();
        EngineLog.WriteToConsole = false;
        EngineLog.LineWritten += Record;
        GameLogger.WriteLog = true;
        Facade.Reset();
        PlatformServices.Reset();
        BuildSettings.Current = new BuildSettings();
        ComponentTypes.RegisterAssembly(typeof(ShellStart).Assembly);
        Host = new HeadlessHost(new EngineOptions
        {
            DataFolder = Path.Combine(folder, "data"),
            Device = new DeviceOverrides { Platform = platform },
        });
        RenderSystem.For(Host.Engine);
        var content = ScriptContent.Build(folder, scramble: AppConst.EncryptABBol, ("Main.lua", "function Main() end"), ("Logic/Recorder.lua", RecorderScript + script));
        Managers = new SceneObject(Host.World, StartUpCommand.ManagersObjectName);
        Lua = Facade.Instance.AddManagerComponent<LuaManager>(Managers, ManagerName.Lua)!;
        foreach (var package in Directory.GetFiles(Path.Combine(content, "lua"), "*.lo", SearchOption.AllDirectories))
        {
            Lua.Loader!.AddBundle(package);
        }

        Lua.InitStart();
        Lua.Machine!["Journal"] = Journal;
        Lua.DoFile("Logic/Recorder");
        Pay = Managers.AddComponent<PayCallback>();
        Host.RunFrame();
    }

    public HeadlessHost Host { get; }

    public SceneObject Managers { get; }

    public LuaManager Lua { get; }

    public PayCallback Pay { get; }

    public SimulatedDevice Device => PlatformServices.Device;

    public string DataFolder => Host.Engine.Device.PersistentDataFolder;

    public List<string> Journal { get; } = new();

    public List<LogLine> Lines { get; } = new();

    /// <summary>Adds a manager to "GameManager" under its name, as the start-up does, and lets it start.</summary>
    public T AddManager<T>(string name) where T : Component, new()
    {
        var manager = Facade.Instance.AddManagerComponent<T>(Managers, name)!;
        Host.RunFrame();
        return manager;
    }

    /// <summary>Runs a chunk of Lua.</summary>
    public void Run(string code) => Lua.Machine!.DoString(code);

    /// <summary>The calls the device recorded, as "Service.Method(arguments)".</summary>
    public List<string> Calls => Device.Calls.Select(c => c.ToString()).ToList();

    /// <summary>Answers the oldest pending call of <paramref name="key"/> and runs a frame; fails when none waits.</summary>
    public void Answer(string key, DeviceAnswer answer)
    {
        Assert.True(Device.Answer(key, answer), $"no call {key} waits; pending: {string.Join(", ", Device.Pending)}");
        Host.RunFrame();
    }

    public static DeviceAnswer With(DeviceAnswerKind kind, params (string Name, string Value)[] values) =>
        new(kind, values.ToDictionary(v => v.Name, v => v.Value));

    /// <summary>True when a line of the engine log, or of the shell's log (which wraps its lines), holds the text.</summary>
    public bool Logged(string text)
    {
        lock (Lines)
        {
            return Lines.Any(l => l.Message.Contains(text, StringComparison.Ordinal));
        }
    }

    /// <summary>Runs frames until the condition holds, giving HTTP transfers real time.</summary>
    public void WaitUntil(Func<bool> condition, string what) =>
        Assert.True(Host.RunUntilRealTime(condition, TimeSpan.FromSeconds(20)), $"{what} never happened; journal: {string.Join(" | ", Journal)}");

    public void Dispose()
    {
        Lua.Close();
        GameLogger.WriteLog = false;
        EngineLog.LineWritten -= Record;
        Host.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    private void Record(LogLine line)
    {
        lock (Lines)
        {
            Lines.Add(line);
        }
    }
}
