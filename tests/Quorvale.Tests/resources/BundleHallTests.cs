using Quorvale.Engine;
using Quorvale.Lua;

namespace Quorvale.Tests.Resources;

/// <summary>Tests against a <see cref="BundleHall"/>: its start, the captured log (the shell's logger switched on) and Lua recorders.</summary>
public abstract class BundleHallTests : IAsyncLifetime
{
    // Made here, not in InitializeAsync: an application made inside an async method would not outlive it.
    private readonly AppInstance application = AppInstance.Start();
    private readonly List<LogLine> log = new();
    private readonly bool writeLog = GameLogger.WriteLog;

    protected BundleHallTests()
    {
        EngineLog.WriteToConsole = false;
        EngineLog.LineWritten += Record;
        UnhandledFailures.Current.Reported += line =>
        {
            lock (Failures)
            {
                Failures.Add(line.Message);
            }
        };
    }

    /// <summary>The failures reported as answered by nothing (those the error panel shows).</summary>
    protected List<string> Failures { get; } = [];

    protected BundleHall Hall { get; private set; } = null!;

    protected ResourceManager Resources => Hall.Resources;

    protected LuaMachine Lua => Facade.Instance.GetManager<LuaManager>(ManagerName.Lua)!.Machine!;

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        GameLogger.WriteLog = writeLog;

        // The background loader is one per application and outlives the manager of a test.
        AssetBundleWareHouseLoader.GetInstance().Clear();
        EngineLog.LineWritten -= Record;
        if (Hall is not null)
        {
            await Hall.DisposeAsync();
        }
    }

    protected async Task<ResourceManager> Start(bool scrambled = true, Action<string>? addSource = null)
    {
        Hall = await BundleHall.StartAsync(scrambled, addSource);

        // The start switches the shell's logger off, as a release start does.
        GameLogger.WriteLog = true;
        return Hall.Resources;
    }

    protected bool Logged(LogLevel level, string text)
    {
        lock (log)
        {
            return log.Any(line => line.Level == level && line.Message.Contains(text, StringComparison.Ordinal));
        }
    }

    /// <summary>The error lines logged so far, for failure messages.</summary>
    protected string Errors()
    {
        lock (log)
        {
            return string.Join(" | ", log.Where(line => line.Level == LogLevel.Error).Select(line => line.Message));
        }
    }

    /// <summary>A Lua function that appends "tag=value" to the Lua list Seen.</summary>
    protected LuaFunctionRef Recorder(string tag)
    {
        Lua.DoString("Seen = Seen or {}");
        return (LuaFunctionRef)Lua.DoString($"return function(v) Seen[#Seen + 1] = '{tag}=' .. tostring(v) end")![0]!;
    }

    /// <summary>A Lua function that keeps its argument in the Lua global of that name.</summary>
    protected LuaFunctionRef Keeper(string global) => (LuaFunctionRef)Lua.DoString($"return function(v) {global} = v end")![0]!;

    protected string[] Seen() => Lua.DoString("return table.concat(Seen or {}, ',')")![0] is string s && s.Length > 0 ? s.Split(',') : [];

    private void Record(LogLine line)
    {
        lock (log)
        {
            log.Add(line);
        }
    }
}
