using Quorvale.Engine;
using Quorvale.Engine.Hosts;
using Quorvale.Engine.Scene;

namespace Quorvale.Tests.Net;

/// <summary>
/// The shell's managers that the server channel needs (the facade with "DispatchMessage", the Lua manager, the network
/// manager) on a headless engine, with a Lua <c>Network</c> table that records every call the shell makes into it.
/// </summary>
public sealed class NetworkStage : IDisposable
{
    /// <summary>
    /// The unread byte count is noted before Network.Then runs, because that hook, which a test may
    /// set, can read from the same buffer.
    /// </summary>
    private const string Recorder = """
        Network = {}
        Calls = {}
        function Network.OnSocket(id, buffer)
            local entry = { id = id, buffer = buffer, frame = Time.FrameCount }
            if buffer ~= nil then entry.left = buffer.Remaining end
            Calls[#Calls + 1] = entry
            if Network.Then ~= nil then Network.Then(id, buffer) end
        end
        function Network.SendMessageError(code) Calls[#Calls + 1] = { error = code } end
        function Network.Start() Calls[#Calls + 1] = { start = true } end
        """;

    private readonly List<LogLine> lines = new();
    /// <summary>
    /// These four initializers run before the constructor body, so they hold the values from before
    /// the stage changed them, ready for Dispose.
    /// </summary>
    private readonly bool writeLog = GameLogger.WriteLog;
    private readonly int aesEncryptBol = AppConst.AESEncryptBol;
    private readonly string key = AppConst.AESEncryptKey;
    private readonly string iv = AppConst.AESEncryptIV;

    public NetworkStage(int eventsPerFrame = 1)
    {
        EngineLog.WriteToConsole = false;
        EngineLog.LineWritten += Record;
        GameLogger.WriteLog = true;
        // The stage's game servers listen on this machine at ports of their own, as the settings of a test hall name them.
        BuildSettings.Current = new BuildSettings { SocketEventsPerFrame = eventsPerFrame, ScriptHosts = ["127.0.0.1:*", "no-such-game-server.invalid:*"] };
        AppConst.ApplyBuildSettings(BuildSettings.Current);
        AppConst.AESEncryptBol = 1;
        Facade.Reset();
        Facade.Instance.RegisterCommand(SocketCommand.MessageName, () => new SocketCommand());
        Host = new HeadlessHost();
        var managers = new SceneObject("GameManager");
        Lua = Facade.Instance.AddManagerComponent<LuaManager>(managers, ManagerName.Lua)!;
        Network = Facade.Instance.AddManagerComponent<NetworkManager>(managers, ManagerName.Network)!;
        Lua.Machine!.DoString(Recorder, "recorder");
        Host.RunFrame();
    }

    public HeadlessHost Host { get; }

    public LuaManager Lua { get; }

    public NetworkManager Network { get; }

    public SocketClient Socket => Network.SocketClient;

    /// <summary>
    /// Gives null for a chunk that returns nothing, where taking index 0 of an empty result would
    /// throw.
    /// </summary>
    public object? Eval(string code) => Lua.Machine!.DoString(code, "eval")?.FirstOrDefault();

    /// <summary>The event ids Network.OnSocket received, in order.</summary>
    public List<int> Ids() => Numbers("return table.concat((function() local t = {} for _, c in ipairs(Calls) do if c.id then t[#t + 1] = c.id end end return t end)(), ',')");

    /// <summary>The codes Network.SendMessageError received.</summary>
    public List<string> SendErrors()
    {
        var text = (string)Eval("local t = {} for _, c in ipairs(Calls) do if c.error then t[#t + 1] = c.error end end return table.concat(t, ',')")!;
        // Splitting an empty text gives one empty entry, not none, so that case is handled apart.
        return text.Length == 0 ? [] : text.Split(',').ToList();
    }

    /// <summary>
    /// Runs the host for at most 20 seconds of real time and fails with the description and the
    /// event ids seen so far.
    /// </summary>
    public void RunUntil(Func<bool> condition, string what) => RunUntil(condition, () => what);

    /// <summary>As above, with a description made after the wait, so it can tell what the run came to.</summary>
    public void RunUntil(Func<bool> condition, Func<string> describe, double seconds = 20) =>
        Assert.True(Host.RunUntilRealTime(condition, TimeSpan.FromSeconds(seconds)), describe() + "; Network.OnSocket saw " + string.Join(",", Ids()));

    public List<string> Lines(LogLevel? level = null)
    {
        // Record takes the same lock, so lines may arrive from other threads; the copy is made
        // inside it and the caller can go through it freely.
        lock (lines)
        {
            return lines.Where(l => level is null || l.Level == level).Select(l => l.Message).ToList();
        }
    }

    public bool Logged(string text) => Lines().Any(l => l.Contains(text, StringComparison.Ordinal));

    /// <summary>
    /// The network stops first, while Lua and the host still exist, and log lines are kept until
    /// all three are down. Clearing the events last leaves none queued for the next stage.
    /// </summary>
    public void Dispose()
    {
        Network.Shutdown();
        Lua.Close();
        Host.Dispose();
        EngineLog.LineWritten -= Record;
        GameLogger.WriteLog = writeLog;
        AppConst.AESEncryptBol = aesEncryptBol;
        AppConst.AESEncryptKey = key;
        AppConst.AESEncryptIV = iv;
        AppConst.SocketAddress = "";
        AppConst.SocketPort = 0;
        BuildSettings.Current = new BuildSettings();
        NetworkManager.ClearEvents();
    }

    private List<int> Numbers(string code)
    {
        var text = (string)Eval(code)!;
        // Without the check for empty text, int.Parse would throw on the single empty piece that
        // Split gives.
        return text.Length == 0 ? [] : text.Split(',').Select(int.Parse).ToList();
    }

    private void Record(LogLine line)
    {
        lock (lines)
        {
            lines.Add(line);
        }
    }
}
